using Quarry.Engine;
using Quarry.Engine.Rendering;
using Quarry.Tests.Shared;

namespace Quarry.Framework.Tests.Client;

/// <summary>The transition showcase in a real window under Xvfb: half way through covering, with the loading bar half full.</summary>
public sealed class TransitionShowcaseWindowTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "quarry-transition-" + Guid.NewGuid().ToString("N"));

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

    private static bool Gold(Color c) => c.R > 0.85f && c.G > 0.5f && c.B < 0.45f;

    [Fact]
    public void Half_way_the_town_is_half_covered_and_the_bar_half_full_without_errors()
    {
        using var display = new XvfbDisplay();
        var shot = Path.Combine(dir, "transition.png");
        var (code, output) = ClientProcess.Run(
            ["--scene", "TransitionShowcase", "--frames", "90", "--fixed-delta", "0.0166", "--screenshot", shot, "--data-dir", Path.Combine(dir, "data")],
            new Dictionary<string, string?> { ["DISPLAY"] = display.Display });
        Assert.True(code == 0, output);
        Assert.DoesNotContain("ERROR", output);
        Assert.DoesNotContain("EXCEPTION", output);
        Assert.Contains("LoadScene = TransitionShowcase", output);
        var image = Texture2D.Load(shot);
        Assert.Equal((1280, 720), (image.Width, image.Height));

        // The smithy's red panel under a cover of about half opacity.
        var panel = image.GetPixel(120, 160);
        Assert.InRange(panel.R, 0.3f, 0.45f);
        Assert.InRange(panel.G / panel.R, 0.4f, 0.7f);

        // The bar at (128, 636) 1024 wide: its rim, a gold fill to about its middle, then the empty groove.
        Assert.True(Count(image, 128, 634, 1152, 690, c => c.B > 0.6f && c.R > 0.5f) > 1500, "the bar's rim");
        Assert.True(Count(image, 140, 655, 600, 667, Gold) > 5000, "the filled half");
        Assert.True(Count(image, 680, 650, 1140, 672, Gold) < 20, "the empty half");
        Assert.True(Count(image, 630, 651, 650, 671, c => c.R > 0.95f && c.G > 0.9f && c.B > 0.8f) > 50, "the thumb at the middle");
    }
}
