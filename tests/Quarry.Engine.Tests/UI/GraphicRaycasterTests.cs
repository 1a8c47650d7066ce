/*
 * Checks which graphics a screen point hits and in what order, nearest first. The tests place
 * images on the fixture's overlay canvas or on canvases they build themselves, then ask the event
 * system through HitsAt, which gathers the hits of the raycasters present. Covered are draw order,
 * masks, canvas groups, sorting orders, camera and world-space canvases, and colliders that block
 * hits. Positions are screen pixels counted from the lower left.
 */
using System.Numerics;
using Quarry.Engine.EventSystems;
using Quarry.Engine.Rendering;
using Quarry.Engine.UI;

namespace Quarry.Engine.Tests.UI;

public sealed class GraphicRaycasterTests : IDisposable
{
    private readonly UiFixture ui = new();
    /// <summary>
    /// Refilled by HitsAt, so after a call it holds the full hits of the latest query, which some
    /// tests read for distances.
    /// </summary>
    private readonly List<RaycastResult> results = [];

    public void Dispose() => ui.Dispose();

    /// <summary>
    /// Returns the names of the hit objects, nearest first. The names are copied to an array
    /// because the next query reuses the list.
    /// </summary>
    private string[] HitsAt(float x, float y)
    {
        ui.EventSystem.RaycastAll(new PointerEventData(ui.EventSystem) { Position = new Vector2(x, y) }, results);
        return results.Select(r => r.SceneObject!.Name).ToArray();
    }

    [Fact]
    public void Later_siblings_and_children_are_nearer()
    {
        var back = ui.Add<Image>("back", 0, 0, 200, 200);
        ui.Add<Image>("child", 10, 10, 50, 50, back.Transform);
        ui.Add<Image>("front", 20, 20, 100, 100);
        // The point lies in all three rectangles. A child is drawn after its parent but before the
        // parent's later sibling, and what is drawn last is nearest.
        Assert.Equal(["front", "child", "back"], HitsAt(30, 30));
        Assert.Equal(["back"], HitsAt(150, 150));
        Assert.Empty(HitsAt(500, 500));
    }

    [Fact]
    public void Sibling_index_changes_the_order()
    {
        var a = ui.Add<Image>("a", 0, 0, 100, 100);
        ui.Add<Image>("b", 0, 0, 100, 100);
        // Moves "a" behind "b" in the sibling order, so it is drawn last and becomes the nearer
        // one.
        a.Transform.SetAsLastSibling();
        Assert.Equal(["a", "b"], HitsAt(50, 50));
    }

    [Fact]
    public void Masks_hide_children_outside_them_and_targets_canvas_groups_and_inactive_objects_filter()
    {
        var mask = ui.Add<Image>("mask", 0, 0, 100, 100);
        mask.SceneObject.AddComponent<Mask>();
        // Spans 50 to 150 while the mask ends at 100, so (125, 125) is inside this rectangle but
        // outside the mask.
        ui.Add<Image>("inside", 50, 50, 100, 100, mask.Transform);
        // This image and the next two share one rectangle, and each is excluded for a different
        // reason. The empty result at (350, 50) therefore needs all three filters to work.
        var noTarget = ui.Add<Image>("no target", 300, 0, 100, 100);
        noTarget.RaycastTarget = false;
        var grouped = ui.Add<Image>("grouped", 300, 0, 100, 100);
        var group = grouped.SceneObject.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        ui.Add<Image>("hidden", 300, 0, 100, 100).SceneObject.SetActive(false);
        // Inside the mask the child is hit; past the mask's edge it is not, though its own rectangle is there.
        Assert.Equal(["inside", "mask"], HitsAt(75, 75));
        Assert.Empty(HitsAt(125, 125));
        Assert.Empty(HitsAt(350, 50));
        // Takes effect on the next query without a frame in between.
        group.BlocksRaycasts = true;
        Assert.Equal(["grouped"], HitsAt(350, 50));
    }

    [Fact]
    public void Rect_mask_clips_like_a_mask()
    {
        var clip = ui.Place("clip", 0, 0, 100, 100);
        clip.SceneObject.AddComponent<RectMask2D>();
        // Spans x 0 to 300 and y 80 to 120, so it sticks out of the clip both at the top and to
        // the right; the two empty queries test one side each. The clip has no graphic and is not
        // reported itself.
        ui.Add<Image>("row", 0, 80, 300, 40, clip);
        Assert.Equal(["row"], HitsAt(50, 90));
        Assert.Empty(HitsAt(50, 110));
        Assert.Empty(HitsAt(150, 90));
    }

