/*
 * Checks that AnimationCurve interpolates between keyframes by their tangents, holds the end
 * values outside its time range and keeps its keys sorted by time. Most expected values follow
 * from the cubic Hermite formula.
 */
using Quarry.Engine.Tweening;

namespace Quarry.Engine.Tests.Tweening;

public sealed class AnimationCurveTests
{
    [Theory]
    [InlineData(-5f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 5f)]
    [InlineData(1f, 10f)]
    [InlineData(9f, 10f)]
    public void LinearCurveIsClampedAtBothEnds(float t, float expected) =>
        Assert.Equal(expected, AnimationCurve.Linear(0, 0, 1, 10).Evaluate(t), 4);

    [Fact]
    public void FlatTangentsGiveSmoothStep()
    {
        var curve = AnimationCurve.EaseInOut(0, 0, 1, 1);
        Assert.Equal(0.5f, curve.Evaluate(0.5f), 4);
        // At 0.25 this is 0.1875 − 0.03125.
        Assert.Equal(0.15625f, curve.Evaluate(0.25f), 4); // 3t² − 2t³
    }

    [Fact]
    public void TangentsShapeTheSegment()
    {
        // Out-tangent 4 from (0,0) and in-tangent 0 into (1,1): steep start, overshooting above the chord.
        var curve = new AnimationCurve(new Keyframe(0, 0, 0, 4), new Keyframe(1, 1, 0, 0));
        // The out-tangent adds 4 × 0.25 × 0.75² = 0.5625 to the smooth step's 0.15625, giving
        // about 0.72.
        Assert.True(curve.Evaluate(0.25f) > 0.5f);
        // An infinite tangent makes a step: the first value holds until the next key's time.
        var stepped = new AnimationCurve(new Keyframe(0, 1, 0, float.PositiveInfinity), new Keyframe(1, 2));
        Assert.Equal(1, stepped.Evaluate(0.99f));
        Assert.Equal(2, stepped.Evaluate(1));
    }

    [Fact]
    public void KeysStayInTimeOrderAndDuplicatesAreRefused()
    {
        var curve = new AnimationCurve();
        Assert.Equal(0f, curve.Evaluate(3));
        curve.AddKey(2, 20);
        curve.AddKey(0, 0);
        curve.AddKey(1, 10);
        // The refused key returns -1 and leaves the value 10 in place, as the last assertion
        // confirms.
        Assert.Equal(-1, curve.AddKey(1, 99));
        Assert.Equal(new[] { 0f, 1f, 2f }, curve.Keys.Select(k => k.Time));
        Assert.Equal(10, curve.Evaluate(1), 4);
    }
}
