/*
 * Compares the game data folder in the client's build output with the sources it was made from.
 * The tests build nothing themselves, so the client must already have been built in the same
 * configuration. Scripts and configuration are deciphered and compared byte for byte; packs are
 * unpacked and hashed against the update lists shipped beside them.
 */
using Quarry.Framework;

namespace Quarry.Pipeline.Tests;

/// <summary>The client build lays out enciphered content, never plain copies.</summary>
public sealed class ClientContentTests
{
    /// <summary>
    /// The path includes the configuration, so a Debug run looks at the Debug client and a Release
    /// run at the Release one.
    /// </summary>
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
        // A missing folder becomes an empty list, so the assertion below reports the difference
        // instead of the enumeration throwing. Forward slashes and ordinal order make the names
        // comparable with the source list on every platform.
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
        // Scripts may lie only under Content/Lua, where the test above deciphers each one.
        Assert.DoesNotContain(Directory.EnumerateFiles(PackagedData, "*.lua", SearchOption.AllDirectories),
            f => !f.StartsWith(Path.Combine(PackagedData, "Content", "Lua"), StringComparison.Ordinal));
    }

    [Fact]
    public void ThePackagedDataHoldsTheSamplesPacksAndTheListsOfWhatTheyHold()
    {
        Assert.True(File.Exists(Path.Combine(PackagedData, "ScriptPack_Android.7z")));
        // The sample's fonts bundle is over a MiB, so it fills the second bundle pack.
        Assert.True(File.Exists(Path.Combine(PackagedData, "BundlePack_Android_2.7z")));
        // With no third pack, the two names in the loop below cover the bundle packs completely.
        Assert.False(File.Exists(Path.Combine(PackagedData, "BundlePack_Android_3.7z")));
        foreach (var (list, packs) in new[] { ("Check_Script_Android.txt", new[] { "ScriptPack_Android.7z" }), ("Check_Bundle_Android.txt", ["BundlePack_Android_1.7z", "BundlePack_Android_2.7z"]) })
        {
            var packed = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var pack in packs)
            {
                using var archive = SharpCompress.Archives.SevenZip.SevenZipArchive.OpenArchive(Path.Combine(PackagedData, pack));
                foreach (var entry in archive.Entries)
                {
                    using var stream = entry.OpenEntryStream();
                    // Add throws on a repeated key, so a file held by two packs of one list fails
                    // the test.
                    packed.Add(entry.Key!, Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(stream)));
                }
            }
            var units = UpdateManager.ReadUpdateList(Path.Combine(PackagedData, list))!.UpdateList;
            // The comparison works both ways: a listed file missing from the packs fails, and so
            // does a packed file missing from the list or with another MD5.
            Assert.Equal(units.ToDictionary(u => u.name!, u => u.hash!), packed);
        }
        Assert.Contains("fonts", UpdateManager.ReadUpdateList(Path.Combine(PackagedData, "Check_Bundle_Android.txt"))!.UpdateList.Select(u => u.name));
    }
}
