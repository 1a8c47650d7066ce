namespace Quarry.Framework.Tests.world;

/// <summary>A random source that gives the rolls it is told, in order (the last one again once they run out).</summary>
internal sealed class FixedRolls(params int[] rolls) : IRandomSource
{
    private int next;

    public int Next(int low, int high)
    {
        var r = rolls[Math.Min(next++, rolls.Length - 1)];
        Assert.InRange(r, low, high);
        return r;
    }

    public float NextFloat(float low, float high) => Next((int)low, (int)high);
}
