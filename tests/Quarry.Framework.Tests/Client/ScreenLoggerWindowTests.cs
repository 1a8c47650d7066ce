using Quarry.Engine;
using Quarry.Engine.Rendering;
using Quarry.Tests.Shared;

namespace Quarry.Framework.Tests.Client;

/// <summary>The screen logger over the running game in a real window under Xvfb: the start-up's log lines at the top left, no errors.</summary>
public sealed class ScreenLoggerWindowTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "quarry-screenlog-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(dir))
            Directory.Delete(dir, true);
    }

    private static int Count(Texture2D image, int x0, int y0, int x1, int y1, Func<Color, bool> test)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                if (test(image.GetPixel(x, y)))
                    n++;
            }
        }
        return n;
    }

    [Fact]
    public void The_game_runs_with_its_log_lines_drawn_over_it()
    {
        using var display = new XvfbDisplay();
        var shot = Path.Combine(dir, "logger.png");
        var (code, output) = ClientProcess.Run(
            ["--screen-logger", "--frames", "300", "--fixed-delta", "0.0166", "--screenshot", shot, "--data-dir", Path.Combine(dir, "data")],
            new Dictionary<string, string?> { ["DISPLAY"] = display.Display });
        Assert.True(code == 0, output);
        Assert.DoesNotContain("ERROR", output);
        Assert.DoesNotContain("EXCEPTION", output);
        var image = Texture2D.Load(shot);

        // White log text on dark boxes down the left edge, line after line; the right edge holds none.
        var rows = Enumerable.Range(0, 10).Select(i => Count(image, 0, i * 36, 460, i * 36 + 34, c => c.R > 0.85f && c.G > 0.85f && c.B > 0.85f)).ToArray();
        Assert.All(rows, n => Assert.True(n > 150, "a log line in every row: " + string.Join(", ", rows)));
        Assert.Equal(0, Count(image, 1100, 0, 1280, 360, c => c.R > 0.85f && c.G > 0.85f && c.B > 0.85f));
    }
}
