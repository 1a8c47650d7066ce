using Quarry.Engine;
using static Quarry.Framework.Tests.Client.WindowShot;

namespace Quarry.Framework.Tests.Client;

/// <summary>The effects showcase in a real window under Xvfb: a greyed window, held press effects and a render-texture shot.</summary>
public sealed class EffectsShowcaseWindowTests
{
    private static bool Grey(Color c) => MathF.Abs(c.R - c.G) < 0.03f && MathF.Abs(c.G - c.B) < 0.03f && c.R > 0.2f;

    private static bool Vivid(Color c) => MathF.Max(c.R, MathF.Max(c.G, c.B)) - MathF.Min(c.R, MathF.Min(c.G, c.B)) > 0.3f;

    [Fact]
    public void The_showcase_draws_greying_press_effects_and_the_captured_object_without_errors()
    {
        using var window = new WindowShot("effects");
        var (image, _) = window.Take("--scene", "EffectsShowcase", "--frames", "90", "--fixed-delta", "0.0166");

        // The same window twice: blue with a coloured icon above, all in greys below.
        Assert.True(Count(image, 30, 90, 310, 330, c => c.B > c.R + 0.2f) > 40_000, "the window in colour");
        Assert.True(Count(image, 50, 160, 130, 240, Vivid) > 1000, "the icon in colour");
        Assert.True(Count(image, 30, 390, 310, 630, Grey) > 50_000, "the greyed window");
        Assert.True(Count(image, 50, 460, 130, 540, Vivid) < 50, "no colour left in the greyed icon");

        // Held: the shrunk button leaves its edge empty, the darkened one is dimmer than the one at rest.
        Assert.True(Count(image, 512, 215, 528, 265, c => c.R > 0.6f && c.G < 0.55f) < 20, "the shrunk button's old edge");
        Assert.True(Count(image, 612, 215, 628, 265, c => c.R > 0.6f && c.G < 0.55f) > 500, "the shrunk button");
        var darkened = Count(image, 515, 345, 540, 395, c => c.R > 0.7f);
        var resting = Count(image, 515, 475, 540, 525, c => c.R > 0.7f);
        Assert.True(darkened < 50 && resting > 300, $"darkened {darkened}, at rest {resting}");
        // The burst: golden sparks over the last button.
        Assert.True(Count(image, 480, 380, 760, 540, c => c.R > 0.9f && c.G > 0.65f && c.B < 0.45f) > 200, "the sparks");

        // The shot and its read-back copy: the split square's colours, on the right.
        Assert.True(Count(image, 935, 185, 1185, 435, Vivid) > 20_000, "the render-texture shot");
        Assert.True(Count(image, 1000, 485, 1120, 605, Vivid) > 4000, "the read-back copy");
    }
}
