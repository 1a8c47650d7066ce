using System.Net;
using System.Net.Sockets;
using Quarry.DevServer.Game;
using Quarry.Tests.Shared;
namespace Quarry.Framework.Tests.Client;

public sealed class ClientRunTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "quarry-client-" + Guid.NewGuid().ToString("N"));

    public ClientRunTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, true);

    [Fact]
    public void Headless_android_run_passes_every_station_in_order_and_fails_for_want_of_its_start_script()
    {
        var log = Path.Combine(dir, "L.txt");
        var data = Path.Combine(dir, "data");
        // Installed content as a phone keeps it, so the manifest station has something to load.
        var bundles = Path.Combine(data, "D", "Bundle") + "/";
        TestBundles.Write(bundles, "Android", false, new TestBundles.Bundle("ui/a", [], TestBundles.Asset.Text("assets/rawresources/ui/a.txt", "A")));
        AssetsMapUtility.Save(bundles + "Android", "assetlist", [new AssetsMap { bundleName = "ui/a", assetsPath = ["assets/rawresources/ui/a.txt"] }]);
        var (code, output) = ClientProcess.Run(["--headless", "--frames", "120", "--log-file", log, "--data-dir", data]);
        // Unpacking is not built yet, so the start script is missing and the start-up ends on that error.
        Assert.True(code == 1, output);
        var lines = File.ReadAllLines(log);
        Assert.DoesNotContain(lines, l => l.StartsWith("EXCEPTION", StringComparison.Ordinal));

        string[] expectedInOrder =
        [
            "INFO InitGame: not built yet",
            "INFO UpdateGame: not built yet",
            "INFO AssetLoader.PresetManifestUrl file:///",
            "INFO Start!!!",
            "INFO Manifest loadOver",
            // Unpacking is not built yet, so the hot-update script folder holds no start script.
            "ERROR Lua start failed: cannot open LuaStarter.lua: No such file or directory",
        ];
        int at = -1;
        foreach (var expected in expectedInOrder)
        {
            var next = Array.FindIndex(lines, at + 1, l => l.StartsWith(expected, StringComparison.Ordinal));
            Assert.True(next > at, $"'{expected}' missing or out of order in:\n{string.Join('\n', lines)}");
            at = next;
        }

        Assert.Contains("INFO Start!!!", lines);
        Assert.Contains("INFO Manifest loadOver", lines);
    }

    [Fact]
    public void A_client_started_for_a_long_run_can_be_waited_on_and_killed_mid_run()
    {
        var log = Path.Combine(dir, "L.txt");
        using var client = ClientProcess.Start(["--headless", "--platform", "desktop", "--frames", "100000000", "--log-file", log, "--data-dir", Path.Combine(dir, "data")]);
        Assert.True(client.WaitForLogLine(log, "INFO LuaStarter: Main running"), client.Output);
        Assert.False(client.HasExited);

        client.Kill();
        Assert.True(client.HasExited);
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
        var (code, output) = ClientProcess.Run(["--headless", "--platform", platform, "--frames", "300", "--log-file", log, "--data-dir", Path.Combine(dir, "data")]);
        Assert.True(code == 0, output);
        var lines = File.ReadAllLines(log);
        Assert.Contains("INFO LuaStarter: Main running", lines);
        Assert.Contains("INFO LuaStarter: no bundles on this platform; no music", lines);
        // The scripts read the descriptor set beside them and ping the embedded game server with it.
        Assert.Contains(lines, l => l.StartsWith("INFO LuaStarter: pong after ", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.StartsWith("ERROR", StringComparison.Ordinal) || l.StartsWith("EXCEPTION", StringComparison.Ordinal));
    }

    [Fact]
    public void With_the_usual_port_taken_the_scripts_still_reach_the_embedded_server()
    {
        // Something that accepts connections and never answers holds the usual port (unless another client does).
        TcpListener? squatter = new(IPAddress.Loopback, GameServerOptions.DefaultPort);
        try
        {
            squatter.Start();
        }
        catch (SocketException)
        {
            squatter = null;
        }

        try
        {
            var log = Path.Combine(dir, "L.txt");
            var (code, output) = ClientProcess.Run(["--headless", "--platform", "desktop", "--frames", "300", "--log-file", log, "--data-dir", Path.Combine(dir, "data")]);
            Assert.True(code == 0, output);
            var lines = File.ReadAllLines(log);
            Assert.Contains(lines, l => l.StartsWith("INFO LuaStarter: pong after ", StringComparison.Ordinal));
            Assert.DoesNotContain(lines, l => l.StartsWith("ERROR", StringComparison.Ordinal) || l.StartsWith("EXCEPTION", StringComparison.Ordinal));
        }
        finally
        {
            squatter?.Stop();
        }
    }

    [Fact]
    public void Without_dev_servers_the_scripts_use_the_game_server_they_are_given()
    {
        using var server = GameServer.Start(new GameServerOptions());
        var log = Path.Combine(dir, "L.txt");
        var (code, output) = ClientProcess.Run(["--headless", "--platform", "desktop", "--frames", "300", "--no-dev-servers",
            "--game-server", "127.0.0.1:" + server.Port, "--log-file", log, "--data-dir", Path.Combine(dir, "data")]);
        Assert.True(code == 0, output);
        var lines = File.ReadAllLines(log);
        Assert.Contains($"INFO LuaStarter: connecting to the game server at 127.0.0.1:{server.Port}", lines);
        Assert.Contains(lines, l => l.StartsWith("INFO LuaStarter: pong after ", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains("Game server: listening", StringComparison.Ordinal));
    }

    [Fact]
    public void Window_run_under_xvfb_writes_a_screenshot_of_the_window()
    {
        using var display = new XvfbDisplay();
        var shot = Path.Combine(dir, "shots", "frame.png");
        var (code, output) = ClientProcess.Run(
            ["--platform", "desktop", "--frames", "30", "--screenshot", shot, "--data-dir", Path.Combine(dir, "data")],
            new Dictionary<string, string?> { ["DISPLAY"] = display.Display });
        Assert.True(code == 0, output);
        var bytes = File.ReadAllBytes(shot);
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
            ["--frames", "120", "--platform", "desktop", "--log-file", log, "--data-dir", Path.Combine(dir, "data")],
            new Dictionary<string, string?> { ["DISPLAY"] = display.Display });
        Assert.True(code == 0, output);
        var lines = File.ReadAllLines(log);
        var warnings = lines.Where(l => l.StartsWith("WARNING", StringComparison.Ordinal) && l.Contains("udio", StringComparison.Ordinal)).ToList();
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
        Assert.Contains("INFO Quarry client exits with code 0", lines);
        Assert.DoesNotContain(lines, l => l.StartsWith("ERROR", StringComparison.Ordinal) || l.StartsWith("EXCEPTION", StringComparison.Ordinal));
    }

    [Fact]
    public void On_a_fresh_data_directory_the_default_run_stops_with_the_error_and_a_failure_code()
    {
        var log = Path.Combine(dir, "L.txt");
        var (code, output) = ClientProcess.Run(["--headless", "--frames", "120", "--log-file", log, "--data-dir", Path.Combine(dir, "fresh")]);
        Assert.True(code != 0, output);
        var lines = File.ReadAllLines(log);
        Assert.Contains(lines, l => l.StartsWith("ERROR StartGame: the installed bundles cannot be read", StringComparison.Ordinal));
        Assert.Equal($"INFO Quarry client exits with code {code}", lines[^1]);
    }

    [Fact]
    public void On_a_fresh_data_directory_the_window_shows_the_error_text()
    {
        using var display = new XvfbDisplay();
        var shot = Path.Combine(dir, "error.png");
        var (code, output) = ClientProcess.Run(
            ["--frames", "60", "--screenshot", shot, "--data-dir", Path.Combine(dir, "fresh")],
            new Dictionary<string, string?> { ["DISPLAY"] = display.Display });
        Assert.True(code != 0, output);
        var image = Quarry.Engine.Rendering.Texture2D.Load(shot);
        // Light text on the dark band across the middle; the rest of the frame is the plain clear colour.
        int text = 0, elsewhere = 0;
        for (var y = 0; y < image.Height; y += 2)
        {
            for (var x = 0; x < image.Width; x += 2)
            {
                var c = image.GetPixel(x, y);
                if (c.R > 0.7f && c.G > 0.7f && c.B > 0.7f)
                {
                    if (y > image.Height / 4 && y < image.Height * 3 / 4)
                        text++;
                    else
                        elsewhere++;
                }
            }
        }
        Assert.True(text > 200, $"the error text should be on screen ({text} light pixels)");
        Assert.Equal(0, elsewhere);
    }

    [Fact]
    public void Without_a_display_the_run_gives_one_error_line_with_the_remedy_and_no_trace()
    {
        var data = Path.Combine(dir, "data");
        var (code, output) = ClientProcess.Run(["--frames", "30", "--data-dir", data],
            new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        Assert.True(code != 0, output);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var error = Assert.Single(lines, l => l.StartsWith("ERROR", StringComparison.Ordinal));
        Assert.Contains("no display", error);
        Assert.Contains($"xvfb-run -a -s \"-screen 0 1280x800x24\" dotnet run --project src/Quarry.Client -- --frames 30 --data-dir {data}", error);
        Assert.Contains("--headless", error);
        Assert.DoesNotContain("EXCEPTION", output);
        Assert.DoesNotContain(" at ", output);
    }

    [Theory]
    [InlineData(UnixSignals.SIGINT)]
    [InlineData(UnixSignals.SIGTERM)]
    public void A_signal_to_a_running_window_closes_it_in_order(int signal)
    {
        using var display = new XvfbDisplay();
        var log = Path.Combine(dir, "L.txt");
        using var client = ClientProcess.Start(["--platform", "desktop", "--log-file", log, "--data-dir", Path.Combine(dir, "data")],
            new Dictionary<string, string?> { ["DISPLAY"] = display.Display });
        try
        {
            // Running: the scripts have pinged the game server.
            var watch = System.Diagnostics.Stopwatch.StartNew();
            while (!(File.Exists(log) && ReadShared(log).Contains("LuaStarter: pong after ", StringComparison.Ordinal)))
            {
                Assert.False(client.HasExited, "the client ended before it was signalled:\n" + (File.Exists(log) ? ReadShared(log) : ""));
                Assert.True(watch.Elapsed < TimeSpan.FromSeconds(60), "the client did not get running:\n" + (File.Exists(log) ? ReadShared(log) : ""));
                Thread.Sleep(50);
            }

            UnixSignals.Send(client.Id, signal);
        }
        catch
        {
            client.Kill();
            throw;
        }

        var (code, output) = client.WaitForExit(60);
        Assert.True(code == 0, output);
        var lines = File.ReadAllLines(log);
        Assert.Equal(["INFO Game server: stopped", "INFO Quarry client exits with code 0"], lines[^2..]);
        Assert.Contains(lines, l => l.Contains("closing as the window would", StringComparison.Ordinal));
    }

    private static string ReadShared(string path)
    {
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
        var (code, output) = ClientProcess.Run(["--headless", "--frames", "1", option, value, "--data-dir", Path.Combine(dir, "data")]);
        Assert.NotEqual(0, code);
        Assert.Contains(message, output);
    }
}
