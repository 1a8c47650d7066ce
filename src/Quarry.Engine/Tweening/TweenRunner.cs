namespace Quarry.Engine.Tweening;

/// <summary>
/// The scene object that advances <see cref="TweenEngine.Default"/> once a frame. It is made on the first
/// tween, kept across scene loads, and carries a fixed name so a restart that clears the scene can keep it.
/// </summary>
public sealed class TweenRunner : Behaviour
{
    /// <summary>Name of the tween root object.</summary>
    public const string RootName = "[Tweens]";

    private static TweenRunner? current;

    /// <summary>The live runner, made when missing (needs a running host).</summary>
    public static TweenRunner? Ensure()
    {
        if (Exists(current) && current!.SceneObject.IsAlive)
            return current;
        if (!World.HasCurrent)
            return null;
        var obj = new SceneObject(RootName);
        current = obj.AddComponent<TweenRunner>();
        DontDestroyOnLoad(obj);
        return current;
    }

    protected override void Update() => TweenEngine.Default.Update(Time.DeltaTime, Time.UnscaledDeltaTime);

    protected override void OnDestroy()
    {
        if (current == this)
            current = null;
    }
}
