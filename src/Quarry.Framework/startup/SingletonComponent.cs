using Quarry.Engine;
using Quarry.Engine.Logging;

namespace Quarry.Framework;

/// <summary>Component singleton where the first created component registers itself and later ones destroy themselves.</summary>
public class SingletonComponent<T> : Behaviour where T : SingletonComponent<T>
{
    private static T? instance;

    /// <summary>The registered component; a destroyed one reads as null.</summary>
    public static T? Instance
    {
        get => EngineObject.Exists(instance) ? instance : null;
        private set => instance = value;
    }

    /// <summary>Creation handler: registers this component, or destroys it when another is registered.</summary>
    protected override void Awake()
    {
        var current = Instance;
        if (current is null || current == this)
        {
            Instance = (T)this;
            SingletonAwake();
            return;
        }

        Log.Warning("Destroy " + typeof(T).Name + " on " + SceneObject.Name + " since there is one on " + current.SceneObject.Name + ".", SceneObject.Name);
        Destroy(this);
    }

    /// <summary>Destruction handler.</summary>
    protected override void OnDestroy()
    {
        if (EngineObject.Exists(instance) && instance == this)
            SingletonOnDestroy();
    }

    protected virtual void SingletonAwake()
    {
    }

    protected virtual void SingletonOnDestroy()
    {
    }
}
