/*
 * Checks how transforms behave in a hierarchy: placement when a parent is set, child order and
 * path lookup, refusal of cycles, copying a live tree, and conversion to local space when a scale
 * is zero. Each test builds small trees of SceneObjects in its own host. Computed positions are
 * compared through Near, since rotations bring rounding, while copied or structural values are
 * compared exactly.
 */
using System.Numerics;
using Quarry.Engine.Testing;

namespace Quarry.Engine.Tests.Objects;

public sealed class TransformTests : IDisposable
{
    private readonly TestHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Measures the distance between the two points, so the tolerance covers all three axes
    /// together.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParent_keeps_or_drops_world_placement(bool worldPositionStays)
    {
        var parent = new SceneObject("parent").Transform;
        parent.LocalPosition = new Vector3(10, 0, 0);
        parent.LocalRotation = Rotations.FromEuler(new Vector3(0, 0, 90));
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("child").Transform;
        child.LocalPosition = new Vector3(1, 2, 3);

        child.SetParent(parent, worldPositionStays);

        if (worldPositionStays)
        {
            Near(new Vector3(1, 2, 3), child.Position);
            // The parent doubles sizes, so a local scale of one half keeps the child at its world
            // size of 1.
            Near(new Vector3(0.5f, 0.5f, 0.5f), child.LocalScale);
        }
        else
        {
            // The local values stay as set and the world position moves: (1, 2, 3) doubles to (2,
            // 4, 6), turns to (-4, 2, 6) and shifts to (6, 2, 6).
            Near(new Vector3(1, 2, 3), child.LocalPosition);
            // Rotated 90 degrees about Z and scaled by 2, then moved by 10 along X.
            Near(new Vector3(10 - 4, 2, 6), child.Position);
        }
    }

    [Fact]
    public void Children_keep_their_order_and_paths_find_them()
    {
        var root = new SceneObject("root").Transform;
        var names = new[] { "a", "b", "c" };
        foreach (var n in names)
            new SceneObject(n).Transform.SetParent(root);
        // Moves "c" from the last place to the first; the other two keep their order.
        root.GetChild(2).SetAsFirstSibling();
        Assert.Equal(["c", "a", "b"], root.Children.Select(c => c.Name));
        var deep = new SceneObject("deep").Transform;
        deep.SetParent(root.Find("a"));
        Assert.Same(deep, root.Find("a/deep"));
        Assert.Null(root.Find("a/missing"));
        // The search from the scene starts with the root's own name, while Find on a transform
        // starts below it.
        Assert.Same(deep.SceneObject, SceneObject.Find("root/a/deep"));
    }

    [Fact]
    public void Parenting_to_a_descendant_is_refused()
    {
        var a = new SceneObject("a").Transform;
        var b = new SceneObject("b").Transform;
        b.SetParent(a);
        // Allowing this would make each the ancestor of the other, and a walk up the parents would
        // never end.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
    }

    [Fact]
    public void Instantiate_copies_a_live_tree_with_references_remapped()
    {
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform);
        child.Transform.LocalPosition = new Vector3(0, 5, 0);
        var holder = root.AddComponent<Holder>();
        // This reference points into the copied tree and must lead to the copy's own child; the
        // one to the outside object must stay as it is.
        holder.Target = child;
        holder.Numbers = [1, 2];
        var outside = new SceneObject("outside");
        holder.Outside = outside;

        var copy = EngineObject.Instantiate(root);
        var copyHolder = copy.GetComponent<Holder>()!;
        Assert.NotSame(root, copy);
        Assert.Same(copy.Transform.GetChild(0).SceneObject, copyHolder.Target);
        Assert.Same(outside, copyHolder.Outside);
        Assert.Equal([1, 2], copyHolder.Numbers);
        // The list has equal contents but is a separate instance, so changing one holder's numbers
        // leaves the other's alone.
        Assert.NotSame(holder.Numbers, copyHolder.Numbers);
        Assert.Equal(new Vector3(0, 5, 0), copy.Transform.GetChild(0).LocalPosition);
        Assert.Equal(1, copyHolder.Awakes);
    }

    public sealed class Holder : Behaviour
    {
        public SceneObject? Target;
        public SceneObject? Outside;
        public List<int> Numbers = [];
        /// <summary>
        /// Kept out of the copy, so the copied holder starts at 0 and its own Awake makes it 1.
        /// Carrying over the source's 1 would give 2.
        /// </summary>
        [NonSerialized]
        public int Awakes;

        protected override void Awake() => Awakes++;
    }

    /// <summary>
    /// The cases flatten z, then x, then y and z together. Dividing by a zero scale would give
    /// infinite or undefined numbers, so the inverse has to treat those axes apart.
    /// </summary>
    [Theory]
    [InlineData(2f, 3f, 0f)]
    [InlineData(0f, 3f, 1f)]
    [InlineData(2f, 0f, 0f)]
    public void A_zero_scale_axis_still_inverts_the_other_axes(float sx, float sy, float sz)
    {
        var parent = new SceneObject("flat").Transform;
        parent.LocalPosition = new Vector3(10, -4, 2);
        // The turn and the offset make the inverse undo more than the scale alone.
        parent.LocalRotation = Rotations.FromEuler(new Vector3(0, 0, 30));
        var control = new SceneObject("control").Transform;
        control.SetParent(parent, false);
        control.LocalPosition = new Vector3(5, 1, 0);
        control.LocalScale = new Vector3(sx, sy, sz);

        // A point on the axes that keep their scale comes back to where it was; the flattened axis reads 0.
        var local = new Vector3(sx == 0 ? 0 : 1.5f, sy == 0 ? 0 : -2, sz == 0 ? 0 : 0.5f);
        // In the first case (1.5, -2, 0) goes to world space and back unchanged.
        Near(local, control.InverseTransformPoint(control.TransformPoint(local)));
        // Setting a child's world position under the flattened control puts it there on the kept axes.
        var child = new SceneObject("child").Transform;
        child.SetParent(control, false);
        // The target comes from the control's own space, so it lies in the flattened plane and a
        // child can reach it.
        var target = control.TransformPoint(local);
        child.Position = target;
        Near(target, child.Position);
    }
}
