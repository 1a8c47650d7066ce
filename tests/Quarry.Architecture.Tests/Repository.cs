namespace Quarry.Architecture.Tests;

/// <summary>Where the sources are: the project directory is what a type's source path is read against.</summary>
internal static class Repository
{
    public static string Root { get; } = FindRoot();

    public static string ProjectDirectory(string assemblyName) => Path.Combine(Root, "src", assemblyName);

    /// <summary>The compiled assembly copied beside the tests, with its PDB.</summary>
    public static string AssemblyPath(string assemblyName) => Path.Combine(AppContext.BaseDirectory, assemblyName + ".dll");

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Quarry.slnx")))
                return dir.FullName;
        }
        throw new InvalidOperationException($"No Quarry.slnx above {AppContext.BaseDirectory}.");
    }
}
