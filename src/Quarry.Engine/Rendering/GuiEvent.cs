using System.Numerics;

namespace Quarry.Engine.Rendering;

/// <summary>The mouse event the overlay pass is handling, in GUI pixels (y down from the top-left).</summary>
public sealed class GuiEvent
{
    public GuiEventType Type { get; internal init; }

    public Vector2 MousePosition { get; internal init; }

    public Vector2 Delta { get; internal init; }

    public int Button { get; internal init; }

    /// <summary>Set by a handler that consumed the event.</summary>
    public bool Used { get; private set; }

    public void Use() => Used = true;

    public static GuiEvent Current { get; internal set; } = new();
}
