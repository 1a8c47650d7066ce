/*
 * Tests the KFileLogger singleton, which captures errors and exceptions from Log into a file and
 * also takes lines written by scripts. Most tests call OpenLog, which runs Init and then Open, log
 * something, and parse the file with Records. A record is three lines (time, message, stack trace)
 * after a byte-order mark at the start of the file. The logger outlives a test, so the constructor
 * and Dispose both reset it. The host supplies the data directory and the captured engine log.
 */
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Quarry.Engine;
using Quarry.Engine.Logging;
using Quarry.Engine.Testing;

namespace Quarry.Framework.Tests.files;

public sealed partial class KFileLoggerTests : IDisposable
{
    private readonly TestHost host = new();
    private readonly KFileLogger logger = KFileLogger.Instance;

    public KFileLoggerTests() => logger.ResetForTests();

    public void Dispose()
    {
        // Reset before the host goes, since the logger's file lies in the host's data directory.
        logger.ResetForTests();
        host.Dispose();
    }

    private string LogPath => host.DataDirectory + KFileLogger.LogFileName;

    private void OpenLog()
    {
        // Init returns whether capture is on, so this helper fails when the stored setting has
        // switched it off.
        Assert.True(logger.Init(LogPath));
        logger.Open();
    }

    /// <summary>The file's records (time, message, stack trace) after checking its byte-order mark.</summary>
    internal static List<(string Time, string Message, string Stack)> Records(string path)
    {
        var bytes = File.ReadAllBytes(path);
        Assert.True(bytes.AsSpan().StartsWith(new byte[] { 0xEF, 0xBB, 0xBF }), "no byte-order mark");
        var lines = Encoding.UTF8.GetString(bytes, 3, bytes.Length - 3).Split('\n');
        // A file that ends in a line break leaves one empty element after the split. Two records
        // give six breaks and seven elements, hence Length - 1 below; a file with the mark alone
        // gives one element and no records.
        Assert.Equal("", lines[^1]);
        Assert.True((lines.Length - 1) % 3 == 0, "not whole records:\n" + string.Join('\n', lines));
        var records = new List<(string, string, string)>();
        for (var i = 0; i + 2 < lines.Length; i += 3)
        {
            Assert.Matches(TimeLinePattern(), lines[i]);
            records.Add((lines[i], lines[i + 1], lines[i + 2]));
        }

        return records;
    }

    /// <summary>
    /// Asks only for a signed whole-hour offset, a space and text that ends in a digit, which
    /// leaves room for the date format of the current culture.
    /// </summary>
    [GeneratedRegex(@"^[+-]\d+ \S.*\d$")]
    private static partial Regex TimeLinePattern();

    [Fact]
    public void Only_errors_and_exceptions_become_three_line_records_in_a_file_that_starts_with_a_bom()
    {
        OpenLog();
        Log.Info("an ordinary message");
        Log.Warning("a warning");
        Log.Error("the first error");
        Log.Exception(new InvalidOperationException("it broke"));

        var records = Records(LogPath);
        Assert.Equal(2, records.Count);
        // Log.Error leaves the stack line empty but present, which keeps the record at three
        // lines.
        Assert.Equal(("the first error", ""), (records[0].Message, records[0].Stack));
        Assert.Equal("System.InvalidOperationException: it broke", records[1].Message);
    }

    [Fact]
    public void Every_GameStart_initialises_again_but_each_message_is_written_once()
    {
        for (var i = 0; i < 3; i++)
            OpenLog();
        Log.Error("once");
        Assert.Equal(["once"], Records(LogPath).Select(r => r.Message));
    }

    /// <summary>
    /// The setting is read in two ways: Init refuses capture only at 1, while IsEnabled is true
    /// only at 0, so 2 captures and yet reports disabled. Lines written by scripts reach the file
    /// in all three cases.
    /// </summary>
    [Theory]
    [InlineData(0, true, true)]
    [InlineData(1, false, false)]
    [InlineData(2, true, false)]
    public void The_disabled_setting_switches_capture_off_only_at_exactly_1(int disabled, bool captures, bool enabled)
    {
        StoredSettings.SetInt(KFileLogger.DisabledKey, disabled);
        Assert.Equal(captures, logger.Init(LogPath));
        logger.Open();
        Assert.Equal(enabled, logger.IsEnabled());
        Log.Error("engine error");
        logger.WriteLine("from a script");

        var text = File.ReadAllText(LogPath);
        Assert.Equal(captures, text.Contains("engine error", StringComparison.Ordinal));
        Assert.Contains("from a script", text, StringComparison.Ordinal);
    }

