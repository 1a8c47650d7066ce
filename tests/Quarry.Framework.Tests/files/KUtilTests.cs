/*
 * Checks KUtil's static helpers against a headless engine: building object paths, signed angles,
 * the first-character test, scene look-up, clearing before destruction, screenshots and the review
 * prompt. xUnit builds a new instance for each test case, so each gets its own TestHost. The UI
 * and scene roots live in UIManager's statics and would outlast that host, which is why they are
 * reset both before and after a test. Effects that wait for the end of a frame show up only once a
 * test calls host.Step.
 */
using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Logging;
using Quarry.Engine.Rendering;
using Quarry.Engine.Testing;
using Quarry.Engine.UI;

namespace Quarry.Framework.Tests.files;

public sealed class KUtilTests : IDisposable
{
    private readonly TestHost host = new();

    /// <summary>
    /// The field initializer has already built the host when this body runs, so the statics are
    /// reset with an engine in place.
    /// </summary>
    public KUtilTests() => UIManager.ResetStatics();

    public void Dispose()
    {
        // The roots may point at objects of this host, so they are dropped before the host goes.
        UIManager.ResetStatics();
        host.Dispose();
    }

    /// <summary>
    /// Gives direct children only, in sibling order, so comparing with a one-name list also proves
    /// that there is no second child.
    /// </summary>
    private static string[] Names(Transform t) => [.. t.Children.Select(c => c.Name)];

    [Fact]
    public void createObjectPath_makes_the_chain_once_under_the_ui_root_and_moves_it_to_the_ui_layer()
    {
        // The root is handed over through UIManager.uiRoot; the false argument below selects it,
        // where true selects sceneRoot.
        var root = new SceneObject("UICanvas", typeof(RectTransform));
        UIManager.uiRoot = root;
        var c = KUtil.createObjectPath("A/B/C", false);
        Assert.NotNull(c);
        Assert.Equal("C", c!.Name);
        Assert.IsType<RectTransform>(c);
        Assert.Equal(["A"], Names(root.Transform));
        var a = root.Transform.GetChild(0);
        var b = a.GetChild(0);
        Assert.Equal(["B"], Names(a));
        Assert.Same(b, c.Parent);
        foreach (var t in new[] { a, b, c })
        {
            Assert.IsType<RectTransform>(t);
            // The tuples compare exactly, without a tolerance: new nodes must hold the identity
            // transform itself, not a value computed close to it.
            Assert.Equal((Vector3.Zero, Quaternion.Identity, Vector3.One), (t.LocalPosition, t.LocalRotation, t.LocalScale));
            Assert.Equal(LayerMask.NameToLayer("UI"), t.SceneObject.Layer);
        }

        // Asking again must return the same transform. The three checks that follow look at each
        // level in turn, so a duplicate A, B or C would be caught where it was made.
        Assert.Same(c, KUtil.createObjectPath("A/B/C", false));
        Assert.Equal(["A"], Names(root.Transform));
        Assert.Equal(["B"], Names(a));
        Assert.Single(b.Children);
    }

    [Fact]
    public void createObjectPath_for_the_scene_puts_the_chain_under_the_scene_root_and_keeps_high_layers()
    {
        // Hud already exists on layer 25 and has a child, Low, that is not on the requested path.
        // After the call Hud keeps 25, while Low and the new Names are both on SceneUI, so the
        // layer change reaches existing descendants and not just the nodes of the path.
        var scene = new SceneObject("Canvas", typeof(RectTransform));
        UIManager.sceneRoot = scene;
        var existing = new SceneObject("Hud", typeof(RectTransform));
        existing.Transform.SetParent(scene.Transform, false);
        existing.Layer = 25;
        var low = new SceneObject("Low", typeof(RectTransform));
        low.Transform.SetParent(existing.Transform, false);
        var names = KUtil.createObjectPath("Hud/Names", true);
        Assert.Same(existing.Transform, names!.Parent);
        Assert.Equal(25, existing.Layer);
        Assert.Equal(LayerMask.NameToLayer("SceneUI"), low.Layer);
        Assert.Equal(LayerMask.NameToLayer("SceneUI"), names.SceneObject.Layer);
    }

    [Fact]
    public void createObjectPath_without_its_root_gives_none_and_makes_nothing()
    {
        // A scene root does not stand in for the missing UI root, nor does an object named like one.
        UIManager.sceneRoot = new SceneObject("Canvas", typeof(RectTransform));
        new SceneObject("UICanvas", typeof(RectTransform));
        // Counted after both decoy objects exist, so an equal count later proves that the failed
        // call left no partial chain behind.
        var before = KUtil.GetAllObjectsInScene().Count;
        Assert.Null(KUtil.createObjectPath("A/B", false));
        Assert.Equal(before, KUtil.GetAllObjectsInScene().Count);
        // The overload that takes its parent directly answers a null parent in the same way, with
        // null instead of an exception.
        Assert.Null(KUtil.createObjectPath(null, "A/B", false));
    }

    /// <summary>
    /// Counter-clockwise is positive: X to Y gives 90 and Y to X gives -90. Opposite vectors give
    /// +180, never -180, although their cross product is zero and has no sign to offer. The last
    /// row's (1, 1, 0) is not of unit length, so inputs need not be normalized.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0, 0, 1, 0, 90f)]
    [InlineData(0, 1, 0, 1, 0, 0, -90f)]
    [InlineData(1, 0, 0, 1, 0, 0, 0f)]
    [InlineData(1, 0, 0, -1, 0, 0, 180f)]
    [InlineData(1, 0, 0, 1, 1, 0, 45f)]
    public void AngleSigned_about_the_z_axis(float ax, float ay, float az, float bx, float by, float bz, float degrees) =>
        Assert.Equal(degrees, KUtil.AngleSigned(new Vector3(ax, ay, az), new Vector3(bx, by, bz)), 3);

