using Quarry.Engine;

namespace Quarry.Framework;

// Provisional copy so this branch builds before the lead's singleton forms land; main's version wins on merge.
public class MonoNewSingleton<T> : MonoSingleton<T>
    where T : MonoNewSingleton<T>
{
    public static new T Instance
    {
        get
        {
            var found = MonoSingleton<T>.Instance;
            if (Exists(found))
                return found!;
            _instance = FindObjectOfType<T>();
            if (Exists(_instance))
                return _instance!;
            var host = new SceneObject(typeof(T).Name);
            _instance = host.AddComponent<T>();
            DontDestroyOnLoad(host);
            return _instance;
        }
    }
}
