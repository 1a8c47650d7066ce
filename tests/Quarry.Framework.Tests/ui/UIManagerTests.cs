/*
 * Exercises UIManager on a simulated screen: canvas scaling, window loading and reuse, input
 * blocking, camera and listener modes, sorting, raycasts, temporary cameras, fades and teardown.
 * Each test opens its own UiHost, calls the manager, advances frames with Host.Step where needed
 * and then reads the outcome. Much of that outcome sits in static members such as uiRoot,
 * UIObjects, touchIndex and TopLayer, so the expected values assume that no state is left over
 * from an earlier test. A first LoadUI delivers through its callback on a later frame, so a step
 * must come between the call and its assertions, while LoadUISync answers at once.
 */
using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Audio;
using Quarry.Engine.EventSystems;
using Quarry.Engine.Rendering;
using Quarry.Engine.UI;

namespace Quarry.Framework.Tests.ui;

public sealed class UIManagerTests
{
    /// <summary>
    /// The path keeps its extension here, although the template is registered as "Origin/Box"
    /// without one. The same full string is the key under which UIObjects remembers the window and
    /// the file name the loader hooks receive.
    /// </summary>
    private const string Box = "Origin/Box.prefab";

    // A window with a child on a high layer (kept) and one on a low layer (moved to "UI").
    private const string BoxJson = """
        { "root": { "name": "Box", "transformType": "RectTransform", "transform": { "SizeDelta": [200, 100] },
          "components": [ { "type": "Image" } ],
          "children": [
            { "name": "High", "layer": 25, "transformType": "RectTransform", "components": [ { "type": "Image" } ] },
            { "name": "Low", "layer": 3, "transformType": "RectTransform" } ] } }
        """;

    /// <summary>
    /// The design is 1280×720 and the reference height stays 720. A wider screen widens the
    /// reference to 720 × width / height: 2400×1080 gives 1600, which leaves (1600 − 1280) / 2 =
    /// 160 units for each mask. 1280×576 has the same aspect and so the same result at other pixel
    /// sizes. 1920×1080 and 1280×720 give exactly 1280, so nothing is left to mask.
    /// </summary>
    [Theory]
    // Screen, reference width the canvases scale against, side mask width (UI units).
    [InlineData(2400, 1080, 1600, 160f)]
    [InlineData(1280, 576, 1600, 160f)]
    [InlineData(1920, 1080, 1280, 0f)]
    [InlineData(1280, 720, 1280, 0f)]
    public void Wide_screens_widen_the_reference_and_get_black_side_masks(int width, int height, int referenceWidth, float maskWidth)
    {
        using var ui = new UiHost(width, height);
        ui.Manager.ChangeToUIMode();
        Assert.Equal(new Vector2(referenceWidth, 720), UIManager.uiRoot!.GetComponent<CanvasScaler>()!.ReferenceResolution);
        var root = (RectTransform)UIManager.GetUIRoot()!;
        Assert.Equal(maskWidth, UIManager.maxAdjustWidth, 3);
        Assert.Equal(maskWidth > 0, UIManager.CheckDeviceNeedSetPadding());
        // The offsets and masks are read only after a frame has run, whereas the reference
        // resolution above is already right when ChangeToUIMode returns.
        ui.Host.Step();
        // The content keeps the design aspect: "CanvasRoot" is padded by the mask width on each side.
        Assert.Equal(maskWidth, root.OffsetMin.X, 2);
        // The right offset is negative because OffsetMax is measured from the parent's top right
        // corner, so pulling that edge inwards by 160 units gives −160.
        Assert.Equal(-maskWidth, root.OffsetMax.X, 2);
        Assert.Equal(maskWidth, AutoAdjustCanvasRoot.Inst!.Padding, 2);

        var left = root.Find("leftMask") as RectTransform;
        var right = root.Find("rightMask") as RectTransform;
        // At the design aspect the mask objects must not exist at all, rather than exist with zero
        // width, so there is nothing further to measure.
        if (maskWidth == 0)
        {
            Assert.Null(left);
            Assert.Null(right);
            return;
        }

        // Full-height strips just outside "CanvasRoot", drawn over everything in black: the screen's outer columns.
        var pixels = maskWidth * width / referenceWidth;
        foreach (var (mask, from, to) in new[] { (left!, 0f, pixels), (right!, width - pixels, (float)width) })
        {
            Assert.Equal(new Vector2(maskWidth, 720), mask.Rect.Size);
            Assert.Equal(Color.Black, mask.SceneObject.GetComponent<Image>()!.Color);
            var canvas = mask.SceneObject.GetComponent<Canvas>()!;
            Assert.Equal(("UI", 20000, true), (canvas.SortingLayerName, canvas.SortingOrder, canvas.OverrideSorting));
            Assert.Equal(GraphicRaycaster.Blocking.All, mask.SceneObject.GetComponent<GraphicRaycaster>()!.BlockingObjects);
            Assert.Equal(LayerMask.NameToLayer("UI"), mask.SceneObject.Layer);
            // Corner 0 is the bottom left and corner 2 the top right, so these two points describe
            // the full strip. Projecting them through the UI camera checks the pixels really
            // covered, which the rectangle's own size can't show.
            var corners = mask.GetWorldCorners();
            var bottomLeft = UIManager.uiCamera!.WorldToScreenPoint(corners[0]);
            var topRight = UIManager.uiCamera.WorldToScreenPoint(corners[2]);
            Assert.Equal(from, bottomLeft.X, 1);
            Assert.Equal(to, topRight.X, 1);
            Assert.Equal(0, bottomLeft.Y, 1);
            Assert.Equal(height, topRight.Y, 1);
        }
    }

