/*
 * Checks the extension methods for scene objects, transforms, fades, texts and tweens on small
 * trees built by Node. Timed effects run on the host's clock, where a frame lasts 0.05 s, so
 * durations turn into frame counts, usually with a frame or two to spare. Most other methods act
 * at once and are checked without a step.
 */
using System.Numerics;
using System.Text;
using Quarry.Engine;
using Quarry.Engine.Testing;
using Quarry.Engine.UI;

namespace Quarry.Framework.Tests.ui;

public sealed class MyExtensionsTests : IDisposable
{
    private readonly TestHost host = new(delta: 0.05);

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Parenting with false keeps the local values, so a new node sits at its parent's origin
    /// without any conversion from world space.
    /// </summary>
    private static SceneObject Node(string name, SceneObject? parent = null, bool rect = false)
    {
        var o = rect ? new SceneObject(name, typeof(RectTransform)) : new SceneObject(name);
        if (parent is not null)
            o.Transform.SetParent(parent.Transform, false);
        return o;
    }

    [Fact]
    public void Searches_go_depth_first_each_child_before_its_own_children()
    {
        // The tree is root with a and b; a has a target that holds another target, and b has one.
        // Depth first gives a's target, the one inside it, then b's.
        var root = Node("root");
        var a = Node("a", root);
        var aTarget = Node("target", a);
        var aTargetTarget = Node("target", aTarget);
        var b = Node("b", root);
        var bTarget = Node("target", b);
        Assert.Same(aTarget.Transform, root.Transform.FindInChild("target"));
        Assert.Equal([aTarget.Transform, aTargetTarget.Transform, bTarget.Transform], root.Transform.FindAllChildrenWithName("target")!);
        Assert.Same(aTarget.Transform, root.Transform.FindFirstChildWithName("target"));
        // The start of the search is not a candidate itself, and a null start gives null instead
        // of throwing.
        Assert.Null(root.Transform.FindInChild("root"));
        Assert.Null(((Transform?)null).FindAllChildrenWithName("x"));
        Assert.Null(root.Transform.FindFirstChildWithName("none"));
    }

    [Fact]
    public void Reparenting_resets_the_local_placement_and_user_data_lives_on_the_object()
    {
        var parent = Node("p", rect: true);
        var child = Node("c", rect: true);
        // Values other than the defaults, so that the reset by SetParent can be seen.
        child.Transform.LocalPosition = new Vector3(5, 6, 7);
        child.Transform.LocalScale = new Vector3(2);
        ((RectTransform)child.Transform).AnchoredPosition = new Vector2(9, 9);
        child.SetParent(parent.Transform);
        Assert.Same(parent.Transform, child.Transform.Parent);
        Assert.Equal((Vector3.Zero, Vector3.One), (child.Transform.LocalPosition, child.Transform.LocalScale));
        Assert.Equal(Vector2.Zero, ((RectTransform)child.Transform).AnchoredPosition);
        ((SceneObject?)null).SetParent(parent.Transform);

        var label = child.AddComponent<Label>();
        Assert.Null(label.GetUserData("k"));
        label.SetUserData("k", 42);
        // Written through the label and read through the transform: the data belongs to the object
        // they share.
        Assert.Equal(42, child.Transform.GetUserData("k"));
        Assert.Null(child.GetOrAddComponent((Type?)null));
        // An existing component is returned, so no second Label is added.
        Assert.Same(label, child.GetOrAddComponent(typeof(Label)));

        var inactive = Node("inactive", parent);
        inactive.AddComponent<DontFade>();
        inactive.SetActive(false);
        var leaf = Node("leaf", inactive);
        // The component sits on an inactive parent, so it is found only when inactive objects are
        // included. The last argument ends the search before that transform is looked at, which is
        // why passing the parent itself gives null.
        Assert.Null(leaf.Transform.GetComponentInParent<DontFade>(false, null));
        Assert.NotNull(leaf.Transform.GetComponentInParent<DontFade>(true, null));
        Assert.Null(leaf.Transform.GetComponentInParent<DontFade>(true, inactive.Transform));
        // Unlike the first search above, this one does count a component on an inactive child.
        Assert.Single(parent.Transform.GetComponentsInDirectChildren<DontFade>());
    }

