/*
 * Starts the client three times on one data directory, the last time with --reset-data, and
 * compares the id files and logs the runs leave. Each id and log is read as soon as its run ends,
 * because the id file is shared and a later run may replace it. The temp directory carries a fresh
 * GUID and is deleted in Dispose.
 */
namespace Quarry.Framework.Tests.Client;

/// <summary>The device id across runs of the client on one data directory, as a phone keeps it between launches.</summary>
public sealed class DeviceIdRunTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "quarry-devid-run-" + Guid.NewGuid().ToString("N"));

    public DeviceIdRunTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, true);

    [Fact]
    public void The_id_file_survives_a_second_run_and_is_new_after_reset_and_logs_show_only_its_hash()
    {
        var data = Path.Combine(dir, "data");
        var idFile = Path.Combine(data, ".device-id");
        var runs = new List<(string Id, string[] Log)>();
        // The order gives the indexes below their meaning: runs[0] creates the id, runs[1] must
        // reuse it, runs[2] follows the reset.
        foreach (var reset in new[] { false, false, true })
        {
            var log = Path.Combine(dir, $"run{runs.Count + 1}.txt");
            string[] args = ["--headless", "--platform", "desktop", "--frames", "30", "--log-file", log, "--data-dir", data];
            var (code, output) = ClientProcess.Run(reset ? [.. args, "--reset-data"] : args);
            Assert.True(code == 0, output);
            runs.Add((File.ReadAllText(idFile), File.ReadAllLines(log)));
            // The wildcard also catches siblings such as a leftover temporary copy, so the id file
            // must be alone.
            Assert.Equal([".device-id"], Directory.GetFiles(data, ".device-id*").Select(Path.GetFileName));
        }

        Assert.All(runs, r => Assert.Matches("^[0-9a-f]{32}$", r.Id));
        Assert.Equal(runs[0].Id, runs[1].Id);
        Assert.NotEqual(runs[1].Id, runs[2].Id);

        var deviceLines = runs.Select(r => Assert.Single(r.Log, l => l.Contains("NativeInfo: device ", StringComparison.Ordinal))).ToList();
        // The logged value has the same 32-digit shape as the id, so only the search for the raw
        // id below tells them apart.
        Assert.All(deviceLines, l => Assert.Matches("^INFO NativeInfo: device [0-9a-f]{32}$", l));
        Assert.Equal(deviceLines[0], deviceLines[1]);
        Assert.NotEqual(deviceLines[1], deviceLines[2]);
        Assert.All(runs, r => Assert.DoesNotContain(r.Log, l => l.Contains(r.Id, StringComparison.OrdinalIgnoreCase)));
        // The old id stays out of the later logs too.
        Assert.DoesNotContain(runs[2].Log, l => l.Contains(runs[0].Id, StringComparison.OrdinalIgnoreCase));
    }
}
