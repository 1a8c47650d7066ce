/*
 * Checks how UINode stores flags and listener names under string keys. The lists keys, values and
 * listenerValues run in parallel, so one index describes one entry, and listeners are packed into
 * a single string joined by "+". The Node helper fills one entry at index 0, which the tests then
 * change through the node's methods and compare with the raw lists.
 */
using Quarry.Engine;
using Quarry.Engine.Testing;

namespace Quarry.Framework.Tests.ui;

public sealed class UINodeTests : IDisposable
{
    private readonly TestHost host = new(delta: 0.02);

    public void Dispose() => host.Dispose();

    private static UINode Node(string listeners)
    {
        var node = new SceneObject("node").AddComponent<UINode>();
        node.keys.Add("red dot");
        node.values.Add(true);
        node.listenerValues.Add(listeners);
        return node;
    }

    /// <summary>
    /// Removing an absent listener or adding a present one still returns true, as the result only
    /// says that the key exists. Adding to an empty string yields "+a", so the list reader must
    /// drop empty parts.
    /// </summary>
    [Theory]
    [InlineData("a+b+c", "b", false, "a+c")]
    [InlineData("a+b+c", "a", false, "b+c")]
    [InlineData("a+b+c", "x", false, "a+b+c")]
    [InlineData("a", "b", true, "a+b")]
    [InlineData("a+b", "b", true, "a+b")]
    [InlineData("", "a", true, "+a")]
    public void Listeners_are_added_once_and_removed_keeping_the_others_joined(string before, string listener, bool value, string after)
    {
        var node = Node(before);
        Assert.True(node.SetListenerValue("red dot", listener, value));
        Assert.Equal(after, node.listenerValues[0]);
        Assert.True(node.GetListenerValue("red dot", listener, out var has));
        Assert.Equal(value, has);
        Assert.Equal(after.Split('+', StringSplitOptions.RemoveEmptyEntries), node.GetListenerList(0));
    }

    [Fact]
    public void Values_are_read_written_and_missing_keys_say_so()
    {
        var node = Node("a");
        Assert.True(node.GetValue("red dot", out var v) && v);
        Assert.False(node.GetValue("new mail", out v));
        Assert.False(v);
        Assert.False(node.SetListenerValue("new mail", "a", true));
        Assert.False(node.GetListenerValue("new mail", "a", out _));
        Assert.Empty(node.GetListenerList(5));

        node.SetValue("red dot", false);
        // Writing a value under an unknown key appends it, unlike SetListenerValue, which refuses
        // such a key.
        node.SetValue("new mail", true);
        Assert.Equal(["red dot", "new mail"], node.keys);
        Assert.Equal([false, true], node.values);
        Assert.False(node.HasType(typeof(UINode)));
        node.SetValue(typeof(UINode).FullName!, true);
        Assert.True(node.HasType(typeof(UINode)));
    }
}
