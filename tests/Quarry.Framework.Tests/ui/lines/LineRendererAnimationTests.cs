/*
 * Tests how LineRendererAnimation grows or shrinks a line point by point, and the helper that
 * trims repeated points from its end. Frames last 0.25 s, so the tests count steps to land between
 * point changes. The Connection on the same object is disabled while the animation runs, and comes
 * back at the end only if recovery is on.
 */
using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Rendering;
using Quarry.Engine.Testing;

namespace Quarry.Framework.Tests.ui.lines;

public sealed class LineRendererAnimationTests : IDisposable
{
    private readonly TestHost host = new(delta: 0.25);

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Each array holds x, y pairs. Of a run of equal points at the end one is kept, so two equal
    /// points leave 1, and an empty array stays empty.
    /// </summary>
    [Theory]
    [InlineData(new float[] { 0, 0, 1, 0, 2, 0 }, 3)]
    [InlineData(new float[] { 0, 0, 1, 0, 1, 0, 1, 0 }, 2)]
    // Points in one direction from the origin are distinct points, not repeats.
    [InlineData(new float[] { 1, 1, 2, 2, 3, 3 }, 3)]
    [InlineData(new float[] { 5, 5, 5, 5 }, 1)]
    [InlineData(new float[] { }, 0)]
    public void Only_repeated_points_at_the_end_are_dropped(float[] xy, int kept)
    {
        var points = Enumerable.Range(0, xy.Length / 2).Select(i => new Vector3(xy[2 * i], xy[2 * i + 1], 0)).ToArray();
        Assert.Equal(points[..kept], LineRendererAnimation.WithoutRepeatedEnd(points));
    }

    private (LineRendererAnimation Animation, LineRenderer Line, Connection Connection) Make(int points, bool extend, bool fromEnd)
    {
        var obj = new SceneObject("line");
        // Kept inactive until the line has its points and the animation its settings, so that
        // activation starts from the complete set-up.
        obj.SetActive(false);
        var line = obj.AddComponent<LineRenderer>();
        line.SetPositions(Enumerable.Range(0, points).Select(i => new Vector3(i, 0, 0)).ToArray());
        var connection = obj.AddComponent<Connection>();
        var animation = obj.AddComponent<LineRendererAnimation>();
        animation.duration = 10;
        animation.delayTime = 0.5f;
        animation.ExtendMode = extend;
        animation.FromEnd = fromEnd;
        obj.SetActive(true);
        return (animation, line, connection);
    }

    [Fact]
    public void Ten_points_over_ten_seconds_grow_one_point_a_second_then_the_connection_comes_back()
    {
        var (animation, line, connection) = Make(10, extend: true, fromEnd: false);
        var done = 0;
        animation.callBack = () => done++;
        // 0.75 s: past the 0.5 s delay and within the first one-second interval, so one point
        // shows.
        host.Step(3);
        Assert.False(connection.Enabled);
        Assert.Equal(Color.White, line.Material.Color);
        Assert.Equal(1, line.PositionCount);
        var counts = new List<int>();
        for (var second = 0; second < 9; second++)
        {
            // Four frames make one second, the share of each of 10 points in 10 s.
            host.Step(4);
            counts.Add(line.PositionCount);
        }
        Assert.Equal([2, 3, 4, 5, 6, 7, 8, 9, 10], counts);
        Assert.Equal(new Vector3(0, 0, 0), line.GetPosition(0));
        // The last point is already drawn, but its own second must pass before the callback runs.
        Assert.Equal(0, done);
        host.Step(4);
        Assert.Equal(1, done);
        Assert.True(connection.Enabled);
    }

    [Fact]
    public void Shrinking_from_the_end_removes_the_last_point_each_step()
    {
        var (animation, line, _) = Make(4, extend: false, fromEnd: true);
        // Changed after activation but before the first frame. Four points in 2 s means one every
        // 0.5 s, or two frames.
        animation.duration = 2;
        animation.RecoverInTheEnd = false;
        host.Step(3);
        // After the delay the first removal has happened, and it took the point at x = 3.
        Assert.Equal([new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(2, 0, 0)], line.Positions);
        host.Step(2);
        Assert.Equal(2, line.PositionCount);
        host.Step(6);
        Assert.Equal(0, line.PositionCount);
        // With RecoverInTheEnd off the connection stays disabled even after the last point is
        // gone.
        Assert.False(animation.SceneObject.GetComponent<Connection>()!.Enabled);

        animation.SetConnnectDisable();
        // The line is hidden by an alpha of 0, with the colour left white.
        Assert.Equal(new Color(1, 1, 1, 0), line.Material.Color);
    }
}
