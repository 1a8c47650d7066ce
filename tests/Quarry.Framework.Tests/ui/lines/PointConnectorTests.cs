/*
 * Tests PointConnector, which stretches a box collider between two end objects and answers
 * questions about those ends. Span2D does the plane geometry on its own; GenBoxCollider is checked
 * in 2D, on a canvas rectangle, and in 3D, on plain transforms. The ends must be set through Init
 * or Points before a collider is generated.
 */
using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Physics;
using Quarry.Engine.UI;

namespace Quarry.Framework.Tests.ui.lines;

public sealed class PointConnectorTests : IDisposable
{
    private readonly LinesFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    /// <summary>
    /// The angle is that of the undirected line: from (100, 100) to (0, 0) it is 45, the same as
    /// the other way round, not -135. The length of a 100 by 100 span is √20000 ≈ 141.42.
    /// Coinciding ends must give length and angle 0, not NaN.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 100, -100, 50, -50, 141.42136f, -45)]
    [InlineData(0, 0, 100, 100, 50, 50, 141.42136f, 45)]
    [InlineData(100, 100, 0, 0, 50, 50, 141.42136f, 45)]
    [InlineData(0, 0, -100, 100, -50, 50, 141.42136f, -45)]
    [InlineData(0, 0, 30, 0, 15, 0, 30, 0)]
    [InlineData(0, 0, 0, 50, 0, 25, 50, 90)]
    [InlineData(7, 7, 7, 7, 7, 7, 0, 0)]
    public void The_span_between_two_ends_has_its_middle_length_and_angle(float ax, float ay, float bx, float by, float cx, float cy, float length, float degrees)
    {
        var (centre, l, d) = PointConnector.Span2D(new Vector2(ax, ay), new Vector2(bx, by));
        Assert.Equal(new Vector2(cx, cy), centre);
        Assert.Equal(length, l, 4);
        Assert.False(float.IsNaN(d));
        Assert.Equal(degrees, d, 3);
    }

    /// <summary>
    /// Sets up a 2D connector from the canvas centre to (100, -100). The object names "start" and
    /// "end" matter, as the look-ups go by name.
    /// </summary>
    private PointConnector Connector(out SceneObject a, out SceneObject b)
    {
        a = fixture.Rect("start", Vector2.Zero, new Vector2(10, 10)).SceneObject;
        b = fixture.Rect("end", new Vector2(100, -100), new Vector2(10, 10)).SceneObject;
        var connector = new SceneObject("connector").AddComponent<PointConnector>();
        connector.Init(fixture.Canvas, [a, b]);
        return connector;
    }

    [Fact]
    public void The_2d_collider_lies_along_the_line_between_the_ends()
    {
        var connector = Connector(out _, out _);
        // The argument becomes the thickness across the line, while the length comes from the
        // ends.
        connector.GenBoxCollider(12);
        var rect = (RectTransform)connector.Transform;
        Assert.Same(fixture.Canvas, rect.Parent);
        Assert.Equal(new Vector2(50, -50), rect.AnchoredPosition);
        Assert.Equal(141.42136f, rect.SizeDelta.X, 4);
        Assert.Equal(12, rect.SizeDelta.Y);
        Assert.Equal(rect.SizeDelta, connector.SceneObject.GetComponent<BoxCollider2D>()!.Size);
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 4);
        // A quaternion and its negative are the same rotation, so the absolute dot product is
        // compared with 1.
        Assert.Equal(1, MathF.Abs(Quaternion.Dot(expected, rect.Rotation)), 4);
    }

    [Fact]
    public void The_nearer_end_is_chosen_and_a_missing_end_counts_as_infinitely_far()
    {
        var connector = Connector(out var a, out var b);
        // (10, -5) is about 11 from the start and 131 from the end.
        Assert.Same(a, connector.GetNearerPoint(new Vector2(10, -5)));
        Assert.Same(b, connector.GetNearerPoint(new Vector3(90, -80, 0)));
        // Takes the name of one end and returns the opposite one; a name that is neither gives
        // null.
        Assert.Same(a, connector.GetAnotherPoint("end"));
        Assert.Same(b, connector.GetAnotherPoint("start"));
        Assert.Null(connector.GetAnotherPoint("elsewhere"));
        Assert.True(connector.IsEndPoint("end"));
        Assert.False(connector.IsEndPoint("middle"));

        connector.Points[0] = null;
        // The query point is where the missing start lay, yet the far end is chosen because it is
        // the only one left.
        Assert.Same(b, connector.GetNearerPoint(Vector2.Zero));
        connector.Mode2D = false;
        Assert.Null(connector.GetNearerPoint(Vector3.Zero));
    }

    [Fact]
    public void The_3d_collider_sits_between_the_ends_as_long_as_they_are_apart()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        a.Transform.Position = new Vector3(0, 0, 0);
        // A 6-8-10 triangle: the ends are 10 apart, which becomes the collider's X size, and the
        // middle is (3, 4, 0).
        b.Transform.Position = new Vector3(6, 8, 0);
        var connector = new SceneObject("connector").AddComponent<PointConnector>();
        connector.Mode2D = false;
        connector.Points = [a, b];
        connector.GenBoxCollider(5);
        Assert.Equal(new Vector3(3, 4, 0), connector.Transform.Position);
        Assert.Equal(new Vector3(10, 20, 0), connector.SceneObject.GetComponent<BoxCollider>()!.Size);
    }
}
