namespace Quarry.Engine.Rendering;

/// <summary>The project's tags: the built-in ones and "MainCamera" that camera lookups use.</summary>
public static class Tags
{
    public const string Untagged = "Untagged";
    public const string MainCamera = "MainCamera";

    private static readonly List<string> tags = [Untagged, "Respawn", "Finish", "EditorOnly", MainCamera, "Player", "GameController"];

    public static IReadOnlyList<string> All => tags;

    public static bool Exists(string tag) => tags.Contains(tag);

    public static void Add(string tag)
    {
        if (!tags.Contains(tag))
            tags.Add(tag);
    }
}
