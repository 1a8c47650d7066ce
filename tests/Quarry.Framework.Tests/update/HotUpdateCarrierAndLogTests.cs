/*
 * Runs the hot update against a real storage server at two points: the question asked before a
 * download over mobile data, and the post of the files in D/KLOG once the update is done. The
 * end-to-end tests lay the device and server state first, then start the app through the rig and
 * step frames until a box, a finish or a quit shows. They then judge the run by the app's log, the
 * server's request lines and the files left on the device. Two theories need no run and call the
 * size formatter and the JSON body builder directly.
 */
using System.Text;
using Quarry.DevServer.Storage;
using Quarry.Engine;

namespace Quarry.Framework.Tests.update;

/// <summary>The mobile-data question before a download, and the post of the log files at the end of the update.</summary>
public sealed class HotUpdateCarrierAndLogTests : IDisposable
{
    private static readonly Dictionary<string, byte[]> V1 = TestVersion.Files("v1", "main.lua", "Android", "texts");

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no server, data directory or
    /// log file carries over from one case to the next.
    /// </summary>
    private readonly HotUpdateRig rig = new();

    public void Dispose() => rig.Dispose();

    private string UploadUrl => rig.Storage.Server.BaseUrl + LogUploadRoute.Path;

    /// <summary>
    /// The unit follows from the exact byte count and rounding comes after it. 1048575 is one byte
    /// short of a megabyte, so it stays in KB, and its 1023.999 rounds up to 1,024.0KB. Below 1024
    /// the count is shown whole, without a decimal.
    /// </summary>
    [Theory]
    [InlineData(1048575L, "1,024.0KB")]
    [InlineData(1048576L, "1.0MB")]
    [InlineData(500L, "500B")]
    [InlineData(1023L, "1023B")]
    [InlineData(1024L, "1.0KB")]
    [InlineData(1536L, "1.5KB")]
    [InlineData(1073741823L, "1,024.0MB")]
    [InlineData(1073741824L, "1.0GB")]
    [InlineData(5368709120L, "5.0GB")]
    [InlineData(0L, "0B")]
    public void Download_sizes_read_in_the_invariant_culture(long size, string text)
    {
        // Restored in the finally block, so a failed assertion does not leave the German culture
        // to code that runs later.
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        // A culture with other separators must not change what the question shows.
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        try
        {
            Assert.Equal(text, UpdateGame.FormatSize(size));
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void Over_mobile_data_a_fresh_phone_is_asked_before_any_listed_file_is_fetched_and_confirming_goes_on()
    {
        var v2 = TestVersion.Files("v2", "main.lua", "Android", "texts");
        rig.Publish(2, v2);
        rig.Start(NetworkReachability.ReachableViaCarrierDataNetwork);
        rig.RunToEnd();
        // Nothing is installed, so the whole version has to be fetched and the question shows the
        // sum of its files. The expected text appends a plain B, which holds only while that sum
        // stays below 1024 bytes.
        var size = v2.Values.Sum(b => b.Length);
        Assert.Contains("CarrierDataNetwork", rig.Log);
        Assert.Equal("本次更新需要<color=#3FC35BFF>" + size + "B</color>的流量，是否要在流量模式下更新？", rig.BoxText);
        Assert.True(rig.Update!.box!.buttonCancel!.SceneObject.ActiveSelf);
        // Only the documents and the two lists so far.
        Assert.DoesNotContain(rig.Fetched(), p => p.Contains("/Bundle/", StringComparison.Ordinal) || p.Contains("/Script/", StringComparison.Ordinal));
        Assert.Equal(4, rig.Fetched().Count);

        rig.Answer(confirm: true);
        // The box has to be gone before the next RunToEnd, which stops at once while a box is on
        // show.
        Assert.Null(rig.BoxText);
        rig.RunToEnd();
        Assert.True(rig.Finished, string.Join('\n', rig.Log));
        Assert.Equal(3, rig.Log.Count(l => l.StartsWith("Check ", StringComparison.Ordinal) && l.EndsWith(" Success", StringComparison.Ordinal)));
    }

    [Fact]
    public void Over_mobile_data_declining_the_download_quits_and_fetches_nothing()
    {
        rig.Publish(2, V1);
        rig.Start(NetworkReachability.ReachableViaCarrierDataNetwork);
        rig.RunToEnd();
        rig.Answer(confirm: false);
        Assert.True(Application.QuitRequested);
        // Declining is the user's choice and exits with 0, unlike an error box, which leaves 1.
        Assert.Equal(0, Application.ExitCode);
        Assert.Equal(4, rig.Fetched().Count);
    }

    private void SeedLogs(params (string Name, byte[] Bytes)[] files)
    {
        Directory.CreateDirectory(rig.D + "KLOG");
        foreach (var (name, bytes) in files)
            File.WriteAllBytes(rig.D + "KLOG/" + name, bytes);
    }

    /// <summary>
    /// The first file is 20 bytes times 300, or 6000 bytes, with quotes, backslashes and line
    /// breaks to carry through packing and JSON. The second covers a file of zero length. The
    /// refused-post test relies on battle-1.log going first.
    /// </summary>
    private static readonly (string, byte[])[] Logs =
    [
        ("battle-1.log", Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("turn 3: \"crit\" \\ 12\n", 300)))),
        ("empty.log", []),
    ];

