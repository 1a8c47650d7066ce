/*
 * Puts the device at version 1 and the server at version 2, makes the server misbehave on a chosen
 * object, and checks how the update ends. Faults are added as "path=kind" before the start, and
 * the rig then runs until the update finishes or its error box shows. The tests count the tries in
 * the server's request lines or the app's log. For a failed update they also compare the device's
 * files and stored codes with their state before the start.
 */
using Quarry.Engine;

namespace Quarry.Framework.Tests.update;

/// <summary>A server that answers wrongly, cuts off, stalls or lists a name that leaves its directory: the update retries, then stops on its error box with the device as it was.</summary>
public sealed class HotUpdateFaultTests : IDisposable
{
    /// <summary>
    /// Both versions list the same four names with different content, so going from 1 to 2 replaces
    /// each file.
    /// </summary>
    private static readonly Dictionary<string, byte[]> V1 = TestVersion.Files("v1", "main.lua", "Android", "texts", "ui/login");
    private static readonly Dictionary<string, byte[]> V2 = TestVersion.Files("v2", "main.lua", "Android", "texts", "ui/login");

    private readonly HotUpdateRig rig = new();
    /// <summary>
    /// The time-out is static and outlives the test, so its value is kept here and put back in
    /// Dispose.
    /// </summary>
    private readonly int savedTimeout = KFileUtil.DownloadReadTimeout;

    public HotUpdateFaultTests()
    {
        rig.Install(1, V1);
        rig.Publish(2, V2);
    }

    public void Dispose()
    {
        KFileUtil.DownloadReadTimeout = savedTimeout;
        rig.Dispose();
    }

    private static string ErrorText(int code) => "发生错误！\n(错误码 :  " + code + ")";

    /// <summary>
    /// The number after wrong-bytes is how many answers go bad. Two leave the third try to succeed,
    /// so the update installs (error 0); three use up the tries and end on 2006. A list that cannot
    /// be had ends on 2005 instead.
    /// </summary>
    [Theory]
    [InlineData("Bundle/texts", "wrong-bytes:2", 0, 3)]
    [InlineData("Bundle/texts", "wrong-bytes:3", 2006, 3)]
    [InlineData("Bundle/texts", "cut-off", 2006, 3)]
    [InlineData("Bundle/texts", "stall", 2006, 3)]
    [InlineData("Check_Script.txt", "cut-off", 2005, 3)]
    [InlineData("Check_Bundle.txt", "vanish", 2005, 3)]
    [InlineData("Check_Bundle.txt", "403", 2005, 3)]
    public void A_faulty_answer_is_tried_three_times_then_installed_or_ends_on_its_error_box_with_the_device_unchanged(string path, string kind, int error, int attempts)
    {
        // A stall ends at the read time-out; a short one keeps the test short.
        KFileUtil.DownloadReadTimeout = 500;
        var objectPath = TestVersion.Base(2) + path;
        rig.Storage.Server.Faults.Add(objectPath + "=" + kind);
        var before = rig.Tree();

        rig.Start();
        rig.RunToEnd();
        Assert.Equal(attempts, rig.Fetched().Count(p => p == objectPath));
        if (error == 0)
        {
            Assert.True(rig.Finished, string.Join('\n', rig.Log));
            Assert.Equal(2, rig.Log.Count(l => l == "Check texts Failed"));
            Assert.Equal(TestVersion.Md5(V2["texts"]), TestVersion.Md5(File.ReadAllBytes(rig.Installed("texts"))));
            return;
        }

        Assert.Equal(ErrorText(error), rig.BoxText);
        // The number in the box is also the value of a Step member, and the log shows that
        // member's name; 2003, for example, logs as GetVersionFormatError.
        Assert.Contains("Error " + (UpdateGame.Step)error, rig.Log);
        // Unconfirmed, the run still ends with a failure code.
        Assert.Equal(1, Application.ExitCode);
        Assert.False(Application.QuitRequested);
        Assert.False(rig.Finished);
        // With no Copy line, the run stopped before it began to move staged files over the
        // installed ones.
        Assert.DoesNotContain(rig.Log, l => l.StartsWith("Copy ", StringComparison.Ordinal));
        if (kind == "stall")
            Assert.Contains(rig.Log, l => l.Contains("timed out", StringComparison.Ordinal));

        rig.Answer(confirm: true);
        Assert.True(Application.QuitRequested);
        Assert.Equal(1, Application.ExitCode);
        rig.Kill();
        // Installed files, lists and codes as they were; only staging and the journal may have been added.
        var after = rig.Tree();
        foreach (var (name, bytes) in before)
            Assert.Equal(bytes, after[name]);
        Assert.DoesNotContain(after.Keys.Except(before.Keys), k => !k.StartsWith("Update/", StringComparison.Ordinal) && !k.StartsWith("downed", StringComparison.Ordinal));
        // StoredCodes opens a new host on the same directory, so this reads what was saved to disk
        // and not what the ended run held in memory.
        Assert.Equal((TestVersion.Code(1), TestVersion.Code(1)), rig.StoredCodes());
    }

