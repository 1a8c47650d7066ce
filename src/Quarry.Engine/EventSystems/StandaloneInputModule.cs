/*
 * Turns the frame's mouse, touch and key state into events on scene objects. Process first lets
 * the selected object see the frame, then handles either the touches or the mouse, and last sends
 * submit and cancel. Each pointer is refreshed by Pointer, aimed by Raycast, and then passed
 * through ProcessPress, HandleEnterExit and ProcessDrag. These share the PointerEventData kept in
 * the pointers table, which carries press, hover and drag state from one frame to the next.
 * ProcessPress has to run before ProcessDrag, because it sets the drag candidate on a press and
 * clears it on a release.
 */
using System.Numerics;
using Quarry.Engine.InputSystem;

namespace Quarry.Engine.EventSystems;

/// <summary>
/// The input module for mouse and touch: hover enter/exit, press, release, click (with click counts),
/// drags past the event system's threshold, drop, scroll; submit and cancel keys go to the selection.
/// </summary>
public class StandaloneInputModule : BaseInputModule
{
    /// <summary>
    /// Keyed by pointer id. A finger's entry goes when the finger lifts; the mouse entries stay
    /// until the module is deactivated.
    /// </summary>
    private readonly Dictionary<int, PointerEventData> pointers = [];
    /// <summary>
    /// Scratch list reused by each Raycast call; it holds nothing that must outlast the call.
    /// </summary>
    private readonly List<RaycastResult> hits = [];

    /// <summary>Seconds between presses that still count as a double click.</summary>
    public float MultiClickTime = 0.3f;

    public KeyCode SubmitKey = KeyCode.Return;
    public KeyCode CancelKey = KeyCode.Escape;

    /// <summary>
    /// The hovered object may have been destroyed since the last Process, hence the check that it
    /// is alive.
    /// </summary>
    public override bool IsPointerOverObject(int pointerId) =>
        pointers.TryGetValue(pointerId, out var p) && p.PointerEnter != null && p.PointerEnter.IsAlive;

    /// <summary>The data of a pointer, if it was seen.</summary>
    public PointerEventData? GetPointerData(int pointerId) => pointers.GetValueOrDefault(pointerId);

    public override void DeactivateModule()
    {
        // With null as the new target there is no common ancestor, so the hovered object and all
        // its parents get their exit before the state is dropped.
        foreach (var p in pointers.Values)
            HandleEnterExit(p, null);
        pointers.Clear();
    }

    public override void Process()
    {
        var es = EventSystem;
        if (es == null)
            return;
        // A selected object that used the frame's keys (an input field taking Return) gets no submit as well.
        var used = SendUpdateSelected(es);
        // Touches take precedence: while there is one, the mouse is not processed.
        if (InputSystem.Input.TouchCount > 0)
            ProcessTouches(es);
        else
            ProcessMouse(es);
        if (!used)
            SendSubmitCancel(es);
    }

    private static bool SendUpdateSelected(EventSystem es)
    {
        // The data is new for this call, so Used tells only what these handlers did with it.
        var sel = es.CurrentSelectedObject;
        if (sel == null)
            return false;
        var data = new BaseEventData(es);
        ExecuteEvents.Execute(sel, data, ExecuteEvents.UpdateSelectedHandler);
        return data.Used;
    }

    private void SendSubmitCancel(EventSystem es)
    {
        // Read again rather than handed over from SendUpdateSelected, because a press handled in
        // between may have changed or cleared the selection.
        var sel = es.CurrentSelectedObject;
        if (sel == null || !es.SendNavigationEvents)
            return;
        if (InputSystem.Input.GetKeyDown(SubmitKey))
            ExecuteEvents.Execute(sel, new BaseEventData(es), ExecuteEvents.SubmitHandler);
        if (InputSystem.Input.GetKeyDown(CancelKey))
            ExecuteEvents.Execute(sel, new BaseEventData(es), ExecuteEvents.CancelHandler);
    }

    private void ProcessMouse(EventSystem es)
    {
        var state = InputSystem.Input.State;
        var left = Pointer(es, -1, state.MousePosition, out _);
        left.Button = PointerEventData.InputButton.Left;
        left.ScrollDelta = state.MouseScrollDelta;
        // One raycast serves all three buttons, since they share a position. Hover and scroll are
        // handled through the left pointer only, so they are not sent three times.
        Raycast(es, left);
        ProcessPress(es, left, state.GetMouseButtonDown(0), state.GetMouseButtonUp(0));
        HandleEnterExit(left, left.PointerCurrentRaycast.SceneObject);
        ProcessDrag(es, left);
        if (left.IsScrolling())
        {
            var target = ExecuteEvents.GetEventHandler<IScrollHandler>(left.PointerCurrentRaycast.SceneObject);
            ExecuteEvents.ExecuteHierarchy(target, left, ExecuteEvents.ScrollHandler);
        }
        // Button 1 (right) gets id -2 and button 2 (middle) gets id -3; the cast works because
        // InputButton uses the same numbers.
        for (var b = 1; b <= 2; b++)
        {
            var data = Pointer(es, -1 - b, state.MousePosition, out _);
            data.Button = (PointerEventData.InputButton)b;
            data.PointerCurrentRaycast = left.PointerCurrentRaycast;
            ProcessPress(es, data, state.GetMouseButtonDown(b), state.GetMouseButtonUp(b));
            ProcessDrag(es, data);
        }
    }

