namespace Quarry.Architecture.Tests;

/// <summary>
/// The assemblies of the shared frameworks (the .NET runtime, ASP.NET Core): every assembly may use them, so
/// only references to our own assemblies and to packages need a row.
/// </summary>
internal static class PlatformAssemblies
{
    private static readonly HashSet<string> names = Find();

    public static bool Contains(string assemblyName) => names.Contains(assemblyName);

    private static HashSet<string> Find()
    {
        // <dotnet>/shared/<framework>/<version>/*.dll; the runtime we run on is one of them.
        var runtime = Path.GetDirectoryName(typeof(object).Assembly.Location)!;
        var shared = Directory.GetParent(runtime)?.Parent
            ?? throw new InvalidOperationException($"The runtime directory {runtime} is not inside a shared framework folder.");
        var found = new HashSet<string>(StringComparer.Ordinal);
        foreach (var framework in shared.EnumerateDirectories())
        {
            foreach (var version in framework.EnumerateDirectories())
            {
                foreach (var dll in version.EnumerateFiles("*.dll"))
                    found.Add(Path.GetFileNameWithoutExtension(dll.Name));
            }
        }
        if (!found.Contains("System.Runtime"))
            throw new InvalidOperationException($"No System.Runtime under {shared.FullName}: the shared frameworks were not found.");
        return found;
    }
}
