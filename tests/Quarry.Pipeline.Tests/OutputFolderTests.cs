/*
 * Checks how OutputFolder treats symbolic links and malformed names when it writes and prunes.
 * Each test works on temporary folders: output is the root handed to OutputFolder, and outside
 * holds files that must survive whatever happens under output. The link tests point links in
 * output at outside, call Prune or Write, then inspect both sides on disk.
 */
namespace Quarry.Pipeline.Tests;

public sealed class OutputFolderTests : IDisposable
{
    private readonly TempDir output = new();
    private readonly TempDir outside = new();

    public void Dispose()
    {
        output.Dispose();
        outside.Dispose();
    }

    [Fact]
    public void Pruning_removes_links_as_links_and_never_enters_a_linked_folder()
    {
        var victim = outside.File("victim.bin", "outside");
        var linkedVictim = outside.File("linked.bin", "outside too");
        var kept = output.File("D/Bundle/ui/kept", "kept");
        var stale = output.File("D/Bundle/ui/stale", "stale");
        Directory.CreateSymbolicLink(output.Combine("D/Bundle/shared"), outside.Path);
        File.CreateSymbolicLink(output.Combine("D/Bundle/alias"), linkedVictim);

        // The keep set holds full paths, as TempDir.File returns them. The expected count of 2
        // matches stale and the alias link, which are both asserted gone.
        var removed = new OutputFolder(output.Path).Prune("D/Bundle", new HashSet<string> { kept });

        Assert.Equal(2, removed);
        Assert.False(File.Exists(stale));
        Assert.False(File.Exists(output.Combine("D/Bundle/alias")));
        Assert.Equal("outside", File.ReadAllText(victim));
        Assert.Equal("outside too", File.ReadAllText(linkedVictim));
        Assert.True(File.Exists(kept));
    }

    [Fact]
    public void Nothing_is_written_or_pruned_through_a_linked_folder()
    {
        Directory.CreateDirectory(output.Combine("D"));
        Directory.CreateSymbolicLink(output.Combine("D/Bundle"), outside.Path);
        var victim = outside.File("old", "outside");
        var folder = new OutputFolder(output.Path);

        var write = Assert.Throws<PipelineException>(() => folder.Write("D/Bundle/ui/new", [1]));
        Assert.Contains("'D/Bundle/ui/new' leads outside", write.Message, StringComparison.Ordinal);
        // With an empty keep set, old would count as stale if pruning followed the link, so its
        // survival shows the call stopped first.
        var prune = Assert.Throws<PipelineException>(() => folder.Prune("D/Bundle", new HashSet<string>()));
        Assert.Contains("'D/Bundle' leads outside", prune.Message, StringComparison.Ordinal);
        Assert.False(Directory.Exists(Path.Combine(outside.Path, "ui")));
        Assert.True(File.Exists(victim));
    }

    [Theory]
    [InlineData("D/Bundle/ui\\login", "contains a backslash")]
    [InlineData("D/Bundle/ui:login", "':'")]
    [InlineData("D//Bundle", "empty, '.' or '..' segment")]
    public void Output_names_follow_the_clients_rule(string relative, string reason)
    {
        var e = Assert.Throws<PipelineException>(() => new OutputFolder(output.Path).Write(relative, [1]));
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
        // The name is refused before any folder is created, so even D is absent.
        Assert.Empty(Directory.EnumerateFileSystemEntries(output.Path));
    }
}
