/*
 * Follows the hot update from its network probe to the point where it knows what to do: nothing, a
 * content update, a new package or an error box. Tests shape the run by editing the published
 * version document, by server faults, or through the configure callback of Start, then step the
 * rig and read the box text, the log and the fetched paths. New-package tests press the box's
 * button and look at what reached the recording plugin, which stands in for the phone's installer,
 * browser and store. That plugin sits in a static slot, so it is set before each test and the
 * earlier one is put back afterwards.
 */
using System.IO.Compression;
using System.Text.Json.Nodes;
using Quarry.DevServer.Storage;
using Quarry.Engine;
using Quarry.Framework.Tests.DevServer;

namespace Quarry.Framework.Tests.update;

/// <summary>The front half: the network check, the two documents with their retries, the version decision and the new-package route.</summary>
public sealed class HotUpdateFrontTests : IDisposable
{
    private const string NewPackageText = "检测到新版本，需要重新下载安装包";
    private static readonly Dictionary<string, byte[]> V1 = TestVersion.Files("v1", "main.lua", "texts");

    private readonly HotUpdateRig rig = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the earlier plugin and not
    /// the recording one.
    /// </summary>
    private readonly IInstallAppPlugin savedPlugin = InstallApp.Plugin;
    private readonly RecordingInstallPlugin installs = new();

    public HotUpdateFrontTests() => InstallApp.Plugin = installs;

    public void Dispose()
    {
        InstallApp.Plugin = savedPlugin;
        rig.Dispose();
    }

    private static string ErrorText(int code) => "发生错误！\n(错误码 :  " + code + ")";

    /// <summary>
    /// The content stays that of version 1 and only members of the version document are
    /// overwritten. Without a down argument, that member keeps what Publish wrote.
    /// </summary>
    private void PublishVersion(string version, string resVer2, string? down = null) => rig.Publish(1, V1, edit: d =>
    {
        d["version"] = version;
        d["resVer2"] = resVer2;
        if (down != null)
            d["down"] = down;
    });

    /// <summary>Runs until the decision shows: the back half starts, a box shows, or the update finishes.</summary>
    private void RunToDecision() =>
        rig.StepUntil(() => rig.Log.Contains("Start CheckLocalFile") || rig.BoxText != null || rig.Log.Contains("Update Finish"), "the version decision");

    /// <summary>
    /// The first four numbers of the announced version are held against the stored code, and
    /// resVer2 against its fifth. With 1.0.2.15.3 stored, 1.0.2.15.1 and "3" match and finish.
    /// Another fourth number or resVer2, even a lower one, means a content update, while a higher
    /// first or third number means a new package. A version without exactly five numbers, or a
    /// resVer2 that is no number, gives 2003.
    /// </summary>
    [Theory]
    [InlineData("1.0.2.16.1", "3", "content")]
    [InlineData("1.0.3.0.1", "3", "package")]
    [InlineData("2.0.2.15.1", "3", "package")]
    [InlineData("1.0.2.15.2", "3", "2004")]
    [InlineData("1.0.2.15.1", "3", "finish")]
    [InlineData("1.0.2.14.1", "3", "content")]
    [InlineData("1.0.2.15.1", "2", "content")]
    [InlineData("1.0.2.15.1.0", "3", "2003")]
    [InlineData("1.0.2.15", "3", "2003")]
    [InlineData("1.0.x.15.1", "3", "2003")]
    [InlineData("1.0.2.15.1", "three", "2003")]
    public void The_announced_version_decides_between_nothing_a_content_update_a_new_package_and_an_error(string version, string resVer2, string outcome)
    {
        // The stored code counts here, not the build's 1.0.0.1.0: against the build, 1.0.2.16.1
        // would differ in its third number and ask for a new package.
        rig.Install("1.0.2.15.3", V1);
        PublishVersion(version, resVer2);
        rig.Start();
        RunToDecision();
        // For an error box the outcome is the bare code. ErrorText(0) without its last two
        // characters is the text up to the number, so removing that and the closing bracket turns
        // the box text into, say, "2003".
        var seen = rig.Log.Contains("Start CheckLocalFile") ? "content"
            : rig.BoxText == NewPackageText ? "package"
            : rig.Log.Contains("Update Finish") ? "finish"
            : rig.BoxText!.Replace(ErrorText(0)[..^2], "", StringComparison.Ordinal).TrimEnd(')');
        Assert.Equal(outcome, seen);
    }

