/*
 * Checks extension helpers for dictionaries, bit flags, vectors, colours, exceptions, components
 * and transforms, with an eye to what each helper leaves untouched. The tests share no state;
 * those that need scene objects start a TestHost of their own and dispose it at the end.
 */
using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Testing;

namespace Quarry.Framework.Tests.assets;

public sealed class SharedExtensionsTests
{
    [Fact]
    public void Map_helpers_store_only_where_they_say_so()
    {
        var map = new Dictionary<string, int>();
        Assert.Equal(0, map.GetOrDefault("a"));
        // The factory is given the key, so "a" yields 1 + 6 = 7. Neither fallback is stored.
        Assert.Equal(7, map.GetOrDefault("a", k => k.Length + 6));
        Assert.Empty(map);

        Assert.Equal(1, map.Increment("n"));
        Assert.Equal(4, map.Increment("n", 3));
        // A missing key starts from the third argument, 10 + 5 = 15; without that argument it
        // starts from 0.
        Assert.Equal(15, map.Increment("m", 5, 10));

        Assert.Equal(9, map.GetOrAdd("b", 9));
        Assert.Equal(9, map.GetOrAdd("b", 2));
        Assert.Equal(1, map.GetOrAdd("c", k => k.Length));
        Assert.Equal(new Dictionary<string, int> { ["n"] = 4, ["m"] = 15, ["b"] = 9, ["c"] = 1 }, map);

        // The view wraps the map and does not copy it, so an entry added later shows up in it.
        var view = map.AsReadOnly();
        map["d"] = 2;
        Assert.Equal(2, view["d"]);
    }

    /// <summary>
    /// 6 has the bits 4 and 2. It lacks the 8 in 10, so one shared bit is not enough, while a flag
    /// of 0 asks for nothing and holds.
    /// </summary>
    [Theory]
    [InlineData(6, 2, true)]
    [InlineData(6, 10, false)]
    [InlineData(6, 0, true)]
    [InlineData(0, 1, false)]
    public void HasFlag_needs_every_bit(int value, int flag, bool expected)
    {
        Assert.Equal(expected, value.HasFlag(flag));
        // Shifted by 32 the bits lie beyond an int; narrowing them would turn both sides into 0
        // and make the false cases true.
        Assert.Equal(expected, ((long)value << 32).HasFlag((long)flag << 32));
    }

    [Fact]
    public void Flag_edits_and_partial_overwrites()
    {
        Assert.Equal(7, 5.SetFlag(2));
        Assert.Equal(4, 6.UnsetFlag(2));
        // Flipping is an exclusive or: 101 with 110 gives 011.
        Assert.Equal(3, 5.FlipFlag(6));
        Assert.Equal(1L << 40, (3L << 40).UnsetFlag(1L << 41));
        Assert.Equal(new Vector3(1, 5, 3), new Vector3(1, 2, 3).Overwrite(y: 5));
        Assert.Equal(new Vector2(9, 2), new Vector2(1, 2).Overwrite(x: 9));
        Assert.Equal(new Vector4(1, 2, 3, 0), new Vector4(1, 2, 3, 4).Overwrite(w: 0));
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.5f), new Color(0.1f, 0.2f, 0.3f, 1f).Overwrite(a: 0.5f));
    }

    [Fact]
    public void Throw_keeps_the_first_stack()
    {
        Exception caught;
        try
        {
            Thrower();
            // Not reached, as Thrower throws, but without it the compiler would not accept caught
            // as assigned below.
            return;
        }
        catch (InvalidOperationException e)
        {
            caught = e;
        }

        var again = Assert.Throws<InvalidOperationException>(() => caught.Throw<int>());
        // A plain throw of the caught object would restart its trace, and Thrower would be missing
        // from it.
        Assert.Contains(nameof(Thrower), again.StackTrace);
    }

    private static void Thrower() => throw new InvalidOperationException("first");

    private sealed class Marker : Component
    {
    }

    [Fact]
    public void GetOrAddComponent_adds_once_and_replaces_a_destroyed_one()
    {
        using var host = new TestHost();
        var obj = new SceneObject("holder");
        var first = obj.GetOrAddComponent<Marker>();
        Assert.Same(first, obj.GetOrAddComponent<Marker>());
        Assert.Same(first, first.GetOrAddComponent<Marker>());
        Assert.Single(obj.GetComponents<Marker>());

        Component.DestroyImmediate(first);
        var second = obj.GetOrAddComponent<Marker>();
        Assert.NotSame(first, second);
        Assert.True(second.IsAlive);
    }

    [Fact]
    public void Transform_setters_keep_the_components_not_given_and_chain()
    {
        using var host = new TestHost();
        var parent = new SceneObject("parent").Transform;
        parent.LocalPosition = new Vector3(10, 0, 0);
        var child = new SceneObject("child").Transform;
        child.SetParent(parent, false);

        // SetPosition works in world space: with the parent at x = 10, world (11, 2, 3) becomes
        // (11, 2, 7), which is (1, 2, 7) locally.
        Assert.Same(child, child.SetLocalPosition(1, 2, 3).SetPosition(z: 7).SetLocalScale(y: 2));
        Assert.Equal(new Vector3(1, 2, 7), child.LocalPosition);
        Assert.Equal(new Vector3(11, 2, 7), child.Position);
        Assert.Equal(new Vector3(1, 2, 1), child.LocalScale);
        child.SetLocalEulerAngles(z: 90);
        Assert.Equal(90, child.LocalEulerAngles.Z, 3);
    }
}
