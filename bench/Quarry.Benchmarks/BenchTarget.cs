using Quarry.Framework;

namespace Quarry.Benchmarks;

/// <summary>The object whose method the scripts call in the binding benchmarks.</summary>
[LuaExport]
public sealed class BenchTarget
{
    public long Total;

    public int Add(int a, int b)
    {
        Total += a;
        return a + b;
    }
}
