namespace Quarry.Framework;

/// <summary>An equality comparer made of two functions.</summary>
public sealed class CustomEqualityComparer<T>(Func<T, T, bool> equals, Func<T, int> hash) : IEqualityComparer<T>
{
    public bool Equals(T? x, T? y) => equals(x!, y!);

    public int GetHashCode(T obj) => hash(obj);
}