    [Fact]
    public void A_screen_of_size_zero_changes_nothing()
    {
        using var ui = new UiHost(2400, 1080);
        ui.Manager.ChangeToUIMode();
        var root = (RectTransform)UIManager.GetUIRoot()!;
        ui.Host.Step();
        // The tuple copies the values while the screen is still valid, so the later comparison
        // sees a change made by any of the calls in between.
        var before = (root.OffsetMin, root.OffsetMax, AutoAdjustCanvasRoot.Inst!.Padding);

        // A minimised window: the UI camera's size reads 1×1, which must not pass for a portrait screen.
        ui.Host.SetScreenSize(0, 0);
        ui.Host.Step(3);
        // Stepping covers the per-frame route. The padding and the mode change are then also
        // called directly, because each of them must leave the layout alone on an empty screen
        // too.
        AutoAdjustCanvasRoot.Inst.SetVerticalPadding();
        ui.Manager.ChangeToUIMode();
        Assert.Equal(before, (root.OffsetMin, root.OffsetMax, AutoAdjustCanvasRoot.Inst.Padding));
        Assert.Equal(new Vector2(1600, 720), ui.Manager.GetReferenceResolution());
        Assert.Equal(new Vector2(1600, 720), UIManager.uiRoot!.GetComponent<CanvasScaler>()!.ReferenceResolution);

        // Back on a screen, a portrait one: top and bottom bands instead.
        ui.Host.SetScreenSize(1080, 2400);
        ui.Host.Step();
        Assert.Equal(new Vector2(1280, 720), ui.Manager.GetReferenceResolution());
        // In portrait the reference width stays 1280, so the canvas is 2400 / 1080 × 1280 ≈ 2844.4
        // units high. Taking off the 720 of the design leaves about 2124.4, or 1062.2 for each
        // band. The offsets below are compared without a tolerance, so reordering this float
        // arithmetic could break them by a rounding step.
        var band = (2400f / 1080f * 1280f - 720f) * 0.5f;
        Assert.Equal(band, AutoAdjustCanvasRoot.Inst.Padding, 1);
        Assert.Equal(new Vector2(0, band), root.OffsetMin);
        Assert.Equal(new Vector2(0, -band), root.OffsetMax);
    }

