/*
 * Checks the geometry and upkeep of a Connection: where its two ConnectionPoints place anchor p
 * and control c, how the curve between them is sampled into the line renderer, and when the line
 * is hidden or redrawn. SetTargets updates the line at once, while changes to targets or their
 * rectangles are picked up by the next host step. OnValidate is called by hand to test the
 * ordering and naming of the targets.
 */
using System.Numerics;
using Quarry.Engine;
using Direction = Quarry.Framework.ConnectionPoint.ConnectionDirection;

namespace Quarry.Framework.Tests.ui.lines;

public sealed class ConnectionTests : IDisposable
{
    private readonly LinesFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    /// <summary>
    /// Compares by distance, since world positions and curve values carry float rounding; the
    /// message gives both vectors.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 0.01f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// The rectangle is 100×40, so its edges lie 50 and 20 from the centre. On a side, position
    /// runs from -1 to 1 along the edge: South at 0.5 gives (25, -20). For Polar it is a fraction
    /// of a half turn clockwise from the top: 0.5 gives the right side (50, 0) and -1 the bottom.
    /// </summary>
    [Theory]
    [InlineData(Direction.North, 0f, 0f, 20f, 0f, 1f)]
    [InlineData(Direction.North, 1f, 50f, 20f, 0f, 1f)]
    [InlineData(Direction.East, -1f, 50f, -20f, 1f, 0f)]
    [InlineData(Direction.South, 0.5f, 25f, -20f, 0f, -1f)]
    [InlineData(Direction.West, 0f, -50f, 0f, -1f, 0f)]
    [InlineData(Direction.Polar, 0f, 0f, 20f, 0f, 1f)]
    [InlineData(Direction.Polar, 0.5f, 50f, 0f, 1f, 0f)]
    [InlineData(Direction.Polar, -1f, 0f, -20f, 0f, -1f)]
    public void Anchors_sit_on_the_chosen_edge_and_controls_lie_out_from_it(Direction direction, float position, float x, float y, float outX, float outY)
    {
        var rect = fixture.Rect("node", new Vector2(200, 100), new Vector2(100, 40));
        var point = new ConnectionPoint { direction = direction, position = position, weight = 30 };
        point.CalculateVectors(rect);
        Near(fixture.World(new Vector2(200 + x, 100 + y)), point.p);
        // The control lies straight out from the anchor by the weight of 30.
        Near(point.p + new Vector3(outX, outY, 0) * 30, point.c);
    }

