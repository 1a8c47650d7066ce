/*
 * Compares the dependencies read from the compiled assemblies with the tables, in both directions,
 * and gathers all mismatches of a test into one failure message. The tests get their data through
 * Read, which loads an assembly once and shares the result. Folder edges are checked per assembly,
 * references over all assemblies at once. Of the last two tests, one checks the tables against the
 * forbidden edges without reading an assembly, and the other checks the engine's real edges
 * without consulting a table.
 */
namespace Quarry.Architecture.Tests;

/// <summary>The compiled assemblies keep to the allowed edges of <see cref="AllowedEdges"/>.</summary>
public sealed class ArchitectureTests
{
    /// <summary>Each assembly with the table of its folder edges.</summary>
    private static readonly Dictionary<string, AllowedEdge[]> Tables = new()
    {
        ["Quarry.Engine"] = AllowedEdges.Engine,
        ["Quarry.Engine.Raylib"] = AllowedEdges.SingleFolder,
        ["Quarry.Framework"] = AllowedEdges.Framework,
        ["Quarry.Client"] = AllowedEdges.SingleFolder,
        ["Quarry.Pipeline"] = AllowedEdges.SingleFolder,
        ["Quarry.DevServer"] = AllowedEdges.DevServer,
    };

    /// <summary>Every assembly of ours that ships (after the tables: static fields start in order).</summary>
    public static readonly TheoryData<string> Assemblies = new(Tables.Keys);

    /// <summary>
    /// Static because xUnit creates a new instance of the class for each test, and an instance
    /// field would lose the results in between.
    /// </summary>
    private static readonly Dictionary<string, AssemblyDependencies> read = [];

    private static AssemblyDependencies Read(string name)
    {
        // Held across lookup, read and insert, so a second caller waits for the result instead of
        // reading the assembly again. If the read throws, nothing is stored and the next call
        // tries again.
        lock (read)
        {
            if (!read.TryGetValue(name, out var d))
                read[name] = d = AssemblyDependencies.Read(Repository.AssemblyPath(name), Repository.ProjectDirectory(name));
            return d;
        }
    }

    [Theory]
    [MemberData(nameof(Assemblies))]
    public void Folder_edges_are_all_allowed_and_every_row_is_used(string assembly)
    {
        var d = Read(assembly);
        // With the empty SingleFolder table, an assembly from which nothing was read would have
        // neither new edges nor stale rows and would pass unchecked.
        Assert.NotEmpty(d.Folders);
        var problems = EdgeCheck.NewFolderEdges(assembly, d.Edges, Tables[assembly], AllowedEdges.TableName)
            .Concat(EdgeCheck.StaleRows(assembly, d.Edges.Select(e => (e.FromFolder, e.ToFolder)), Tables[assembly], AllowedEdges.TableName));
        Assert.True(!problems.Any(), string.Join(Environment.NewLine, problems));
    }

    [Fact]
    public void Project_references_are_all_allowed_and_every_row_is_used()
    {
        var problems = new List<string>();
        var found = new List<(string From, string To)>();
        foreach (var assembly in Tables.Keys)
        {
            // Leaves out the shared frameworks, which are open to all and have no rows.
            var refs = Read(assembly).References.Where(r => !PlatformAssemblies.Contains(r.Assembly)).ToList();
            found.AddRange(refs.Select(r => (assembly, r.Assembly)));
            problems.AddRange(EdgeCheck.NewReferences(assembly, refs, AllowedEdges.Projects, AllowedEdges.TableName));
        }
        // Runs after the loop because the table spans all assemblies: checked while only
        // Quarry.Engine had been read, the rows of Quarry.Client would look unused.
        problems.AddRange(EdgeCheck.StaleRows("projects", found, AllowedEdges.Projects, AllowedEdges.TableName));
        Assert.True(problems.Count == 0, string.Join(Environment.NewLine, problems));
    }

    [Fact]
    public void No_row_allows_a_forbidden_edge()
    {
        foreach (var (scope, from, to, why) in AllowedEdges.Forbidden)
        {
            // Any scope other than "projects" must be a key of Tables; a misspelt one throws here
            // instead of being skipped.
            var table = scope == "projects" ? AllowedEdges.Projects : Tables[scope];
            Assert.False(table.Any(r => EdgeCheck.Allows(r, from, to)), $"{AllowedEdges.TableName} allows {scope}: {from} → {to}, but {why}.");
        }
    }

    [Fact]
    public void The_frame_renderer_and_the_rest_of_rendering_name_no_UI_type()
    {
        var engine = Read("Quarry.Engine");
        // Both folders must exist first, since after a rename the absence check below would pass
        // with nothing left to find.
        Assert.Contains("Rendering", engine.Folders);
        Assert.Contains("UI", engine.Folders);
        Assert.DoesNotContain(engine.Edges, e => e.FromFolder == "Rendering" && e.ToFolder == "UI");
        // The other way is how the UI draws: seen, so the reader does see uses between these folders.
        Assert.Contains(engine.Edges, e => e is { FromType: "Quarry.Engine.UI.CanvasDrawer", ToType: "Quarry.Engine.Rendering.IDrawable" });
    }
}
