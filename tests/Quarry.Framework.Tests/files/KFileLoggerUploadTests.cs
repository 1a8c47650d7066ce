/*
 * Tests UploadStartupLog, which sends the log left by an earlier run to storage and keeps
 * capturing meanwhile. Seed writes that earlier log, the test starts the upload, and UntilLogged
 * waits for the success or failure message, since the call returns before the transfer ends. The
 * result is then checked in three places: the files the server stored, the server's request lines,
 * and the local log as parsed by KFileLoggerTests.Records. Logger and EngineGlobal are static
 * state, so both are reset around a test.
 */
using System.Text;
using System.Text.RegularExpressions;
using Quarry.Engine;
using Quarry.Engine.Logging;
using Quarry.Engine.Testing;
using Quarry.Framework.Tests.DevServer;
using Quarry.Framework.Tests.net;

namespace Quarry.Framework.Tests.files;

/// <summary>The start-up upload of the file log to a real storage server on loopback.</summary>
public sealed class KFileLoggerUploadTests : IDisposable
{
    /// <summary>
    /// One whole record of three lines without a byte-order mark; Seed adds the mark.
    /// </summary>
    private const string Seeded = "+0 12/18/2026 01:17:27\nseeded error from the last run\n  at Somewhere()\n";

    private readonly TestHost host = new();
    private readonly StorageHarness storage;

    public KFileLoggerUploadTests()
    {
        KFileLogger.Instance.ResetForTests();
        // The reset has to come before the assignments below, which point the upload at the local
        // server with its own keys.
        EngineGlobal.ResetStatics();
        storage = new StorageHarness();
        EngineGlobal.origin_resHost = storage.Server.Host;
        EngineGlobal.origin_secretId = StorageHarness.KeyId;
        EngineGlobal.origin_secretKey = StorageHarness.SecretKey;
    }

    public void Dispose()
    {
        KFileLogger.Instance.ResetForTests();
        EngineGlobal.ResetStatics();
        storage.Dispose();
        host.Dispose();
    }

    private string LogPath => host.DataDirectory + KFileLogger.LogFileName;

    private void Seed(string text) => File.WriteAllBytes(LogPath, [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(text)]);

    /// <summary>
    /// No upload directory on the server counts as no uploads, so tests can ask before anything was
    /// stored.
    /// </summary>
    private string[] Uploaded() => Directory.Exists(storage.Root + "/log_battle/aerror_log2")
        ? Directory.GetFiles(storage.Root + "/log_battle/aerror_log2")
        : [];

    private void UntilLogged(string text) => host.Until(() => host.Logs.Contains(text), "\"" + text + "\"");

    [Fact]
    public void A_200_stores_the_gzip_of_the_log_and_removes_only_what_was_uploaded()
    {
        Seed(Seeded);
        KFileLogger.UploadStartupLog();
        // Logged right after the call and before any waiting, so it reaches the file after the
        // upload has taken its content. Emptying the whole file on success would lose it.
        Log.Error("logged while the upload runs");
        UntilLogged("Up error log success");

        var stored = Assert.Single(Uploaded());
        var bytes = File.ReadAllBytes(stored);
        // The sent text equals the seed without the byte-order mark, which stays behind in the
        // local file.
        Assert.Equal(Seeded, KCompress.decompress_gz(bytes));
        Assert.Equal(bytes.Length, BitConverter.ToInt32(bytes, 4));
        Assert.Equal(254, bytes[9]);
        var line = Assert.Single(storage.LogLines);
        // The server's line ends in the number of bytes it received, which has to match the stored
        // gzip.
        Assert.Matches(@"^PUT /log_battle/aerror_log2/[0-9a-f]{32}-\d{4}-\d\d-\d\d_\d\d-\d\d-\d\d\.txt\.gz 200 " + bytes.Length + "$", line);
        Assert.Equal("/log_battle/aerror_log2/" + Path.GetFileName(stored), line.Split(' ')[1]);

        // The seeded record went up; what was logged since stays, and capture goes on into the same file.
        Assert.Equal(["logged while the upload runs"], KFileLoggerTests.Records(LogPath).Select(r => r.Message));
        Log.Error("after the upload");
        Assert.Equal(["logged while the upload runs", "after the upload"], KFileLoggerTests.Records(LogPath).Select(r => r.Message));
        Assert.Equal(["input.Length " + Encoding.UTF8.GetByteCount(Seeded), "compressed size " + bytes.Length, "file size " + bytes.Length],
            host.Logs.Texts(LogLevel.Info).Where(t => Regex.IsMatch(t, "^(input.Length|compressed size|file size) ")));
    }

