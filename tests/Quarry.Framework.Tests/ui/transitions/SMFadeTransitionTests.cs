/*
 * Runs one fade object through both phases at the same elapsed time, checking the eased opacity
 * and whether Process asks to go on.
 */
namespace Quarry.Framework.Tests.ui.transitions;

public sealed class SMFadeTransitionTests
{
    /// <summary>
    /// At 0.1 of 0.5 s the linear share is 0.2, eased to 0.2² × (3 - 0.4) = 0.104; uncovering gives
    /// the complement, 0.896. Process returns false from elapsed = duration on.
    /// </summary>
    [Theory]
    [InlineData(0.5, 0.25, 0.5, 0.5, true)]
    [InlineData(0.5, 0.1, 0.104, 0.896, true)]
    [InlineData(0.5, 0.5, 1, 0, false)]
    [InlineData(0.5, 0.7, 1, 0, false)]
    // No duration: covered and uncovered at once, never a NaN opacity.
    [InlineData(0, 0, 1, 0, false)]
    public void The_cover_fades_in_while_covering_and_out_while_uncovering(float duration, float elapsed, float covering, float uncovering, bool goesOn)
    {
        var fade = new SMFadeTransition { duration = duration, state = SMTransitionState.Out };
        Assert.Equal(goesOn, fade.Process(elapsed));
        Assert.Equal(covering, fade.progress, 3);
        fade.state = SMTransitionState.In;
        Assert.Equal(goesOn, fade.Process(elapsed));
        Assert.Equal(uncovering, fade.progress, 3);
    }
}
