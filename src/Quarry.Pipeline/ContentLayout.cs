namespace Quarry.Pipeline;

/// <summary>Where content sits in the game source folder and in the packaged data the client reads.</summary>
public static class ContentLayout
{
    /// <summary>The build configuration in the game folder.</summary>
    public const string ConfigSource = "Origin/config.json";

    /// <summary>The enciphered build configuration in the packaged data: the resource store's "Origin/config".</summary>
    public const string ConfigPackaged = "Resources/Origin/config.bytes";

    /// <summary>The script folder in the game folder.</summary>
    public const string ScriptsSource = "Lua";

    /// <summary>The enciphered script folder in the packaged data, read in the content script mode.</summary>
    public const string ScriptsPackaged = "Content/Lua";
}
