/*
 * Checks the UI that follows scene objects: floating texts, a follower, a depth sorter and head
 * bars. The constructor sets the static UIManager root and canvas and a main camera, which the
 * components look up, and Dispose resets those statics for the next test. UHudText keeps running
 * entries in mList and, with the cache on, finished ones in mUnused for reuse. Frames last 0.05 s
 * and a text lives one second, so about twenty frames end it.
 */
using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Rendering;
using Quarry.Engine.Testing;
using Quarry.Engine.UI;

namespace Quarry.Framework.Tests.ui;

public sealed class UHudTextTests : IDisposable
{
    private readonly TestHost host = new(delta: 0.05);
    private readonly Camera camera;

    public UHudTextTests()
    {
        UIManager.ResetStatics();
        var root = new SceneObject("Canvas", typeof(RectTransform));
        ((RectTransform)root.Transform).SizeDelta = new Vector2(1280, 720);
        UIManager.sceneRoot = root;
        UIManager.sceneCanvas = root.AddComponent<Canvas>();
        var cam = new SceneObject("Main Camera", typeof(Camera)) { Tag = Tags.MainCamera };
        // Ten units in front of the origin, where targets are created, so they start in view.
        cam.Transform.LocalPosition = new Vector3(0, 0, -10);
        camera = cam.GetComponent<Camera>()!;
    }

    public void Dispose()
    {
        UIManager.ResetStatics();
        host.Dispose();
    }

    /// <summary>
    /// Its font size of 18 is what an entry gets when NewText is given a size of 0.
    /// </summary>
    private static PrefabAsset Template() => PrefabAsset.FromJson("Hud", """
        { "root": { "name": "Hud", "transformType": "RectTransform",
          "components": [ { "type": "Label", "fields": { "FontSize": 18 } }, { "type": "UHudTextEntry" } ] } }
        """, "Hud");

    private UHudText Source(bool cache = true)
    {
        var owner = new SceneObject("Monster");
        var hud = owner.AddComponent<UHudText>();
        hud.TextTemplate = Template();
        hud.useCache = cache;
        hud.FollowTarget = owner.Transform;
        hud.FollowTargetCamera = camera;
        return hud;
    }

    [Fact]
    public void The_default_curves_rise_fade_and_grow_over_one_second_with_flat_tangents()
    {
        var e = new SceneObject("e", typeof(RectTransform)).AddComponent<UHudTextEntry>();
        Assert.Equal(1f, e.Lifetime);
        // The curve is a smoothstep from 0 to 50: at a quarter, 3 × 0.0625 - 2 × 0.015625 =
        // 0.15625, times 50 is 7.8125. Alpha runs the same way from 1 to 0, so it is 1 - 0.15625 =
        // 0.84375.
        Assert.Equal(7.8125f, e.offsetCurveX.Evaluate(0.25f) * 1, 4);
        Assert.Equal(1.5f, e.scaleCurve.Evaluate(0.25f));
        Assert.Equal(1.5f, e.scaleCurve.Evaluate(0.9f));
        Assert.Equal(0.84375f, e.alphaCurve.Evaluate(0.25f), 5);

        var hud = Source();
        hud.NewText(120, Color.Red, 0, 1, 1, 2, 1, 1);
        var entry = Assert.Single(hud.mList);
        Assert.Equal("120", entry.text!.Text);
        Assert.Equal(18, entry.text.FontSize);
        // A new entry waits far off to the side until its first update puts it on the curves.
        Assert.Equal(new Vector3(5000, 5000, 0), entry.obj!.LocalPosition);
        Assert.Same(hud.HudTextParent, entry.Transform.Parent);
        Assert.Equal("MyHudText", hud.HudTextParent!.Name);
        host.Step(5);
        var t = Time.UnscaledTime - entry.starttime;
        // The curves are read at the unscaled time since the start, and the factor 2 given to
        // NewText stretches only Y.
        Assert.Equal(new Vector3(entry.offsetCurveX.Evaluate(t), entry.offsetCurveY.Evaluate(t) * 2, 0), entry.obj.LocalPosition);
        // 25 frames are 1.25 s, past the lifetime. With the cache on, the entry is switched off
        // and moved to mUnused, not destroyed.
        host.Step(20);
        Assert.False(entry.SceneObject.ActiveSelf);
        Assert.Empty(hud.mList);
        Assert.Same(entry, Assert.Single(hud.mUnused));
    }

