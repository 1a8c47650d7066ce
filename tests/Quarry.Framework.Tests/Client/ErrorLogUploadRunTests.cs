/*
 * Puts a known error log where a client looks for it, runs the client headless, then judges from
 * its log, the storage root and the remaining error log whether the records went up or stayed.
 * SeedLog has to come before RunClient, since the client sends what the previous run left. The
 * receiving server is the storage command, a server the test starts itself, or one the client
 * embeds. The last two tests look at the embedded servers' ports and at the refusal of bad
 * options.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Quarry.Client;
using Quarry.DevServer.Storage;

namespace Quarry.Framework.Tests.Client;

/// <summary>Client runs that upload the error log the previous run left, to the storage server they are given or start.</summary>
public sealed class ErrorLogUploadRunTests : IDisposable
{
    /// <summary>
    /// Held without a byte order mark, which SeedLog puts in front of it in the file; the uploaded
    /// object must unpack to exactly this text.
    /// </summary>
    private const string Seeded = "+0 12/18/2026 01:17:27\nseeded error from the last run\n  at Somewhere()\n";

    private readonly string dir = Path.Combine(Path.GetTempPath(), "quarry-upload-run-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Read from the game's own config, so the tests sign with, and search the logs for, the same
    /// key the game is configured with.
    /// </summary>
    private readonly (string Id, string Key) credentials;

    public ErrorLogUploadRunTests()
    {
        Directory.CreateDirectory(dir);
        using var config = JsonDocument.Parse(File.ReadAllText(Path.Combine(ClientProcess.RepoRoot, "game", "Origin", "config.json")));
        credentials = (config.RootElement.GetProperty("secretId").GetString()!, config.RootElement.GetProperty("secretKey").GetString()!);
    }

    public void Dispose() => Directory.Delete(dir, true);

    private string Data => Path.Combine(dir, "D");

    private string LogFile => Path.Combine(dir, "L.txt");

    private void SeedLog()
    {
        Directory.CreateDirectory(Data);
        // The path is plain concatenation, as in the asserts below, so seeding and checking meet
        // at the same file. The three leading bytes are the UTF-8 byte order mark.
        File.WriteAllBytes(Data + KFileLogger.LogFileName, [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(Seeded)]);
    }

    /// <summary>
    /// Runs the client to its end and returns its log lines. Every call in a test shares Data, so a
    /// second call sees what the first one left there.
    /// </summary>
    private string[] RunClient(params string[] extra)
    {
        var (code, output) = ClientProcess.Run(["--headless", "--frames", "120", "--log-file", LogFile, "--data-dir", Data, .. extra]);
        Assert.True(code == 0, output);
        var lines = File.ReadAllLines(LogFile);
        var text = string.Join('\n', lines);
        // Checked here so that each run through this helper, uploaded or refused, proves that
        // neither the key nor a request signature reaches the log.
        Assert.DoesNotContain(credentials.Key, text, StringComparison.Ordinal);
        Assert.DoesNotContain("q-signature", text, StringComparison.Ordinal);
        return lines;
    }

    [Fact]
    public void The_storage_command_takes_the_upload_whose_object_gunzips_to_the_log_with_its_length_and_system_byte()
    {
        var root = Path.Combine(dir, "S");
        var requests = Path.Combine(dir, "R.txt");
        // Port 0 lets the system pick a free port; the real number is read back from server.Port
        // for the client's option.
        using var server = StorageCommand.Start("--port", "0", "--root", root, "--request-log", requests);
        SeedLog();

        var lines = RunClient("--platform", "desktop", "--no-dev-servers", "--storage-server", "127.0.0.1:" + server.Port);
        Assert.Contains("INFO Up error log success", lines);

        var stored = Assert.Single(Directory.GetFiles(Path.Combine(root, "log_battle", "aerror_log2")));
        var bytes = File.ReadAllBytes(stored);
        Assert.Equal(Seeded, KCompress.decompress_gz(bytes));
        // Bytes 4 to 7 are the time field of a gzip header, used here for the length of the whole
        // object, header included. Byte 9 is the header's operating system field. Unpacking
        // ignores both, so they need their own asserts.
        Assert.Equal(bytes.Length, BitConverter.ToInt32(bytes, 4));
        Assert.Equal(254, bytes[9]);
        // The hot update may ask this server for its documents afterwards; the log goes up once.
        Assert.Equal(["PUT /log_battle/aerror_log2/" + Path.GetFileName(stored) + " 200 " + bytes.Length], File.ReadAllLines(requests).Where(l => l.StartsWith("PUT ", StringComparison.Ordinal)));
        // A successful upload must also clear the sent records locally, or the next start would
        // send them again.
        Assert.DoesNotContain("seeded error", File.ReadAllText(Data + KFileLogger.LogFileName), StringComparison.Ordinal);
    }

    [Fact]
    public void A_refused_upload_keeps_the_records_for_the_next_start()
    {
        var root = Path.Combine(dir, "S");
        // The fault is written as a path, an equals sign and a kind: requests under /log_battle/
        // are answered with 403.
        using var server = StorageServer.Start(new StorageServerOptions { Root = root, RequestLog = Path.Combine(dir, "R.txt"), Faults = [StorageFault.Parse("/log_battle/=403")] });
        SeedLog();
        var lines = RunClient("--platform", "desktop", "--no-dev-servers", "--storage-server", server.Host);
        Assert.Contains("ERROR Up error log failed code:403, str:", lines);
        Assert.False(Directory.Exists(Path.Combine(root, "log_battle")));
        // Only the start is compared, which leaves room for errors this run appends itself.
        // ReadAllText drops the byte order mark, so the text begins with the seeded record.
        Assert.StartsWith(Seeded, File.ReadAllText(Data + KFileLogger.LogFileName), StringComparison.Ordinal);

    }

    [Fact]
    public void A_run_that_logged_only_warnings_and_messages_leaves_nothing_to_send()
    {
        var first = RunClient("--platform", "desktop");
        Assert.DoesNotContain(first, l => l.StartsWith("ERROR", StringComparison.Ordinal) || l.StartsWith("EXCEPTION", StringComparison.Ordinal));
        // A log without records is just the three-byte mark, and the second run must treat that as
        // nothing to send.
        Assert.Equal([0xEF, 0xBB, 0xBF], File.ReadAllBytes(Data + KFileLogger.LogFileName));

        var second = RunClient("--platform", "desktop");
        Assert.DoesNotContain(second, l => l.Contains("input.Length", StringComparison.Ordinal) || l.Contains("Up error log", StringComparison.Ordinal));
    }

    [Fact]
    public void The_embedded_storage_server_takes_the_upload_and_its_root_goes_with_the_run()
    {
        SeedLog();
        var lines = RunClient("--platform", "desktop");
        Assert.Contains("INFO Up error log success", lines);
        var listening = lines.Single(l => l.StartsWith("INFO Storage server: listening on http://127.0.0.1:", StringComparison.Ordinal));
        // The root is known only from the client's own log line. The process has ended by now, so
        // the directory must be gone.
        var root = StorageCommand.ListeningLine().Match(listening).Groups["root"].Value;
        Assert.False(Directory.Exists(root), root);
        Assert.DoesNotContain("seeded error", File.ReadAllText(Data + KFileLogger.LogFileName), StringComparison.Ordinal);
    }

    [Fact]
    public void Embedded_servers_take_the_usual_storage_port_or_a_free_one_and_remove_their_root()
    {
        // Declared outside the using blocks because its removal can only be checked after both
        // servers are disposed.
        string root;
        // Another client on this machine may hold the usual port; then both must have moved to free ones.
        bool usualFree = PortIsFree(StorageServerOptions.DefaultPort);
        using (var first = EmbeddedServers.Start())
        using (var second = EmbeddedServers.Start())
        {
            if (usualFree)
                Assert.Equal(StorageServerOptions.DefaultPort, first.Storage.Port);
            // Holds in either case: the usual port is taken by first, or by whoever made the probe
            // fail.
            Assert.NotEqual(StorageServerOptions.DefaultPort, second.Storage.Port);
            Assert.NotEqual(first.Storage.Port, second.Storage.Port);
            root = second.Storage.Root;
            Assert.True(Directory.Exists(root));
            // Serves two checks: the signed GET below fetches it, and it leaves the root non-empty
            // when the server has to remove it.
            File.WriteAllBytes(Path.Combine(root, "o.txt"), [1]);

            var request = new HttpRequestMessage(HttpMethod.Get, second.Storage.BaseUrl + "/o.txt");
            // The signature is made for this host, path and method, so it must match the request
            // exactly. The header is added without validation because its value need not follow
            // the standard authorization format.
            request.Headers.TryAddWithoutValidation("authorization", KUtil.GetAuditingServerDataAuth(second.Storage.Host, "/o.txt", credentials.Id, credentials.Key, "get"));
            using var response = DevServer.StorageHarness.Send(request);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        }

        Assert.False(Directory.Exists(root));
    }

    [Fact]
    public void Bad_storage_commands_and_options_are_refused_with_a_clear_message()
    {
        var (code, output) = StorageCommand.Run(["storage", "--port", "0", "--fault", "/a=explode"]);
        Assert.Equal(2, code);
        Assert.Contains("unknown kind 'explode'", output, StringComparison.Ordinal);

        var client = ClientProcess.Run(["--headless", "--frames", "1", "--storage-server", "nohost", "--data-dir", Data]);
        Assert.NotEqual(0, client.ExitCode);
        Assert.Contains("Storage server 'nohost' is not host:port.", client.Output, StringComparison.Ordinal);
    }

    /// <summary>
    /// Binds the loopback port for a moment and releases it. It has to be called before the
    /// embedded servers start, as first would otherwise hold the port itself.
    /// </summary>
    private static bool PortIsFree(int port)
    {
        try
        {
            var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, port);
            probe.Start();
            probe.Stop();
            return true;
        }
        catch (System.Net.Sockets.SocketException)
        {
            return false;
        }
    }
}
