using System.Numerics;

namespace Quarry.Engine.EventSystems;

/// <summary>One pointer (the mouse's buttons or a finger): positions in screen pixels (y up), press and drag state.</summary>
public sealed class PointerEventData : BaseEventData
{
    public enum InputButton
    {
        Left = 0,
        Right = 1,
        Middle = 2,
    }

    public PointerEventData(EventSystem? eventSystem)
        : base(eventSystem)
    {
    }

    /// <summary>-1, -2, -3 for the mouse buttons; the finger id for touches.</summary>
    public int PointerId { get; set; }

    public Vector2 Position { get; set; }

    public Vector2 Delta { get; set; }

    public Vector2 PressPosition { get; set; }

    public Vector2 ScrollDelta { get; set; }

    public InputButton Button { get; set; }

    public int ClickCount { get; set; }

    /// <summary>Unscaled time of the last press that could count as a click.</summary>
    public float ClickTime { get; set; }

    public bool EligibleForClick { get; set; }

    public bool Dragging { get; set; }

    public bool UseDragThreshold { get; set; } = true;

    public SceneObject? PointerEnter { get; set; }

    /// <summary>The object that received the press (a down or click handler).</summary>
    public SceneObject? PointerPress { get; set; }

    /// <summary>The object under the pointer when it was pressed, handler or not.</summary>
    public SceneObject? RawPointerPress { get; set; }

    public SceneObject? PointerDrag { get; set; }

    public RaycastResult PointerCurrentRaycast { get; set; }

    public RaycastResult PointerPressRaycast { get; set; }

    /// <summary>Objects the pointer is over, innermost first.</summary>
    public List<SceneObject> Hovered { get; } = [];

    public bool IsPointerMoving() => Delta.LengthSquared() > 0;

    public bool IsScrolling() => ScrollDelta.LengthSquared() > 0;

    public Rendering.Camera? PressEventCamera => PointerPressRaycast.Module?.EventCamera;

    public Rendering.Camera? EnterEventCamera => PointerCurrentRaycast.Module?.EventCamera;

    public override string ToString() =>
        $"pointer {PointerId} at {Position} delta {Delta} press {PressPosition} button {Button} clicks {ClickCount} dragging {Dragging} " +
        $"enter '{PointerEnter?.Name}' press '{PointerPress?.Name}' drag '{PointerDrag?.Name}'";
}