    private void ProcessTouches(EventSystem es)
    {
        var state = InputSystem.Input.State;
        foreach (var t in state.Touches)
        {
            var data = Pointer(es, t.FingerId, t.Position, out var created);
            data.Button = PointerEventData.InputButton.Left;
            if (created || t.Phase == TouchPhase.Began)
                data.Delta = Vector2.Zero;
            Raycast(es, data);
            var pressed = t.Phase == TouchPhase.Began;
            var released = t.Phase is TouchPhase.Ended or TouchPhase.Canceled;
            // A finger has no hover before it lands, so the enter is sent here, ahead of the down
            // event.
            if (pressed)
                HandleEnterExit(data, data.PointerCurrentRaycast.SceneObject);
            ProcessPress(es, data, pressed, released);
            if (!released)
            {
                // For a finger that has just landed this normally changes nothing; it is needed
                // for one that slid onto another object.
                HandleEnterExit(data, data.PointerCurrentRaycast.SceneObject);
                ProcessDrag(es, data);
            }
            else
            {
                // A lifted finger is over nothing. Removing its entry also forgets the press, so
                // the next touch starts again at a click count of 1.
                HandleEnterExit(data, null);
                pointers.Remove(t.FingerId);
            }
        }
    }

    /// <summary>
    /// Call once per pointer and frame: Delta is measured from the position stored by the previous
    /// call, so a second call would make it zero. Moving from (100, 50) to (104, 50) gives (4, 0);
    /// a new pointer gets zero.
    /// </summary>
    private PointerEventData Pointer(EventSystem es, int id, Vector2 position, out bool created)
    {
        created = !pointers.TryGetValue(id, out var data);
        if (data == null)
        {
            data = new PointerEventData(es) { PointerId = id, Position = position };
            pointers[id] = data;
        }
        data.Reset();
        data.Delta = created ? Vector2.Zero : position - data.Position;
        data.Position = position;
        data.ScrollDelta = Vector2.Zero;
        return data;
    }

    private void Raycast(EventSystem es, PointerEventData data)
    {
        es.RaycastAll(data, hits);
        // Takes the first valid hit and so relies on the order RaycastAll leaves. With no valid
        // hit the default result stays, whose SceneObject is null, and the later steps read that
        // as empty space.
        var first = default(RaycastResult);
        foreach (var h in hits)
        {
            if (h.IsValid)
            {
                first = h;
                break;
            }
        }
        data.PointerCurrentRaycast = first;
    }

