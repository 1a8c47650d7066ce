/*
 * Exercises the static operations of ConnectionManager: registering, sorting, finding, cleaning
 * and creating connections. They work on the scene's single manager, which is made when it is
 * first asked for, and its connections list is what most assertions read. Join supplies registered
 * connections between two named rectangles; connections made through the fixture or
 * CreateConnection stay unlisted until they are added.
 */
using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Logging;

namespace Quarry.Framework.Tests.ui.lines;

public sealed class ConnectionManagerTests : IDisposable
{
    private readonly LinesFixture fixture = new();

    /// <summary>
    /// The sorting order is static and outlives a scene, so it is reset both before and after each
    /// test.
    /// </summary>
    public ConnectionManagerTests() => ConnectionManager.SortingOrder = 0;

    public void Dispose()
    {
        ConnectionManager.SortingOrder = 0;
        fixture.Dispose();
    }

    /// <summary>
    /// Makes a connection between two new rectangles and registers it. OnValidate runs first
    /// because it gives the object its "first &lt;&gt; second" name, which the sorting tests rely
    /// on.
    /// </summary>
    private Connection Join(string first, string second)
    {
        var c = LinesFixture.Connection();
        c.SetTargets(fixture.Rect(first, new Vector2(-100, 0), new Vector2(40, 40)), fixture.Rect(second, new Vector2(100, 0), new Vector2(40, 40)));
        c.OnValidate();
        ConnectionManager.AddConnection(c);
        return c;
    }

    [Fact]
    public void Without_a_manager_in_the_scene_one_is_made_and_connections_go_under_it_once()
    {
        var manager = ConnectionManager.instance;
        Assert.NotNull(manager);
        Assert.Equal("_ConnectionManager", manager.SceneObject.Name);
        // A second read must return the same manager, not make another.
        Assert.Same(manager, ConnectionManager.instance);
        Assert.False(fixture.Host.Logs.Contains("Fatal Error", LogLevel.Error));

        ConnectionManager.SortingOrder = 7;
        var c = Join("a", "b");
        // Adding the same connection again must leave it listed once.
        ConnectionManager.AddConnection(c);
        Assert.Equal([c], manager.connections);
        Assert.Same(manager.Transform, c.Transform.Parent);
        Assert.Equal(7, c.line!.SortingOrder);

        // Unlike setting SortingOrder, which is picked up when a connection is added, this also
        // changes lines already listed.
        ConnectionManager.ResetSortingOrder(3);
        Assert.Equal(3, c.line.SortingOrder);
        ConnectionManager.RemoveConnection(c);
        Assert.Empty(manager.connections);
    }

    /// <summary>
    /// Ordinal order compares character codes, so "B &lt;&gt; c" comes before "a &lt;&gt; z"
    /// because capitals precede small letters. In the first two rows "a &lt;&gt; d" wins over "b
    /// &lt;&gt; c" whichever was added first.
    /// </summary>
    [Theory]
    [InlineData("b", "c", "a", "d", "a <> d")]
    [InlineData("a", "d", "b", "c", "a <> d")]
    [InlineData("a", "z", "B", "c", "B <> c")]
    public void Sorting_puts_connections_in_ordinal_name_order_and_orders_their_objects(string a1, string a2, string b1, string b2, string first)
    {
        var one = Join(a1, a2);
        var two = Join(b1, b2);
        ConnectionManager.SortConnections();
        var manager = ConnectionManager.instance!;
        Assert.Equal(first, manager.connections[0]!.SceneObject.Name);
        // The sibling indices must follow the list, so the hierarchy shows the same order.
        Assert.Equal(0, manager.connections[0]!.Transform.GetSiblingIndex());
        Assert.Equal(1, manager.connections[1]!.Transform.GetSiblingIndex());
        Assert.Equal(2, new[] { one, two }.Distinct().Count());
    }

    [Fact]
    public void Connections_are_found_by_their_rectangles_in_either_order()
    {
        var ab = Join("a", "b");
        var a = ab.target[0]!;
        var b = ab.target[1]!;
        // Shares rectangle a with the first connection, so a search by a finds two and a search by
        // b only one.
        var ac = LinesFixture.Connection();
        ac.SetTargets(a, fixture.Rect("c", Vector2.Zero, Vector2.One));
        ConnectionManager.AddConnection(ac);
        Assert.Same(ab, ConnectionManager.FindConnection(b, a));
        // Both rectangles are in use, but no connection joins the two.
        Assert.Null(ConnectionManager.FindConnection(b, ac.target[1]));
        Assert.Equal([ab, ac], ConnectionManager.FindConnections(a));
        Assert.Equal([ab], ConnectionManager.FindConnections(b));
        // A destroyed connection must no longer be found, though nobody removed it from the
        // manager.
        EngineObject.DestroyImmediate(ab.SceneObject);
        Assert.Null(ConnectionManager.FindConnection(a, b));
    }

    [Fact]
    public void Cleaning_destroys_connections_that_miss_a_target()
    {
        var kept = Join("a", "b");
        var broken = Join("c", "d");
        EngineObject.DestroyImmediate(broken.target[1]!.SceneObject);
        // Fetched before cleaning, since the component it is read from is about to be destroyed.
        var brokenObject = broken.SceneObject;
        ConnectionManager.CleanConnections();
        Assert.False(brokenObject.IsAlive);
        Assert.Equal([kept], ConnectionManager.instance!.connections);
    }

    [Fact]
    public void New_connections_copy_the_template_and_take_the_sorting_order_without_being_listed()
    {
        var a = fixture.Rect("a", new Vector2(-100, 0), new Vector2(40, 40));
        var b = fixture.Rect("b", new Vector2(100, 0), new Vector2(40, 40));
        var bare = ConnectionManager.CreateConnection(a, b);
        Assert.Equal("new connection", bare.SceneObject.Name);
        // With no template set, the new connection has no line renderer.
        Assert.Null(bare.line);

        // Width 6 and resolution 20 can reach the new connection only by being copied; the
        // resolution shows up as 20 line vertices.
        var template = LinesFixture.Connection("template");
        template.line!.StartWidth = 6;
        template.resolution = 20;
        ConnectionManager.instance!.connectionTemplate = template;
        ConnectionManager.SortingOrder = 4;
        var made = ConnectionManager.CreateConnection(a, b);
        Assert.NotSame(template, made);
        Assert.Equal((6f, 4, 20), (made.line!.StartWidth, made.line.SortingOrder, made.line.PositionCount));
        Assert.True(made.Match(a, b));
        // Creating does not register; the caller has to use AddConnection for that.
        Assert.Empty(ConnectionManager.instance.connections);
    }
}
