/*
 * Supplies the shared setup for pointer-driven UI tests and a component that records the events
 * they cause. The fixture builds a host, a canvas with a raycaster and an event system, then steps
 * once so that tests start from a running scene. Tests place elements, move or press the mouse
 * through the host's input, and step frames to have it processed. EventRecorder passes each
 * handler call to Note, which writes to static lists shared by all recorders.
 */
using System.Numerics;
using Quarry.Engine.EventSystems;
using Quarry.Engine.Testing;
using Quarry.Engine.UI;

namespace Quarry.Engine.Tests.UI;

/// <summary>
/// A headless host with an overlay canvas filling the 1280×720 screen (one unit per pixel), an event
/// system with the standard input module, and helpers that place elements by their bottom-left corner.
/// </summary>
internal sealed class UiFixture : IDisposable
{
    public UiFixture()
    {
        Host = new TestHost(delta: 0.02);
        var canvasObject = new SceneObject("Canvas", typeof(RectTransform));
        Canvas = canvasObject.AddComponent<Canvas>();
        Raycaster = canvasObject.AddComponent<GraphicRaycaster>();
        var es = new SceneObject("EventSystem");
        EventSystem = es.AddComponent<EventSystem>();
        Module = es.AddComponent<StandaloneInputModule>();
        Host.Step();
    }

    public TestHost Host { get; }

    public Canvas Canvas { get; }

    public GraphicRaycaster Raycaster { get; }

    public EventSystem EventSystem { get; }

    public StandaloneInputModule Module { get; }

    /// <summary>A rectangle at screen pixels (x, y) from the bottom-left, under <paramref name="parent"/> (the canvas by default).</summary>
    public RectTransform Place(string name, float x, float y, float w, float h, Transform? parent = null)
    {
        var obj = new SceneObject(name, typeof(RectTransform));
        var rt = (RectTransform)obj.Transform;
        rt.SetParent(parent ?? Canvas.Transform, false);
        // With anchors and pivot at zero, the anchored position is the distance from the parent's
        // bottom-left corner to the element's.
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(w, h);
        // Positions are given in screen pixels even under a parent, so its corner is subtracted:
        // an element at (300, 100) in a parent at (250, 80) gets (50, 20). A parent that is not a
        // RectTransform counts as lying at the origin.
        var origin = parent is RectTransform p ? ScreenOrigin(p) : Vector2.Zero;
        rt.AnchoredPosition = new Vector2(x, y) - origin;
        return rt;
    }

    public T Add<T>(string name, float x, float y, float w, float h, Transform? parent = null)
        where T : Component => Place(name, x, y, w, h, parent).SceneObject.AddComponent<T>();

    public void MoveMouse(float x, float y) => Host.Input.MoveMouse(new Vector2(x, y));

    /// <summary>Moves, presses, releases over the given frames.</summary>
    public void Click(float x, float y)
    {
        // The move, the press and the release each get a frame of their own, so the input module
        // meets them one at a time and in order.
        MoveMouse(x, y);
        Host.Step();
        Host.Input.PressMouse();
        Host.Step();
        Host.Input.ReleaseMouse();
        Host.Step();
    }

    public void Dispose() => Host.Dispose();

    private static Vector2 ScreenOrigin(RectTransform rt)
    {
        // Corner 0 is the bottom-left. World units equal pixels on this canvas, so no camera
        // conversion is needed.
        var c = rt.GetWorldCorners();
        return new Vector2(c[0].X, c[0].Y);
    }
}

/// <summary>Writes every pointer event it receives into a shared journal as "name:Event".</summary>
internal sealed class EventRecorder : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler, ISelectHandler, IDeselectHandler
{
    /// <summary>
    /// Entries stay until a caller clears the list, so a test must empty it before relying on its
    /// whole content.
    /// </summary>
    public static List<string> Journal { get; } = [];

    /// <summary>
    /// Receives pointer events only, so its indices fall out of step with Journal once a plain
    /// event is recorded.
    /// </summary>
    public static List<PointerEventData> Data { get; } = [];

    private void Note(string what, BaseEventData d)
    {
        Journal.Add($"{Name}:{what}");
        // The values are copied into a new object, so later changes to the live event cannot alter
        // the record; just these six fields are kept.
        if (d is PointerEventData p)
            Data.Add(new PointerEventData(null) { Position = p.Position, Delta = p.Delta, PressPosition = p.PressPosition, ClickCount = p.ClickCount, Dragging = p.Dragging, ScrollDelta = p.ScrollDelta });
    }

    public void OnPointerEnter(PointerEventData e) => Note("Enter", e);

    public void OnPointerExit(PointerEventData e) => Note("Exit", e);

    public void OnPointerDown(PointerEventData e) => Note("Down", e);

    public void OnPointerUp(PointerEventData e) => Note("Up", e);

    public void OnPointerClick(PointerEventData e) => Note("Click", e);

    public void OnInitializePotentialDrag(PointerEventData e) => Note("InitDrag", e);

    public void OnBeginDrag(PointerEventData e) => Note("BeginDrag", e);

    public void OnDrag(PointerEventData e) => Note("Drag", e);

    public void OnEndDrag(PointerEventData e) => Note("EndDrag", e);

    public void OnDrop(PointerEventData e) => Note("Drop", e);

    public void OnScroll(PointerEventData e) => Note("Scroll", e);

    public void OnSelect(BaseEventData e) => Note("Select", e);

    public void OnDeselect(BaseEventData e) => Note("Deselect", e);
}