    /// <summary>
    /// Two vertices are the least that still join both anchors, so 1, 0 and -7 all become 2, and
    /// 5000 is cut to 200.
    /// </summary>
    [Theory]
    [InlineData(200, 200)]
    [InlineData(50, 50)]
    [InlineData(2, 2)]
    [InlineData(1, 2)]
    [InlineData(0, 2)]
    [InlineData(-7, 2)]
    [InlineData(5000, 200)]
    public void The_line_has_the_resolution_clamped_to_2_to_200_vertices_from_anchor_to_anchor(int resolution, int vertices)
    {
        var a = fixture.Rect("a", new Vector2(-300, 0), new Vector2(80, 80));
        var b = fixture.Rect("b", new Vector2(300, 100), new Vector2(80, 80));
        var c = LinesFixture.Connection();
        c.resolution = resolution;
        c.points[0].direction = Direction.East;
        c.points[1].direction = Direction.West;
        c.SetTargets(a, b);
        var positions = c.line!.Positions;
        Assert.Equal(vertices, positions.Length);
        Assert.All(positions, p => Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y)));
        Near(c.points[0].p, positions[0]);
        Near(c.points[1].p, positions[^1]);
        // The object itself is moved to the middle of its curve.
        Near(c.GetBezierPoint(0.5f), c.Transform.Position);
    }

    [Fact]
    public void The_curve_and_its_derivatives_follow_the_cubic_bezier_formula()
    {
        var c = LinesFixture.Connection();
        c.points[0].p = new Vector3(0, 0, 0);
        c.points[0].c = new Vector3(0, 3, 0);
        c.points[1].c = new Vector3(3, 3, 0);
        c.points[1].p = new Vector3(3, 0, 0);
        // At 0.5 the weights are 1/8, 3/8, 3/8 and 1/8: X = 3/8·3 + 1/8·3 = 1.5 and Y = 3/8·3 +
        // 3/8·3 = 2.25.
        Near(new Vector3(1.5f, 2.25f, 0), c.GetBezierPoint(0.5f));
        // The first derivative at 0 is 3·(c0 - p0) = (0, 9).
        Near(new Vector3(0, 9, 0), c.GetBezierPoint(0, 1));
        Near(new Vector3(4.5f, 0, 0), c.GetBezierPoint(0.5f, 1));
        // The second derivative at 0 is 6·(c1 - 2·c0 + p0) = 6·(3, -3).
        Near(new Vector3(18, -18, 0), c.GetBezierPoint(0, 2));
        // Derivative orders beyond 2 clamp to 2, below 0 to 0.
        Near(c.GetBezierPoint(0.3f, 2), c.GetBezierPoint(0.3f, 9));
        Near(c.GetBezierPoint(0.3f), c.GetBezierPoint(0.3f, -1));
    }

    [Fact]
    public void Through_extra_control_objects_the_curve_reaches_the_second_anchor()
    {
        var a = fixture.Rect("a", new Vector2(-300, 0), new Vector2(80, 80));
        var b = fixture.Rect("b", new Vector2(300, 0), new Vector2(80, 80));
        var via = new SceneObject("via");
        via.Transform.Position = fixture.World(new Vector2(0, 250));
        var c = LinesFixture.Connection();
        c.resolution = 7;
        // The empty entry must be skipped without breaking the curve.
        c.positions = [via.Transform, null];
        c.SetTargets(a, b);
        var positions = c.line!.Positions;
        // Steps 0, 1/7, …, 7/7: the float sum of sevenths would stop short of 1.
        Assert.Equal(8, positions.Length);
        Near(c.points[0].p, positions[0]);
        Near(c.points[1].p, positions[^1]);
        // The extra control lies 250 above the straight line between the targets; reaching above
        // 60 is enough to show its pull.
        Assert.True(positions.Max(p => p.Y) > fixture.World(new Vector2(0, 60)).Y, "the curve bends towards the extra control");
        Vector3[] quadratic = [Vector3.Zero, Vector3.UnitX, new Vector3(1, 1, 0)];
        // The weights at 0.5 are 1/4, 1/2 and 1/4: X = 1/2 + 1/4 and Y = 1/4.
        Near(new Vector3(0.75f, 0.25f, 0), Connection.UnlimitBezierCurve(quadratic, 0.5f), 1e-5f);
        // A parameter beyond 1 is held at 1 and gives the last point.
        Near(new Vector3(1, 1, 0), Connection.UnlimitBezierCurve(quadratic, 3));
    }

    [Fact]
    public void A_missing_target_hides_the_line_and_a_moved_target_redraws_it()
    {
        var a = fixture.Rect("a", new Vector2(-200, 0), new Vector2(80, 80));
        var b = fixture.Rect("b", new Vector2(200, 0), new Vector2(80, 80));
        var c = LinesFixture.Connection();
        c.SetTargets(a, null);
        Assert.False(c.isValid);
        Assert.False(c.line!.Enabled);

        // Written straight into the array, without SetTargets, so only the next frame can notice
        // it.
        c.target[1] = b;
        fixture.Host.Step();
        Assert.True(c.line.Enabled);
        var end = c.line.Positions[^1];

        b.AnchoredPosition = new Vector2(200, 150);
        fixture.Host.Step();
        Assert.True(c.line.Positions[^1].Y > end.Y, "the line follows the moved target");

        // Both targets hidden hide the line; one shown is enough.
        a.SceneObject.SetActive(false);
        b.SceneObject.SetActive(false);
        fixture.Host.Step();
        Assert.False(c.line.Enabled);
        b.SceneObject.SetActive(true);
        fixture.Host.Step();
        Assert.True(c.line.Enabled);
    }

    /// <summary>
    /// Names are compared by character code: "B" precedes "a", and "Node10" precedes "Node9"
    /// because "1" is less than "9". A missing second target is named None and causes no swap.
    /// </summary>
    [Theory]
    [InlineData("b", "a", "a <> b", true)]
    [InlineData("a", "b", "a <> b", false)]
    [InlineData("a", "B", "B <> a", true)]
    [InlineData("Node10", "Node9", "Node10 <> Node9", false)]
    [InlineData("x", null, "x <> None", false)]
    public void Validation_puts_the_ordinally_first_name_first_and_names_the_line(string first, string? second, string name, bool swapped)
    {
        var a = fixture.Rect(first, new Vector2(-200, 0), new Vector2(80, 80));
        var b = second is null ? null : fixture.Rect(second, new Vector2(200, 0), new Vector2(80, 80));
        var c = LinesFixture.Connection();
        c.SetTargets(a, b);
        // Remembered by reference, to show that the points change places together with their
        // targets and each keeps its own settings.
        var firstPoint = c.points[0];
        c.OnValidate();
        Assert.Equal(name, c.SceneObject.Name);
        Assert.Equal(swapped ? b : a, c.target[0]);
        Assert.Equal(swapped, c.points[1] == firstPoint);
        // Match ignores the order of its arguments, whereas GetIndex below reflects the order
        // after validation, with -1 for a rectangle that is not a target.
        Assert.True(c.Match(b, a) && c.Match(a, b));
        Assert.Equal(swapped ? 1 : 0, c.GetIndex(a));
        Assert.Equal(-1, c.GetIndex(fixture.Rect("other", Vector2.Zero, Vector2.One)));
    }
}
