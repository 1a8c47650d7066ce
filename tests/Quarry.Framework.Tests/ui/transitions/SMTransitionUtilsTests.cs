/*
 * Checks the timing and size arithmetic with plain numbers, without a host.
 */
namespace Quarry.Framework.Tests.ui.transitions;

public sealed class SMTransitionUtilsTests
{
    /// <summary>
    /// The share is (time - start) / duration, clamped to 0 to 1, so it is 0 before the start.
    /// Easing a share s gives s² × (3 - 2s): (0.45 - 0.2) / 1 = 0.25 becomes 0.0625 × 2.5 =
    /// 0.15625.
    /// </summary>
    [Theory]
    [InlineData(0, 0.5, 0.25, 0.5, 0.5)]
    [InlineData(0.2, 1, 0.1, 0, 0)]
    [InlineData(0.2, 1, 0.7, 0.5, 0.5)]
    [InlineData(0.2, 1, 0.45, 0.25, 0.15625)]
    [InlineData(0, 1, 3, 1, 1)]
    // A phase of no length is done once it has begun, never a division by zero.
    [InlineData(0.3, 0, 0.2, 0, 0)]
    [InlineData(0.3, 0, 0.3, 1, 1)]
    [InlineData(0, -1, 5, 1, 1)]
    public void Progress_is_the_clamped_share_of_the_phase_and_smooth_progress_eases_it(float start, float duration, float time, float share, float smooth)
    {
        Assert.Equal(share, SMTransitionUtils.Progress(start, duration, time), 5);
        Assert.Equal(smooth, SMTransitionUtils.SmoothProgress(start, duration, time), 5);
    }

    /// <summary>
    /// The limit itself counts as a share, so 1 means the full 720 and not one pixel; 48 is taken
    /// as pixels.
    /// </summary>
    [Theory]
    [InlineData(0.25, 720, 180)]
    [InlineData(1, 720, 720)]
    [InlineData(48, 720, 48)]
    public void A_size_of_at_most_1_is_a_share(float value, float max, float size) =>
        Assert.Equal(size, SMTransitionUtils.ToAbsoluteSize(value, max));
}
