using Quarry.Engine;

namespace Quarry.Framework;

/// <summary>Base of the world-interaction input: one shared <see cref="UserInput"/> and the process-wide callbacks that publish it.</summary>
[LuaExport]
public class GameInput : Behaviour
{
    /// <summary>The last input component that woke.</summary>
    public static GameInput? Instance;

    /// <summary>The one record every input component writes.</summary>
    public static UserInput UserInput = new();

    public static Action<UserInput>? MouseDown;
    public static Action<UserInput>? MouseMove;
    public static Action<UserInput>? MouseUp;
    public static Action<UserInput>? CastEnd;
    public static Action<UserInput>? Slash;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
            Instance = null;
    }
}