    [Fact]
    public void Loading_a_window_again_gives_the_same_object_at_once_without_hooks_and_a_new_instance_when_asked()
    {
        using var ui = new UiHost();
        UiHost.AddTemplate("Origin/Box", BoxJson);
        var starts = new List<(string, float)>();
        var ends = new List<(string, int)>();
        // The value returned here must come back as the id in endLoaderFunc. A distinctive 7 shows
        // that the manager passes it on instead of a default 0.
        ui.Manager.startLoaderFunc = (file, value) =>
        {
            starts.Add((file, value));
            return 7;
        };
        ui.Manager.endLoaderFunc = (file, id) => ends.Add((file, id));

        SceneObject? first = null;
        ui.Manager.LoadUI(Box, o => first = o, false, false);
        // Nothing may be delivered inside the first call. The callback runs during the steps that
        // follow.
        Assert.Null(first);
        ui.Host.Step(2);
        Assert.NotNull(first);
        Assert.Same(UIManager.GetUIRoot(), first!.Transform.Parent);
        Assert.Equal(LayerMask.NameToLayer("UI"), first.Layer);
        Assert.Equal(25, first.Transform.Find("High")!.SceneObject.Layer);
        Assert.Equal(LayerMask.NameToLayer("UI"), first.Transform.Find("Low")!.SceneObject.Layer);

        SceneObject? again = null;
        // With the window remembered, the callback runs inside the call, which is why no step
        // precedes the assertion. The synchronous variant returns the same object, and neither
        // adds an entry to the hook lists checked below.
        ui.Manager.LoadUI(Box, o => again = o, false, false);
        Assert.Same(first, again);
        Assert.Same(first, ui.Manager.LoadUISync(Box, false, false));
        Assert.Equal([(Box, 1.0f)], starts);
        Assert.Equal([(Box, 7)], ends);

        SceneObject? extra = null;
        // The third argument asks for a new instance. That is a real load, so the start hook runs
        // a second time, but UIObjects still points at the first window and not at the extra one.
        ui.Manager.LoadUI(Box, o => extra = o, true, false);
        ui.Host.Step(2);
        Assert.NotNull(extra);
        Assert.NotSame(first, extra);
        Assert.Same(first, UIManager.UIObjects[Box]);
        Assert.Equal(2, starts.Count);

        // After clearing the UI the remembered entry is stale: the next load makes a copy and replaces it.
        UIManager.clearAllUI();
        // Clearing destroys the window but leaves its dead reference in the dictionary. Having a
        // key in UIObjects is therefore no proof of a usable window, and a load has to check that
        // the object is alive before handing it out.
        Assert.False(first.IsAlive);
        Assert.Same(first, UIManager.UIObjects[Box]);
        SceneObject? fresh = null;
        ui.Manager.LoadUI(Box, o => fresh = o, false, false);
        ui.Host.Step(2);
        Assert.True(fresh!.IsAlive);
        Assert.Same(fresh, UIManager.UIObjects[Box]);
        Assert.Same(UIManager.GetUIRoot(), fresh.Transform.Parent);

        // Removing only forgets the window: the entry goes, while the object stays alive and
        // remains the caller's to destroy.
        UIManager.remove(fresh);
        Assert.Empty(UIManager.UIObjects);
        Assert.True(fresh.IsAlive);
    }

    [Fact]
    public void A_failed_load_still_runs_the_end_hook_and_hands_over_nothing()
    {
        using var ui = new UiHost();
        var ends = 0;
        ui.Manager.endLoaderFunc = (_, _) => ends++;
        var calls = new List<SceneObject?>();
        // The callback must run once with null, so a caller can tell a failure from a load that is
        // still pending. The end hook runs as well, letting whatever the start hook began be
        // closed, and no null entry is left in UIObjects.
        ui.Manager.LoadUI("Origin/Missing.prefab", calls.Add, false, false);
        ui.Host.Step(2);
        Assert.Equal([null], calls);
        Assert.Equal(1, ends);
        Assert.Empty(UIManager.UIObjects);
        Assert.Null(ui.Manager.LoadUISync("Origin/Missing.prefab", false, false));
    }

    [Fact]
    public void Joined_loads_give_one_window_to_every_caller_in_call_order_with_the_hooks_once()
    {
        using var ui = new UiHost();
        UiHost.AddTemplate("Origin/Box", BoxJson);
        var starts = 0;
        var ends = 0;
        ui.Manager.startLoaderFunc = (_, _) => ++starts;
        ui.Manager.endLoaderFunc = (_, _) => ends++;
        var got = new List<(int Caller, SceneObject? Window)>();
        // All three calls are made before any step, so the second and third arrive while the first
        // is still pending. They have to join it instead of each creating a window.
        ui.Manager.LoadUI(Box, o => got.Add((1, o)), false, false);
        ui.Manager.LoadUI(Box, o => got.Add((2, o)), false, false);
        ui.Manager.LoadUI(Box, o => got.Add((3, o)), false, false);
        ui.Host.Step(2);

        Assert.Equal([1, 2, 3], got.Select(g => g.Caller));
        Assert.NotNull(got[0].Window);
        Assert.All(got, g => Assert.Same(got[0].Window, g.Window));
        Assert.Equal((1, 1), (starts, ends));
        // Comparing the delivered references alone would miss a surplus copy left under the root,
        // so the children are counted too. The prefix match allows for an instance name that has
        // something added after "Box".
        Assert.Single(UIManager.GetUIRoot()!.Children, c => c.SceneObject.Name.StartsWith("Box", StringComparison.Ordinal));
    }