    [Fact]
    public void Sorting_order_of_nested_and_separate_canvases_beats_draw_order()
    {
        // A nested canvas that overrides sorting with a higher order is nearer though drawn first.
        var nested = ui.Add<Image>("nested", 0, 0, 100, 100);
        var c = nested.SceneObject.AddComponent<Canvas>();
        // Without this flag the nested canvas would sort with its parent, and the later sibling
        // "plain" would be nearer.
        c.OverrideSorting = true;
        c.SortingOrder = 5;
        ui.Add<Image>("plain", 0, 0, 100, 100);
        Assert.Equal(["nested", "plain"], HitsAt(50, 50));

        // A second root canvas with a lower order lies behind the first.
        var otherObj = new SceneObject("other canvas", typeof(RectTransform));
        var other = otherObj.AddComponent<Canvas>();
        other.SortingOrder = -1;
        otherObj.AddComponent<GraphicRaycaster>();
        var lowImage = new SceneObject("low", typeof(RectTransform));
        var lrt = (RectTransform)lowImage.Transform;
        lrt.SetParent(otherObj.Transform, false);
        // With anchors and pivot in the lower-left corner, the image covers pixels 0 to 100 both
        // ways, the same area as the other two.
        lrt.AnchorMin = lrt.AnchorMax = lrt.Pivot = Vector2.Zero;
        lrt.SizeDelta = new Vector2(100, 100);
        lrt.AnchoredPosition = Vector2.Zero;
        lowImage.AddComponent<Image>();
        ui.Host.Step();
        Assert.Equal(["nested", "plain", "low"], HitsAt(50, 50));
        // 10 beats the nested canvas's 5 as well as the first root canvas's order. No frame is
        // stepped, so the order is read when the query runs.
        other.SortingOrder = 10;
        Assert.Equal(["low", "nested", "plain"], HitsAt(50, 50));
    }

    [Fact]
    public void A_mask_or_group_above_a_nested_canvas_with_its_own_raycaster_applies_to_its_hits()
    {
        // The mask clips the nested canvas's drawing, so its hits stop at the mask's edge too.
        var mask = ui.Add<Image>("mask", 0, 0, 100, 100);
        mask.SceneObject.AddComponent<Mask>();
        var inner = ui.Place("inner canvas", 0, 0, 300, 300, mask.Transform);
        inner.SceneObject.AddComponent<Canvas>();
        // Hits on "inside" now come from this raycaster, while the mask's own come from the one on
        // the outer canvas; the mask must still limit both.
        inner.SceneObject.AddComponent<GraphicRaycaster>();
        ui.Add<Image>("inside", 0, 0, 300, 300, inner);
        ui.Host.Step();
        Assert.Equal(["inside", "mask"], HitsAt(50, 50));
        Assert.Empty(HitsAt(150, 150));

        // A group on the mask's object silences the mask and also the nested canvas below it,
        // although that has its own raycaster.
        var group = mask.SceneObject.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        Assert.Empty(HitsAt(50, 50));
    }

