/*
 * Drives a content update end to end and checks what it fetched, installed and stored. A test
 * usually puts one version on the device through the rig, publishes another on the storage server,
 * starts the update and steps it to its end or to a chosen log line. Killing the rig and starting
 * it again plays an app that was stopped and reopened on the same files. The log begins anew with
 * the second start while the record of fetched paths runs on, so resume tests skip the paths of
 * the first start. A common check then compares installed files, lists, version codes and working
 * files with what was published.
 */
namespace Quarry.Framework.Tests.update;

/// <summary>The hot update against a real storage server: what a content update fetches, installs and commits, and how a stop part-way resumes.</summary>
public sealed class HotUpdateTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so no test sees the device, server
    /// or log of another.
    /// </summary>
    private readonly HotUpdateRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Three script-side files (.lua and .pb) and four bundles, so both sides of an update have
    /// work. The dictionary is static and shared by the tests: copy it before changing entries, as
    /// the first test does.
    /// </summary>
    private static readonly Dictionary<string, byte[]> V1 = TestVersion.Files("v1", "main.lua", "ui/panel.lua", "proto/game.pb", "Android", "assetlist", "texts", "ui/login");

    /// <summary>
    /// Requires a completed commit of the given version: contents, both lists, both stored codes
    /// and no working files. Every file is compared by MD5 with the bytes that were published. It
    /// does not look for extra files, so a test that expects a removal must assert that itself.
    /// </summary>
    private void AssertInstalled(IReadOnlyDictionary<string, byte[]> files, int c4)
    {
        foreach (var (name, bytes) in files)
            Assert.Equal(TestVersion.Md5(bytes), TestVersion.Md5(File.ReadAllBytes(rig.Installed(name))));
        // Turns a list into one string such as "main.lua:hash,texts:hash", leaving out units
        // marked delete. The order of units counts in the comparison, and a list that reads as
        // null throws here and so fails the test.
        string Units(string path) => string.Join(",", UpdateManager.ReadUpdateList(path)!.UpdateList.Where(u => !u.delete).Select(u => u.name + ":" + u.hash));
        Assert.Equal(Units(rig.Storage.Root + TestVersion.Base(c4) + "Check_Bundle.txt"), Units(rig.D + "Check_Bundle.txt"));
        Assert.Equal(Units(rig.Storage.Root + TestVersion.Base(c4) + "Check_Script.txt"), Units(rig.D + "Check_Script.txt"));
        Assert.Equal((TestVersion.Code(c4), TestVersion.Code(c4)), rig.StoredCodes());
        // A commit has to clear the download journals, the Update directory and the install
        // marker; any of them left behind could be taken by the next start for an update that was
        // stopped.
        Assert.False(File.Exists(rig.D + UpdateManager.downloadFileName));
        Assert.False(File.Exists(rig.D + UpdateManager.downloadBakFileName));
        Assert.False(Directory.Exists(rig.D + "Update"));
        Assert.False(File.Exists(rig.D + UpdateManager.installMarkerFileName));
    }

    [Fact]
    public void A_content_update_fetches_installs_and_commits_only_what_differs_then_finds_the_versions_equal()
    {
        rig.Install(1, V1);
        // Works on a copy because V1 is shared. Two files change, one is new and one goes, and the
        // other four keep their bytes, so exactly three must be fetched.
        var v2 = new Dictionary<string, byte[]>(V1);
        v2.Remove("texts");
        v2["main.lua"] = "changed main"u8.ToArray();
        v2["ui/login"] = "changed login"u8.ToArray();
        v2["extra/new.pb"] = "a new descriptor set"u8.ToArray();
        rig.Publish(2, v2, deleted: ["texts"]);

        rig.Start();
        rig.RunToEnd();
        Assert.True(rig.Finished, string.Join('\n', rig.Log));
        var log = rig.Log;
        // One success line for the script list and one for the bundle list.
        Assert.Equal(2, log.Count(l => l.StartsWith("DownFileList ", StringComparison.Ordinal) && l.EndsWith(" Success", StringComparison.Ordinal)));
        // Pins the order of the work: the bundle comes first, then the script side by name, where
        // the new .pb file counts as a script.
        Assert.Equal(["Check ui/login Success", "Check extra/new.pb Success", "Check main.lua Success"], log.Where(l => l.StartsWith("Check ", StringComparison.Ordinal)));
        // 12 bytes for main.lua, 13 for ui/login and 20 for extra/new.pb make the line end in "3
        // Size: 45B".
        Assert.Contains("Need Down File 3 Size: " + (v2["main.lua"].Length + v2["ui/login"].Length + v2["extra/new.pb"].Length) + "B", log);
        // The two lists are copied after all the files, so a stop among the files leaves the old
        // lists in place.
        Assert.Equal(["Copy ui/login", "Copy extra/new.pb", "Copy main.lua", "Copy UpdateFile_Res.txt", "Copy UpdateFile_Script.txt"], log.Where(l => l.StartsWith("Copy ", StringComparison.Ordinal)));
        // The front half runs again after the commit and then finds nothing to do.
        Assert.Equal(2, log.Count(l => l == "CheckVersion"));
        Assert.True(log.IndexOf("ReadyFinish") < log.IndexOf("Update Finish"));
        Assert.Equal(1, log.Count(l => l == "Update Finish"));

        var fetched = rig.Fetched();
        // Once for each of the two version checks; the second is what finds the versions equal.
        Assert.Equal(2, fetched.Count(p => p == TestVersion.VersionDocument));
        // Counts content files on both sides. The lists lie directly under the version's base
        // path, outside Bundle/ and Script/, and so do not count.
        Assert.Equal(3, fetched.Count(p => p.StartsWith(TestVersion.Base(2) + "Bundle/", StringComparison.Ordinal) || p.StartsWith(TestVersion.Base(2) + "Script/", StringComparison.Ordinal)));
        AssertInstalled(v2, 2);
        // Marked delete in the new lists, so gone from the device once the version is stored.
        Assert.False(File.Exists(rig.Installed("texts")));
    }

    [Fact]
    public void The_download_window_shows_each_station_the_file_counter_and_a_bar_that_only_grows()
    {
        rig.Install(1, V1);
        // Three published names give the counter its total of three below.
        rig.Publish(2, TestVersion.Files("v2", "main.lua", "texts", "ui/login"));
        var update = rig.Start();
        var seen = new List<(string State, string? Counter, float Bar)>();
        // The condition runs again as the host steps, so it doubles as the sampler. Samples are
        // taken while the window is alive, and a hidden counter is recorded as null to tell it
        // from a shown text.
        rig.StepUntil(() =>
        {
            if (update.ui is { IsAlive: true } window)
                seen.Add((window.updateState!.Text, window.updatePercentText!.SceneObject.ActiveSelf ? window.updatePercentText.Text : null, window.sliderImage!.Value));
            return rig.Finished;
        }, "the update");

        // Window gone with the rest of the UI at the hand-back.
        Assert.False(update.ui!.IsAlive);
        var states = seen.Select(s => s.State).Distinct().ToList();
        Assert.Equal(["检测网络...", "检测版本配置...", "检测版本...", "下载...", "拷贝...", "完成..."], states);
        Assert.Equal(["1/3", "2/3", "3/3"], seen.Select(s => s.Counter).OfType<string>().Distinct());
        Assert.All(seen.Where(s => s.State == "拷贝..."), s => Assert.Null(s.Counter));
        // Cuts out the span from the first download sample to the last copy sample, leaving the
        // checking stations and the finish out of the growth rule.
        var bars = seen.SkipWhile(s => s.State != "下载...").TakeWhile(s => s.State != "完成...").Select(s => s.Bar).ToList();
        // Pairs each sample with its successor. Equal values pass, since the bar may stand still
        // between two samples.
        Assert.All(bars.Zip(bars.Skip(1)), p => Assert.True(p.Second >= p.First, $"the bar went back from {p.First} to {p.Second}"));
        // Downloading fills three quarters by bytes, installing the rest by files.
        Assert.Equal(0.75f, seen.Where(s => s.State == "下载...").Max(s => s.Bar), 3);
        Assert.Equal(1f, seen[^1].Bar);
    }

    [Fact]
    public void With_the_versions_equal_nothing_is_fetched_and_the_update_hands_back_after_two_seconds()
    {
        rig.Install(1, V1);
        // Publishes the version that is installed already, with extra settings in the version
        // document that are read back from the manager below.
        rig.Publish(1, V1, uploadUrl: null, edit: d =>
        {
            d["notify"] = "maintenance at noon";
            d["server"] = "s1,s2";
            d["gameNotify"] = "welcome";
            d["writeLog"] = "1";
        });
        // Taken before the start and compared after the kill, this shows that a run with equal
        // versions leaves the device's files as they were.
        var before = rig.Tree();
        rig.Start();
        rig.RunToEnd();
        Assert.True(rig.Finished);
        // The whole traffic, in order: the configuration, then the version document, and no list
        // or content file.
        Assert.Equal([TestVersion.ConfigDocument, TestVersion.VersionDocument], rig.Fetched());
        Assert.DoesNotContain(rig.Log, l => l.StartsWith("Start CheckLocalFile", StringComparison.Ordinal));
        var finish = rig.Log.IndexOf("Update Finish");
        Assert.True(finish > rig.Log.IndexOf("CheckVersion"));
        // 2 s of frames of 0.02 s after the finish.
        Assert.True(rig.FinishedAtFrame >= 100, "handed back after " + rig.FinishedAtFrame + " frames");
        var manager = UpdateManager.Instance;
        Assert.Equal(("maintenance at noon", "s1,s2", "welcome", true, false), (manager.Notify, manager.ServerList, manager.GameNotify, manager.WriteLog, manager.UploadLog));
        Assert.Contains("\"gameNotify\":\"welcome\"", manager.VersionData, StringComparison.Ordinal);
        rig.Kill();
        Assert.Equal(before, rig.Tree());
    }

    [Fact]
    public void A_phone_with_nothing_installed_fetches_every_listed_file()
    {
        // There is no install step before this, so the device has neither lists nor files to
        // compare with and all seven published files count as different.
        rig.Publish(1, V1);
        rig.Start();
        rig.RunToEnd();
        Assert.True(rig.Finished, string.Join('\n', rig.Log));
        Assert.Equal(V1.Count, rig.Log.Count(l => l.StartsWith("Check ", StringComparison.Ordinal) && l.EndsWith(" Success", StringComparison.Ordinal)));
        AssertInstalled(V1, 1);
    }

    [Fact]
    public void An_update_stopped_after_ten_of_twenty_verified_files_fetches_only_the_other_ten_next_time()
    {
        // Even numbers become bundles (b00, b02) and odd ones scripts (s01.lua, s03.lua), ten of
        // each, so the resume has to cover both sides.
        var names = Enumerable.Range(0, 20).Select(i => i % 2 == 0 ? $"b{i:00}" : $"s{i:00}.lua").ToArray();
        rig.Install(1, TestVersion.Files("v1", names));
        var v2 = TestVersion.Files("v2", names);
        rig.Publish(2, v2);

        rig.Start();
        rig.RunUntilLogged("Check ", 10);
        // A line reads "Check b00 Success", so the second word is the file name.
        var verified = rig.Log.Where(l => l.StartsWith("Check ", StringComparison.Ordinal)).Select(l => l.Split(' ')[1]).ToList();
        Assert.Equal(10, verified.Count);
        Assert.All(rig.Log.Where(l => l.StartsWith("Check ", StringComparison.Ordinal)), l => Assert.EndsWith(" Success", l, StringComparison.Ordinal));
        rig.Kill();
        // The fetched paths accumulate over both starts; this count marks where the second begins.
        var firstStart = rig.Fetched().Count;

        rig.Start();
        rig.RunToEnd();
        Assert.True(rig.Finished, string.Join('\n', rig.Log));
        // Keeps the content files of version 2 and drops the .txt lists, which the second start
        // may fetch again. "Bundle/" and "Script/" are both seven characters long, so one offset
        // strips either prefix.
        var files = rig.Fetched().Skip(firstStart).Where(p => p.StartsWith(TestVersion.Base(2), StringComparison.Ordinal) && !p.EndsWith(".txt", StringComparison.Ordinal))
            .Select(p => p[(TestVersion.Base(2).Length + "Bundle/".Length)..]).ToList();
        Assert.Equal(names.Except(verified).Order(StringComparer.Ordinal), files.Order(StringComparer.Ordinal));
        // All twenty are installed, the ten from the journal too.
        Assert.Equal(22, rig.Log.Count(l => l.StartsWith("Copy ", StringComparison.Ordinal)));
        AssertInstalled(v2, 2);
    }

    [Fact]
    public void An_update_stopped_part_way_through_its_installation_fetches_again_only_the_files_already_moved_into_place()
    {
        var names = Enumerable.Range(0, 8).Select(i => i % 2 == 0 ? $"b{i:00}" : $"s{i:00}.lua").ToArray();
        rig.Install(1, TestVersion.Files("v1", names));
        var v2 = TestVersion.Files("v2", names);
        rig.Publish(2, v2);
        rig.Start();
        rig.RunUntilLogged("Copy ", 3);
        // The names in the order they were moved. With eight files to install, three copies stop
        // the run before either list is reached.
        var moved = rig.Log.Where(l => l.StartsWith("Copy ", StringComparison.Ordinal)).Select(l => l["Copy ".Length..]).ToList();
        rig.Kill();
        // Those three left staging for their installed places; the journal still lists them, the lists and codes are the old ones.
        Assert.All(moved, name => Assert.Equal(TestVersion.Md5(v2[name]), TestVersion.Md5(File.ReadAllBytes(rig.Installed(name)))));
        Assert.Contains(moved[0], File.ReadAllText(rig.D + UpdateManager.addDownloadFileName), StringComparison.Ordinal);
        Assert.Equal((TestVersion.Code(1), TestVersion.Code(1)), rig.StoredCodes());
        // No download was left writing when the app stopped.
        Assert.DoesNotContain(Directory.EnumerateFiles(rig.D, "*", SearchOption.AllDirectories), f => KFileUtil.IsTemporaryName(Path.GetFileName(f)));
        var firstStart = rig.Fetched().Count;

        rig.Start();
        rig.RunToEnd();
        Assert.True(rig.Finished, string.Join('\n', rig.Log));
        // A journal entry without its staged file counts for nothing, and the marker keeps the installed copies
        // from counting: exactly the moved files are fetched again, and all eight are installed.
        var files = rig.Fetched().Skip(firstStart).Where(p => p.StartsWith(TestVersion.Base(2), StringComparison.Ordinal) && !p.EndsWith(".txt", StringComparison.Ordinal))
            .Select(p => p[(TestVersion.Base(2).Length + "Bundle/".Length)..]).ToList();
        Assert.Equal(moved.Order(StringComparer.Ordinal), files.Order(StringComparer.Ordinal));
        // 8 files and the 2 lists. The three copies of the first start are not in this log, or the
        // count would be 13.
        Assert.Equal(10, rig.Log.Count(l => l.StartsWith("Copy ", StringComparison.Ordinal)));
        AssertInstalled(v2, 2);
    }

    [Fact]
    public void An_update_stopped_at_its_first_install_copy_then_republished_at_the_old_version_installs_the_old_version()
    {
        rig.Install(1, V1);
        // The same names with other contents, so whichever file is copied first differs from
        // version 1.
        rig.Publish(2, TestVersion.Files("v2", [.. V1.Keys]));
        rig.Start();
        rig.RunUntilLogged("Copy ");
        // Single also proves that the run stopped after exactly one copy.
        var first = rig.Log.Single(l => l.StartsWith("Copy ", StringComparison.Ordinal))["Copy ".Length..];
        rig.Kill();
        // The first file is already the new version's, while the lists and codes still say the old one.
        Assert.NotEqual(TestVersion.Md5(V1[first]), TestVersion.Md5(File.ReadAllBytes(rig.Installed(first))));
        Assert.True(File.Exists(rig.D + UpdateManager.installMarkerFileName));
        Assert.Equal((TestVersion.Code(1), TestVersion.Code(1)), rig.StoredCodes());

        // The server now offers the version that the stored codes already name, so a comparison of
        // versions alone would find nothing to do and leave the one newer file among the old ones.
        rig.Publish(1, V1);
        rig.Start();
        rig.RunToEnd();
        Assert.True(rig.Finished, string.Join('\n', rig.Log));
        // The versions look equal, yet the marker sends the update through the back half.
        Assert.Contains("Start CheckLocalFile", rig.Log);
        AssertInstalled(V1, 1);
    }
}