    [Fact]
    public void Log_files_are_posted_one_at_a_time_decoded_by_the_server_and_deleted_after_their_answer()
    {
        // Device and server hold the same version, so the run reaches the log step with no
        // download in between.
        rig.Install(1, V1);
        rig.Publish(1, V1, uploadUrl: UploadUrl);
        SeedLogs(Logs);
        rig.Start();
        rig.RunToEnd();
        Assert.True(rig.Finished, string.Join('\n', rig.Log));
        Assert.Contains("BUpLoadLog True", rig.Log);
        Assert.Contains("upLoadURL.Length " + UploadUrl.Length, rig.Log);
        Assert.Contains("Path " + rig.D + "KLOG FileCount 2", rig.Log);
        foreach (var (name, bytes) in Logs)
            Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(rig.Storage.Root, LogUploadRoute.PostedDirectory, name)));
        Assert.Empty(Directory.EnumerateFiles(rig.D + "KLOG"));
        Assert.Equal(2, rig.Storage.LogLines.Count(l => l.StartsWith("POST /log/upload 200 ", StringComparison.Ordinal)));
        Assert.True(UpdateManager.Instance.UploadLog);
    }

    [Fact]
    public void A_refused_post_stops_the_upload_and_keeps_that_file_and_the_rest()
    {
        rig.Install(1, V1);
        rig.Publish(1, V1, uploadUrl: UploadUrl);
        SeedLogs(Logs);
        rig.Storage.Server.Faults.Add(LogUploadRoute.Path + "=403");
        rig.Start();
        rig.RunToEnd();
        // A refused post does not hold up the update: it still finishes, with both files left on
        // the device.
        Assert.True(rig.Finished);
        Assert.Single(rig.Storage.LogLines, l => l.StartsWith("POST ", StringComparison.Ordinal));
        Assert.Equal(2, Directory.EnumerateFiles(rig.D + "KLOG").Count());
        Assert.Contains(rig.Log, l => l.StartsWith("UpdateGame: posting the log file battle-1.log failed with 403", StringComparison.Ordinal));
    }

    [Fact]
    public void Over_mobile_data_the_log_files_wait_for_the_next_start()
    {
        rig.Install(1, V1);
        rig.Publish(1, V1, uploadUrl: UploadUrl);
        SeedLogs(Logs);
        rig.Start(NetworkReachability.ReachableViaCarrierDataNetwork);
        rig.RunToEnd();
        Assert.True(rig.Finished);
        Assert.Contains("Update Finish", rig.Log);
        Assert.DoesNotContain(rig.Storage.LogLines, l => l.StartsWith("POST ", StringComparison.Ordinal));
        Assert.Equal(2, Directory.EnumerateFiles(rig.D + "KLOG").Count());
    }

    [Theory]
    [InlineData("a.log", "{\"file_name\":\"a.log\",")]
    [InlineData("we\"ird\\name\u0001.log", "{\"file_name\":\"we\\\"ird\\\\name\\u0001.log\",")]
    public void The_posts_json_escapes_the_file_name(string name, string start)
    {
        var body = LogFilePost.Body(name, "x"u8);
        Assert.StartsWith(start, body, StringComparison.Ordinal);
        using var document = System.Text.Json.JsonDocument.Parse(body);
        Assert.Equal(name, document.RootElement.GetProperty("file_name").GetString());
        var packet = Convert.FromBase64String(document.RootElement.GetProperty("client_battle_log").GetString()!);
        Assert.Equal("x", Encoding.UTF8.GetString(QuickLZ.Decompress(packet)));
    }
}
