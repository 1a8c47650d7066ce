/*
 * Finds the repository root by walking up from the test binaries to the folder that holds
 * Quarry.slnx, and tells the build configuration from the same path.
 */
namespace Quarry.Pipeline.Tests;

public static class RepoPaths
{
    /// <summary>
    /// Searched once, at type initialisation; a failed search surfaces as a
    /// TypeInitializationException.
    /// </summary>
    public static string Root { get; } = Find();

    public static string Configuration =>
        AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}", StringComparison.Ordinal) ? "Release" : "Debug";

    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Quarry.slnx")))
                return dir.FullName;
        }
        throw new InvalidOperationException("The repository root (Quarry.slnx) was not found above " + AppContext.BaseDirectory);
    }
}