    [Fact]
    public void Cached_entries_are_reused_with_the_template_size_and_remade_when_their_holder_died()
    {
        var hud = Source();
        hud.NewText("a", Color.White, 30, 1, 1, 1, 1, 1);
        var first = hud.mList[0];
        Assert.Equal(30, first.text!.FontSize);
        host.Step(25);
        hud.NewText(12.5, Color.White, 0, 1, 1, 1, 1, 1);
        Assert.Same(first, Assert.Single(hud.mList));
        // A size of 0 must bring back the template's 18; the 30 from the entry's earlier use must
        // not stay.
        Assert.Equal(("12.5", 18), (first.text.Text, first.text.FontSize));
        Assert.True(first.SceneObject.ActiveSelf);
        host.Step(25);

        // The unused entry hangs under this holder and dies with it, so the next text needs both a
        // new holder and a new entry instead of the dead one from the cache.
        EngineObject.DestroyImmediate(hud.HudTextParent!.SceneObject);
        hud.NewText("b", Color.White, 0, 1, 1, 1, 1, 1);
        var fresh = Assert.Single(hud.mList);
        Assert.NotSame(first, fresh);
        Assert.True(hud.HudTextParent!.IsAlive);
        Assert.Same(hud.HudTextParent, fresh.Transform.Parent);
    }

    [Fact]
    public void Newer_entries_draw_on_top()
    {
        var hud = Source();
        hud.NewText("old", Color.White, 0, 1, 1, 1, 1, 1);
        host.Step();
        hud.NewText("new", Color.White, 0, 1, 1, 1, 1, 1);
        Assert.Equal(["old", "new"], hud.mList.Select(e => e.text!.Text));
        // Later siblings are drawn over earlier ones, so the newer text needs the higher index.
        Assert.Equal([0, 1], hud.mList.Select(e => e.obj!.GetSiblingIndex()));
    }

