using Quarry.Engine;

namespace Quarry.Framework;

/// <summary>Component singleton created on first use (on a new object named after the type) when none exists.</summary>
public class MonoNewSingleton<T> : MonoSingleton<T> where T : MonoSingleton<T>
{
    /// <summary>The live component of type T, created if there is none.</summary>
    public static new T Instance
    {
        get
        {
            var found = MonoSingleton<T>.Instance;
            if (EngineObject.Exists(found))
                return found!;
            _instance = FindObjectOfType<T>();
            if (!EngineObject.Exists(_instance))
            {
                var obj = new SceneObject(typeof(T).Name);
                _instance = obj.AddComponent<T>();
                DontDestroyOnLoad(obj);
            }

            return _instance!;
        }
    }
}