    [Fact]
    public void Fades_skip_what_an_enabled_DontFade_covers_and_respect_the_alpha_limit()
    {
        var root = Node("root", rect: true);
        var plain = Node("plain", root, rect: true).AddComponent<Image>();
        var shielded = Node("shield", root, rect: true);
        shielded.AddComponent<DontFade>();
        var under = Node("under", shielded, rect: true).AddComponent<Image>();
        var capped = Node("capped", root, rect: true);
        capped.AddComponent<FadeToThisAlpha>().ToAlpha = 0.4f;
        var cappedImage = capped.AddComponent<Image>();

        root.SetToAlpha(0.2f);
        // 0.2 is below the cap of 0.4, so the capped image takes it as it is; the image under the
        // shield keeps 1.
        Assert.Equal((0.2f, 1f, 0.2f), (plain.Color.A, under.Color.A, cappedImage.Color.A));

        var done = 0;
        root.FadeTo(1, 0.5f, () => done++);
        // Half a second is ten frames, and two more make sure the end is reached. The capped image
        // stops at 0.4 although the target is 1.
        host.Step(12);
        Assert.Equal((1f, 1f, 0.4f), (plain.Color.A, under.Color.A, cappedImage.Color.A));
        Assert.Equal(1, done);

        // The shield covers its own object too, so there is nothing to fade and the callback runs
        // at once, without a frame.
        shielded.FadeOut(0.5f, () => done++);
        Assert.Equal(2, done);
        Assert.Equal(1f, under.Color.A);
    }

    [Fact]
    public void FadeInOut_breathes_once_a_second_with_an_interval_of_half_a_second()
    {
        var image = Node("img", rect: true).AddComponent<Image>();
        image.SceneObject.FadeInOut(0.5f);
        var samples = new List<float>();
        for (var i = 0; i < 40; i++)
        {
            host.Step();
            samples.Add(image.Color.A);
        }
        // 0.05 s frames: lowest after 0.5 s, back up after 1 s, and again.
        static float Min(List<float> s, int at) => s.Skip(at - 2).Take(5).Min();
        // Looks at five samples from two before the index to two after, so a turn that falls a
        // frame early or late still passes. Sample 9 is taken after ten frames, at 0.5 s.
        static float Max(List<float> s, int at) => s.Skip(at - 2).Take(5).Max();
        Assert.True(Min(samples, 9) < 0.01f, "faded out at 0.5 s: " + string.Join(",", samples));
        Assert.True(Max(samples, 19) > 0.99f, "back at 1 s: " + string.Join(",", samples));
        Assert.True(Min(samples, 29) < 0.01f, "faded out at 1.5 s: " + string.Join(",", samples));
        // The list ends at index 39, so this window has only three samples and may miss the peak;
        // a last sample above 0.9 is accepted instead.
        Assert.True(Max(samples, 39) > 0.99f || samples[^1] > 0.9f, "back at 2 s: " + string.Join(",", samples));
        image.SceneObject.StopFadeInOut();
        // Stopping disables the component and leaves it on the object.
        Assert.False(image.SceneObject.GetComponent<FadeInOut>()!.Enabled);
    }

    [Fact]
    public void Set_size_grows_around_the_pivot()
    {
        var parent = Node("parent", rect: true);
        ((RectTransform)parent.Transform).SizeDelta = new Vector2(400, 400);
        var rt = (RectTransform)Node("e", parent, rect: true).Transform;
        rt.SizeDelta = new Vector2(100, 50);
        // The pivot is the top left corner, so the extra 100 of width goes to the right and the
        // extra 30 of height downwards, and that corner must not move.
        rt.Pivot = new Vector2(0, 1);
        var topLeft = rt.GetWorldCorners()[1];
        rt.SetSize(200, 80);
        Assert.Equal((200f, 80f), (rt.Rect.Width, rt.Rect.Height));
        Assert.Equal(topLeft, rt.GetWorldCorners()[1]);
    }

