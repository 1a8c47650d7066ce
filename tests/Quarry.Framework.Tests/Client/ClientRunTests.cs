/*
 * Runs the built client as a separate process and judges it from outside, by its exit code,
 * output, log file, data folder and screenshots. The runs cover unpacking on a fresh or
 * interrupted install, the sample game with its servers, windows on a virtual display, a damaged
 * install, signals and refused options. Tests with a fixed number of frames use ClientProcess.Run,
 * which returns when the client has ended; those that must act on a live client use Start and wait
 * for a log line first. Each test case works in its own temporary folder, which Dispose removes.
 */
using System.Net;
using System.Net.Sockets;
using Quarry.DevServer.Game;
using Quarry.Tests.Shared;
namespace Quarry.Framework.Tests.Client;

public sealed class ClientRunTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new object for each test case, so the random name keeps one case's data and
    /// logs away from another's.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "quarry-client-" + Guid.NewGuid().ToString("N"));

    public ClientRunTests() => Directory.CreateDirectory(dir);

    /// <summary>
    /// The delete is recursive and throws if the folder is gone. Clients and displays held in using
    /// declarations are disposed before this runs.
    /// </summary>
    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>
    /// These are line beginnings, and other log lines may stand between them. A first start and a
    /// start after an interrupted unpacking are both held to this list.
    /// </summary>
    private static readonly string[] FreshRunInOrder =
    [
        "INFO InitGame Start",
        "INFO InitGame File:ScriptPack_Android.7z",
        "INFO InitGame File:BundlePack_Android_1.7z",
        "INFO InitGame File:BundlePack_Android_2.7z",
        "INFO Start Decompress File BundlePack_Android_2.7z",
        "INFO Start Copy File Check_Bundle_Android.txt",
        "INFO InitGame Finish",
        // The embedded storage server serves the build's own content version: nothing to update.
        "INFO UpdateGame Start",
        "INFO CheckVersion",
        "INFO Update Finish",
        "INFO Manifest loadOver",
        "INFO LuaStarter: loaded loginpanel",
    ];

    internal static void AssertInOrder(string[] lines, IEnumerable<string> expectedInOrder)
    {
        // Starting at -1 makes the first search begin at index 0.
        int at = -1;
        foreach (var expected in expectedInOrder)
        {
            // Each search begins after the previous hit, so two equal expectations need two log
            // lines. FindIndex gives -1 when nothing matches, which is not greater than at, so a
            // missing line and a misplaced one fail the same check. With the last hit at index 4,
            // for example, a line found at 2 does not count.
            var next = Array.FindIndex(lines, at + 1, l => l.StartsWith(expected, StringComparison.Ordinal));
            Assert.True(next > at, $"'{expected}' missing or out of order in:\n{string.Join('\n', lines)}");
            at = next;
        }
    }

    private static (string?, string?) StoredCodes(string data)
    {
        // The result is a pair of nulls when the settings file is absent, and also when it exists
        // without the two keys. Callers can thus test for "nothing recorded" in one comparison.
        var path = Path.Combine(data, "settings.json");
        if (!File.Exists(path))
            return (null, null);
        var stored = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(path))!;
        return (stored["__ResCode__"]?.GetValue<string>(), stored["__ScriptCode__"]?.GetValue<string>());
    }

    /// <summary>
    /// The whole data folder is searched, subfolders included, and the client's own KFileUtil
    /// decides what counts as a temporary name.
    /// </summary>
    private static string[] TemporaryNames(string data) =>
        [.. Directory.EnumerateFiles(data, "*", SearchOption.AllDirectories).Where(f => KFileUtil.IsTemporaryName(Path.GetFileName(f)))];

    [Fact]
    public void A_fresh_phone_unpacks_the_packs_and_goes_through_to_the_game_and_the_next_start_skips_unpacking()
    {
        var log = Path.Combine(dir, "L.txt");
        var data = Path.Combine(dir, "data");
        // Real time: a run stepped by --fixed-delta is unpaced and could end before the extraction's worker.
        var (code, output) = ClientProcess.Run(["--headless", "--platform", "android", "--frames", "900", "--log-file", log, "--data-dir", data]);
        Assert.True(code == 0, output);
        var lines = File.ReadAllLines(log);
        AssertInOrder(lines, FreshRunInOrder);
        Assert.DoesNotContain(lines, l => l.StartsWith("ERROR", StringComparison.Ordinal) || l.StartsWith("EXCEPTION", StringComparison.Ordinal));
        var d = Path.Combine(data, "D") + "/";
        // The packs must be gone from the data folder once their contents have been extracted.
        Assert.Empty(Directory.GetFiles(d, "*.7z", SearchOption.AllDirectories));
        update.InitGameTests.AssertTreeMatchesLists(d);
        // Both codes must be stored, since the second start below is expected to skip the
        // unpacking.
        Assert.Equal(("1.0.0.1.0", "1.0.0.1.0"), StoredCodes(data));

        // The second start shares the data folder but writes its own log, so lines from the first
        // run cannot satisfy its checks.
        var second = Path.Combine(dir, "L2.txt");
        (code, output) = ClientProcess.Run(["--headless", "--platform", "android", "--frames", "600", "--log-file", second, "--data-dir", data]);
        Assert.True(code == 0, output);
        lines = File.ReadAllLines(second);
        AssertInOrder(lines, ["INFO InitGame Start", "INFO Skip InitGame", "INFO CheckVersion", "INFO Update Finish", "INFO Manifest loadOver", "INFO LuaStarter: loaded loginpanel"]);
        // No file list is downloaded and nothing is copied again, which the ordered check above
        // could not show because it ignores extra lines.
        Assert.DoesNotContain(lines, l => l.StartsWith("INFO DownFileList", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.StartsWith("INFO Start Copy", StringComparison.Ordinal));
    }

    [Fact]
    public void Killed_while_extracting_the_next_start_unpacks_again_to_a_clean_tree_without_temporary_names()
    {
        var data = Path.Combine(dir, "data");
        var killedLog = Path.Combine(dir, "killed.txt");
        // With this many frames the client does not end by itself before it is killed. The block
        // also disposes the process before its files are examined.
        using (var client = ClientProcess.Start(["--headless", "--platform", "android", "--frames", "100000000", "--log-file", killedLog, "--data-dir", data]))
        {
            // The log line places the kill inside the extraction of the second bundle pack. If it
            // does not come, the client's output is the failure message.
            Assert.True(client.WaitForLogLine(killedLog, "INFO Start Decompress File BundlePack_Android_2.7z"), client.Output);
            client.Kill();
        }

        // Killed before the unpacking was recorded as done.
        Assert.DoesNotContain("INFO InitGame Finish", File.ReadAllLines(killedLog));
        // With neither code stored, nothing marks the install as finished, and the next start has
        // to go through the full list again.
        Assert.Equal((null, null), StoredCodes(data));

        var log = Path.Combine(dir, "L.txt");
        var (code, output) = ClientProcess.Run(["--headless", "--platform", "android", "--frames", "900", "--log-file", log, "--data-dir", data]);
        Assert.True(code == 0, output);
        var lines = File.ReadAllLines(log);
        AssertInOrder(lines, FreshRunInOrder);
        var d = Path.Combine(data, "D") + "/";
        // Keys without a slash are the files at the top of the tree. The comparison below is
        // ordered and complete, so an extra file there fails it.
        var tree = update.InitGameTests.AssertTreeMatchesLists(d);
        // A clean run's tree: the two sides and the two installed lists, nothing else.
        Assert.Equal(["Check_Bundle.txt", "Check_Script.txt"], tree.Keys.Where(k => !k.Contains('/', StringComparison.Ordinal)));
        // This looks through the whole data folder and not just D, so leftovers of the killed run
        // are found elsewhere too.
        Assert.Empty(TemporaryNames(data));
        Assert.Equal(("1.0.0.1.0", "1.0.0.1.0"), StoredCodes(data));
    }

    [Fact]
    public void Window_run_on_a_new_folder_unpacks_and_shows_the_login_panel()
    {
        // The display has to be up before the client starts and must outlive it; using closes it
        // when the test ends.
        using var display = new XvfbDisplay();
        var shot = Path.Combine(dir, "login.png");
        var log = Path.Combine(dir, "L.txt");
        // No --platform is given, so this run also shows that the default platform unpacks a new
        // folder.
        var (code, output) = ClientProcess.Run(
            ["--frames", "600", "--screenshot", shot, "--log-file", log, "--data-dir", Path.Combine(dir, "new-folder")],
            new Dictionary<string, string?> { ["DISPLAY"] = display.Display });
        Assert.True(code == 0, output);
        // Unpacked, then checked against the embedded storage server, then the game.
        AssertInOrder(File.ReadAllLines(log), ["INFO InitGame Finish", "INFO CheckVersion", "INFO Update Finish", "INFO LuaStarter: loaded loginpanel"]);

        var image = Quarry.Engine.Rendering.Texture2D.Load(shot);
        // This point lies near the corner, outside the panel, and serves as the reference colour.
        var background = image.GetPixel(100, 100);
        // The panel's frame in the middle of the screen is lighter and bluer than the background around it.
        var panel = image.GetPixel(480, 440);
        Assert.True(panel.B > background.B + 0.1f, $"no panel: {panel} against {background}");
        // Its welcome line: light text across the panel's lower half.
        var light = 0;
        // The area is 280 by 40 pixels, 11,200 in all. More than 200 light ones is under two
        // percent, enough to prove text without depending on the exact glyphs.
        for (var x = 500; x < 780; x++)
        {
            for (var y = 380; y < 420; y++)
            {
                var c = image.GetPixel(x, y);
                if (c.R > 0.8f && c.G > 0.8f && c.B > 0.8f)
                    light++;
            }
        }

        Assert.True(light > 200, $"{light} light pixels where the welcome line should be");
    }

    [Fact]
    public void A_client_started_for_a_long_run_can_be_waited_on_and_killed_mid_run()
    {
        var log = Path.Combine(dir, "L.txt");
        using var client = ClientProcess.Start(["--headless", "--platform", "desktop", "--frames", "100000000", "--log-file", log, "--data-dir", Path.Combine(dir, "data")]);
        // The scripts must be running before the kill, otherwise this would test a client that had
        // barely started.
        Assert.True(client.WaitForLogLine(log, "INFO LuaStarter: Main running"), client.Output);
        Assert.False(client.HasExited);

        client.Kill();
        Assert.True(client.HasExited);
        // The process has already ended, so this just collects its exit code.
        var (code, _) = client.WaitForExit();
        Assert.NotEqual(0, code);
        // Killed, not shut down: the clean exit's last line never came.
        Assert.DoesNotContain(File.ReadAllLines(log), l => l.StartsWith("INFO Quarry client exits", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("desktop")]
    [InlineData("windows")]
    public void Headless_desktop_run_starts_the_sample_game_from_the_enciphered_content(string platform)
    {
        var log = Path.Combine(dir, "L.txt");
        var (code, output) = ClientProcess.Run(["--headless", "--platform", platform, "--frames", "480", "--log-file", log, "--data-dir", Path.Combine(dir, "data")]);
        Assert.True(code == 0, output);
        var lines = File.ReadAllLines(log);
        // On a collection, Contains compares whole lines, so these messages have to match exactly.
        Assert.Contains("INFO LuaStarter: Main running", lines);
        Assert.Contains("INFO LuaStarter: no bundles on this platform; no music", lines);
        // The sample parses a chat command with re and its dice with lpeg.
        Assert.Contains("INFO LuaStarter: chat command w with 3 arguments: alice|hello there|now", lines);
        Assert.Contains("INFO LuaStarter: chat /roll 2 dice of 6", lines);
        // The scripts read the descriptor set beside them and ping the embedded game server with it.
        Assert.Contains(lines, l => l.StartsWith("INFO LuaStarter: pong after ", StringComparison.Ordinal));
        // A clean exit code is not enough here: errors can be logged in a run that still ends with
        // 0.
        Assert.DoesNotContain(lines, l => l.StartsWith("ERROR", StringComparison.Ordinal) || l.StartsWith("EXCEPTION", StringComparison.Ordinal));
    }

    [Fact]
    public void With_the_usual_port_taken_the_scripts_still_reach_the_embedded_server()
    {
        // Something that accepts connections and never answers holds the usual port (unless another client does).
        TcpListener? squatter = new(IPAddress.Loopback, GameServerOptions.DefaultPort);
        try
        {
            // Start throws if the port is already in use. Then the port is taken anyway, which is
            // all the test needs, so the listener is dropped and the run goes on.
            squatter.Start();
        }
        catch (SocketException)
        {
            squatter = null;
        }

        try
        {
            var log = Path.Combine(dir, "L.txt");
            var (code, output) = ClientProcess.Run(["--headless", "--platform", "desktop", "--frames", "480", "--log-file", log, "--data-dir", Path.Combine(dir, "data")]);
            Assert.True(code == 0, output);
            var lines = File.ReadAllLines(log);
            // The listener above accepts no connection and sends nothing, so a pong proves that
            // the scripts found the embedded server on another port.
            Assert.Contains(lines, l => l.StartsWith("INFO LuaStarter: pong after ", StringComparison.Ordinal));
            Assert.DoesNotContain(lines, l => l.StartsWith("ERROR", StringComparison.Ordinal) || l.StartsWith("EXCEPTION", StringComparison.Ordinal));
        }
        finally
        {
            // The listener is null when somebody else held the port, and there is nothing to stop.
            squatter?.Stop();
        }
    }

    [Fact]
    public void Without_dev_servers_the_scripts_use_the_game_server_they_are_given()
    {
        // This server runs inside the test process, and the client learns its port from the
        // command line.
        using var server = GameServer.Start(new GameServerOptions());
        var log = Path.Combine(dir, "L.txt");
        var (code, output) = ClientProcess.Run(["--headless", "--platform", "desktop", "--frames", "480", "--no-dev-servers",
            "--game-server", "127.0.0.1:" + server.Port, "--log-file", log, "--data-dir", Path.Combine(dir, "data")]);
        Assert.True(code == 0, output);
        var lines = File.ReadAllLines(log);
        Assert.Contains($"INFO LuaStarter: connecting to the game server at 127.0.0.1:{server.Port}", lines);
        Assert.Contains(lines, l => l.StartsWith("INFO LuaStarter: pong after ", StringComparison.Ordinal));
        // The client's log must not show a game server of its own; otherwise the pong could have
        // come from that one.
        Assert.DoesNotContain(lines, l => l.Contains("Game server: listening", StringComparison.Ordinal));
    }

    [Fact]
    public void Window_run_under_xvfb_writes_a_screenshot_of_the_window()
    {
        using var display = new XvfbDisplay();
        // The "shots" folder does not exist yet, so the client has to create it before writing the
        // picture.
        var shot = Path.Combine(dir, "shots", "frame.png");
        var (code, output) = ClientProcess.Run(
            ["--platform", "desktop", "--frames", "30", "--screenshot", shot, "--data-dir", Path.Combine(dir, "data")],
            new Dictionary<string, string?> { ["DISPLAY"] = display.Display });
        Assert.True(code == 0, output);
        var bytes = File.ReadAllBytes(shot);
        // A PNG file starts with these eight signature bytes; they are checked before the size is
        // read at fixed offsets.
        Assert.True(bytes.AsSpan(0, 8).SequenceEqual(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }), "not a PNG");
        // Width and height of the IHDR chunk: the window's size.
        int width = (bytes[16] << 24) | (bytes[17] << 16) | (bytes[18] << 8) | bytes[19];
        int height = (bytes[20] << 24) | (bytes[21] << 16) | (bytes[22] << 8) | bytes[23];
        Assert.Equal((1280, 720), (width, height));
    }

    [Fact]
    public void Window_run_without_a_sound_device_warns_once_about_audio_and_runs_on_silently()
    {
        using var display = new XvfbDisplay();
        var log = Path.Combine(dir, "L.txt");
        var (code, output) = ClientProcess.Run(
            ["--frames", "360", "--platform", "desktop", "--log-file", log, "--data-dir", Path.Combine(dir, "data")],
            new Dictionary<string, string?> { ["DISPLAY"] = display.Display });
        Assert.True(code == 0, output);
        var lines = File.ReadAllLines(log);
        // Leaving out the first letter matches both "Audio" and "audio".
        var warnings = lines.Where(l => l.StartsWith("WARNING", StringComparison.Ordinal) && l.Contains("udio", StringComparison.Ordinal)).ToList();
        // What may be expected depends on the machine. Without /dev/snd, the list must hold
        // exactly this one warning, so a repeated one fails as well.
        if (Directory.Exists("/dev/snd"))
        {
            // A machine with sound may open its device; a failure is still one warning.
            Assert.True(warnings.Count <= 1, string.Join('\n', warnings));
        }
        else
        {
            Assert.Equal(["WARNING Audio: the sound device could not be opened: no playback device could be initialised (this machine has no sound card: /dev/snd does not exist); sound goes to the null device (silent)"], warnings);
        }
        // The run goes on to the game's scripts and a clean exit.
        Assert.Contains("INFO LuaStarter: Main running", lines);
        // The exit line shows that the client closed in order after the warning.
        Assert.Contains("INFO Quarry client exits with code 0", lines);
        Assert.DoesNotContain(lines, l => l.StartsWith("ERROR", StringComparison.Ordinal) || l.StartsWith("EXCEPTION", StringComparison.Ordinal));
    }

    /// <summary>A phone that has unpacked once and then lost its installed asset list: the next start stops at the game step.</summary>
    private string DamagedInstall()
    {
        var data = Path.Combine(dir, "damaged");
        // The first run has to finish unpacking with code 0, or the next start would unpack again
        // and put the deleted list back.
        var (code, output) = ClientProcess.Run(["--headless", "--frames", "900", "--data-dir", data]);
        Assert.True(code == 0, output);
        // File.Delete does not complain about a missing file, so a list stored under another name
        // would surface in the callers' assertions and not here.
        File.Delete(Path.Combine(data, "D", "Bundle", "assetlist"));
        return data;
    }

    [Fact]
    public void A_start_up_that_stops_on_an_error_ends_the_run_with_a_failure_code()
    {
        var data = DamagedInstall();
        var log = Path.Combine(dir, "L.txt");
        // The hot update hands back two seconds after it finds nothing to do; the error comes after.
        var (code, output) = ClientProcess.Run(["--headless", "--frames", "600", "--log-file", log, "--data-dir", data]);
        // The callers of this client can rely on a non-zero code, but its value is left open.
        Assert.True(code != 0, output);
        var lines = File.ReadAllLines(log);
        Assert.Contains(lines, l => l.StartsWith("ERROR StartGame: cannot read the installed asset list", StringComparison.Ordinal));
        // The last line must quote the code the process really returned, so log and exit status
        // agree.
        Assert.Equal($"INFO Quarry client exits with code {code}", lines[^1]);
    }

    [Fact]
    public void A_start_up_that_stops_on_an_error_shows_the_error_text_in_the_window()
    {
        // The damage is done in a headless run, so the display is needed just for the start that
        // fails.
        var data = DamagedInstall();
        using var display = new XvfbDisplay();
        var shot = Path.Combine(dir, "error.png");
        var (code, output) = ClientProcess.Run(
            ["--frames", "420", "--screenshot", shot, "--data-dir", data],
            new Dictionary<string, string?> { ["DISPLAY"] = display.Display });
        Assert.True(code != 0, output);
        var image = Quarry.Engine.Rendering.Texture2D.Load(shot);
        // Light text on the dark band across the middle; the rest of the frame is the plain clear colour.
        int text = 0, elsewhere = 0;
        // Every second pixel in both directions is sampled, a quarter of the picture. For a frame
        // of 1280 by 720 that is 230,400 samples.
        for (var y = 0; y < image.Height; y += 2)
        {
            for (var x = 0; x < image.Width; x += 2)
            {
                var c = image.GetPixel(x, y);
                if (c.R > 0.7f && c.G > 0.7f && c.B > 0.7f)
                {
                    // The band is the middle half of the height: with 720 rows, those strictly
                    // between 180 and 540. Light pixels above or below it count as misplaced.
                    if (y > image.Height / 4 && y < image.Height * 3 / 4)
                        text++;
                    else
                        elsewhere++;
                }
            }
        }
        Assert.True(text > 200, $"the error text should be on screen ({text} light pixels)");
        // A single light sample outside the band fails the test, so the error has to be shown on
        // an otherwise plain frame.
        Assert.Equal(0, elsewhere);
    }

    [Fact]
    public void Without_a_display_the_run_gives_one_error_line_with_the_remedy_and_no_trace()
    {
        var data = Path.Combine(dir, "data");
        // A null value removes the variable from the child's environment, so this also holds on a
        // developer's machine that has a display.
        var (code, output) = ClientProcess.Run(["--frames", "30", "--data-dir", data],
            new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        Assert.True(code != 0, output);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // Single fails on a second error line as well as on none.
        var error = Assert.Single(lines, l => l.StartsWith("ERROR", StringComparison.Ordinal));
        Assert.Contains("no display", error);
        // The suggested command repeats the arguments of this very run after the separator, ready
        // to be copied.
        Assert.Contains($"xvfb-run -a -s \"-screen 0 1280x800x24\" dotnet run --project src/Quarry.Client -- --frames 30 --data-dir {data}", error);
        Assert.Contains("--headless", error);
        Assert.DoesNotContain("EXCEPTION", output);
        // Stack trace lines contain " at ", so its absence shows that no trace was printed.
        Assert.DoesNotContain(" at ", output);
    }

    [Theory]
    [InlineData(UnixSignals.SIGINT)]
    [InlineData(UnixSignals.SIGTERM)]
    public void A_signal_to_a_running_window_closes_it_in_order(int signal)
    {
        using var display = new XvfbDisplay();
        var log = Path.Combine(dir, "L.txt");
        // No --frames is given, so the signal has to end this run.
        using var client = ClientProcess.Start(["--platform", "desktop", "--log-file", log, "--data-dir", Path.Combine(dir, "data")],
            new Dictionary<string, string?> { ["DISPLAY"] = display.Display });
        try
        {
            // Running: the scripts have pinged the game server.
            var watch = System.Diagnostics.Stopwatch.StartNew();
            // The log file may not exist yet during the first rounds, so it is tested before it is
            // read.
            while (!(File.Exists(log) && ReadShared(log).Contains("LuaStarter: pong after ", StringComparison.Ordinal)))
            {
                // An early exit is reported at once with the log so far, without waiting for the
                // 60 seconds to pass.
                Assert.False(client.HasExited, "the client ended before it was signalled:\n" + (File.Exists(log) ? ReadShared(log) : ""));
                Assert.True(watch.Elapsed < TimeSpan.FromSeconds(60), "the client did not get running:\n" + (File.Exists(log) ? ReadShared(log) : ""));
                Thread.Sleep(50);
            }

            // By now the embedded game server has answered, so the shutdown has a running server
            // to stop.
            UnixSignals.Send(client.Id, signal);
        }
        catch
        {
            // Nothing else would end this client, as it has no frame limit. It is killed first and
            // the failure is then passed on unchanged.
            client.Kill();
            throw;
        }

        var (code, output) = client.WaitForExit(60);
        Assert.True(code == 0, output);
        var lines = File.ReadAllLines(log);
        // The last two lines fix the order: the game server stops before the exit line, and
        // nothing is logged after it.
        Assert.Equal(["INFO Game server: stopped", "INFO Quarry client exits with code 0"], lines[^2..]);
        Assert.Contains(lines, l => l.Contains("closing as the window would", StringComparison.Ordinal));
    }

    private static string ReadShared(string path)
    {
        // The client still has the log open for writing. Sharing both reading and writing lets
        // this reader open it alongside the writer.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(stream).ReadToEnd();
    }

    [Theory]
    [InlineData("--platform", "phone", "Unknown platform 'phone'")]
    [InlineData("--network", "wifi", "Unknown network 'wifi'")]
    [InlineData("--fixed-delta", "-1", "not a positive number")]
    [InlineData("--game-server", "localhost", "is not host:port")]
    [InlineData("--game-server", "localhost:70000", "is not host:port")]
    [InlineData("--window-size", "1280", "is not WxH")]
    [InlineData("--window-size", "0x720", "is not WxH")]
    [InlineData("--window-size", "1280x-5", "is not WxH")]
    public void Bad_options_are_refused_with_a_clear_message(string option, string value, string message)
    {
        // One headless frame keeps the run short if a bad value is wrongly accepted; it would then
        // end with code 0 and fail the next check.
        var (code, output) = ClientProcess.Run(["--headless", "--frames", "1", option, value, "--data-dir", Path.Combine(dir, "data")]);
        Assert.NotEqual(0, code);
        // The output combines both streams of the process, so the message may appear on either.
        Assert.Contains(message, output);
    }
}
