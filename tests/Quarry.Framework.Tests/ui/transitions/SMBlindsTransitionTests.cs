/*
 * Checks how a screen is divided into blinds and when each one flips. Prepare derives the count,
 * height and start offset from the settings, then Process sets the elapsed time from which
 * BlindShare works out one blind's share, 1 for closed and 0 for open.
 */
using Quarry.Engine.Testing;

namespace Quarry.Framework.Tests.ui.transitions;

public sealed class SMBlindsTransitionTests : IDisposable
{
    private readonly TestHost host = new(screenWidth: 1280, screenHeight: 720);

    public void Dispose() => host.Dispose();

    /// <summary>
    /// A preferred height of at most 1 is a share of the screen, and the count is rounded up so
    /// that whole blinds fill it: 720 / 100 gives 8 blinds of 90. The offset spreads the time left
    /// after one flip, as in (1 - 0.5) / 8 = 0.0625. In the last row the flip outlasts the
    /// duration, yet the offset stays at 0 and the blind still closes by 0.4.
    /// </summary>
    [Theory]
    [InlineData(0.1, 1, 0.5, 10, 72, 0.05)]
    [InlineData(100, 1, 0.5, 8, 90, 0.0625)]
    [InlineData(0.25, 2, 0.5, 4, 180, 0.375)]
    // No height and no time: one blind over the screen that is closed at once, with no division by zero.
    [InlineData(0, 0, 0, 1, 720, 0)]
    [InlineData(-5, 0.4, 1, 1, 720, 0)]
    public void Blinds_are_counted_from_the_preferred_height_and_start_one_after_another(float preferred, float duration, float flip, int count, float height, float offset)
    {
        var blinds = new SMBlindsTransition { preferredBlindsHeight = preferred, duration = duration, blindsFlipTime = flip, state = SMTransitionState.Out };
        blinds.Prepare();
        Assert.Equal((count, height), (blinds.numberOfBlinds, blinds.actualBlindsHeight));
        Assert.Equal(offset, blinds.blindsStartOffset, 5);

        blinds.Process(duration);
        Assert.All(Enumerable.Range(0, count), i => Assert.Equal(1, blinds.BlindShare(i), 5));
        blinds.state = SMTransitionState.In;
        blinds.Process(duration);
        Assert.All(Enumerable.Range(0, count), i => Assert.Equal(0, blinds.BlindShare(i), 5));
    }

    [Fact]
    public void Half_way_the_first_blinds_are_closed_and_the_last_just_starting()
    {
        var blinds = new SMBlindsTransition { preferredBlindsHeight = 0.1f, duration = 1, blindsFlipTime = 0.5f, state = SMTransitionState.Out };
        blinds.Prepare();
        Assert.True(blinds.Process(0.5f));
        Assert.Equal(1, blinds.BlindShare(0), 5);
        // Blind 5 starts at 5 × 0.05 = 0.25 s, so it is half way through its 0.5 s flip, where the
        // easing also gives 0.5.
        Assert.Equal(0.5f, blinds.BlindShare(5), 5);
        // The last blind starts at 0.45 s: a tenth of its flip, eased.
        Assert.Equal(0.028f, blinds.BlindShare(9), 5);
    }
}
