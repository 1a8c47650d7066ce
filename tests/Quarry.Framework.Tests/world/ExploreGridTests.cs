/*
 * Checks ExploreGrid nodes and the ExploreGridCluster that creates, links and forgets them. The
 * constructor builds a map object carrying the cluster and a child object under which the nodes
 * are placed; the tests then create nodes through the cluster at chosen coordinates. Cells lie 233
 * apart across and 104 apart up and down, so a node's position decides which neighbour slot and
 * which line stub a link uses. Weighted choices are made repeatable by giving a node a FixedRolls
 * source before it picks its next node.
 */
using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Logging;

namespace Quarry.Framework.Tests.world;

public sealed class ExploreGridTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the world is there before the first
    /// scene object is made.
    /// </summary>
    private readonly WorldHost world = new();
    private readonly ExploreGridCluster cluster;

    /// <summary>
    /// The cluster component sits on the map, while its nodes hang under the separate object in its
    /// cluster field; CreateWaypoint needs that field set to place them.
    /// </summary>
    public ExploreGridTests()
    {
        var map = new SceneObject("Map");
        var nodes = new SceneObject("Nodes");
        nodes.Transform.SetParent(map.Transform);
        cluster = map.AddComponent<ExploreGridCluster>();
        cluster.cluster = nodes;
    }

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Goes through the cluster, so the node is numbered and listed in waypoints. CreateWaypoint
    /// gives null when the template is missing, which the tests using this helper do not expect.
    /// </summary>
    private ExploreGrid Node(float x, float y) => cluster.CreateWaypoint(new Vector3(x, y, 0))!;

    /// <summary>
    /// Reads the stub's own active flag, not that of its parents. A misspelt line name makes Find
    /// give null and the test fail here.
    /// </summary>
    private static bool LineShown(ExploreGrid node, string name) => node.Transform.Find(name)!.SceneObject.ActiveSelf;

    [Theory]
    [InlineData(GridDir.North, GridDir.South, "up")]
    [InlineData(GridDir.South, GridDir.North, "down")]
    [InlineData(GridDir.West, GridDir.East, "left")]
    [InlineData(GridDir.East, GridDir.West, "right")]
    [InlineData(GridDir.NorthWest, GridDir.SouthEast, "leftup")]
    [InlineData(GridDir.NorthEast, GridDir.SouthWest, "rightup")]
    [InlineData(GridDir.SouthWest, GridDir.NorthEast, "leftdown")]
    [InlineData(GridDir.SouthEast, GridDir.NorthWest, "rightdown")]
    public void The_eight_directions_have_their_cell_their_opposite_and_their_line(GridDir dir, GridDir opposite, string line)
    {
        // A start off the origin shows that the direction comes from the difference of the two
        // positions, not from the target's coordinates.
        var from = new Vector3(100, 50, 0);
        Assert.Equal(dir, ExploreGrid.GetPosDir(from, from + ExploreGrid.GetDirDeltaPos(dir)));
        Assert.Equal(opposite, ExploreGrid.GetOppositeDir(dir));
        Assert.Equal(line, ExploreGrid.LineName(dir));
    }

    /// <summary>
    /// North is a real direction, so a caller cannot tell from the result that the value it passed
    /// was not one of the eight.
    /// </summary>
    [Theory]
    [InlineData(0, GridDir.North)]
    [InlineData(9, GridDir.North)]
    public void A_value_outside_the_eight_has_the_opposite_north(int value, GridDir opposite) =>
        Assert.Equal(opposite, ExploreGrid.GetOppositeDir((GridDir)value));

    // Straight directions cover 40 degrees and diagonals 50 (the table's boundaries).
    [Theory]
    [InlineData(0, GridDir.East)]
    [InlineData(20, GridDir.East)]
    [InlineData(21, GridDir.NorthEast)]
    [InlineData(69, GridDir.NorthEast)]
    [InlineData(70, GridDir.North)]
    [InlineData(109, GridDir.North)]
    [InlineData(110, GridDir.NorthWest)]
    [InlineData(160, GridDir.West)]
    [InlineData(199, GridDir.West)]
    [InlineData(200, GridDir.SouthWest)]
    [InlineData(250, GridDir.South)]
    [InlineData(289, GridDir.South)]
    [InlineData(290, GridDir.SouthEast)]
    [InlineData(339, GridDir.SouthEast)]
    [InlineData(340, GridDir.East)]
    public void The_angle_of_a_neighbour_gives_its_direction(double degrees, GridDir expected)
    {
        // The target lies 200 away at each angle, which is no cell distance, so the angle alone
        // has to decide. East wraps round zero: 340 and 20 both belong to it, while 21 is already
        // NorthEast.
        var rad = degrees * Math.PI / 180;
        var to = new Vector3((float)(200 * Math.Cos(rad)), (float)(200 * Math.Sin(rad)), 0);
        Assert.Equal(expected, ExploreGrid.GetPosDir(Vector3.Zero, to));
    }

    [Fact]
    public void Created_nodes_are_numbered_placed_under_the_cluster_and_owned_by_it()
    {
        var a = Node(0, 0);
        var b = Node(233, 104);
        var c = Node(234, 0);
        Assert.Equal(["0", "1", "2"], cluster.waypoints.Select(n => n.SceneObject.Name));
        // The counter holds the number the next node will get, so after nodes 0, 1 and 2 it stands
        // at 3.
        Assert.Equal(3u, cluster.currentID);
        Assert.Same(cluster.cluster!.Transform, b.Transform.Parent);
        Assert.Equal(new Vector3(233, 104, 0), b.Transform.Position);
        Assert.Same(cluster, b.parent);
        Assert.Same(cluster, b.GetWayPointCreator());
        // Reach is one cell: 233 across and 104 up still links, while 234 across is one unit too
        // far.
        Assert.True(a.CanLink(b));
        Assert.False(a.CanLink(c));
    }

    [Fact]
    public void A_missing_template_is_an_error_and_no_node()
    {
        // Destroying the loaded template makes the cluster's own lookup come up empty. The log
        // capture has to be open before CreateWaypoint runs, or the error would be missed.
        EngineObject.DestroyImmediate(Resources.Load<PrefabAsset>("Waypoint"));
        using var logs = new Quarry.Engine.Testing.LogCapture();
        Assert.Null(cluster.CreateWaypoint(Vector3.Zero));
        Assert.True(logs.Contains("No template \"Waypoint\"", LogLevel.Error));
        Assert.Empty(cluster.waypoints);
    }

    [Fact]
    public void A_link_sets_both_neighbour_slots_shows_both_stubs_and_records_the_incoming_link()
    {
        var a = Node(0, 0);
        var b = Node(233, 104);
        // This node occupies the cell below the first but is never linked to it, so removing a
        // link to it later must report false and raise no unlink callback.
        var far = Node(0, -104);
        var unlinked = new List<string>();
        cluster.OnUnlinkPoint = (x, y) => unlinked.Add(x.SceneObject.Name + ">" + y.SceneObject.Name);
        // A new node shows its stubs even without neighbours; ShowLineAround then hides those
        // whose slot is empty.
        Assert.All(new[] { "up", "rightup", "down" }, line => Assert.True(LineShown(a, line)));
        a.ShowLineAround();
        Assert.False(LineShown(a, "rightup"));

        // The second node is 233 right and 104 up, which is NorthEast: it fills RightUp on the
        // first and the opposite slot, LeftDown, on itself.
        cluster.link(a, b);
        Assert.Same(b, a.RightUp);
        Assert.Same(a, b.LeftDown);
        Assert.Equal([b], a.outs);
        Assert.Equal([a], b.ins);
        Assert.True(LineShown(a, "rightup"));
        Assert.True(LineShown(b, "leftdown"));

        // A link to itself and a repeated link are both ignored, so outs keeps its single entry
        // and no other slot is filled.
        a.addOutWayPoint(a);
        a.addOutWayPoint(b);
        Assert.Equal([b], a.outs);
        Assert.Null(a.Up);

        Assert.False(a.removeOutWayPoint(far));
        Assert.True(a.removeOutWayPoint(b));
        Assert.Null(a.RightUp);
        Assert.Null(b.LeftDown);
        Assert.Empty(b.ins);
        // One entry proves that the callback came for the real removal and not for the refused
        // one.
        Assert.Equal(["0>1"], unlinked);
        Assert.False(LineShown(a, "rightup"));
        Assert.False(LineShown(b, "leftdown"));
    }

    [Fact]
    public void A_two_way_link_keeps_the_neighbour_while_one_direction_remains()
    {
        var a = Node(0, 0);
        var b = Node(233, 0);
        cluster.link(a, b);
        cluster.link(b, a);
        // Both directions share one pair of slots and one line. Removing the first link must leave
        // them alone while the link back still needs them; clearing them here would cut off a
        // neighbour that is still linked.
        a.removeOutWayPoint(b);
        Assert.Same(b, a.Right);
        Assert.Same(a, b.Left);
        Assert.True(LineShown(a, "right"));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(30, 0)]
    [InlineData(31, 1)]
    [InlineData(60, 1)]
    [InlineData(61, 2)]
    [InlineData(99, 2)]
    public void Rolls_fall_on_the_out_link_whose_running_weight_reaches_them(int roll, int expected)
    {
        // Weights 30, 30 and 40 give running sums 30, 60 and 100, and the first sum not below the
        // roll wins. Roll 30 therefore still takes the first link, 31 the second, 61 the third.
        var a = Node(0, 0);
        ExploreGrid[] targets = [Node(233, 0), Node(0, 104), Node(-233, 0)];
        int[] weights = [30, 30, 40];
        for (var i = 0; i < 3; i++)
        {
            // The weight belongs to the target node, not to the link, so the same node would weigh
            // the same from wherever it is linked.
            targets[i].pointData.probability = weights[i];
            a.addOutWayPoint(targets[i]);
        }
        a.random = new FixedRolls(roll);
        Assert.Same(targets[expected], a.getNextWaypoint());
    }

    [Fact]
    public void Weights_short_of_the_roll_log_an_error_and_give_the_last_link_and_zero_weights_never_win()
    {
        var a = Node(0, 0);
        var b = Node(233, 0);
        var c = Node(0, 104);
        b.pointData.probability = 10;
        c.pointData.probability = 20;
        a.addOutWayPoint(b);
        a.addOutWayPoint(c);
        using var logs = new Quarry.Engine.Testing.LogCapture();
        // The weights add up to 30, so a roll of 50 is reached by neither link and the fallback
        // gives the last one.
        a.random = new FixedRolls(50);
        Assert.Same(c, a.getNextWaypoint());
        Assert.True(logs.Contains("Last waypoint was returned on waypoint 0. Check that the probabilities correctly sum at least 100 on that waypoint.", LogLevel.Error));

        // A running sum of 0 would already reach a roll of 0, so the first link must be passed
        // over for its zero weight; the second then wins at 20.
        b.pointData.probability = 0;
        a.random = new FixedRolls(0);
        Assert.Same(c, a.getNextWaypoint());
        // The links were added one way, so this node has no way out and the answer is null.
        Assert.Null(b.getNextWaypoint());
    }

    [Fact]
    public void A_destroyed_node_leaves_no_slot_link_or_cluster_entry_pointing_to_it()
    {
        // The centre gets links in both roles: out to east, in from north, and both ways with
        // west. Its removal must therefore clean the outs, the ins and the slots of its
        // neighbours.
        var centre = Node(0, 0);
        var east = Node(233, 0);
        var north = Node(0, 104);
        var west = Node(-233, 0);
        cluster.link(centre, east);
        cluster.link(north, centre);
        cluster.link(centre, west);
        cluster.link(west, centre);
        west.SetGridByDir(centre, GridDir.East);

        EngineObject.Destroy(centre.SceneObject);
        // Destroy is followed by a frame so that the removal has taken effect before the checks.
        world.Host.Step();

        Assert.False(centre.IsAlive);
        foreach (var node in new[] { east, north, west })
        {
            Assert.DoesNotContain(centre, node.outs);
            Assert.DoesNotContain(centre, node.ins);
            foreach (GridDir dir in Enum.GetValues<GridDir>())
                Assert.NotSame(centre, node.GetGridByDir(dir));
        }
        Assert.False(LineShown(east, "left"));
        Assert.False(LineShown(north, "down"));
        Assert.Equal([east, north, west], cluster.waypoints);
        // The destroyed node was north's sole target, so north now has nowhere to go.
        Assert.Null(north.getNextWaypoint());
    }
}
