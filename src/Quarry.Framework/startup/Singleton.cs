namespace Quarry.Framework;

/// <summary>Plain process-wide singleton, created on first use and never replaced.</summary>
public class Singleton<T> where T : class, new()
{
    private static readonly T ms_instance = new();

    public static T Instance => ms_instance;
}