    /// <summary>
    /// Both flags may be set in the same frame; the press is handled first, so such a quick tap
    /// still produces a complete click.
    /// </summary>
    private void ProcessPress(EventSystem es, PointerEventData data, bool pressed, bool released)
    {
        var over = data.PointerCurrentRaycast.SceneObject;
        if (pressed)
        {
            data.EligibleForClick = true;
            data.Delta = Vector2.Zero;
            data.Dragging = false;
            // Restored on every press, before InitializePotentialDrag is sent, so a handler of
            // that event can turn the threshold off for this one drag.
            data.UseDragThreshold = true;
            data.PressPosition = data.Position;
            data.PointerPressRaycast = data.PointerCurrentRaycast;
            // A press elsewhere clears the selection unless it lands on the selected object's handler.
            var selectHandler = ExecuteEvents.GetEventHandler<ISelectHandler>(over);
            // Done before the down event, so a selection made by a down handler is kept.
            if (selectHandler != es.CurrentSelectedObject)
                es.SetSelectedObject(null, data);
            // An object that handles only clicks is remembered too; otherwise the release could
            // not match it.
            var pressedObject = ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.PointerDownHandler)
                ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
            var now = Time.UnscaledTime;
            // Compares with the previous press, so PointerPress and ClickTime are updated only
            // afterwards. With 0.3 s, presses on one object at 10.0, 10.2 and 10.6 count 1, 2 and
            // 1, as the last gap is 0.4.
            if (pressedObject != null && pressedObject == data.PointerPress && now - data.ClickTime < MultiClickTime)
                data.ClickCount++;
            else
                data.ClickCount = 1;
            data.ClickTime = now;
            data.PointerPress = pressedObject;
            data.RawPointerPress = over;
            // Only a candidate: the drag itself begins in ProcessDrag once the pointer has moved
            // far enough.
            data.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
            if (data.PointerDrag != null)
                ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.InitializePotentialDrag);
        }
        if (released)
        {
            ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUpHandler);
            var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
            // A click needs the release to be over the same handler that took the press. Drop is
            // the alternative, so a drag that is still eligible and ends over its own pressed
            // object clicks and does not drop.
            if (data.PointerPress != null && data.PointerPress == clickHandler && data.EligibleForClick)
                ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerClickHandler);
            else if (data.PointerDrag != null && data.Dragging)
                ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.DropHandler);
            data.EligibleForClick = false;
            data.RawPointerPress = null;
            // Sent after the drop and before the drag fields are cleared, so both kinds of handler
            // can still read PointerDrag.
            if (data.PointerDrag != null && data.Dragging)
                ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.EndDragHandler);
            data.Dragging = false;
            data.PointerDrag = null;
            // The press stays remembered (without eligibility) so a quick second press counts as a double click.
        }
    }

    private void ProcessDrag(EventSystem es, PointerEventData data)
    {
        if (data.PointerDrag == null || !data.PointerDrag.IsAlive || !IsHeld(data))
            return;
        // Squared lengths are compared, which avoids a square root. With a threshold of 10, a move
        // of (6, 8) gives 36 + 64 = 100 and starts the drag. Begin handlers still see Dragging as
        // false.
        if (!data.Dragging && data.IsPointerMoving())
        {
            var threshold = es.PixelDragThreshold;
            if (!data.UseDragThreshold || (data.PressPosition - data.Position).LengthSquared() >= threshold * threshold)
            {
                ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.BeginDragHandler);
                data.Dragging = true;
            }
        }
        // Not an else: the frame that begins a drag also sends its first drag event.
        if (data.Dragging && data.IsPointerMoving())
        {
            // When a drag handler other than the pressed object takes over, such as a list around
            // a button, the pressed object gets its up event now and loses the click. Clearing the
            // eligibility makes this happen once per press.
            if (data.PointerPress != data.PointerDrag && data.EligibleForClick)
            {
                ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUpHandler);
                data.EligibleForClick = false;
                data.PointerPress = null;
                data.RawPointerPress = null;
            }
            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.DragHandler);
        }
    }

    /// <summary>
    /// Dragging is part of the test because ProcessDrag clears the other two when a drag takes over
    /// from the pressed object.
    /// </summary>
    private static bool IsHeld(PointerEventData data) => data.RawPointerPress != null || data.EligibleForClick || data.Dragging;

    /// <summary>Exit for objects the pointer left, enter for those it reached (each ancestor once).</summary>
    private static void HandleEnterExit(PointerEventData data, SceneObject? newEnter)
    {
        // An unchanged target needs no events, unless it has been destroyed and its state must be
        // cleaned up.
        if (newEnter == data.PointerEnter && (newEnter == null || newEnter.IsAlive))
            return;
        // Shared ancestors get neither event. Moving from C to D, both children of B, sends exit
        // to C and enter to D, and nothing to B or above.
        var common = CommonRoot(data.PointerEnter, newEnter);
        if (data.PointerEnter != null)
        {
            for (var t = data.PointerEnter.IsAlive ? data.PointerEnter.Transform : null; t != null && t.SceneObject != common; t = t.Parent)
            {
                ExecuteEvents.Execute(t.SceneObject, data, ExecuteEvents.PointerExitHandler);
                data.Hovered.Remove(t.SceneObject);
            }
            data.Hovered.RemoveAll(o => !o.IsAlive);
        }
        // Changed between the two walks: exit handlers still see the old object here, enter
        // handlers the new one.
        data.PointerEnter = newEnter;
        if (newEnter != null)
        {
            for (var t = newEnter.Transform; t != null && t.SceneObject != common; t = t.Parent)
            {
                ExecuteEvents.Execute(t.SceneObject, data, ExecuteEvents.PointerEnterHandler);
                data.Hovered.Add(t.SceneObject);
            }
        }
    }

    /// <summary>
    /// Climbs from a until it meets b or an ancestor of b. Null means nothing is shared, and the
    /// walks in HandleEnterExit then run up to the root.
    /// </summary>
    private static SceneObject? CommonRoot(SceneObject? a, SceneObject? b)
    {
        if (a == null || b == null || !a.IsAlive)
            return null;
        for (var t = a.Transform; t != null; t = t.Parent)
        {
            if (b.Transform == t || b.Transform.IsChildOf(t))
                return t.SceneObject;
        }
        return null;
    }
}
