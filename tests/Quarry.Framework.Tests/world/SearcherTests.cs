/*
 * Checks the breadth-first walk of Searcher and, separately, how the scene nodes GridSceneNode and
 * GameMap read their id and clear themselves. The walk takes start values, a function that gives a
 * value's neighbours and a depth limit, and yields nodes with value, index, depth and parent. The
 * tests often record which values the neighbour function was asked for, which shows when a node is
 * expanded and not just reported. The scene node tests need a TestHost before they create scene
 * objects; the walk needs none.
 */
using System.Globalization;
using Quarry.Engine;
using Quarry.Engine.Testing;

namespace Quarry.Framework.Tests.world;

public sealed class SearcherTests
{
    /// <summary>Neighbours of a cell of a 3×3 grid in the order +x, +y, −x, −y, skipping blocked cells.</summary>
    private static Func<(int X, int Y), IEnumerable<(int, int)>> Grid(params (int, int)[] blocked) => c =>
        new[] { (c.X + 1, c.Y), (c.X, c.Y + 1), (c.X - 1, c.Y), (c.X, c.Y - 1) }
            .Where(n => n.Item1 is >= 0 and < 3 && n.Item2 is >= 0 and < 3 && !blocked.Contains(n));

    private static string Cell((int X, int Y) c) => $"{c.X}{c.Y}";

    /// <summary>
    /// Climbs the Parent references from the given node to its start, whose parent is null, and
    /// puts each name in front, so the text reads from start to goal.
    /// </summary>
    private static string PathTo<T>(SearchNode<T> node, Func<T, string> name)
    {
        var cells = new List<string>();
        for (var n = node; n is not null; n = n.Parent)
            cells.Insert(0, name(n.Value));
        return string.Join(" ", cells);
    }

    [Fact]
    public void A_3x3_grid_is_walked_layer_by_layer_with_indices_depths_and_paths()
    {
        // The neighbour order, +x before +y, settles the order inside a layer. Cell 11 borders
        // both 10 and 01 but is taken from 10, which is expanded first, so its path runs over 10.
        var walk = Searcher.BreadthFirst([(0, 0)], Grid(), -1).ToList();
        Assert.Equal(["00", "10", "01", "20", "11", "02", "21", "12", "22"], walk.Select(n => Cell(n.Value)));
        Assert.Equal([0, 1, 1, 2, 2, 2, 3, 3, 4], walk.Select(n => n.Depth));
        Assert.Equal(Enumerable.Range(0, 9), walk.Select(n => n.Index));
        Assert.Null(walk[0].Parent);
        Assert.Equal("00 10 20 21 22", PathTo(walk[8], Cell));
        Assert.Equal("00 01 02", PathTo(walk[5], Cell));
        Assert.Equal("00 10 11", PathTo(walk[4], Cell));
    }

    [Fact]
    public void Two_blocked_cells_put_the_far_corner_six_edges_away()
    {
        // With 10 and 11 blocked, the way from the left column to the right one leads through row
        // 2: up two, across two and down two, six edges.
        var goal = Searcher.BreadthFirst([(0, 0)], Grid((1, 0), (1, 1)), -1).First(n => n.Value == (2, 0));
        Assert.Equal(6, goal.Depth);
        Assert.Equal("00 01 02 12 22 21 20", PathTo(goal, Cell));
    }

    [Theory]
    [InlineData(0, "A", "")]
    [InlineData(1, "A B C", "A")]
    [InlineData(2, "A B C D E", "A B C")]
    [InlineData(-1, "A B C D E F", "A B C D E F")]
    public void The_depth_limit_stops_reports_and_expansions(int maxDepth, string reported, string expanded)
    {
        var tree = new Dictionary<string, string[]> { ["A"] = ["B", "C"], ["B"] = ["D"], ["C"] = ["E"], ["D"] = ["F"] };
        var asked = new List<string>();
        // A value without an entry gives null here, which the walk takes as no neighbours; E and F
        // rely on that.
        var walk = Searcher.BreadthFirst(["A"], v => { asked.Add(v); return tree.GetValueOrDefault(v); }, maxDepth);
        // The walk does its work while it is read, so the asked list is still empty before this
        // line. Nodes at the limit are reported but not expanded: with limit 1, B and C appear
        // while A alone is asked for its neighbours.
        Assert.Equal(reported, string.Join(" ", walk.Select(n => n.Value)));
        Assert.Equal(expanded, string.Join(" ", asked));
    }

    [Fact]
    public void Repeated_starts_cycles_and_diamonds_report_each_node_once_at_its_first_depth()
    {
        // D can be reached from both B and C at depth 2. B is expanded first, so it becomes the
        // parent, and the later sighting changes nothing. The doubled start A likewise uses up
        // just one index.
        var graph = new Dictionary<string, string[]> { ["A"] = ["B", "C"], ["B"] = ["A", "D"], ["C"] = ["D", "A"], ["D"] = ["B"] };
        var walk = Searcher.BreadthFirst(["A", "A"], v => graph[v], -1).ToList();
        Assert.Equal(["A", "B", "C", "D"], walk.Select(n => n.Value));
        Assert.Equal([0, 1, 2, 3], walk.Select(n => n.Index));
        Assert.Equal([0, 1, 1, 2], walk.Select(n => n.Depth));
        Assert.Equal("B", walk[3].Parent!.Value);

        var cycle = Searcher.BreadthFirst(["A"], v => v == "A" ? ["B"] : ["A"], -1).ToList();
        Assert.Equal([("A", 0), ("B", 1)], cycle.Select(n => (n.Value, n.Depth)));
    }