    [Fact]
    public void AngleSigned_takes_its_sign_from_the_axis()
    {
        // X to Y is +90 about +Z, so turning the axis round flips it to -90. Y to Z is +90 about X
        // because Y cross Z is X.
        Assert.Equal(-90f, KUtil.AngleSigned(Vector3.UnitX, Vector3.UnitY, -Vector3.UnitZ), 3);
        Assert.Equal(90f, KUtil.AngleSigned(Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX), 3);
    }

    /// <summary>
    /// U+007F is the last character accepted and U+0080 the first refused. The emoji is refused
    /// because its first UTF-16 unit is a surrogate, far above that limit. Later characters do not
    /// count: "a中" passes and "中a" does not.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("abc", true)]
    [InlineData("a中", true)]
    [InlineData("中a", false)]
    [InlineData("\u007f", true)]
    [InlineData("\u0080", false)]
    [InlineData("😀", false)]
    public void IsEnglish_looks_at_the_first_character(string? text, bool english) => Assert.Equal(english, KUtil.IsEnglish(text!));

    [Fact]
    public void Scene_objects_are_found_active_or_not_by_their_exact_name()
    {
        var parent = new SceneObject("Parent");
        var hidden = new SceneObject("Hidden");
        hidden.Transform.SetParent(parent.Transform, false);
        // Hidden is never switched off itself; it is inactive only through its parent, and must
        // still be found.
        parent.SetActive(false);
        var gone = new SceneObject("Gone");
        EngineObject.DestroyImmediate(gone);
        var all = KUtil.GetAllObjectsInScene();
        Assert.Contains(parent, all);
        Assert.Contains(hidden, all);
        Assert.DoesNotContain(gone, all);
        Assert.Same(hidden, KUtil.GetSceneObjectWithName("Hidden"));
        Assert.Null(KUtil.GetSceneObjectWithName("hidden"));
        Assert.Null(KUtil.GetSceneObjectWithName("Gone"));
    }

    [Fact]
    public void Clearing_reaches_every_IClear_component_below_inactive_ones_included()
    {
        var target = new SceneObject("Target");
        var top = target.AddComponent<Clearable>();
        var child = new SceneObject("Child");
        child.Transform.SetParent(target.Transform, false);
        var inner = child.AddComponent<Clearable>();
        // Deactivated after the component is added, so the clearing has to look into inactive
        // children as well.
        child.SetActive(false);
        var other = new SceneObject("Other").AddComponent<Clearable>();
        KUtil.ClearSceneObject(target);
        Assert.Equal([target], top.ClearedWith);
        // The inner component is told the object that was cleared, not the child it sits on, and
        // is told once.
        Assert.Equal([target], inner.ClearedWith);
        Assert.Empty(other.ClearedWith);
    }

    [Fact]
    public void Destroy_clears_a_scene_object_first_and_destroys_other_engine_objects_as_they_are()
    {
        var later = new SceneObject("Later");
        var laterClear = later.AddComponent<Clearable>();
        KUtil.Destroy(later);
        Assert.Equal([later], laterClear.ClearedWith);
        // Clearing happens inside the call, but the object stays alive until the frame ends. Code
        // running in between sees it cleared yet not destroyed.
        Assert.True(later.IsAlive);
        host.Step();
        Assert.False(later.IsAlive);

        var now = new SceneObject("Now");
        var nowClear = now.AddComponent<Clearable>();
        KUtil.DestroyImmediate(now);
        Assert.Equal([now], nowClear.ClearedWith);
        Assert.False(now.IsAlive);

        var holder = new SceneObject("Holder");
        var component = holder.AddComponent<Clearable>();
        // Given a component, only that component is destroyed: OnClear is not called and its scene
        // object lives on.
        KUtil.DestroyImmediate(component);
        Assert.False(component.IsAlive);
        Assert.Empty(component.ClearedWith);
        Assert.True(holder.IsAlive);

        // Neither call has an assertion, because not throwing is the whole expectation.
        KUtil.Destroy("not an engine object");
        KUtil.Destroy(null);
    }

    [Fact]
    public void A_headless_screenshot_gives_none_at_the_end_of_the_frame_with_a_warning()
    {
        var calls = new List<Texture2D?>();
        KUtil.TakeScreenshot(calls.Add);
        // The callback must not run inside TakeScreenshot; it comes with the next step, exactly
        // once and with null.
        Assert.Empty(calls);
        host.Step();
        Assert.Equal([null], calls);
        Assert.True(host.Logs.Contains("Frame read-back: the headless host draws no pixels", LogLevel.Warning));
    }

    [Theory]
    [InlineData(RuntimePlatform.IPhonePlayer, true)]
    [InlineData(RuntimePlatform.Android, false)]
    public void The_review_prompt_is_asked_for_on_iphone_only_and_is_a_logged_no_op(RuntimePlatform platform, bool logged)
    {
        Application.Platform = platform;
        KUtil.RateForApple();
        // Comparing with the expected flag makes the Android row prove that the message is absent.
        Assert.Equal(logged, host.Logs.Contains("KUtil.RateForApple: there is no store review prompt on this platform", LogLevel.Info));
    }

    /// <summary>
    /// Records the argument of each OnClear call, so tests can check how often it was called and
    /// with which object. An empty list means it was never reached.
    /// </summary>
    public sealed class Clearable : Behaviour, IClear
    {
        [NonSerialized]
        public List<SceneObject> ClearedWith = [];

        public void OnClear(SceneObject target) => ClearedWith.Add(target);
    }
}
