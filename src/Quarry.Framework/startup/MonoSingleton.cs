using Quarry.Engine;

namespace Quarry.Framework;

/// <summary>Component singleton that finds the live, enabled, active component of its type; creates nothing.</summary>
public class MonoSingleton<T> : QuarryBehaviour where T : MonoSingleton<T>
{
    protected static T? _instance;

    /// <summary>The live component of type T, or null.</summary>
    public static T? Instance
    {
        get
        {
            if (EngineObject.Exists(_instance))
                return _instance;
            _instance = null;
            foreach (var candidate in FindObjectsOfType<T>())
            {
                if (candidate.Enabled && candidate.SceneObject.ActiveInHierarchy)
                {
                    _instance = candidate;
                    break;
                }
            }

            return _instance;
        }
    }

    /// <summary>Marks the component's scene object as surviving scene loads.</summary>
    public override void Init()
    {
        base.Init();
        DontDestroyOnLoad(SceneObject);
    }
}