    [Fact]
    public void A_synchronous_load_during_a_pending_one_gives_and_remembers_the_copy_the_pending_one_delivers()
    {
        using var ui = new UiHost();
        UiHost.AddTemplate("Origin/Box", BoxJson);
        SceneObject? later = null;
        ui.Manager.LoadUI(Box, o => later = o, false, false);
        // The synchronous call can't wait for the pending load, so it creates and remembers the
        // window itself. The pending load must then deliver that same object, otherwise two boxes
        // would end up under the root.
        var now = ui.Manager.LoadUISync(Box, false, false);
        Assert.NotNull(now);
        Assert.Same(now, UIManager.UIObjects[Box]);
        ui.Host.Step(2);
        Assert.Same(now, later);
        Assert.Single(UIManager.GetUIRoot()!.Children, c => c.SceneObject.Name.StartsWith("Box", StringComparison.Ordinal));
    }

    [Fact]
    public void Shared_sub_layouts_are_expanded_into_their_places_and_the_markers_removed()
    {
        using var ui = new UiHost();
        UiHost.AddTemplate("Origin/Shared", """
            { "root": { "name": "Shared", "transformType": "RectTransform",
              "children": [ { "name": "A", "transformType": "RectTransform", "transform": { "AnchoredPosition": [5, 6] } },
                            { "name": "B", "transformType": "RectTransform" } ] } }
            """);
        // Three cases in one window: an active slot, an inactive slot that has to be filled as
        // well, and a slot whose marker names no layout. The last one must lose its marker yet
        // keep its UICommonID, which shows that only the UICommonObj component is removed and not
        // the object carrying it.
        UiHost.AddTemplate("Origin/Window", """
            { "root": { "name": "Window", "transformType": "RectTransform",
              "children": [
                { "name": "Slot", "transformType": "RectTransform", "components": [ { "type": "UICommonObj", "fields": { "Obj": { "$asset": "Origin/Shared" } } } ] },
                { "name": "Hidden", "active": false, "transformType": "RectTransform",
                  "components": [ { "type": "UICommonObj", "fields": { "Obj": { "$asset": "Origin/Shared" } } } ] },
                { "name": "Empty", "transformType": "RectTransform", "components": [ { "type": "UICommonObj" }, { "type": "UICommonID", "fields": { "ID": "e" } } ] } ] } }
            """);
        var window = ui.Manager.LoadUISync("Origin/Window.prefab", false, false)!;
        var slot = window.Transform.Find("Slot")!;
        Assert.Equal(["A", "B"], slot.Children.Select(c => c.SceneObject.Name));
        Assert.Equal(new Vector2(5, 6), ((RectTransform)slot.Find("A")!).AnchoredPosition);
        Assert.Equal(["A", "B"], window.Transform.Find("Hidden")!.Children.Select(c => c.SceneObject.Name));
        // Inactive objects are included because the marker on "Hidden" would otherwise be skipped
        // and the check would pass without looking at it.
        Assert.Empty(window.GetComponentsInChildren<UICommonObj>(includeInactive: true));
        Assert.Equal("e", window.Transform.Find("Empty")!.SceneObject.GetComponent<UICommonID>()!.ID);
        // The emptied copies are gone.
        Assert.Null(SceneObject.Find("Shared"));
    }

