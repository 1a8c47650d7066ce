/*
 * Checks that ContentPublish lays out a server folder clients can update from: script and bundle
 * files with their lists under a versioned path, plus a version document and a configuration
 * document at paths built from the game's own templates. One test follows the version document's
 * members to the lists and files and compares them with a DeviceInstall of the same game. Another
 * publishes three versions into one folder, since names that have gone are found by comparing with
 * what was published before. The last feeds unusable settings through the command line.
 */
using System.Security.Cryptography;
using System.Text.Json;
using Quarry.Framework;

namespace Quarry.Pipeline.Tests;

public sealed class ContentPublishTests : IDisposable
{
    /// <summary>
    /// The numbers make three version strings. The four version parts with resVer2 give 2.0.1.7.4,
    /// with the channel 2.0.1.7.3, and with channel and then resVer2 2.0.1.7.3.4, which names the
    /// folder. In the two templates {0} is the channel and {1} the platform.
    /// </summary>
    private const string Config = """
        { "channel": 3, "version1": 2, "version2": 0, "version3": 1, "version4": 7, "resVer2": 4,
          "resUrl": "/res/{0}/{1}/version.json", "cfgUrl": "/cfg/{0}/{1}/config.json" }
        """;

    private readonly TempDir game = new();
    private readonly TempDir server = new();
    private readonly TempDir device = new();

    public ContentPublishTests()
    {
        SampleGame.Lay(game);
        game.File("Origin/config.json", Config);
    }

    public void Dispose()
    {
        game.Dispose();
        server.Dispose();
        device.Dispose();
    }

    /// <summary>
    /// Runs the command inside the test process with its own writers, so exit code, normal output
    /// and errors can be checked apart.
    /// </summary>
    private (int Code, string Out, string Err) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = Program.Run(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    /// <summary>
    /// Published paths start with '/', which is trimmed to find the file under the server folder.
    /// Clone is needed because the element would otherwise be unusable once the document is
    /// disposed.
    /// </summary>
    private JsonElement Document(string path)
    {
        using var document = JsonDocument.Parse(File.ReadAllBytes(server.Combine(path.TrimStart('/'))));
        return document.RootElement.Clone();
    }

    private static IEnumerable<(string, string, long, bool)> Units(UpdateManager.UpdateFileList list) => list.UpdateList.Select(u => (u.name!, u.hash!, u.size, u.delete));

    [Fact]
    public void A_version_holds_what_install_device_installs_with_its_lists_and_both_documents()
    {
        var (code, stdout, stderr) = Run("publish", "--game", game.Path, "--output", server.Path);
        Assert.Equal((0, ""), (code, stderr));
        Assert.Contains("publish: version 2.0.1.7.4 at /res/3/Android/version.json, files under /update/3/2.0.1.7.3.4/Android/", stdout, StringComparison.Ordinal);

        var version = Document("/res/3/Android/version.json");
        string[] required = ["version", "resVer2", "update", "down", "resPath", "scriptPath", "resListPath", "scriptListPath", "resHash", "scriptHash"];
        // These members must all be strings, even resVer2, which is a number in the configuration.
        foreach (var member in required)
            Assert.Equal(JsonValueKind.String, version.GetProperty(member).ValueKind);
        Assert.Equal("2.0.1.7.3", version.GetProperty("version").GetString());
        Assert.Equal("4", version.GetProperty("resVer2").GetString());
        // The member is left out when no upload address is given; the next test passes one and
        // expects "1".
        Assert.False(version.TryGetProperty("uploadLog", out _));

        // The "update" member is a template with three slots: channel, version with resVer2
        // appended, and platform. Filling it in must give the folder the files were really written
        // to.
        var basePath = string.Format(System.Globalization.CultureInfo.InvariantCulture, version.GetProperty("update").GetString()!, 3, "2.0.1.7.3.4", "Android");
        Assert.Equal("/update/3/2.0.1.7.3.4/Android/", basePath);

        // The lists are install-device's own, and each hash member names its list's MD5.
        DeviceInstall.Run(game.Path, device.Path);
        // Each row pairs the version document's members for one side with the matching list and
        // folder on the device, so scripts and bundles go through the same checks.
        foreach (var (listMember, hashMember, pathMember, installed, side) in new[]
        {
            ("scriptListPath", "scriptHash", "scriptPath", "D/Check_Script.txt", "D/Script/"),
            ("resListPath", "resHash", "resPath", "D/Check_Bundle.txt", "D/Bundle/"),
        })
        {
            var listFile = server.Combine((basePath + version.GetProperty(listMember).GetString()).TrimStart('/'));
            var published = UpdateManager.ReadUpdateList(listFile)!;
            var expected = UpdateManager.ReadUpdateList(device.Combine(installed))!;
            Assert.Equal(Units(expected), Units(published));
            // The hash member is a string that itself holds a serialized map from platform to MD5,
            // so it has to be parsed a second time. Exactly one entry may be keyed "Android".
            var hashes = UpdateManager.Serialization<string, string>.Create(version.GetProperty(hashMember).GetString()).ToDictionary();
            Assert.Equal(Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(listFile))), Assert.Single(hashes, h => h.Key == "Android").Value);
            foreach (var unit in published.UpdateList)
            {
                // The address is joined without adding a separator, so the path member has to end
                // with its own slash.
                var bytes = File.ReadAllBytes(server.Combine((basePath + version.GetProperty(pathMember).GetString() + unit.name).TrimStart('/')));
                Assert.Equal(File.ReadAllBytes(device.Combine(side + unit.name)), bytes);
                Assert.Equal(unit.hash, Convert.ToHexStringLower(MD5.HashData(bytes)));
            }
        }

