namespace Quarry.Framework;

/// <summary>
/// The framework side of localised strings: a placeholder. The real string table lives in the scripts
/// (their global LocalStrEnum table, which <see cref="LuaLocalStr"/> reads).
/// </summary>
public static class LocalStr
{
    public static void Init()
    {
    }

    /// <summary>No string: the framework holds none.</summary>
    public static string? GetStr(LocalStrEnum id) => null;
}