    [Fact]
    public void Nested_input_blocks_need_as_many_enables_and_block_an_injected_click()
    {
        using var ui = new UiHost();
        ui.Manager.ChangeToUIMode();
        var button = UiHost.AddButton("button", Vector2.Zero, new Vector2(200, 100));
        var clicks = 0;
        button.onClick = _ => clicks++;
        ui.Host.Step();
        var centre = new Vector2(640, 360);

        // Two blocks and one enable leave the counter at 2 − 1 = 1, so the click is still
        // swallowed.
        UIManager.EnableInput(false);
        UIManager.EnableInput(false);
        UIManager.EnableInput(true);
        Assert.Equal(1, UIManager.touchIndex);
        ui.Click(centre);
        Assert.Equal(0, clicks);

        // The first enable brings the counter to 0 and the second must not take it to −1. A
        // negative count would swallow the next block and leave input on when a caller wanted it
        // off.
        UIManager.EnableInput(true);
        UIManager.EnableInput(true);
        Assert.Equal(0, UIManager.touchIndex);
        ui.Click(centre);
        Assert.Equal(1, clicks);

        // The forced block works apart from the counter: touchIndex stays 0 and the click is still
        // refused. ResetInput has to lift both this block and the counted one added after it,
        // which is why the click count rises only at the end.
        UIManager.ForceEnableInput(false);
        Assert.Equal(0, UIManager.touchIndex);
        ui.Click(centre);
        Assert.Equal(1, clicks);
        UIManager.EnableInput(false);
        UIManager.ResetInput();
        ui.Click(centre);
        Assert.Equal(2, clicks);
    }

    /// <summary>
    /// These names are matched by the switch in the test below. Its default branch runs the "exit
    /// scene" checks, so a name added here needs a case of its own.
    /// </summary>
    public static TheoryData<string> Modes => ["scene", "fake scene", "UI", "exit scene"];

    [Theory]
    [MemberData(nameof(Modes))]
    public void Each_mode_leaves_exactly_one_enabled_listener_on_a_freshly_loaded_scene(string mode)
    {
        using var ui = new UiHost();
        LoadFreshScene();
        // The world camera is fetched before the mode changes, because UI mode deactivates it and
        // a later search by tag may no longer find it.
        var world = SceneObject.FindWithTag(Tags.MainCamera)!;
        switch (mode)
        {
            case "scene":
                ui.Manager.ChangeToSceneMode();
                Assert.Same(world.GetComponent<Camera>(), UIManager.sceneCamera);
                Assert.True(world.GetComponent<AudioListener>()!.IsActiveAndEnabled);
                // The world camera draws first and fills the background, so the UI camera clears
                // only depth and leaves that picture visible beneath the UI. In UI mode no world
                // camera draws, and the UI camera clears with the skybox instead.
                Assert.Equal(CameraClearFlags.SolidColor, UIManager.sceneCamera!.ClearFlags);
                Assert.Equal(CameraClearFlags.Depth, UIManager.uiCamera!.ClearFlags);
                Assert.Equal("Canvas", UIManager.sceneRoot!.Name);
                break;
            case "fake scene":
                // The world camera is still tracked as in scene mode, but sound is heard through
                // the UI camera. Its own listener must therefore be off, which the count after the
                // switch confirms.
                ui.Manager.ChangeToFakeSceneMode();
                Assert.Same(world.GetComponent<Camera>(), UIManager.sceneCamera);
                Assert.True(UIManager.uiCamera!.SceneObject.GetComponent<AudioListener>()!.IsActiveAndEnabled);
                break;
            case "UI":
                ui.Manager.ChangeToUIMode();
                Assert.False(world.ActiveSelf);
                Assert.Null(UIManager.sceneCamera);
                Assert.Equal(CameraClearFlags.Skybox, UIManager.uiCamera!.ClearFlags);
                Assert.True(UIManager.uiCamera.SceneObject.GetComponent<AudioListener>()!.IsActiveAndEnabled);
                break;
            default:
                ui.Manager.ExitSceneMode();
                Assert.NotNull(UIManager.uiRoot);
                Assert.True(UIManager.uiCamera!.SceneObject.GetComponent<AudioListener>()!.IsActiveAndEnabled);
                break;
        }

        // Holds for all modes. The fresh scene brings a listener on its camera and the UI camera
        // has one too, so each mode must pick one and silence the other.
        Assert.Equal(1, ui.EnabledListeners());
        Assert.Same(UIManager.uiRoot!.GetComponent<Canvas>(), UIManager.uiCanvas);
        Assert.True(SceneManager.IsKeptAcrossLoads(UIManager.uiRoot));
    }

