namespace Quarry.Engine.Text;

/// <summary>
/// Where <see cref="FontLibrary"/> looks for a machine font: the fontconfig query program (with extra
/// environment for it and how long it may take), then font directories searched by file name.
/// </summary>
internal sealed record FontSearch(string Program, TimeSpan Timeout, IReadOnlyDictionary<string, string> Environment, IReadOnlyList<string> Directories)
{
    /// <summary>This machine's fontconfig and its usual font directories.</summary>
    public static FontSearch Machine { get; } = new("fc-match", TimeSpan.FromSeconds(5), new Dictionary<string, string>(), MachineDirectories());

    private static string[] MachineDirectories()
    {
        var home = System.Environment.GetFolderPath(System.Environment.SpecialFolder.UserProfile);
        return ["/usr/share/fonts", "/usr/local/share/fonts", Path.Combine(home, ".fonts"), Path.Combine(home, ".local/share/fonts"),
            System.Environment.GetFolderPath(System.Environment.SpecialFolder.Fonts)];
    }
}