    [Fact]
    public void Camera_canvas_hits_through_the_camera_and_overlay_lies_in_front()
    {
        var camObj = new SceneObject("cam");
        camObj.Tag = Tags.MainCamera;
        camObj.Transform.LocalPosition = new Vector3(0, 0, -10);
        var cam = camObj.AddComponent<Camera>();
        cam.Orthographic = true;
        // The orthographic size is half the view height, so 7.2 units fill the 720 pixels of the
        // screen, at 100 pixels per unit.
        cam.OrthographicSize = 3.6f;
        var canvasObj = new SceneObject("camera canvas", typeof(RectTransform));
        var canvas = canvasObj.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = cam;
        // The camera is at z -10 and looks along +z, so the canvas plane lies at z 0.
        canvas.PlaneDistance = 10;
        canvasObj.AddComponent<GraphicRaycaster>();
        var img = new SceneObject("world image", typeof(RectTransform));
        var rt = (RectTransform)img.Transform;
        rt.SetParent(canvasObj.Transform, false);
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(100, 100);
        rt.AnchoredPosition = new Vector2(100, 100);
        img.AddComponent<Image>();
        // Covers 150 to 250 and the world image 100 to 200, so (120, 120) is in the world image
        // alone and (170, 170) is in both.
        ui.Add<Image>("overlay", 150, 150, 100, 100);
        ui.Host.Step();

        Assert.Equal(["world image"], HitsAt(120, 120));
        Assert.Equal(["overlay", "world image"], HitsAt(170, 170));
        // Refers to the query just above, where the second hit is the world image, which has a
        // real distance from the camera.
        Assert.True(results[1].Distance > 0);
        // The image's right edge is at pixel 200, so these two points lie one pixel on either side
        // of it.
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(rt, new Vector2(199, 199), cam));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(rt, new Vector2(201, 150), cam));
    }
    [Fact]
    public void World_space_canvas_is_hit_through_the_main_camera_at_its_distance()
    {
        var camObj = new SceneObject("cam");
        camObj.Tag = Tags.MainCamera;
        camObj.Transform.LocalPosition = new Vector3(0, 0, -10);
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 60;
        var canvasObj = new SceneObject("world canvas", typeof(RectTransform));
        var canvas = canvasObj.AddComponent<Canvas>();
        // No camera is assigned to this canvas, so the one tagged as the main camera is used.
        canvas.RenderMode = RenderMode.WorldSpace;
        canvasObj.AddComponent<GraphicRaycaster>();
        var crt = (RectTransform)canvasObj.Transform;
        crt.SizeDelta = new Vector2(200, 200);
        // 200 canvas units at a scale of 0.01 make 2 world units.
        crt.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);
        // From the camera at z -10 to the canvas at z 5 is 15 units, the distance expected below.
        // At that depth the 60 degree view is about 17.3 units high, so the sign reaches some 42
        // pixels from the centre.
        crt.LocalPosition = new Vector3(0, 0, 5);
        var img = new SceneObject("sign", typeof(RectTransform));
        var rt = (RectTransform)img.Transform;
        rt.SetParent(crt, false);
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
        img.AddComponent<Image>();
        ui.Host.Step();

        // The 2×2 sign 15 units ahead covers the screen's centre, not its corner.
        Assert.Equal(["sign"], HitsAt(640, 360));
        Assert.Equal(15f, results[0].Distance, 2);
        Assert.Empty(HitsAt(10, 10));
    }

    [Theory]
    // A box collider and a 2D rectangle, each between the camera and the canvas or behind it.
    [InlineData(GraphicRaycaster.Blocking.None, "box in front", true)]
    [InlineData(GraphicRaycaster.Blocking.ThreeD, "box in front", false)]
    [InlineData(GraphicRaycaster.Blocking.TwoD, "box in front", true)]
    [InlineData(GraphicRaycaster.Blocking.All, "box in front", false)]
    [InlineData(GraphicRaycaster.Blocking.All, "box behind", true)]
    [InlineData(GraphicRaycaster.Blocking.TwoD, "rectangle in front", false)]
    [InlineData(GraphicRaycaster.Blocking.ThreeD, "rectangle in front", true)]
    [InlineData(GraphicRaycaster.Blocking.All, "rectangle in front", false)]
    [InlineData(GraphicRaycaster.Blocking.All, "rectangle elsewhere", true)]
    [InlineData(GraphicRaycaster.Blocking.All, "box on an unblocking layer", true)]
    public void Colliders_in_front_block_a_camera_canvas_when_asked(GraphicRaycaster.Blocking blocking, string blocker, bool hit)
    {
        var camObj = new SceneObject("cam");
        camObj.Transform.LocalPosition = new Vector3(0, 0, -10);
        var cam = camObj.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 3.6f;
        var canvasObj = new SceneObject("camera canvas", typeof(RectTransform));
        var canvas = canvasObj.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = cam;
        canvas.PlaneDistance = 10;
        var raycaster = canvasObj.AddComponent<GraphicRaycaster>();
        raycaster.BlockingObjects = blocking;
        // Leaves out layer 9 alone, so a box on that layer does not block even when every kind of
        // collider may.
        raycaster.BlockingMask = ~(1 << 9);
        var img = new SceneObject("panel", typeof(RectTransform));
        var rt = (RectTransform)img.Transform;
        rt.SetParent(canvasObj.Transform, false);
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        img.AddComponent<Image>();
        // Turns off the fixture's raycaster, leaving the hits to the one configured here.
        ui.Raycaster.Enabled = false;

        // The canvas lies at z 0; the screen's centre looks at the world's origin.
        var blockerObj = new SceneObject(blocker);
        switch (blocker)
        {
            case "box in front":
            case "box behind":
            case "box on an unblocking layer":
                // The camera is 10 units from the canvas. A box at z -5 is 5 units away and in
                // front of it; one at z 5 is 15 units away and behind it.
                blockerObj.Transform.LocalPosition = new Vector3(0, 0, blocker == "box behind" ? 5 : -5);
                blockerObj.AddComponent<Physics.BoxCollider>();
                if (blocker == "box on an unblocking layer")
                    blockerObj.Layer = 9;
                break;
            default:
                // At 100 pixels per unit, (4, 3) appears at pixel (1040, 660), clear of the centre
                // where the first query is made.
                blockerObj.Transform.LocalPosition = blocker == "rectangle elsewhere" ? new Vector3(4, 3, -5) : new Vector3(0, 0, -5);
                blockerObj.AddComponent<Physics.BoxCollider2D>();
                break;
        }
        ui.Host.Step();

        Assert.Equal(hit ? ["panel"] : [], HitsAt(640, 360));
        // Away from the blocker the panel is always hit.
        Assert.Equal(["panel"], HitsAt(100, 100));
    }
}