    [Fact]
    public void Scene_mode_after_exiting_it_on_a_new_scene_hears_through_the_new_world_camera()
    {
        using var ui = new UiHost();
        LoadFreshScene();
        ui.Manager.ChangeToSceneMode();
        ui.Manager.ExitSceneMode();
        Assert.Equal(1, ui.EnabledListeners());
        Assert.True(UIManager.uiCamera!.SceneObject.GetComponent<AudioListener>()!.IsActiveAndEnabled);

        // The new scene brings another camera with an enabled listener, while the UI camera's
        // listener is still on from leaving scene mode. Entering scene mode again must find the
        // new camera and switch the UI one off, or two would be heard.
        LoadFreshScene();
        ui.Manager.ChangeToSceneMode();
        Assert.Equal(1, ui.EnabledListeners());
        Assert.True(SceneObject.FindWithTag(Tags.MainCamera)!.GetComponent<AudioListener>()!.IsActiveAndEnabled);
    }

    [Fact]
    public void UI_mode_switches_the_world_camera_off_so_scene_mode_in_the_same_scene_finds_none()
    {
        using var ui = new UiHost();
        LoadFreshScene();
        ui.Manager.ChangeToUIMode();
        // UI mode has deactivated the only world camera and no scene was loaded since, so scene
        // mode finds neither a camera nor a scene root. It has to cope with that and keep the UI
        // root.
        ui.Manager.ChangeToSceneMode();
        Assert.Null(UIManager.sceneCamera);
        Assert.Null(UIManager.sceneRoot);
        Assert.NotNull(UIManager.uiRoot);
    }

    [Fact]
    public void MoveToTop_hands_out_rising_sorting_orders_from_30000_and_keeps_the_active_state()
    {
        using var ui = new UiHost();
        ui.Manager.ChangeToUIMode();
        var a = UiHost.AddButton("a", Vector2.Zero, new Vector2(300, 300)).SceneObject;
        var b = UiHost.AddButton("b", Vector2.Zero, new Vector2(300, 300)).SceneObject;
        var hidden = UiHost.AddButton("hidden", Vector2.Zero, new Vector2(300, 300)).SceneObject;
        hidden.SetActive(false);
        ui.Host.Step();
        // All buttons share the same place and size. With no sorting override yet, the later
        // sibling wins, and "hidden" is inactive, so "b" is hit first.
        Assert.Equal("b", Top());

        UIManager.MoveToTop(a);
        Assert.Equal("a", Top());
        UIManager.MoveToTop(b);
        Assert.Equal("b", Top());
        UIManager.MoveToTop(hidden);
        Assert.False(hidden.ActiveSelf);
        // TopLayer is the next order to hand out: 30000, 30001 and 30002 are used and 30003 is
        // left. The inactive object uses up an order as well.
        Assert.Equal([30000, 30001, 30002], new[] { a, b, hidden }.Select(o => o.GetComponent<Canvas>()!.SortingOrder));
        Assert.All(new[] { a, b, hidden }, o => Assert.True(o.GetComponent<Canvas>()!.OverrideSorting));
        Assert.Equal(30003, UIManager.TopLayer);

        static string Top()
        {
            var hits = new List<RaycastResult>();
            var es = EventSystem.Current!;
            es.RaycastAll(new PointerEventData(es) { Position = new Vector2(640, 360) }, hits);
            return hits[0].SceneObject!.Name;
        }
    }

    [Fact]
    public void The_top_raycast_hit_is_the_nearest_one_the_filter_accepts()
    {
        using var ui = new UiHost();
        // Before any UI mode is entered the query must answer null instead of throwing.
        Assert.Null(UIManager.GetTopRaycastByPosition(new Vector3(640, 360, 0), null, null));
        ui.Manager.ChangeToUIMode();
        UiHost.AddButton("back", Vector2.Zero, new Vector2(300, 300));
        UiHost.AddButton("front", Vector2.Zero, new Vector2(100, 100));
        ui.Host.Step();
        var centre = new Vector3(640, 360, 0);
        Assert.Equal("front", UIManager.GetTopRaycastByPosition(centre, null, null)!.Name);
        Assert.Equal("back", UIManager.GetTopRaycastByPosition(centre, null, o => o.Name != "front")!.Name);
        Assert.Null(UIManager.GetTopRaycastByPosition(centre, null, _ => false));
        // This point lies 120 pixels left of the centre. "back" reaches 150 to each side and is
        // hit, while "front" reaches only 50 and is missed.
        Assert.Equal("back", UIManager.GetTopRaycastByPosition(new Vector3(520, 360, 0), null, null)!.Name);
    }