    [Fact]
    public void SetEnabled_stores_the_setting_for_the_next_Init()
    {
        OpenLog();
        logger.SetEnabled(false);
        Assert.Equal(1, StoredSettings.GetInt(KFileLogger.DisabledKey));
        Assert.False(logger.IsEnabled());
        Assert.Contains("\"KFileLoggerDisabled\": 1", File.ReadAllText(StoredSettings.FilePath), StringComparison.Ordinal);

        // Still capturing until Init runs again.
        Log.Error("before the next Init");
        Assert.False(logger.Init(LogPath));
        Log.Error("after it");
        logger.SetEnabled(true);
        Assert.True(logger.Init(LogPath));
        Log.Error("enabled again");
        Assert.Equal(["before the next Init", "enabled again"], Records(LogPath).Select(r => r.Message));
    }

    [Fact]
    public void Records_from_many_threads_at_once_never_interleave()
    {
        OpenLog();
        const int threads = 8, each = 250;
        // The message length varies with n % 50 and the stack repeats the numbers of the message,
        // so a record mixed from two threads fails the pattern or the comparison below. The
        // distinct count at the end would reveal a record written twice in place of a lost one.
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            for (var n = 0; n < each; n++)
                Log.Write(n % 2 == 0 ? LogLevel.Error : LogLevel.Exception, $"thread {t} record {n} " + new string('x', n % 50), $"stack of {t}/{n}");
        })).ToList();
        workers.ForEach(w => w.Start());
        Assert.All(workers, w => Assert.True(w.Join(TimeSpan.FromSeconds(30))));

        var records = Records(LogPath);
        Assert.Equal(threads * each, records.Count);
        foreach (var (_, message, stack) in records)
        {
            var m = Regex.Match(message, @"^thread (\d+) record (\d+) x*$");
            Assert.True(m.Success, message);
            Assert.Equal($"stack of {m.Groups[1].Value}/{m.Groups[2].Value}", stack);
        }

        Assert.Equal(threads * each, records.Select(r => r.Message).Distinct().Count());
    }

    [Fact]
    public void Records_logged_while_closed_wait_in_memory_and_are_written_on_reopening()
    {
        OpenLog();
        logger.Close();
        Log.Error("while closed 1");
        Log.Error("while closed 2");
        logger.WriteLine("a script line while closed is dropped");
        // The file holds only its byte-order mark at this point; the two errors are still in
        // memory.
        Assert.Empty(Records(LogPath));

        logger.Open();
        Log.Error("after reopening");
        // Waiting records come before new ones, so the file keeps the order of logging.
        Assert.Equal(["while closed 1", "while closed 2", "after reopening"], Records(LogPath).Select(r => r.Message));
        Assert.DoesNotContain("a script line", File.ReadAllText(LogPath), StringComparison.Ordinal);
    }

    [Fact]
    public void Beyond_the_bound_of_waiting_records_one_record_says_how_many_were_dropped()
    {
        OpenLog();
        logger.Close();
        // The bound is 1000 waiting records. Of these 1005 the first 1000 are kept and the last 5
        // dropped, and with the record that reports the loss the file holds 1001.
        for (var i = 0; i < 1005; i++)
            Log.Error("closed " + i);
        logger.Open();

        var messages = Records(LogPath).Select(r => r.Message).ToList();
        Assert.Equal(1001, messages.Count);
        Assert.Equal(Enumerable.Range(0, 1000).Select(i => "closed " + i), messages.Take(1000));
        Assert.Contains("dropped 5 records", messages[^1], StringComparison.Ordinal);
    }

    [Fact]
    public void At_16_MiB_one_record_says_capture_stopped_and_the_file_grows_no_more_until_emptied()
    {
        OpenLog();
        var big = new string('e', 64 * 1024);
        // 300 messages of 64 KiB come to about 18.75 MiB, more than the limit. Since time and
        // stack lines add to each record, at most 255 fit into 16 MiB.
        for (var i = 0; i < 300; i++)
            Log.Error(big);
        var length = new FileInfo(LogPath).Length;
        // The lower bound leaves room for one big record that no longer fitted, about 64 KiB plus
        // its other lines.
        Assert.InRange(length, KFileLogger.MaxLogBytes - 70 * 1024, KFileLogger.MaxLogBytes);
        logger.WriteLine("a script line past the limit");
        Log.Error("one more");
        Assert.Equal(length, new FileInfo(LogPath).Length);
        Assert.Equal(length, logger.GetLogFileLength());

        var records = Records(LogPath);
        // Many records were refused, yet the notice appears once and is the last record of the
        // file.
        Assert.Single(records, r => r.Message.Contains("reached its limit", StringComparison.Ordinal));
        Assert.Contains("reached its limit", records[^1].Message, StringComparison.Ordinal);

        // Passing true empties the file, which also lifts the stop, so capture resumes without
        // another Init.
        Assert.True(logger.ReOpen(true));
        Log.Error("room again");
        Assert.Equal(["room again"], Records(LogPath).Select(r => r.Message));
    }

    [Fact]
    public void Script_operations_write_flush_and_report_path_and_length()
    {
        // Before Init there is no path: the getter gives null, the length is 0 and reopening
        // reports false.
        Assert.Null(logger.GetLogFilePath());
        Assert.Equal(0, logger.GetLogFileLength());
        Assert.False(logger.ReOpen(false));
        OpenLog();
        Assert.Equal(LogPath, logger.GetLogFilePath());
        // A newly opened log already holds the three bytes of its byte-order mark.
        Assert.Equal(3, logger.GetLogFileLength());

        logger.Write("a");
        logger.Write("b");
        logger.WriteLine("c");
        logger.WriteLineWithTime("d");
        var text = File.ReadAllText(LogPath);
        var lines = text.Split('\n');
        Assert.Equal("abc", lines[0]);
        Assert.Matches(TimeLinePattern(), lines[1]);
        Assert.Equal(["d", ""], lines[2..]);
        Assert.Equal(new FileInfo(LogPath).Length, logger.GetLogFileLength());

        // Reopening appends; a new file is emptied to its byte-order mark.
        Assert.True(logger.ReOpen(false));
        logger.Write("e");
        Assert.EndsWith("d\ne", File.ReadAllText(LogPath), StringComparison.Ordinal);
        Assert.True(logger.ReOpen(true));
        Assert.Equal([0xEF, 0xBB, 0xBF], File.ReadAllBytes(LogPath));
        File.Delete(LogPath);
        // The length of a deleted file is reported as 0 and not as an exception.
        Assert.Equal(0, logger.GetLogFileLength());
    }

    /// <summary>
    /// Only the offset varies; the time stays in UTC. Minutes are cut towards zero, so -9:30 gives
    /// -9, and an offset of -0:30 gives +0 because the sign follows the whole hours.
    /// </summary>
    [Theory]
    [InlineData(8, 0, "+8 12/18/2026 01:17:27")]
    [InlineData(-5, 0, "-5 12/18/2026 01:17:27")]
    [InlineData(0, 0, "+0 12/18/2026 01:17:27")]
    [InlineData(5, 30, "+5 12/18/2026 01:17:27")]
    [InlineData(-9, -30, "-9 12/18/2026 01:17:27")]
    [InlineData(0, -30, "+0 12/18/2026 01:17:27")]
    public void The_time_line_is_the_whole_hour_offset_and_the_utc_time(int hours, int minutes, string expected)
    {
        var utc = new DateTime(2026, 12, 18, 1, 17, 27, DateTimeKind.Utc);
        Assert.Equal(expected, KFileLogger.TimeLine(utc, new TimeSpan(hours, minutes, 0), CultureInfo.InvariantCulture));
    }

    [Fact]
    public void The_object_name_is_the_device_id_and_the_utc_time()
    {
        var name = KFileLogger.ObjectName("0123456789abcdef0123456789abcdef", new DateTime(2026, 12, 18, 1, 17, 27, DateTimeKind.Utc));
        Assert.Equal("/log_battle/aerror_log2/0123456789abcdef0123456789abcdef-2026-12-18_01-17-27.txt.gz", name);
        Assert.Matches("^[0-9a-f]{32}$", KFileLogger.DeviceId());
    }

    [Fact]
    public void A_log_that_cannot_be_opened_says_so_and_keeps_the_records_for_later()
    {
        // A directory at the log's path makes opening it as a file fail. Init still returns true,
        // so the failure shows only in ReOpen's result and in the engine log.
        Directory.CreateDirectory(LogPath);
        Assert.True(logger.Init(LogPath));
        Assert.False(logger.ReOpen(false));
        Assert.True(host.Logs.Contains("KFileLogger: cannot open", LogLevel.Error));
        Log.Error("kept while it cannot open");

        Directory.Delete(LogPath);
        logger.Open();
        // Looks for one record and not for an exact list, because the error about the failed
        // opening may have been captured too.
        Assert.Contains("kept while it cannot open", Records(LogPath).Select(r => r.Message));
    }
}
