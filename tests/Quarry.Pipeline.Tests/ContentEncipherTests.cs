/*
 * Checks how ContentEncipher.Run turns a game folder into enciphered output: Origin/config.json
 * becomes Resources/Origin/config.bytes, and the files under Lua go to Content/Lua. The tests lay
 * files in one temporary folder, run into another and read the result back through
 * KcmDLL.decryptFile, so they rest on the cipher's round trip and not on its exact bytes. Running
 * again over the same output folder is how unchanged, stale and removed files are tested. Bad
 * input must end in a PipelineException. The last test drives OutputFolder directly.
 */
using System.Text;
using Quarry.Framework;

namespace Quarry.Pipeline.Tests;

public sealed class ContentEncipherTests : IDisposable
{
    private const string Config = """{ "version1": 3, "resHost": "127.0.0.1:1", "secretKey": "k" }""";

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so both folders start fresh and no
    /// test sees another's files.
    /// </summary>
    private readonly TempDir game = new();
    private readonly TempDir output = new();

    public void Dispose()
    {
        game.Dispose();
        output.Dispose();
    }

    /// <summary>
    /// UTF8.GetString keeps a leading byte order mark as a character, so comparing this result also
    /// shows whether one was left in.
    /// </summary>
    private string Deciphered(string relative) => Encoding.UTF8.GetString(KcmDLL.decryptFile(File.ReadAllBytes(output.Combine(relative))));

    [Fact]
    public void ConfigurationAndScriptsAreEncipheredUnderTheirPackagedNames()
    {
        game.File("Origin/config.json", Config);
        game.File("Lua/LuaStarter.lua", "require 'Main'");
        game.File("Lua/ui/Login.lua", "return {}");
        game.File("Lua/proto/game.pb", [0, 1, 2, 255]);
        game.File("Lua/.hidden.lua", "junk");
        game.File("Lua/.git/HEAD", "junk");

        var r = ContentEncipher.Run(game.Path, output.Path);

        // Three script files plus the configuration make four files written. The dot-file and the
        // file in the dot-folder are in neither count.
        Assert.Equal(new ContentEncipher.Result(true, 3, 4, 0, 0), r);
        Assert.Equal(Config, Deciphered("Resources/Origin/config.bytes"));
        Assert.Equal("require 'Main'", Deciphered("Content/Lua/LuaStarter.lua"));
        Assert.Equal("return {}", Deciphered("Content/Lua/ui/Login.lua"));
        // Compared as bytes, since 255 is not valid UTF-8 and would not survive decoding to text.
        Assert.Equal([0, 1, 2, 255], KcmDLL.decryptFile(File.ReadAllBytes(output.Combine("Content/Lua/proto/game.pb"))));
        Assert.False(File.Exists(output.Combine("Content/Lua/.hidden.lua")));
        Assert.False(Directory.Exists(output.Combine("Content/Lua/.git")));
        // Nothing plain is shipped.
        Assert.DoesNotContain("require", File.ReadAllText(output.Combine("Content/Lua/LuaStarter.lua")), StringComparison.Ordinal);
    }

    [Fact]
    public void ASecondRunRewritesNothingAndRemovesWhatIsGone()
    {
        game.File("Origin/config.json", Config);
        game.File("Lua/A.lua", "a");
        game.File("Lua/sub/B.lua", "b");
        ContentEncipher.Run(game.Path, output.Path);
        var shipped = output.Combine("Content/Lua/A.lua");
        var stamp = new DateTime(2001, 2, 3, 4, 5, 6, DateTimeKind.Utc);
        // The old time stamp makes a rewrite visible: writing the file again, even with the same
        // bytes, would move it to the present.
        File.SetLastWriteTimeUtc(shipped, stamp);

        File.Delete(game.Combine("Lua/sub/B.lua"));
        output.File("Content/Lua/Stray.lua", "left by hand");
        var r = ContentEncipher.Run(game.Path, output.Path);

        // One script remains and nothing is written. The configuration and A.lua are the two
        // unchanged files, B.lua and Stray.lua the two removed.
        Assert.Equal(new ContentEncipher.Result(true, 1, 0, 2, 2), r);
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(shipped));
        Assert.False(File.Exists(output.Combine("Content/Lua/sub/B.lua")));
        Assert.False(Directory.Exists(output.Combine("Content/Lua/sub")));
        Assert.False(File.Exists(output.Combine("Content/Lua/Stray.lua")));