    [Fact]
    public void FindUI_AddUI_and_the_temporary_cameras()
    {
        using var ui = new UiHost();
        ui.Manager.ChangeToUIMode();
        var window = new SceneObject("Window", typeof(RectTransform));
        window.Layer = 30;
        UIManager.AddUI(window.Transform, false);
        Assert.Same(UIManager.GetUIRoot(), window.Transform.Parent);
        Assert.Equal(30, window.Layer);
        // The search path starts above the content root and so has to include "CanvasRoot". The
        // bare window name finds nothing, whichever flag is passed.
        Assert.Same(window.Transform, UIManager.FindUI("CanvasRoot/Window", false));
        Assert.Null(UIManager.FindUI("Window", false));
        Assert.Null(UIManager.FindUI("Window", true));

        var first = ui.Manager.CreateTmpCamera();
        var second = ui.Manager.CreateTmpCamera();
        var camera = first.Transform.Find("UITmpCamera")!.SceneObject.GetComponent<Camera>()!;
        Assert.Equal((true, -10f, 3.6f, CameraClearFlags.SolidColor, LayerMask.GetMask("UI")),
            (camera.Orthographic, camera.Depth, camera.OrthographicSize, camera.ClearFlags, camera.CullingMask));
        // Temporary cameras are spaced 100 units apart by their index, which keeps their contents
        // out of each other's view. The index starts at 1, so the first sits at 100, the second at
        // 200, and 3 is next.
        Assert.Equal(new Vector3(100, 0, 0), camera.Transform.LocalPosition);
        Assert.Equal(new Vector3(200, 0, 0), second.Transform.Find("UITmpCamera")!.LocalPosition);
        var canvas = first.Transform.Find("UITmpCanvas")!.SceneObject.GetComponent<Canvas>()!;
        Assert.Same(camera, canvas.WorldCamera);
        Assert.Equal(3, ui.Manager.tmpCameraIndex);

        camera.TargetTexture = new RenderTexture(64, 64);
        // Releasing detaches the render texture before the assertions read it back, as well as
        // destroying the object. The null call at the end must simply do nothing.
        UIManager.ReleaseTmpCamera(first);
        Assert.False(first.IsAlive);
        Assert.Null(camera.TargetTexture);
        UIManager.ReleaseTmpCamera(null);
    }

    [Fact]
    public void A_fade_runs_its_loops_and_stays_with_its_owner_when_done()
    {
        using var ui = new UiHost();
        var image = new SceneObject("image", typeof(RectTransform)).AddComponent<Image>();
        var tween = UIManager.GraphicDOFade(image, 0.2f, 0.1f, 2, Quarry.Engine.Tweening.Ease.Linear);
        // Each loop lasts 0.1 seconds, so six steps have to add up to more than one loop and less
        // than two, and twelve to at least two. Changing the host's frame time can break this.
        ui.Host.Step(6);
        Assert.Equal(1, tween.CompletedLoops);
        ui.Host.Step(6);
        Assert.True(tween.IsComplete);
        // Ending at 0.2 after an even number of loops shows that each loop starts over from full
        // alpha. A fade that ran back and forth would end at 1.
        Assert.Equal(0.2f, image.Color.A, 3);
        // Not disposed at its end: the caller can play it again.
        Assert.True(tween.IsActive);
        tween.Restart();
        Assert.Equal(1f, image.Color.A, 3);
    }

    [Fact]
    public void The_tracked_references_are_emptied_when_the_manager_goes()
    {
        using var ui = new UiHost();
        ui.Manager.ChangeToUIMode();
        // The block and the extra entry give the statics something to lose, so the zero and empty
        // checks below can fail if the teardown skips them.
        UIManager.EnableInput(false);
        UIManager.UIObjects["x"] = new SceneObject("x");
        EngineObject.DestroyImmediate(ui.Manager);
        Assert.Null(UIManager.uiRoot);
        Assert.Null(UIManager.uiCamera);
        Assert.Equal(0, UIManager.touchIndex);
        Assert.Empty(UIManager.UIObjects);
    }

    /// <summary>
    /// Loads a scene holding a tagged main camera with its own listener. It can be called twice in
    /// a test to get a new camera in place of the previous one.
    /// </summary>
    private static void LoadFreshScene()
    {
        SceneManager.RegisterScene("Fresh", _ =>
        {
            var camera = new SceneObject("Main Camera", typeof(Camera), typeof(AudioListener)) { Tag = Tags.MainCamera };
            camera.Transform.LocalPosition = new Vector3(0, 0, -10);
        });
        SceneManager.LoadScene("Fresh");
    }
}
