using System.Diagnostics;

namespace Quarry.Tests.Shared;

/// <summary>A private X display for window tests, started on a free display number and stopped on dispose.</summary>
public sealed class XvfbDisplay : IDisposable
{
    private readonly Process process;

    public XvfbDisplay()
    {
        var xvfb = new[] { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb" }.FirstOrDefault(File.Exists)
            ?? throw new InvalidOperationException("Xvfb is not installed; scripts/test.sh installs it (apt-get install xvfb).");
        for (int n = 90 + Environment.ProcessId % 50; ; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock"))
                continue;
            var info = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { $":{n}", "-screen", "0", "1280x800x24", "-nolisten", "tcp" })
                info.ArgumentList.Add(a);
            process = Process.Start(info)!;
            var socket = $"/tmp/.X11-unix/X{n}";
            var watch = Stopwatch.StartNew();
            while (!File.Exists(socket) && !process.HasExited && watch.Elapsed < TimeSpan.FromSeconds(10))
                Thread.Sleep(50);
            if (File.Exists(socket) && !process.HasExited)
            {
                Display = $":{n}";
                return;
            }

            if (!process.HasExited)
                process.Kill();
            if (n > 200)
                throw new InvalidOperationException("No free X display number for Xvfb.");
        }
    }

    public string Display { get; }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill();
            process.WaitForExit(5000);
        }

        process.Dispose();
    }
}
