namespace Quarry.Framework;

/// <summary>Where the world helpers take their random draws from, so a test or a replay can name its seed.</summary>
public interface IRandomSource
{
    /// <summary>An integer from <paramref name="low"/> to <paramref name="high"/>, both included (low &lt;= high).</summary>
    int Next(int low, int high);

    /// <summary>A float from <paramref name="low"/> up to <paramref name="high"/>.</summary>
    float NextFloat(float low, float high);
}