    [Fact]
    public void A_refused_upload_keeps_every_record_for_the_next_start()
    {
        Seed(Seeded);
        // Makes the server answer 403 for paths under /log_battle/ until the faults are cleared.
        storage.Server.Faults.Add("/log_battle/=403");
        KFileLogger.UploadStartupLog();
        UntilLogged("Up error log failed code:403, str:");
        Assert.Empty(Uploaded());
        var text = File.ReadAllText(LogPath);
        Assert.StartsWith(Seeded, text, StringComparison.Ordinal);
        // The failure message is itself an error, so it is captured into the same log and travels
        // with the next upload.
        Assert.Contains("Up error log failed code:403, str:", text, StringComparison.Ordinal);

        // The next start sends all of it, and then the file starts afresh.
        storage.Server.Faults.Clear();
        KFileLogger.UploadStartupLog();
        UntilLogged("Up error log success");
        var sent = KCompress.decompress_gz(File.ReadAllBytes(Assert.Single(Uploaded())));
        Assert.StartsWith(Seeded, sent, StringComparison.Ordinal);
        Assert.Contains("Up error log failed code:403", sent, StringComparison.Ordinal);
        Assert.DoesNotContain("seeded error", File.ReadAllText(LogPath), StringComparison.Ordinal);
    }

    [Fact]
    public void A_log_of_warnings_and_messages_only_sends_nothing()
    {
        // With no earlier log this call only opens a new one, which gets its byte-order mark and
        // nothing to send.
        KFileLogger.UploadStartupLog();
        Log.Warning("just a warning");
        Log.Info("just a message");
        Assert.Equal([0xEF, 0xBB, 0xBF], File.ReadAllBytes(LogPath));

        // The next start finds a byte-order mark and nothing else.
        KFileLogger.UploadStartupLog();
        host.Step(10);
        Assert.Empty(storage.LogLines);
        Assert.False(host.Logs.Contains("input.Length"));
    }

    [Fact]
    public void A_start_during_an_upload_appends_and_starts_no_second_one()
    {
        Seed(Seeded);
        storage.Server.Faults.Add("/log_battle/=stall");
        KFileLogger.UploadStartupLog();
        // Waits until the request is at the server, so the second start surely falls within a
        // running upload.
        StorageServerTests.WaitFor(() => storage.LogLines.Length == 1, "the upload to reach the server");

        Log.Error("between the starts");
        KFileLogger.UploadStartupLog();
        Log.Error("after the second start");
        host.Step(5);
        Assert.Single(storage.LogLines);
        var messages = KFileLoggerTests.Records(LogPath).Select(r => r.Message).ToList();
        // The second call leaves capture as it was: nothing is lost or written twice across it.
        Assert.Equal(["seeded error from the last run", "between the starts", "after the second start"], messages);

        // The stalled upload ends when the server goes; the log keeps everything.
        storage.Server.Dispose();
        // A connection that breaks off is reported as code 404, although the server never answered
        // so.
        UntilLogged("Up error log failed code:404");
        Assert.StartsWith(Seeded, File.ReadAllText(LogPath), StringComparison.Ordinal);
    }

    [Fact]
    public void Without_a_signing_key_the_upload_throws_before_anything_is_sent_and_capture_goes_on()
    {
        Seed(Seeded);
        EngineGlobal.origin_secretKey = null;
        // The exception comes out of the call itself and not from a later step, so the caller can
        // catch it. The error logged next shows that the log is open all the same.
        Assert.Throws<InvalidOperationException>(KFileLogger.UploadStartupLog);
        Log.Error("captured all the same");
        host.Step(5);
        Assert.Empty(storage.LogLines);
        Assert.Equal(["seeded error from the last run", "captured all the same"], KFileLoggerTests.Records(LogPath).Select(r => r.Message));
    }

    [Fact]
    public void GameStart_uploads_with_the_configurations_host_and_keys_and_reports_a_failure_in_two_lines()
    {
        Seed(Seeded);
        var config = $$"""{ "resHost": "{{storage.Server.Host}}", "secretId": "{{StorageHarness.KeyId}}", "secretKey": "{{StorageHarness.SecretKey}}" }""";
        var main = new SceneObject("GameMain").AddComponent<GameMain>();
        main.ConfigReader = () => config;
        main.GameStart();
        UntilLogged("Up error log success");
        Assert.Single(Uploaded());
        // Neither the key nor the request signature may appear in the log, whatever its level.
        Assert.DoesNotContain(host.Logs.Texts(), t => t.Contains(StorageHarness.SecretKey, StringComparison.Ordinal) || t.Contains("q-signature", StringComparison.Ordinal));

        // No key in the configuration: the reason and its stack trace, and start-up goes on.
        Log.Error("an error for the next upload");
        main.ConfigReader = () => $$"""{ "resHost": "{{storage.Server.Host}}" }""";
        host.Logs.Clear();
        main.GameStart();
        var errors = host.Logs.Messages.Where(m => m.Level == LogLevel.Error).Select(m => m.Text).ToList();
        Assert.Equal(2, errors.Count);
        Assert.Contains("signing key", errors[0], StringComparison.Ordinal);
        Assert.Contains("KUtil.GetAuditingServerDataAuth", errors[1], StringComparison.Ordinal);
        // GameStart handles the exception itself, so the start-up step is still reached.
        Assert.Equal(GameMain.Step.Init, main.currStep);
    }
}
