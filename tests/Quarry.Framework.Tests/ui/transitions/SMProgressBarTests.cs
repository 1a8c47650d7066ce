/*
 * Checks the static layout helpers with plain numbers, then the two shares that Process sets.
 * BarRect gives the rectangle from which FillRect and ThumbRect are placed, and ThreeSlice cuts a
 * rectangle into pieces with their texture coordinates.
 */
using Quarry.Engine.Rendering;

namespace Quarry.Framework.Tests.ui.transitions;

/// <summary>The loading bar's geometry in screen pixels (y down) and its two shares over a phase.</summary>
public sealed class SMProgressBarTests
{
    /// <summary>
    /// A tenth of the width is left free on each side. The top edge is at 95% of the height less 48
    /// in each row, whatever the bar's height: 720 × 0.95 - 48 = 636.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 50, 128, 636, 1024)]
    [InlineData(1920, 1080, 50, 192, 978, 1536)]
    [InlineData(640, 360, 20, 64, 294, 512)]
    public void The_bar_lies_near_the_bottom_over_the_middle_four_fifths(float width, float height, float barHeight, float x, float y, float w)
    {
        var bar = SMProgressBar.BarRect(width, height, barHeight);
        Assert.Equal(new Rect(x, y, w, barHeight), bar);
    }

    [Fact]
    public void Half_loaded_on_1280x720_the_fill_and_thumb_sit_on_the_bar()
    {
        var bar = SMProgressBar.BarRect(1280, 720, 50);
        // Moved 8 right and 17 down, 18 narrower than its share of the bar.
        Assert.Equal(new Rect(136, 653, 494, 50), SMProgressBar.FillRect(bar, 0.5f));
        // Centred at the loaded end (128 + 512) and half way down the bar.
        Assert.Equal(new Rect(622, 643, 36, 36), SMProgressBar.ThumbRect(1280, bar, 0.5f, 36, 36));
    }

    /// <summary>
    /// The second rectangle is the stretchable middle of a 64 × 50 texture: x 20 to 44, leaving
    /// caps of 20 on both sides. The caps keep their pixel width and the middle takes the rest,
    /// 1024 - 40 = 984. Texture coordinates are fractions of the texture's size.
    /// </summary>
    [Fact]
    public void Three_slicing_keeps_the_caps_and_stretches_the_middle()
    {
        var pieces = SMProgressBar.ThreeSlice(new Rect(128, 636, 1024, 50), new Rect(20, 0, 24, 50), 64, 50);
        Assert.Equal(
        [
            (new Rect(128, 636, 20, 50), new Rect(0, 0, 20 / 64f, 1)),
            (new Rect(148, 636, 984, 50), new Rect(20 / 64f, 0, 24 / 64f, 1)),
            (new Rect(1132, 636, 20, 50), new Rect(44 / 64f, 0, 20 / 64f, 1)),
        ], pieces);
    }

    [Fact]
    public void A_rectangle_narrower_than_the_caps_has_no_middle()
    {
        // The caps need 8 + 8 = 16 pixels but only 10 are there, so just two pieces come back, and
        // their sizes must stay finite.
        var pieces = SMProgressBar.ThreeSlice(new Rect(0, 0, 10, 16), new Rect(8, 0, 48, 16), 64, 16);
        Assert.Equal(2, pieces.Count);
        Assert.All(pieces, p => Assert.True(float.IsFinite(p.Screen.Width) && float.IsFinite(p.Uv.Width)));
    }

    /// <summary>
    /// While covering, both shares are elapsed / duration; a duration of zero or less counts as
    /// finished at once, with share 1.
    /// </summary>
    [Theory]
    [InlineData(0.5, 0.25, 0.5)]
    [InlineData(0.5, 0, 0)]
    [InlineData(0.5, 0.5, 1)]
    [InlineData(0, 0, 1)]
    [InlineData(-2, 0, 1)]
    public void Covering_fills_the_bar_with_the_cover_and_uncovering_empties_it(float duration, float elapsed, float share)
    {
        var bar = new SMProgressBar { duration = duration, state = SMTransitionState.Out };
        var goesOn = bar.Process(elapsed);
        Assert.Equal((share, share), (bar.fadeProgress, bar.loadProgress));
        Assert.Equal(elapsed < duration, goesOn);

        bar.state = SMTransitionState.In;
        bar.Process(elapsed);
        // Uncovering runs the fade back from 1, while the load share drops to 0 straight away
        // instead of running backwards.
        Assert.Equal(duration > 0 ? 1 - share : 0, bar.fadeProgress, 5);
        Assert.Equal(0, bar.loadProgress);
    }
}