    /// <summary>
    /// The names climb with "..", start at the root, use backslashes, or climb from inside a
    /// subdirectory. Each is pasted into JSON text, so the doubled backslashes of the fourth row
    /// read as single ones once the list is parsed.
    /// </summary>
    [Theory]
    [InlineData("../x.lua")]
    [InlineData("../../x.lua")]
    [InlineData("/tmp/x.lua")]
    [InlineData("a\\\\..\\\\..\\\\x.lua")]
    [InlineData("ok/../../x.lua")]
    public void A_list_naming_a_file_outside_its_directory_is_a_list_failure_and_nothing_is_written(string name)
    {
        rig.Publish(2, V2, scriptListText: list => list.ToString().Replace("\"main.lua\"", "\"" + name + "\"", StringComparison.Ordinal));
        var before = rig.Tree();
        rig.Start();
        rig.RunToEnd();
        Assert.Equal(ErrorText(2005), rig.BoxText);
        // A list with such a name counts as a failed download, so it is fetched three times before
        // 2005 shows.
        Assert.Equal(3, rig.Log.Count(l => l.StartsWith("DownFileList ", StringComparison.Ordinal) && l.EndsWith("Check_Script.txt Failed", StringComparison.Ordinal)));
        rig.Kill();
        Assert.Empty(Directory.EnumerateFiles(rig.Data, "x.lua", SearchOption.AllDirectories));
        // The recursive search covers the data directory; this covers the directory above it,
        // where a longer climb would land.
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(rig.Data)!, "x.lua")));
        var after = rig.Tree();
        Assert.Equal(before.Keys.Where(k => !k.StartsWith("Update/", StringComparison.Ordinal)), after.Keys.Where(k => !k.StartsWith("Update/", StringComparison.Ordinal)));
        Assert.Equal((TestVersion.Code(1), TestVersion.Code(1)), rig.StoredCodes());
    }

    [Fact]
    public void A_staged_file_that_fails_its_check_twice_then_passes_goes_on_with_a_fresh_count_for_the_next()
    {
        // The two files fail four times in all, more than one file's three tries allow, so the run
        // can finish only if the count starts again for each file.
        rig.Storage.Server.Faults.Add(TestVersion.Base(2) + "Bundle/Android=wrong-bytes:2");
        rig.Storage.Server.Faults.Add(TestVersion.Base(2) + "Bundle/texts=wrong-bytes:2");
        rig.Start();
        rig.RunToEnd();
        Assert.True(rig.Finished, string.Join('\n', rig.Log));
        var checks = rig.Log.Where(l => l.StartsWith("Check ", StringComparison.Ordinal)).ToList();
        Assert.Equal(["Check Android Failed", "Check Android Failed", "Check Android Success", "Check texts Failed", "Check texts Failed", "Check texts Success",
            "Check ui/login Success", "Check main.lua Success"], checks);
    }
}
