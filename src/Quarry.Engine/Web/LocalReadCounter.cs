namespace Quarry.Engine.Web;

/// <summary>How many local files the engine's requests have opened: the asset-load benchmark checks one open per bundle.</summary>
internal static class LocalReadCounter
{
    private static long opened;

    public static long Opened => Interlocked.Read(ref opened);

    public static void Count() => Interlocked.Increment(ref opened);
}
