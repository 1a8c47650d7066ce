using Quarry.Framework;

namespace Quarry.Pipeline.Tests;

/// <summary>The client build lays out enciphered content, never plain copies.</summary>
public sealed class ClientContentTests
{
    private static string PackagedData => Path.Combine(RepoPaths.Root, "src", "Quarry.Client", "bin", RepoPaths.Configuration, "net10.0", "game");

    private static string GameDir => Path.Combine(RepoPaths.Root, "game");

    [Fact]
    public void EveryScriptOfTheGameIsShippedEnciphered()
    {
        var sources = SourceFolder.Files(Path.Combine(GameDir, "Lua"));
        foreach (var relative in sources)
        {
            var shipped = Path.Combine(PackagedData, "Content", "Lua", relative);
            Assert.True(File.Exists(shipped), "not shipped: " + relative);
            Assert.Equal(File.ReadAllBytes(Path.Combine(GameDir, "Lua", relative)), KcmDLL.decryptFile(File.ReadAllBytes(shipped)));
        }
        var content = Path.Combine(PackagedData, "Content", "Lua");
        IEnumerable<string> shippedNames = Directory.Exists(content)
            ? Directory.EnumerateFiles(content, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(content, f).Replace('\\', '/')).Order(StringComparer.Ordinal)
            : [];
        // Beside the scripts, the descriptor set of the game's messages.
        Assert.Equal(sources.Append("proto/game.pb").Order(StringComparer.Ordinal), shippedNames);
        var set = Google.Protobuf.Reflection.FileDescriptorSet.Parser.ParseFrom(KcmDLL.decryptFile(File.ReadAllBytes(Path.Combine(content, "proto", "game.pb"))));
        Assert.Contains(set.File.Single(f => f.Name == "game.proto").MessageType, m => m.Name == "PongResp");
    }

    [Fact]
    public void TheBuildConfigurationIsShippedEncipheredAndNothingPlainBesideIt()
    {
        var shipped = Path.Combine(PackagedData, "Resources", "Origin", "config.bytes");
        Assert.Equal(File.ReadAllBytes(Path.Combine(GameDir, "Origin", "config.json")), KcmDLL.decryptFile(File.ReadAllBytes(shipped)));
        Assert.False(Directory.Exists(Path.Combine(PackagedData, "Origin")));
        Assert.False(Directory.Exists(Path.Combine(PackagedData, "Lua")));
        Assert.DoesNotContain(Directory.EnumerateFiles(PackagedData, "*.lua", SearchOption.AllDirectories),
            f => !f.StartsWith(Path.Combine(PackagedData, "Content", "Lua"), StringComparison.Ordinal));
    }
}
