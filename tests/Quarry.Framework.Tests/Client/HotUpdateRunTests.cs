/*
 * Publishes game content into a storage root, serves it and runs the client headless as a phone
 * whose state lives in Data. Publish fills Root, StorageCommand serves it, and RunClient can be
 * repeated on the same Data, so a later run starts from what the earlier one installed. Results
 * are read from the client's log, the server's request log and the files on the device. The last
 * test leaves out the outer server and relies on the one the client embeds.
 */
using System.Security.Cryptography;
using System.Text.Json;

namespace Quarry.Framework.Tests.Client;

/// <summary>
/// Client runs against the storage command serving what the pipeline's publish command wrote: a fresh phone
/// unpacks and finds its version current, then a changed copy of the game published as the next version is
/// fetched and installed file by file.
/// </summary>
public sealed class HotUpdateRunTests : IDisposable
{
    private static readonly string Game = Path.Combine(ClientProcess.RepoRoot, "game");
    private readonly string dir = Path.Combine(Path.GetTempPath(), "quarry-hotupdate-run-" + Guid.NewGuid().ToString("N"));

    public HotUpdateRunTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, true);

    private string Root => Path.Combine(dir, "S");

    private string Data => Path.Combine(dir, "data");

    /// <summary>
    /// Ends in a slash because the asserts append file names to it directly.
    /// </summary>
    private string D => Path.Combine(Data, "D") + "/";

    /// <summary>
    /// Runs the publish command inside the test process and fails with its error text. The stock
    /// game is used unless the caller passes --game, so the option is never given twice.
    /// </summary>
    private void Publish(params string[] extra)
    {
        if (!extra.Contains("--game"))
            extra = [.. extra, "--game", Game];
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = Quarry.Pipeline.Program.Run(["publish", "--output", Root, .. extra], stdout, stderr);
        Assert.True(code == 0, stderr.ToString());
    }

    /// <summary>
    /// The frame count is the time a run gets for its downloads, so runs that install something are
    /// given more. Each call in a test needs its own log path to keep the earlier log apart.
    /// </summary>
    private string[] RunClient(StorageCommand server, string log, int frames, params string[] extra)
    {
        // Real time: a run stepped by --fixed-delta is unpaced and could end before a download does.
        var (code, output) = ClientProcess.Run(["--headless", "--platform", "android", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--log-file", log,
            "--no-dev-servers", "--storage-server", server.Host, "--data-dir", Data, .. extra]);
        Assert.True(code == 0, output);
        var lines = File.ReadAllLines(log);
        Assert.DoesNotContain(lines, l => l.StartsWith("EXCEPTION", StringComparison.Ordinal));
        return lines;
    }

    /// <summary>A copy of the game with one script and the text of one bundle changed.</summary>
    private string ChangedCopy()
    {
        var copy = Path.Combine(dir, "game");
        foreach (var file in Directory.EnumerateFiles(Game, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(copy, Path.GetRelativePath(Game, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            // Copy without overwrite throws when the target exists, so this helper can be called
            // once per test instance.
            File.Copy(file, target);
        }

        // One edit lands in a script and one in the text bundle, which is why the update test
        // expects main.lua and texts among the checked files.
        File.AppendAllText(Path.Combine(copy, "Lua", "Main.lua"), "\n-- the next version\n");
        File.AppendAllText(Path.Combine(copy, "Texts", "welcome.txt"), "Now updated.\n");
        return copy;
    }

    /// <summary>
    /// Lower-case hex, because it is compared as an exact string with the hash in the update list.
    /// </summary>
    private static string Md5(string file) => Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(file)));

    private static string StoredCode(string data, string key) =>
        JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "settings.json"))).RootElement.GetProperty(key).GetString()!;

    [Fact]
    public void A_fresh_phone_finds_the_published_build_current_then_installs_the_next_version_of_a_changed_copy()
    {
        Publish();
        var requests = Path.Combine(Root, "req.log");
        using var server = StorageCommand.Start("--port", "0", "--root", Root, "--request-log", requests);

        var first = RunClient(server, Path.Combine(dir, "L1.txt"), 600);
        Assert.Contains("INFO InitGame Finish", first);
        Assert.Contains("INFO Update Finish", first);
        // No list download at all shows that the unpacked build already matched the published
        // version.
        Assert.DoesNotContain(first, l => l.StartsWith("INFO DownFileList", StringComparison.Ordinal));

        // Published while the server is running: it serves the same Root, so the next client run
        // meets the new version without a restart.
        Publish("--content-version", "2", "--game", ChangedCopy());

        var second = RunClient(server, Path.Combine(dir, "L2.txt"), 1200);
        Assert.Equal(2, second.Count(l => l.StartsWith("INFO DownFileList ", StringComparison.Ordinal) && l.EndsWith(" Success", StringComparison.Ordinal)));
        var checks = second.Where(l => l.StartsWith("INFO Check ", StringComparison.Ordinal) && l.EndsWith(" Success", StringComparison.Ordinal)).Order(StringComparer.Ordinal).ToList();
        // Sorted first so the order in which files finish does not matter. Ordinal order puts the
        // capital A of Android before main.lua and texts.
        Assert.Equal(["INFO Check Android Success", "INFO Check main.lua Success", "INFO Check texts Success"], checks);
        Assert.Contains("INFO Update Finish", second);
        Assert.Contains("INFO LuaStarter: loaded loginpanel", second);

        // The device now holds 1.0.0.2.0 exactly as published.
        var basePath = Path.Combine(Root, "update", "1", "1.0.0.2.1.0", "Android");
        foreach (var (list, side) in new[] { ("Check_Bundle.txt", "Bundle"), ("Check_Script.txt", "Script") })
        {
            Assert.Equal(File.ReadAllBytes(Path.Combine(basePath, list)), File.ReadAllBytes(D + list));
            // Goes through the whole list, so units that were not downloaded in this run are held
            // to the published hashes as well.
            foreach (var unit in UpdateManager.ReadUpdateList(D + list)!.UpdateList)
                Assert.Equal(unit.hash, Md5(D + side + "/" + unit.name));
        }

        Assert.Equal(("1.0.0.2.0", "1.0.0.2.0"), (StoredCode(Data, UpdateManager.ResCodeKey), StoredCode(Data, UpdateManager.ScriptCodeKey)));
        // A completed install leaves no working state behind: the download file, the Update folder
        // and the install marker must all be gone.
        Assert.False(File.Exists(D + UpdateManager.downloadFileName));
        Assert.False(Directory.Exists(D + "Update"));
        Assert.False(File.Exists(D + UpdateManager.installMarkerFileName));
        // The changed files came from the new version's folder, and nothing else of it was fetched.
        var fetched = File.ReadAllLines(requests).Where(l => l.StartsWith("GET /update/1/1.0.0.2.1.0/Android/", StringComparison.Ordinal)).ToList();
        // Agrees with the log above: two list downloads and three checked files, 2 + 3 = 5.
        Assert.Equal(5, fetched.Count);
    }

    [Fact]
    public void Over_mobile_data_a_fresh_phone_behind_the_server_is_asked_first_and_nothing_listed_is_fetched()
    {
        // Only version 2 is ever published here, so the phone is behind the server from its first
        // start.
        Publish("--content-version", "2", "--game", ChangedCopy());
        var requests = Path.Combine(Root, "req.log");
        using var server = StorageCommand.Start("--port", "0", "--root", Root, "--request-log", requests);
        var lines = RunClient(server, Path.Combine(dir, "L.txt"), 600, "--network", "carrier");
        var carrier = Array.IndexOf(lines, "INFO CarrierDataNetwork");
        // IndexOf gives -1 when the line is missing, and the whole log is then shown as the
        // failure message.
        Assert.True(carrier > 0, string.Join('\n', lines));
        Assert.StartsWith("INFO DownNewResources ", lines[carrier + 1], StringComparison.Ordinal);
        // Fetching the lists is allowed, since the client needs them to know what is new; files
        // under Bundle or Script are not.
        Assert.DoesNotContain(File.ReadAllLines(requests), l => l.Contains("/Bundle/", StringComparison.Ordinal) || l.Contains("/Script/", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.StartsWith("INFO Update Finish", StringComparison.Ordinal));
    }

    [Fact]
    public void The_embedded_storage_server_serves_the_builds_own_version()
    {
        var log = Path.Combine(dir, "L.txt");
        // Calls ClientProcess directly because RunClient turns the embedded servers off and names
        // an outer one.
        var (code, output) = ClientProcess.Run(["--headless", "--frames", "900", "--log-file", log, "--data-dir", Data]);
        Assert.True(code == 0, output);
        var lines = File.ReadAllLines(log);
        Assert.Contains(lines, l => l.StartsWith("INFO Storage server: serving the build's content version (", StringComparison.Ordinal));
        // Order matters here: the version check follows the ping, and the login panel loads only
        // after the update has finished.
        ClientRunTests.AssertInOrder(lines, ["INFO InitGame Finish", "INFO Start Ping 127.0.0.1", "INFO Ping 127.0.0.1 Success", "INFO CheckVersion", "INFO Update Finish", "INFO LuaStarter: loaded loginpanel"]);
        Assert.DoesNotContain(lines, l => l.StartsWith("INFO DownFileList", StringComparison.Ordinal) || l.StartsWith("ERROR", StringComparison.Ordinal));
    }
}