    /// <summary>
    /// A null row leaves the member out, and the others put a number or a boolean in its place. The
    /// document itself arrives and parses, so the error is the format one, 2003, and not the fetch
    /// error 2002.
    /// </summary>
    [Theory]
    [InlineData("scriptListPath", null)]
    [InlineData("resPath", 5)]
    [InlineData("update", true)]
    [InlineData("version", null)]
    public void A_required_member_missing_or_not_text_shows_2003(string member, object? value)
    {
        rig.Publish(2, V1, edit: d =>
        {
            d.Remove(member);
            if (value != null)
                d[member] = JsonValue.Create(value);
        });
        rig.Start();
        rig.RunToEnd();
        Assert.Equal(ErrorText(2003), rig.BoxText);
        Assert.Contains("Error GetVersionFormatError", rig.Log);
        Assert.Contains(rig.Log, l => l.Contains("no text member \"" + member + "\"", StringComparison.Ordinal));
    }

    [Fact]
    public void A_hash_map_that_does_not_read_stops_the_reading_and_the_content_update_fails_on_its_lists()
    {
        // The member is text, so it passes the check for required text members, and only the map
        // inside that text fails to parse. The run logs this and goes on, and the damage shows
        // later as three failed list tries and 2005.
        rig.Publish(2, V1, edit: d => d["scriptHash"] = "{not a map");
        rig.Start();
        rig.RunToEnd();
        Assert.Contains(rig.Log, l => l.StartsWith("UpdateGame: the version document's \"scriptHash\" does not read", StringComparison.Ordinal));
        Assert.Equal(ErrorText(2005), rig.BoxText);
        Assert.Equal(3, rig.Log.Count(l => l.StartsWith("DownFileList ", StringComparison.Ordinal) && l.EndsWith(" Failed", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The two documents have separate codes: 2008 for the configuration and 2002 for the version.
    /// A refused request and a missing answer are treated alike.
    /// </summary>
    [Theory]
    [InlineData(TestVersion.ConfigDocument, "403", 2008)]
    [InlineData(TestVersion.VersionDocument, "403", 2002)]
    [InlineData(TestVersion.VersionDocument, "vanish", 2002)]
    public void A_document_is_fetched_three_times_a_second_apart_then_its_error_shows(string document, string kind, int error)
    {
        rig.Publish(1, V1);
        rig.Storage.Server.Faults.Add(document + "=" + kind);
        rig.Start();
        rig.RunToEnd();
        Assert.Equal(ErrorText(error), rig.BoxText);
        Assert.Equal(3, rig.Fetched().Count(p => p == document));
        // Two waits of a second of frames of 0.02 s between the three.
        Assert.True(rig.Frames >= 100, "ended after " + rig.Frames + " frames");
    }

    [Fact]
    public void A_version_document_that_is_not_a_json_object_is_fetched_again()
    {
        rig.Publish(1, V1);
        // Written after Publish, which would otherwise replace it with a good document. An array
        // is valid JSON but no object, so it counts as a failed fetch, with three tries and 2002.
        TestVersion.WriteDocument(rig.Storage.Root, TestVersion.VersionDocument, "[1, 2]");
        rig.Start();
        rig.RunToEnd();
        Assert.Equal(ErrorText(2002), rig.BoxText);
        Assert.Equal(3, rig.Fetched().Count(p => p == TestVersion.VersionDocument));
    }

    /// <summary>
    /// An entry is whole only with its secret key; the special one lacks it as null, the common one
    /// as an empty string. A whole special entry wins over a whole common one, and with neither the
    /// packaged host stays in use.
    /// </summary>
    [Theory]
    [InlineData(true, true, "special")]
    [InlineData(false, true, "common")]
    [InlineData(false, false, "packaged")]
    public void The_configuration_source_switches_the_version_host_and_key_only_to_a_whole_entry(bool specialWhole, bool commonWhole, string expected)
    {
        // This server has its own key id and key, so switching the host alone would leave the
        // update with a key that does not belong to it.
        var other = Path.Combine(Path.GetTempPath(), "quarry-other-storage-" + Guid.NewGuid().ToString("N"));
        using var special = StorageServer.Start(new StorageServerOptions { Root = other, RequestLog = other + "/requests.txt", KeyId = "OtherKeyId", SecretKey = "other-key" });
        using var common = new StorageHarness();
        try
        {
            // All three servers publish the same version, which is also the installed one, so the
            // update finishes whichever host it asks.
            foreach (var root in new[] { rig.Storage.Root, other, common.Root })
                TestVersion.Publish(root, 1, V1);
            var specialEntry = new UpdateManager.ConfigSrcData { resHost = special.Host, secretId = "OtherKeyId", secretKey = specialWhole ? "other-key" : null };
            var commonEntry = new UpdateManager.ConfigSrcData { resHost = common.Server.Host, secretId = StorageHarness.KeyId, secretKey = commonWhole ? StorageHarness.SecretKey : "" };
            // The special entry stands under 1.0.0, the first three numbers of the build. The
            // entry under 9.9.9 fits no part of this build and must not be picked.
            TestVersion.WriteDocument(rig.Storage.Root, TestVersion.ConfigDocument,
                UpdateManager.ConfigSrcUtil.ToString(commonEntry, new Dictionary<string, UpdateManager.ConfigSrcData> { ["1.0.0"] = specialEntry, ["9.9.9"] = commonEntry }));
            rig.Install(1, V1);
            rig.Start();
            rig.RunToEnd();
            Assert.True(rig.Finished, string.Join('\n', rig.Log));

            // All three hosts are checked, not just the expected one, so a version document
            // fetched from two of them would fail the comparison. The other server's log is looked
            // for first because a host that was not asked may have none.
            var versionFrom = new Dictionary<string, bool>
            {
                ["special"] = File.Exists(other + "/requests.txt") && File.ReadAllLines(other + "/requests.txt").Any(l => l.StartsWith("GET " + TestVersion.VersionDocument + " 200", StringComparison.Ordinal)),
                ["common"] = common.LogLines.Any(l => l.StartsWith("GET " + TestVersion.VersionDocument + " 200", StringComparison.Ordinal)),
                ["packaged"] = rig.Fetched().Contains(TestVersion.VersionDocument),
            };
            Assert.Equal([expected], versionFrom.Where(p => p.Value).Select(p => p.Key));
            // The configuration itself always comes from the packaged host.
            Assert.Equal(TestVersion.ConfigDocument, rig.Fetched()[0]);
            Assert.Equal(rig.Storage.Server.Host, EngineGlobal.origin_resHost);
            // Neither the document nor a key reaches the log.
            Assert.DoesNotContain(rig.Log, l => l.Contains("other-key", StringComparison.Ordinal) || l.Contains(StorageHarness.SecretKey, StringComparison.Ordinal) || l.Contains("q-signature", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(other, true);
        }
    }

    [Fact]
    public void Without_a_network_the_connection_error_shows_at_once_and_confirming_quits()
    {
        rig.Publish(1, V1);
        rig.Start(NetworkReachability.NotReachable);
        rig.RunToEnd();
        Assert.Equal("网络连接错误！\n(请检查网络状态...", rig.BoxText);
        // Reachability is checked before any probe, so neither a ping nor a request goes out.
        Assert.DoesNotContain(rig.Log, l => l.StartsWith("Start Ping", StringComparison.Ordinal));
        Assert.Empty(rig.Fetched());
        rig.Answer(confirm: true);
        Assert.True(Application.QuitRequested);
    }

    [Fact]
    public void A_probe_host_that_does_not_resolve_is_tried_three_times_before_the_next()
    {
        rig.Install(1, V1);
        rig.Publish(1, V1);
        rig.Start(configure: () =>
        {
            // Start sets the dev server's host, which would be the only one probed, so it has to
            // be cleared for the list to count. The callback runs after the configuration is
            // applied and before the update component is added. Names under .invalid are reserved
            // and do not resolve.
            EngineGlobal.devResHost = null;
            EngineGlobal.pingHosts = ["no-such-host.invalid", "127.0.0.1"];
        });
        rig.RunToEnd();
        Assert.True(rig.Finished, string.Join('\n', rig.Log));
        var pings = rig.Log.Where(l => l.StartsWith("Ping ", StringComparison.Ordinal)).ToList();
        Assert.Equal(["Ping no-such-host.invalid Failed", "Ping no-such-host.invalid Failed", "Ping no-such-host.invalid Failed", "Ping 127.0.0.1 Success"], pings);
    }

    [Fact]
    public void When_no_probe_host_resolves_the_connection_error_shows_after_three_tries_of_each()
    {
        rig.Publish(1, V1);
        rig.Start(configure: () =>
        {
            EngineGlobal.devResHost = null;
            EngineGlobal.pingHosts = ["no-such-host.invalid", "nor-this.invalid"];
        });
        rig.RunToEnd();
        Assert.Equal("网络连接错误！\n(请检查网络状态...", rig.BoxText);
        // Two hosts with three tries each make six failed pings.
        Assert.Equal(6, rig.Log.Count(l => l.StartsWith("Ping ", StringComparison.Ordinal) && l.EndsWith(" Failed", StringComparison.Ordinal)));
        Assert.Empty(rig.Fetched());
    }

    /// <summary>
    /// The dev server's host comes first, without its port, and hides a configured list. The
    /// configured list comes next, and the two public names are used only when both are missing. An
    /// empty string in a row stands for no list.
    /// </summary>
    [Theory]
    [InlineData(null, "", new[] { "www.baidu.com", "www.google.com" })]
    [InlineData("127.0.0.1:17401", "", new[] { "127.0.0.1" })]
    [InlineData("localhost:80", "10.0.0.1", new[] { "localhost" })]
    [InlineData(null, "10.0.0.1,example.org", new[] { "10.0.0.1", "example.org" })]
    public void The_probe_hosts_are_the_dev_servers_host_or_the_configurations_or_the_phones(string? devHost, string configured, string[] expected)
    {
        EngineGlobal.devResHost = devHost;
        EngineGlobal.pingHosts = configured.Length == 0 ? null : configured.Split(',');
        Assert.Equal(expected, UpdateGame.PingHosts());
    }

    [Fact]
    public void A_new_package_of_type_3_is_downloaded_here_and_handed_to_the_installer()
    {
        using (var zip = new MemoryStream())
        {
            // The archive writes its directory of entries when disposed, so it is closed before
            // the bytes are taken; leaveOpen keeps the stream readable after that.
            using (var archive = new ZipArchive(zip, ZipArchiveMode.Create, leaveOpen: true))
                archive.CreateEntry("AndroidManifest.xml");
            rig.Storage.Seed("/package/1/game.apk", zip.ToArray());
        }

        rig.Install(1, V1);
        // The second number differs from the installed 1.0.0.1.0, which leads to the new-package
        // box. The {0} in the address becomes 1, which is why the package is seeded under
        // /package/1/, while the log shows the address unfilled.
        PublishVersion("1.1.0.1.1", "0", "type=3,url=/package/{0}/game.apk,package=com.quarry.sample");
        rig.Start();
        rig.RunToEnd();
        Assert.Equal(NewPackageText, rig.BoxText);
        Assert.Equal("本地下载", rig.Update!.box!.btnYesName!.Text);
        Assert.False(rig.Update.box.buttonCancel!.SceneObject.ActiveSelf);
        rig.Answer(confirm: true);
        // RunToEnd watches for a finish, a box or a quit, and none of these marks the hand-over,
        // so the wait is on the installer call itself.
        rig.StepUntil(() => installs.Installed.Count > 0, "the installer");
        Assert.Null(rig.BoxText);
        Assert.Contains("android DownType=3 DownUrl=/package/{0}/game.apk DownPackage=com.quarry.sample", rig.Log);
        Assert.Contains("DownFile Success", rig.Log);
        Assert.Equal(Path.GetFullPath(rig.Data + "/down.apk"), Assert.Single(installs.Installed));
    }

    /// <summary>
    /// An empty address fails before any request, hence no tries, while a package missing on the
    /// server is asked for three times. Both end on the same box.
    /// </summary>
    [Theory]
    [InlineData("type=3,url=,package=x", 0)]
    [InlineData("type=3,url=/package/{0}/missing.apk", 3)]
    public void A_new_package_that_cannot_be_downloaded_here_ends_on_2006(string down, int attempts)
    {
        rig.Install(1, V1);
        PublishVersion("1.1.0.1.1", "0", down);
        rig.Start();
        rig.RunToEnd();
        rig.Answer(confirm: true);
        // Waits for this exact text because RunToEnd accepts any box, including the new-package
        // prompt.
        rig.StepUntil(() => rig.BoxText == ErrorText(2006), "the 2006 box");
        Assert.Equal(attempts, rig.Fetched().Count(p => p == "/package/1/missing.apk"));
        Assert.Equal(attempts, rig.Log.Count(l => l == "DownFile Failed"));
        Assert.Empty(installs.Installed);
    }

    /// <summary>
    /// Type 2 opens the store with the package name and type 1 opens the browser. An address that
    /// is not a web one opens nothing. In the last row neither "bogus" nor "type=2=x" is a plain
    /// pair, so no type is read: the button keeps the local-download label, but the full web
    /// address still goes to the browser.
    /// </summary>
    [Theory]
    [InlineData("type=2,url=,package=com.quarry.sample", "确定", "market:com.quarry.sample")]
    [InlineData("type=1,url=https://example.org/get,package=", "确定", "browser:https://example.org/get")]
    [InlineData("type=1,url=javascript:alert(1),package=", "确定", "")]
    [InlineData("bogus,type=2=x,url=https://example.org/x", "本地下载", "browser:https://example.org/x")]
    public void A_new_package_from_the_store_or_the_browser_keeps_the_box(string down, string label, string opened)
    {
        rig.Install(1, V1);
        PublishVersion("1.1.0.1.1", "0", down);
        rig.Start();
        rig.RunToEnd();
        Assert.Equal(label, rig.Update!.box!.btnYesName!.Text);
        rig.Answer(confirm: true);
        // Steps the host directly: the box is still up, so RunToEnd would return without running a
        // frame. Three frames give the box time to close if it were going to.
        rig.Host!.Step(3);
        Assert.Equal(NewPackageText, rig.BoxText);
        Assert.Equal(opened, string.Join(",", installs.Opened));
    }

    /// <summary>
    /// Notes the calls that matter and does nothing else, so no test starts a browser or an
    /// installer. Store and browser calls share one list under different prefixes, so a single
    /// comparison shows which route was taken and that nothing else was opened.
    /// </summary>
    private sealed class RecordingInstallPlugin : IInstallAppPlugin
    {
        public List<string> Installed { get; } = [];

        public List<string> Opened { get; } = [];

        public void ShowToast(string msg)
        {
        }

        public void InstallApk(string downloadApk) => Installed.Add(downloadApk);

        public void OpenBrowser(Uri url) => Opened.Add("browser:" + url.AbsoluteUri);

        public void ChangeApkFileMode(string filePath)
        {
        }

        public void GoMarket(string marketPkg) => Opened.Add("market:" + marketPkg);

        /// <summary>
        /// Reports no store, yet the type 2 row still expects GoMarket to be called, so that route
        /// must not depend on this answer.
        /// </summary>
        public bool isMarketAvailable(string packageName) => false;

        public void RequestReview()
        {
        }
    }
}
