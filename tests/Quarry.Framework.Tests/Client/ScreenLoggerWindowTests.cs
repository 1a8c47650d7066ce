using static Quarry.Framework.Tests.Client.WindowShot;

namespace Quarry.Framework.Tests.Client;

/// <summary>The screen logger over the running game in a real window under Xvfb: the start-up's log lines at the top left, no errors.</summary>
public sealed class ScreenLoggerWindowTests
{
    [Fact]
    public void The_game_runs_with_its_log_lines_drawn_over_it()
    {
        using var window = new WindowShot("screenlog");
        var (image, _) = window.Take("--screen-logger", "--frames", "300", "--fixed-delta", "0.0166");

        // White log text on dark boxes down the left edge, line after line; the right edge holds none.
        var rows = Enumerable.Range(0, 10).Select(i => Count(image, 0, i * 36, 460, i * 36 + 34, c => c.R > 0.85f && c.G > 0.85f && c.B > 0.85f)).ToArray();
        Assert.All(rows, n => Assert.True(n > 150, "a log line in every row: " + string.Join(", ", rows)));
        Assert.Equal(0, Count(image, 1100, 0, 1280, 360, c => c.R > 0.85f && c.G > 0.85f && c.B > 0.85f));
    }
}