        game.File("Lua/A.lua", "changed");
        Assert.Equal(1, ContentEncipher.Run(game.Path, output.Path).Written);
        Assert.Equal("changed", Deciphered("Content/Lua/A.lua"));
    }

    [Fact]
    public void ByteOrderMarkIsDroppedSoTheClientParsesTheText()
    {
        game.File("Origin/config.json", [.. "\uFEFF"u8, .. Encoding.UTF8.GetBytes(Config)]);
        ContentEncipher.Run(game.Path, output.Path);
        Assert.Equal(Config, Deciphered("Resources/Origin/config.bytes"));
        Assert.Equal(3, GameMain.Config.Parse(Deciphered("Resources/Origin/config.bytes")).version1);
    }

    [Fact]
    public void AMissingConfigurationShipsNoneAndRemovesAStaleOne()
    {
        output.File("Resources/Origin/config.bytes", KcmDLL.encryptFile("{}"u8.ToArray()));
        game.File("Lua/A.lua", "a");
        // A game without a configuration does not fail the run; ConfigFound reports it. The
        // config.bytes already in the output must still go, or clients would get settings the game
        // no longer has.
        var r = ContentEncipher.Run(game.Path, output.Path);
        Assert.False(r.ConfigFound);
        Assert.False(File.Exists(output.Combine("Resources/Origin/config.bytes")));
    }

    [Fact]
    public void AnExplicitConfigurationFileReplacesTheGamesOwn()
    {
        game.File("Origin/config.json", Config);
        using var elsewhere = new TempDir();
        var release = elsewhere.File("release.json", """{ "version1": 9 }""");
        ContentEncipher.Run(game.Path, output.Path, release);
        Assert.Equal("""{ "version1": 9 }""", Deciphered("Resources/Origin/config.bytes"));
    }

    /// <summary>
    /// The third row is valid JSON, but version1 has to be a number. The last puts FF and FE, bytes
    /// that never occur in UTF-8, between two braces.
    /// </summary>
    public static TheoryData<string, byte[]> BadConfigurations => new()
    {
        { "not JSON", "{ version1: 3"u8.ToArray() },
        { "an array", "[1, 2]"u8.ToArray() },
        { "wrong member type", """{ "version1": "three" }"""u8.ToArray() },
        { "not UTF-8", [0x7B, 0xFF, 0xFE, 0x7D] },
    };

    [Theory]
    [MemberData(nameof(BadConfigurations))]
    public void ABadConfigurationStopsTheRunBeforeAnythingIsWritten(string what, byte[] bytes)
    {
        game.File("Origin/config.json", bytes);
        game.File("Lua/A.lua", "a");
        // With an earlier output and a valid script both in place, the test can tell that the
        // configuration is checked first: the old config.bytes keeps its content and A.lua is not
        // shipped.
        var previous = output.File("Resources/Origin/config.bytes", KcmDLL.encryptFile("{}"u8.ToArray()));
        var e = Assert.Throws<PipelineException>(() => ContentEncipher.Run(game.Path, output.Path));
        Assert.True(e.Message.StartsWith("Origin/config.json ", StringComparison.Ordinal), what + ": " + e.Message);
        Assert.Equal("{}", Encoding.UTF8.GetString(KcmDLL.decryptFile(File.ReadAllBytes(previous))));
        Assert.False(File.Exists(output.Combine("Content/Lua/A.lua")));
    }

    [Fact]
    public void AScriptLinkedFromOutsideTheFolderIsRefused()
    {
        using var outside = new TempDir();
        var secret = outside.File("secret.txt", "not a script");
        Directory.CreateDirectory(game.Combine("Lua"));
        File.CreateSymbolicLink(game.Combine("Lua/Stolen.lua"), secret);
        var e = Assert.Throws<PipelineException>(() => ContentEncipher.Run(game.Path, output.Path));
        Assert.Contains("Stolen.lua", e.Message, StringComparison.Ordinal);
        Assert.False(File.Exists(output.Combine("Content/Lua/Stolen.lua")));
    }

    /// <summary>
    /// "a/../../x" goes down one folder and up two, so it ends outside although it does not begin
    /// with dots.
    /// </summary>
    public static TheoryData<string> EscapingPaths => new() { "../x", "/etc/x", "a/../../x", "" };

    [Theory]
    [MemberData(nameof(EscapingPaths))]
    public void OutputPathsStayInsideTheirFolder(string relative)
    {
        var folder = new OutputFolder(output.Path);
        Assert.Throws<PipelineException>(() => folder.Write(relative, [1]));
    }
}
