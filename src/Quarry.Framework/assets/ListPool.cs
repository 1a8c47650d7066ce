namespace Quarry.Framework;

/// <summary>One process-wide pool of lists per element type; a list given back is emptied.</summary>
public static class ListPool<T>
{
    private static readonly ObjectPool<List<T>> s_ListPool = new(null, static l => l.Clear());

    public static List<T> Get() => s_ListPool.Get();

    public static void Release(List<T> toRelease) => s_ListPool.Release(toRelease);

    internal static ObjectPool<List<T>> Pool => s_ListPool;
}