        Assert.Contains(UpdateManager.ReadUpdateList(server.Combine("update/3/2.0.1.7.3.4/Android/Check_Script.txt"))!.UpdateList, u => u.name == "ui/panel.lua");

        // An empty map: no entry, so a client keeps its packaged host and credentials.
        var source = UpdateManager.ConfigSrcUtil.Create(File.ReadAllText(server.Combine("cfg/3/Android/config.json")));
        Assert.Null(source.commonCfg);
        Assert.Null(source.specialCfg);
    }

    [Fact]
    public void A_later_version_marks_the_names_that_are_gone_and_the_same_version_again_writes_nothing()
    {
        ContentPublish.Run(game.Path, server.Path);
        File.Delete(game.Combine("Lua/ui/Panel.lua"));
        Directory.Delete(game.Combine("UI/Shop"), true);
        Directory.Delete(game.Combine("Scenes"), true);
        game.File("Lua/Main.lua", "function Main() return 2 end");

        var second = ContentPublish.Run(game.Path, server.Path, contentVersion: 8, uploadUrl: "http://127.0.0.1:9/log/upload");
        Assert.Equal(("2.0.1.8.3", "2.0.1.8.4", 2), (second.Version, second.VersionCode, second.Deleted));
        var scripts = UpdateManager.ReadUpdateList(server.Combine("update/3/2.0.1.8.3.4/Android/Check_Script.txt"))!;
        var bundles = UpdateManager.ReadUpdateList(server.Combine("update/3/2.0.1.8.3.4/Android/Check_Bundle.txt"))!;
        var gone = scripts.UpdateList.Concat(bundles.UpdateList).Where(u => u.delete).Select(u => u.name).ToList();
        // Removing the Scenes folder adds no name here, and the edited Main.lua keeps its name, so
        // neither is marked.
        Assert.Equal(["ui/panel.lua", "ui/shop"], gone);
        // A marked name stays in the list but has no file in the new version's folder.
        Assert.False(File.Exists(server.Combine("update/3/2.0.1.8.3.4/Android/Script/ui/panel.lua")));
        // The earlier version stays as it was, for clients still fetching it.
        Assert.True(File.Exists(server.Combine("update/3/2.0.1.7.3.4/Android/Script/ui/panel.lua")));

        var version = Document("/res/3/Android/version.json");
        Assert.Equal("1", version.GetProperty("uploadLog").GetString());
        Assert.Equal("http://127.0.0.1:9/log/upload", version.GetProperty("uploadUrl").GetString());

        // A name marked in the version before is marked again, so a device two versions behind drops it too.
        var third = ContentPublish.Run(game.Path, server.Path, contentVersion: 9);
        // Nothing was deleted between versions 8 and 9, so both names must come from the marks in
        // version 8's lists.
        Assert.Equal(2, third.Deleted);

        var again = ContentPublish.Run(game.Path, server.Path, contentVersion: 9);
        // Publishing version 9 over itself must reproduce its lists too, marks included, or they
        // would count as written.
        Assert.Equal(0, again.Written);
    }

    /// <summary>
    /// The first three rows pair a good configuration with a bad option. The others have no extra
    /// options and a bad configuration: no resUrl, a slot {5} where only two values exist, a path
    /// that climbs out of the output, and two documents that would overwrite each other.
    /// </summary>
    public static TheoryData<string, string[], string> Failures => new()
    {
        { Config, ["--upload-url", "ftp://x/y"], "error: --upload-url 'ftp://x/y' is not an http or https address" },
        { Config, ["--content-version", "-1"], "error: --content-version -1 is negative" },
        { Config, ["--platform", "Symbian"], "error: platform 'Symbian'" },
        { """{ "version1": 1, "cfgUrl": "/cfg/{0}/{1}/config.json" }""", [], "error: the build configuration has no \"resUrl\"" },
        { """{ "resUrl": "/res/{0}/{5}/version.json", "cfgUrl": "/c" }""", [], "is not a template of {0} and {1}" },
        { """{ "resUrl": "/../../x", "cfgUrl": "/c" }""", [], "error: output path '../../x' has an empty" },
        { """{ "resUrl": "/same", "cfgUrl": "/same" }""", [], "resUrl and cfgUrl both name /same" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Unusable_options_and_configurations_fail_with_a_message_and_no_version_document(string config, string[] extra, string fragment)
    {
        // Replaces the configuration laid by the constructor.
        game.File("Origin/config.json", config);
        var (code, _, stderr) = Run(["publish", "--game", game.Path, "--output", server.Path, .. extra]);
        Assert.Equal(1, code);
        Assert.Contains(fragment, stderr, StringComparison.Ordinal);
        // The search covers the whole server folder, so it rules out the configuration document as
        // well as the version document.
        Assert.Empty(Directory.EnumerateFiles(server.Path, "*.json", SearchOption.AllDirectories));
    }
}
