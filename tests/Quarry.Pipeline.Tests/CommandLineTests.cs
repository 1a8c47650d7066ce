/*
 * Drives the pipeline's command line in process and checks exit codes and messages. Run passes the
 * arguments to Program.Run with string writers in place of the console; the game and output
 * folders are temporary and start empty, so each test adds only the files it needs.
 */
namespace Quarry.Pipeline.Tests;

public sealed class CommandLineTests : IDisposable
{
    private readonly TempDir game = new();
    private readonly TempDir output = new();

    public void Dispose()
    {
        game.Dispose();
        output.Dispose();
    }

    private (int Code, string Out, string Err) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = Program.Run(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    [Fact]
    public void EncipherReportsWhatItDid()
    {
        game.File("Origin/config.json", "{}");
        game.File("Lua/A.lua", "a");
        var (code, stdout, stderr) = Run("encipher", "--game", game.Path, "--output", output.Path);
        Assert.Equal((0, ""), (code, stderr));
        // Two files are written for one script because the enciphered configuration counts as
        // well.
        Assert.Contains("encipher: 1 script files; 2 written, 0 unchanged, 0 removed", stdout, StringComparison.Ordinal);
    }

    [Fact]
    public void AMissingConfigurationIsAWarning()
    {
        game.File("Lua/A.lua", "a");
        var (code, _, stderr) = Run("encipher", "--game", game.Path, "--output", output.Path);
        Assert.Equal(0, code);
        Assert.StartsWith("warning: no Origin/config.json", stderr, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("Bundle/linked")]
    [InlineData("Content/Lua/linked")]
    public void BuildPrunesThroughNoLinkedFolderInsideTheOutput(string linkInOutput)
    {
        SampleGame.Lay(game);
        using var elsewhere = new TempDir();
        var victim = elsewhere.File("keep/precious.bin", "not the output's");
        // The first build creates the folders in which the link is then placed; the second build
        // is the one whose pruning meets it.
        Assert.Equal(0, Run("build", "--game", game.Path, "--output", output.Path).Code);
        // A folder of someone else's files, linked into the output where pruning looks for stale files.
        Directory.CreateSymbolicLink(output.Combine(linkInOutput), Path.Combine(elsewhere.Path, "keep"));

        var (code, _, stderr) = Run("build", "--game", game.Path, "--output", output.Path);

        Assert.Equal((0, ""), (code, stderr));
        Assert.Equal("not the output's", File.ReadAllText(victim));
        // LinkTarget is null for anything but a link, so this proves that the link itself was left
        // in place too.
        Assert.NotNull(new DirectoryInfo(output.Combine(linkInOutput)).LinkTarget);
    }

    /// <summary>
    /// Code 2 marks a command line that cannot be understood, code 1 a command that failed. A
    /// configuration named with --config must exist, whereas a missing default one only causes a
    /// warning.
    /// </summary>
    public static TheoryData<string[], int, string> Failures => new()
    {
        { ["encipher", "--game", "{game}"], 2, "--output" },
        { ["bogus"], 2, "bogus" },
        { ["encipher", "--game", "{game}/nowhere", "--output", "{output}"], 1, "error: game folder" },
        { ["encipher", "--game", "{game}", "--output", "{output}", "--config", "{game}/none.json"], 1, "error: build configuration" },
        { ["encipher", "--game", "{bad}", "--output", "{output}"], 1, "error: Origin/config.json is not a valid build configuration" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void FailuresExitNonZeroWithAMessage(string[] args, int expectedCode, string fragment)
    {
        using var bad = new TempDir();
        bad.File("Origin/config.json", "{ nope");
        // The rows are static and cannot know the temporary folders, so placeholders such as
        // {game} are filled in here.
        var resolved = args.Select(a => a.Replace("{game}", game.Path).Replace("{output}", output.Path).Replace("{bad}", bad.Path)).ToArray();
        var (code, _, stderr) = Run(resolved);
        Assert.Equal(expectedCode, code);
        Assert.Contains(fragment, stderr, StringComparison.Ordinal);
    }
}