    [Fact]
    public void Anchor_and_pivot_changes_keep_the_element_in_place_with_offsets_rounded_half_to_even()
    {
        var canvas = Node("Canvas", rect: true);
        canvas.AddComponent<Canvas>();
        var parent = Node("parent", canvas, rect: true);
        ((RectTransform)parent.Transform).SizeDelta = new Vector2(200, 100);
        var rt = (RectTransform)Node("e", parent, rect: true).Transform;
        rt.SizeDelta = new Vector2(60, 30);
        rt.AnchoredPosition = new Vector2(13, -7);
        var corners = rt.GetWorldCorners();
        rt.setAnchorMin(0.5f, 0.5f);
        Assert.Equal(new Vector2(0.5f, 0.5f), rt.AnchorMin);
        AssertCorners(corners, rt.GetWorldCorners());
        rt.setAnchorMax(0.9f, 0.75f);
        AssertCorners(corners, rt.GetWorldCorners());
        rt.setPivot(0.2f, 1);
        AssertCorners(corners, rt.GetWorldCorners());

        // On a parent 8 wide, anchor changes of 0.3125 and 0.4375 make offsets of exactly 2.5 and 3.5.
        var small = Node("small", canvas, rect: true);
        ((RectTransform)small.Transform).SizeDelta = new Vector2(8, 8);
        // 2.5 becomes 2 and 3.5 becomes 4. Rounding halves away from zero would give 3 for the
        // first, so both cases are needed to tell the rules apart.
        foreach (var (to, offset) in new[] { (0.8125f, 2f), (0.9375f, 4f) })
        {
            var e = (RectTransform)Node("e", small, rect: true).Transform;
            e.AnchorMin = e.AnchorMax = new Vector2(0.5f, 0.5f);
            e.SizeDelta = new Vector2(4, 4);
            var size = e.SizeDelta.X;
            var position = e.AnchoredPosition.X;
            e.SetAnchorSmart(to, 0, false, true, true, false, false);
            Assert.Equal(to, e.AnchorMin.X);
            Assert.Equal(size + offset, e.SizeDelta.X);
            // Only the left edge takes the offset. The size grows by it and the position moves
            // back by its share of 1 - pivot, which together leave the right edge where it was
            // relative to its anchor.
            Assert.Equal(position - offset * (1 - e.Pivot.X), e.AnchoredPosition.X);
        }
    }

    /// <summary>
    /// Compares to three decimals, since moving anchors back and forth leaves small float errors,
    /// and ignores Z, which these changes do not concern.
    /// </summary>
    private static void AssertCorners(Vector3[] expected, Vector3[] actual)
    {
        for (var i = 0; i < 4; i++)
        {
            Assert.Equal(expected[i].X, actual[i].X, 3);
            Assert.Equal(expected[i].Y, actual[i].Y, 3);
        }
    }

    [Fact]
    public void Text_helpers_feed_the_rich_text_and_builders()
    {
        var rich = Node("rich", rect: true).AddComponent<RichText>();
        rich.AddColorTextsDefault([Color.Red, "Hi"]);
        rich.AppendLine();
        // The colour makes no item of its own: it is taken up as the font colour of the text that
        // follows it.
        Assert.Equal([RichItemType.RICH_ITEM_TEXT, RichItemType.RICH_ITEM_NEWLINE], rich._elementQueue.Select(i => i.Type));
        Assert.Equal(Color.Red, ((RichItemText)rich._elementQueue[0]).FontColor);
        var sb = new StringBuilder().AppendLineEx("a").AppendLineEx("b");
        // The line end is always \r\n, unlike AppendLine, which follows the platform.
        Assert.Equal("a\r\nb\r\n", sb.ToString());
        Assert.Equal("", sb.Clear().ToString());

        var label = Node("label", rect: true).AddComponent<Label>();
        var typed = false;
        label.DoText("<b>abcd</b>", 0.2f, () => typed = true);
        host.Step(2);
        // After 0.1 of 0.2 s half of the four visible letters show. Tags are not counted, and the
        // closing tag is kept so the markup stays valid at every step.
        Assert.Equal("<b>ab</b>", label.Text);
        host.Step(3);
        Assert.True(typed);
        Assert.Equal("<b>abcd</b>", label.Text);
    }

    [Fact]
    public void Tweened_moves_go_to_where_the_anchored_change_would_put_the_element()
    {
        var parent = Node("parent", rect: true);
        var rt = (RectTransform)Node("e", parent, rect: true).Transform;
        rt.AnchoredPosition = new Vector2(10, 20);
        var start = rt.LocalPosition;
        rt.DoMoveDeltaX(30, 0.1f, false);
        // Starting the tween moves nothing; the first change comes with a frame.
        Assert.Equal(new Vector2(10, 20), rt.AnchoredPosition);
        host.Step(3);
        Assert.Equal(start + new Vector3(30, 0, 0), rt.LocalPosition);
        rt.DoMoveToY(-5, 0.1f, true);
        host.Step(3);
        // X keeps the 10 + 30 of the first move, while Y goes to -5 itself and not by -5.
        Assert.Equal(new Vector2(40, -5), rt.AnchoredPosition);
    }
}
