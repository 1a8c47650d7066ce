/*
 * Starts the client headless as a separate process, lets it restart the game a set number of
 * times, and judges the run by the log file. Two patterns turn log lines into values: one reads
 * the server's connection count at each connect or disconnect, the other the counts reported per
 * cycle. The first test lets the run end by itself and also checks the order of the closing lines;
 * the second kills the client once cycle 100 is logged. Data and log live under one uniquely named
 * directory per test instance, which disposal removes.
 */
using System.Text.RegularExpressions;
using Quarry.Framework.Tests.assets;
using Quarry.Pipeline;
using Xunit.Abstractions;

namespace Quarry.Framework.Tests.Client;

/// <summary>Client runs that restart the sample game again and again, checked from outside through the log.</summary>
public sealed partial class RestartRunTests(ITestOutputHelper output) : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "quarry-restarts-" + Guid.NewGuid().ToString("N"));

    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>A phone's data directory with the sample's content installed, so the track and the prefab load.</summary>
    private string InstalledDevice()
    {
        var data = Path.Combine(dir, "data");
        DeviceInstall.Run(SampleContentTests.GameDirectory(), data);
        return data;
    }

    /// <summary>
    /// Group 1 tells a connect from a disconnect and group 2 is the number left connected: "INFO
    /// Game server: client 2 disconnected (0 connected)" gives "disconnected" and "0".
    /// </summary>
    [GeneratedRegex(@"^INFO Game server: client \d+ (connected from \S+|disconnected) \((\d+) connected\)$")]
    private static partial Regex ServerCountLine();

    /// <summary>
    /// Group 2 keeps the rest of the line as unparsed text, so cycles are compared as whole strings
    /// whatever counts they list.
    /// </summary>
    [GeneratedRegex(@"^INFO Restart counts: cycle (\d+) (.*)$")]
    private static partial Regex CountsLine();

    /// <summary>The number connected that the server logged at each connect, in order.</summary>
    private static List<int> ConnectCounts(string[] lines) =>
        [.. lines.Select(l => ServerCountLine().Match(l)).Where(m => m.Success && m.Groups[1].Value.StartsWith("connected", StringComparison.Ordinal)).Select(m => int.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture))];

    [Fact]
    public void Two_restarts_in_a_real_time_run_start_Main_three_times_and_leave_one_connection()
    {
        var log = Path.Combine(dir, "L.txt");
        var (code, text) = ClientProcess.Run(["--headless", "--platform", "android", "--data-dir", InstalledDevice(), "--frames", "1800", "--restart-after", "120", "--restarts", "2", "--log-file", log], timeoutSeconds: 180);
        Assert.True(code == 0, text);
        var lines = File.ReadAllLines(log);

        Assert.Equal(3, lines.Count(l => l == "INFO LuaStarter: Main running"));
        // Two restarts make three cycles; comparing the sequence also catches a cycle that is
        // missing, repeated or out of order.
        Assert.Equal(["1", "2", "3"], lines.Select(l => CountsLine().Match(l)).Where(m => m.Success).Select(m => m.Groups[1].Value));
        Assert.Contains("INFO Restart 2 of 2", lines);
        Assert.DoesNotContain(lines, l => l.StartsWith("ERROR", StringComparison.Ordinal) || l.StartsWith("EXCEPTION", StringComparison.Ordinal));

        // Each connection found the one before it gone; the last was still open when the run ended.
        Assert.Equal([1, 1, 1], ConnectCounts(lines));
        // The index into the log is kept beside each match so that the order of events can be
        // checked below.
        var counts = lines.Select((l, i) => (Match: ServerCountLine().Match(l), Index: i)).Where(x => x.Match.Success).ToList();
        var lastCycle = Array.FindLastIndex(lines, l => l.StartsWith("INFO Restart counts: cycle 3 ", StringComparison.Ordinal));
        // Only one server count may follow cycle 3's line, and the next check wants it to read 0,
        // so it is the final disconnect.
        Assert.Single(counts, c => c.Index > lastCycle);
        Assert.Equal("0", counts[^1].Match.Groups[2].Value);
        Assert.True(lines.Skip(counts[^1].Index).Any(l => l == "INFO Game server: stopped"), "the last connection closed before the server stopped");
    }

    [Fact]
    public void A_hundred_restarts_leave_cycle_100_holding_what_cycle_1_held()
    {
        var log = Path.Combine(dir, "L.txt");
        // A fixed step runs the frames flat out; the client counts once the work of each cycle has settled.
        using var client = ClientProcess.Start(["--headless", "--platform", "android", "--data-dir", InstalledDevice(), "--fixed-delta", "0.0166667", "--frames", "100000000",
            "--restart-after", "30", "--restarts", "99", "--log-file", log]);
        // The frame limit is far beyond what is needed, so this line ends the wait, not the
        // client's exit. On failure at most the last 4000 characters of output are shown.
        Assert.True(client.WaitForLogLine(log, "INFO Restart counts: cycle 100 ", timeoutSeconds: 300), "cycle 100 never counted:\n" + client.Output[^Math.Min(4000, client.Output.Length)..]);
        // Kill returns only once the process has ended, so the log no longer grows while it is
        // read.
        client.Kill();
        var lines = File.ReadAllLines(log);

        // The first start plus 99 restarts.
        Assert.Equal(100, lines.Count(l => l == "INFO LuaStarter: Main running"));
        Assert.DoesNotContain(lines, l => l.StartsWith("ERROR", StringComparison.Ordinal) || l.StartsWith("EXCEPTION", StringComparison.Ordinal) || l.StartsWith("WARNING Restart counts", StringComparison.Ordinal));
        // ToDictionary throws on a repeated key, so a cycle counted twice fails the test here.
        var byCycle = lines.Select(l => CountsLine().Match(l)).Where(m => m.Success).ToDictionary(m => int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), m => m.Groups[2].Value);
        var connected = ConnectCounts(lines);
        var first = byCycle[1] + " server " + connected[0];
        // The list is zero-based: entry 99 is the hundredth connect, paired with cycle 100.
        var hundredth = byCycle[100] + " server " + connected[99];
        output.WriteLine($"restart counts: cycle 1 {first} cycle 100 {hundredth}");
        Assert.Equal(first, hundredth);
        Assert.All(connected, n => Assert.Equal(1, n));
    }
}