    [Fact]
    public void The_walk_is_lazy_stops_with_the_reader_and_starts_afresh_on_each_reading()
    {
        var asked = new List<int>();
        var startsRead = 0;
        // An iterator's body runs when it is enumerated, not when it is called, so the counter
        // shows how often the walk really reads its starts.
        IEnumerable<int> Starts() { startsRead++; yield return 1; }
        var walk = Searcher.BreadthFirst(Starts(), v => { asked.Add(v); return v < 5 ? [v + 1] : null; }, -1);
        Assert.Equal(0, startsRead);

        // First stops reading at 3. Value 3 was handed out before being expanded, so the neighbour
        // function has seen just 1 and 2.
        Assert.Equal(3, walk.First(n => n.Value == 3).Value);
        Assert.Equal([1, 2], asked);

        // The same walk object starts over, with the starts read again and nothing remembered as
        // visited. The asked list keeps its two old entries and gains five, the last being 5,
        // which yields null.
        Assert.Equal([1, 2, 3, 4, 5], walk.Select(n => n.Value));
        Assert.Equal(2, startsRead);
        Assert.Equal([1, 2, 1, 2, 3, 4, 5], asked);
    }

    [Fact]
    public void Missing_arguments_are_refused_at_the_call()
    {
        // The result is not enumerated, so the check has to happen in the call itself; inside an
        // iterator body it would be put off until the first read.
        Assert.Throws<ArgumentNullException>(() => Searcher.BreadthFirst<int>(null!, _ => [], -1));
        Assert.Throws<ArgumentNullException>(() => Searcher.BreadthFirst([1], null!, -1));
    }

    [Theory]
    [InlineData("1024", 0, 1024)]
    [InlineData("Gate", 0, 0)]
    [InlineData("1024", 7, 7)]
    [InlineData("-3", 0, -3)]
    [InlineData("12.5", 0, 0)]
    public void A_scene_node_takes_its_id_from_its_field_or_else_its_name(string objectName, int id, int expected)
    {
        using var host = new TestHost();
        // The culture is put back in the finally block, as it would otherwise stay changed for
        // code that runs later on this thread.
        var previous = CultureInfo.CurrentCulture;
        // A culture with another minus sign must not change how names read.
        CultureInfo.CurrentCulture = new CultureInfo("sv-SE");
        try
        {
            // A field other than 0 wins over the name. With 0 the name is read as a whole number,
            // and one that is not, such as Gate or 12.5, gives 0.
            var node = new SceneObject(objectName).AddComponent<GridSceneNode>();
            node.id = id;
            Assert.Equal(expected, node.Id);
            // Setting the property writes the field, so from then on the name no longer matters.
            node.Id = 42;
            Assert.Equal(42, node.id);
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void Clearing_a_scene_node_keeps_its_detail_picture_message_and_inner_places()
    {
        using var host = new TestHost();
        // The fields get values that differ from their cleared state, so one that ClearAll passes
        // over shows up in the checks.
        var node = new SceneObject("Town").AddComponent<GameMap>();
        node.id = 3;
        node.NoDetail = true;
        node.ImageType = 2;
        node.Path = "map/town";
        node.AutoPath = true;
        node.Name = "Town";
        node.EnterObj = "gate";
        node.HideExit = true;
        node.ExitObj = "door";
        node.NpcIn = [1];
        node.NpcOut = [2];
        node.ItemOut = [3];
        node.CantEnterMsg = "closed";
        node.Inner.Add(new InnerConfig { path = "inn", npcs = "4" });
        node.EnterCondition.Add(new SceneEvent { name = "level", content = "5" });
        node.Events.Add(new SceneEvent { name = "talk", content = "hi" });

        node.ClearAll();

        // The cleared texts differ: Path and Name become empty, while EnterObj and ExitObj become
        // null. Code that reads them after clearing has to allow for both.
        Assert.Equal((0, false, false, "", "", null, null), (node.id, node.AutoPath, node.HideExit, node.Path, node.Name, node.EnterObj, node.ExitObj));
        Assert.Null(node.NpcIn);
        Assert.Null(node.NpcOut);
        Assert.Null(node.ItemOut);
        Assert.Empty(node.EnterCondition);
        Assert.Empty(node.Events);
        Assert.Equal((true, 2, "closed", 1), (node.NoDetail, node.ImageType, node.CantEnterMsg, node.Inner.Count));
        // The component's Name is separate from the name of its scene object, which ClearAll
        // leaves alone.
        Assert.Equal("Town", node.SceneObject.Name);
    }
}
