using Quarry.Engine;

namespace Quarry.Framework;

// Provisional copy so this branch builds before the lead's singleton forms land; main's version wins on merge.
public class MonoSingleton<T> : QuarryBehaviour
    where T : MonoSingleton<T>
{
    protected static T? _instance;

    public static T? Instance
    {
        get
        {
            if (Exists(_instance))
                return _instance;
            _instance = FindObjectsOfType<T>().FirstOrDefault(c => c.Enabled && c.SceneObject.ActiveInHierarchy);
            return _instance;
        }
    }

    public override void Init()
    {
        base.Init();
        DontDestroyOnLoad(SceneObject);
    }
}
