/*
 * Tests a waypoint graph: how a point's exits share a weight of 100, how a roll picks the next
 * point, and how unlinking or destroying a point updates both ends. xUnit builds a new instance
 * per case, so each starts with its own host and an empty cluster. Tests create points, join them
 * with cluster.link, then read outs, ins and the weights. The weight sits on the target point, not
 * on the link, so changing pointData.probability there changes the odds of reaching it.
 */
using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Logging;
using Quarry.Engine.Testing;

namespace Quarry.Framework.Tests.world;

public sealed class WaypointClusterTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the "Waypoint" template is registered
    /// before a point can be created from it.
    /// </summary>
    private readonly WorldHost world = new();
    private readonly WaypointCluster cluster;

    public WaypointClusterTests()
    {
        var graph = new SceneObject("Graph");
        cluster = graph.AddComponent<WaypointCluster>();
    }

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Points are named by creation order from "0", and the names expected in messages and
    /// callbacks below rely on that.
    /// </summary>
    private KWayPoint Point(float x = 0, float y = 0) => cluster.CreateWaypoint(new Vector3(x, y, 0))!;

    private static int[] Weights(KWayPoint p) => [.. p.outs.Select(o => o.pointData.probability)];

    /// <summary>
    /// The division remainder goes out one unit at a time from the front: 100 / 7 is 14 with 2
    /// left, so the first two links get 15.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { 100 })]
    [InlineData(2, new[] { 50, 50 })]
    [InlineData(3, new[] { 34, 33, 33 })]
    [InlineData(7, new[] { 15, 15, 14, 14, 14, 14, 14 })]
    public void Links_out_share_100_evenly_with_the_remainder_on_the_first(int links, int[] expected)
    {
        var a = Point();
        for (var i = 0; i < links; i++)
            cluster.link(a, Point(i + 1));
        Assert.Equal(expected, Weights(a));
    }

    [Fact]
    public void Unlinking_spreads_again_and_the_last_unlink_leaves_no_next_point()
    {
        var a = Point();
        KWayPoint[] b = [Point(1), Point(2), Point(3)];
        foreach (var p in b)
            cluster.link(a, p);
        // A hand-set weight shows that unlinking spreads afresh instead of scaling: 90 and 33
        // become 50 and 50.
        b[0].pointData.probability = 90;
        var unlinked = new List<string>();
        cluster.OnUnlinkPoint = (x, y) => unlinked.Add(x.SceneObject.Name + ">" + y.SceneObject.Name);
        a.removeOutWayPoint(b[1]);
        // The second removal finds no link, so the callback must not run again; b[1] is named "2",
        // which gives the single "0>2".
        a.removeOutWayPoint(b[1]);
        Assert.Equal(["0>2"], unlinked);
        Assert.Equal([50, 50], Weights(a));
        Assert.Empty(b[1].ins);
        a.removeOutWayPoint(b[0]);
        a.removeOutWayPoint(b[2]);
        Assert.Empty(a.outs);
        Assert.Null(a.getNextWaypoint());
    }

    [Fact]
    public void Linking_to_itself_or_twice_to_the_same_point_changes_nothing()
    {
        var a = Point();
        var b = Point(1);
        var linked = 0;
        cluster.OnLinkPoint = (_, _, _) => linked++;
        cluster.link(a, b);
        // A sole link weighs 100, so 70 surviving the repeated calls proves that no respreading
        // took place.
        b.pointData.probability = 70;
        cluster.link(a, a);
        cluster.link(a, b);
        a.addInWayPoint(a);
        Assert.Equal([b], a.outs);
        Assert.Empty(a.ins);
        Assert.Equal([a], b.ins);
        Assert.Equal(70, b.pointData.probability);
        Assert.Equal(1, linked);
    }

    /// <summary>
    /// The first point whose running sum reaches the roll wins. The sums are 34, 67 and 100, so
    /// roll 34 still gives the first point and 35 the second.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(34, 0)]
    [InlineData(35, 1)]
    [InlineData(67, 1)]
    [InlineData(68, 2)]
    [InlineData(99, 2)]
    public void Rolls_on_weights_34_33_33_choose_by_running_sum(int roll, int expected)
    {
        var a = Point();
        KWayPoint[] b = [Point(1), Point(2), Point(3)];
        foreach (var p in b)
            cluster.link(a, p);
        a.random = new FixedRolls(roll);
        Assert.Same(b[expected], a.getNextWaypoint());
    }

    [Fact]
    public void Weights_set_short_of_the_roll_log_an_error_and_give_the_last_point()
    {
        var a = Point();
        var b = Point(1);
        var c = Point(2);
        cluster.link(a, b);
        cluster.link(a, c);
        b.pointData.probability = 0;
        c.pointData.probability = 20;
        using var logs = new LogCapture();
        // Roll 0 passes over b, whose weight is 0, and takes c. Roll 50 exceeds the total of 20,
        // so it falls back to the last point and logs the one expected error.
        a.random = new FixedRolls(0, 50);
        Assert.Same(c, a.getNextWaypoint());
        Assert.Same(c, a.getNextWaypoint());
        Assert.Equal(["Last waypoint was returned on waypoint 0. Check that the probabilities correctly sum at least 100 on that waypoint."], logs.Texts(LogLevel.Error));
    }

    [Fact]
    public void A_destroyed_point_is_unlinked_on_both_sides_so_walkers_never_reach_it()
    {
        var a = Point();
        var dead = Point(1);
        var c = Point(2);
        var d = Point(3);
        cluster.link(a, dead);
        cluster.link(a, c);
        cluster.link(dead, d);
        EngineObject.Destroy(dead.SceneObject);
        // The step gives the destruction a frame to take effect; c then rises from 50 to 100.
        world.Host.Step();

        Assert.Equal([c], a.outs);
        Assert.Equal(100, c.pointData.probability);
        Assert.Empty(d.ins);
        Assert.DoesNotContain(dead, cluster.waypoints);
        a.random = new SeededRandomSource(7);
        for (var i = 0; i < 50; i++)
            Assert.Same(c, a.getNextWaypoint());
    }

    [Fact]
    public void Created_points_are_numbered_under_the_cluster_with_their_parent()
    {
        var created = new List<KWayPoint>();
        cluster.OnCreatePoint = created.Add;
        var a = Point(5, 6);
        var b = Point();
        Assert.Equal(["0", "1"], cluster.waypoints.Select(p => p.SceneObject.Name));
        Assert.Equal([a, b], created);
        Assert.Same(cluster.Transform, a.Transform.Parent);
        Assert.Equal(new Vector3(5, 6, 0), a.Transform.Position);
        Assert.Same(cluster, a.getParent());
        Assert.Same(cluster, a.GetWayPointCreator());
    }

    [Theory]
    [InlineData(1u)]
    [InlineData(5489u)]
    public void Seeded_sources_repeat_their_draws_and_stay_in_range(uint seed)
    {
        var x = new SeededRandomSource(seed);
        var y = new SeededRandomSource(seed);
        var draws = Enumerable.Range(0, 200).Select(_ => x.Next(0, 99)).ToArray();
        Assert.Equal(draws, Enumerable.Range(0, 200).Select(_ => y.Next(0, 99)));
        Assert.All(draws, d => Assert.InRange(d, 0, 99));
        // Both bounds are inclusive: 100 distinct values need 0 and 99 to occur.
        Assert.Equal(100, Enumerable.Range(0, 5000).Select(_ => x.Next(0, 99)).Distinct().Count());
        Assert.All(Enumerable.Range(0, 200).Select(_ => x.NextFloat(-3, 3)), f => Assert.InRange(f, -3f, 3f));
    }
}