    [Fact]
    public void Without_the_cache_finished_entries_are_destroyed_and_dropped_next_frame()
    {
        var hud = Source(cache: false);
        hud.NewText("x", Color.White, 0, 1, 1, 1, 1, 1);
        var entry = hud.mList[0];
        // 1.15 s, long enough for the entry to be destroyed; the list lets go of it one frame
        // later.
        host.Step(23);
        Assert.False(entry.IsAlive);
        host.Step();
        Assert.Empty(hud.mList);
        Assert.Empty(hud.mUnused);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_follower_removes_its_ui_when_the_target_goes_only_when_asked(bool destroy)
    {
        var target = new SceneObject("target");
        var ui = new SceneObject("ui", typeof(RectTransform));
        ui.Transform.SetParent(UIManager.sceneRoot!.Transform, false);
        var follow = ui.AddComponent<UUIFollowTarget>();
        follow.target = target.Transform;
        follow.canvas = UIManager.sceneCanvas;
        follow.destroyUIWhenTargetDestroy = destroy;
        host.Step();
        // No camera was given, so the follower has found the main one itself. Fomat then equals
        // the 10 units between camera and target.
        Assert.Same(camera, follow.targetCamera);
        Assert.Equal(10, follow.Fomat, 3);
        EngineObject.DestroyImmediate(target);
        host.Step(2);
        Assert.Equal(!destroy, ui.IsAlive);
    }

    [Fact]
    public void A_follower_tracks_the_screen_point_and_hides_behind_the_camera()
    {
        var target = new SceneObject("target");
        var ui = new SceneObject("ui", typeof(RectTransform));
        ui.Transform.SetParent(UIManager.sceneRoot!.Transform, false);
        var follow = ui.AddComponent<UUIFollowTarget>();
        follow.target = target.Transform;
        follow.canvas = UIManager.sceneCanvas;
        host.Step();
        var rt = (RectTransform)ui.Transform;
        var screen = camera.WorldToScreenPoint(Vector3.Zero);
        // Converts the target's screen point into the root's local coordinates, which is where the
        // follower must have put its element.
        RectTransformUtility.ScreenPointToLocalPointInRectangle((RectTransform)UIManager.sceneRoot.Transform, new Vector2(screen.X, screen.Y), null, out var expected);
        Assert.Equal(expected, rt.AnchoredPosition);
        // The camera is at z -10 and looks towards larger z, so -20 is behind it. The element is
        // hidden through its alpha and not switched off, so it goes on updating and can come back.
        target.Transform.Position = new Vector3(0, 0, -20);
        host.Step();
        Assert.Equal(0, ui.GetComponent<CanvasGroup>()!.Alpha);
        target.Transform.Position = Vector3.Zero;
        host.Step();
        Assert.Equal(1, ui.GetComponent<CanvasGroup>()!.Alpha);
    }

    [Fact]
    public void The_depth_sorter_puts_larger_z_first_and_keeps_ties_in_order()
    {
        var parent = new SceneObject("p");
        var sorter = parent.AddComponent<UIZOrderForSiblingIndex>();
        string[] names = ["a", "b", "c", "d"];
        float[] z = [1, 5, 1, 5];
        for (var i = 0; i < 4; i++)
        {
            var c = new SceneObject(names[i]);
            c.Transform.SetParent(parent.Transform, false);
            c.Transform.LocalPosition = new Vector3(0, 0, z[i]);
        }
        // a and c share z 1, b and d share z 5. An unstable sort could swap either pair, and equal
        // elements would then change places between sorts.
        sorter.Sort();
        Assert.Equal(["b", "d", "a", "c"], parent.Transform.Children.Select(c => c.Name));
    }

    [Fact]
    public void A_head_bar_is_made_once_while_it_lives_and_shows_the_fills()
    {
        var owner = new SceneObject("Hero");
        var head = owner.AddComponent<UHeadUI>();
        // Without a template there is nothing to build, and Init returns null.
        Assert.Null(head.Init());
        head.headUITemplate = PrefabAsset.FromJson("Bar", """
            { "root": { "name": "Bar", "transformType": "RectTransform", "components": [ { "type": "UHeadUIEntry" } ],
              "children": [ { "name": "hp", "transformType": "RectTransform", "components": [ { "type": "Image" } ] } ] } }
            """, "Bar");
        head.target = owner.Transform;
        var bar = head.Init()!;
        Assert.Same(bar, head.Init());
        Assert.Equal("MyHeadUI", bar.Transform.Parent!.Name);
        Assert.NotNull(bar.Transform.Parent.SceneObject.GetComponent<UIZOrderForSiblingIndex>());
        var follow = bar.GetComponent<UUIFollowTarget>()!;
        Assert.True(follow.destroyUIWhenTargetDestroy);
        Assert.Same(camera, follow.targetCamera);
        // The template does not link the image to the entry, so the test does it before changing
        // the value.
        head.headUIEntry!.hp = bar.Transform.Find("hp")!.SceneObject.GetComponent<Image>();
        head.HpChange(0.25f);
        Assert.Equal(0.25f, head.headUIEntry.hp!.FillAmount);
        // The bar has no image for this value, and the call must pass without one.
        head.MpChange(0.5f);
        EngineObject.DestroyImmediate(bar);
        // The head still refers to the destroyed bar; Init must see that it is dead and build
        // another.
        Assert.NotSame(bar, head.Init());
    }
}
