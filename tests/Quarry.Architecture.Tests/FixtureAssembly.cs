using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.Emit;

namespace Quarry.Architecture.Tests;

/// <summary>
/// A small assembly compiled in the test from sources laid out in folders, with its portable PDB, so that
/// the reader can be shown an edge of every kind and a new edge.
/// </summary>
internal sealed class FixtureAssembly
{
    private static readonly MetadataReference[] platform = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!)
        .Split(Path.PathSeparator)
        .Where(p => Path.GetFileName(p).StartsWith("System.", StringComparison.Ordinal) || Path.GetFileName(p) is "netstandard.dll" or "mscorlib.dll")
        .Select(p => (MetadataReference)MetadataReference.CreateFromFile(p))
        .ToArray();

    private FixtureAssembly(string name, byte[] image, byte[] pdb)
    {
        Name = name;
        Image = image;
        Pdb = pdb;
    }

    public string Name { get; }

    public byte[] Image { get; }

    public byte[] Pdb { get; }

    /// <summary>Where the sources seem to lie: folders are read against this.</summary>
    public string ProjectDirectory => ProjectOf(Name);

    /// <summary>Compiles <paramref name="files"/> (project-relative path, source) as a library named <paramref name="name"/>.</summary>
    public static FixtureAssembly Compile(string name, IEnumerable<(string Path, string Source)> files, params FixtureAssembly[] references)
    {
        var trees = files.Select(f => CSharpSyntaxTree.ParseText(f.Source, path: Path.Combine(ProjectOf(name), f.Path), encoding: Encoding.UTF8));
        var refs = platform.Concat(references.Select(r => (MetadataReference)MetadataReference.CreateFromImage(r.Image)));
        // Unoptimised, so that a local's type stays in the local signature instead of on the stack.
        var compilation = CSharpCompilation.Create(name, trees, refs,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, optimizationLevel: OptimizationLevel.Debug));
        using var image = new MemoryStream();
        using var pdb = new MemoryStream();
        var result = compilation.Emit(image, pdb, options: new EmitOptions(debugInformationFormat: DebugInformationFormat.PortablePdb));
        if (!result.Success)
            throw new InvalidOperationException("The fixture does not compile:" + Environment.NewLine + string.Join(Environment.NewLine, result.Diagnostics.Where(d => d.Severity == DiagnosticSeverity.Error)));
        return new FixtureAssembly(name, image.ToArray(), pdb.ToArray());
    }

    public AssemblyDependencies Read() => AssemblyDependencies.Read(new MemoryStream(Image), new MemoryStream(Pdb), ProjectDirectory);

    private static string ProjectOf(string name) => Path.Combine(Path.GetTempPath(), "quarry-fixture", name);
}
