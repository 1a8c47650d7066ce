using Quarry.Engine;
using static Quarry.Framework.Tests.Client.WindowShot;

namespace Quarry.Framework.Tests.Client;

/// <summary>The transition showcase in a real window under Xvfb: half way through covering, with the loading bar half full.</summary>
public sealed class TransitionShowcaseWindowTests
{
    private static bool Gold(Color c) => c.R > 0.85f && c.G > 0.5f && c.B < 0.45f;

    [Fact]
    public void Half_way_the_town_is_half_covered_and_the_bar_half_full_without_errors()
    {
        using var window = new WindowShot("transition");
        var (image, output) = window.Take("--scene", "TransitionShowcase", "--frames", "90", "--fixed-delta", "0.0166");
        Assert.Contains("LoadScene = TransitionShowcase", output);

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
