/*
 * Checks how long clipboard text and waiting capture requests live, and at which point of a frame
 * capture callbacks are called. Clipboard and ScreenCapture are static, so each test opens its own
 * TestHost and relies on the change of host to drop what the last one held. Probe lets a test act
 * inside Update, while the EndOfFrame coroutine writes one entry per frame to compare the
 * callback's place with.
 */
using Quarry.Engine.Logging;
using Quarry.Engine.Rendering;
using Quarry.Engine.Testing;

namespace Quarry.Engine.Tests.Hosting;

/// <summary>The headless host's clipboard (memory) and frame read-back (none, with a warning).</summary>
public sealed class ClipboardAndReadBackTests
{
    [Fact]
    public void The_headless_clipboard_keeps_text_for_the_host_s_life_only()
    {
        using (new TestHost())
        {
            Assert.Equal("", Clipboard.Text);
            Clipboard.Text = "复制 this";
            Assert.Equal("复制 this", Clipboard.Text);
            // Null is accepted and reads back as the empty string, so readers of Text get no null
            // here.
            Clipboard.Text = null!;
            Assert.Equal("", Clipboard.Text);
            Clipboard.Text = "kept";
        }

        Assert.Equal("", Clipboard.Text);
        using (new TestHost())
            Assert.Equal("", Clipboard.Text);
    }

    [Fact]
    public void A_read_back_asked_for_during_the_frame_is_answered_at_its_end_with_none_and_a_warning()
    {
        using var host = new TestHost();
        var order = new List<string>();
        var probe = new SceneObject("probe").AddComponent<Probe>();
        // Runs in every frame but asks for a capture in the second only.
        probe.OnUpdate = () =>
        {
            if (Time.FrameCount == 2)
                ScreenCapture.CaptureAtEndOfFrame(t => order.Add($"frame {Time.FrameCount}: {(t is null ? "none" : "pixels")}"));
        };
        probe.StartCoroutine(EndOfFrame(order));
        host.Step(3);
        // The answer comes in the frame of the request, after coroutines waiting for the end of
        // that frame have resumed.
        Assert.Equal(["end-of-frame 1", "end-of-frame 2", "frame 2: none", "end-of-frame 3"], order);
        Assert.Single(host.Logs.Texts(LogLevel.Warning), t => t.Contains("Frame read-back: the headless host draws no pixels", StringComparison.Ordinal));
        Assert.Equal(0, ScreenCapture.PendingCount);
    }

    [Fact]
    public void A_read_back_asked_for_by_a_callback_waits_for_the_next_frame_and_a_failing_callback_spoils_no_other()
    {
        using var host = new TestHost();
        var frames = new List<int>();
        // The throwing callback is registered first, so the second one running shows that the
        // exception was contained.
        ScreenCapture.CaptureAtEndOfFrame(_ => throw new InvalidOperationException("callback fails"));
        ScreenCapture.CaptureAtEndOfFrame(_ =>
        {
            frames.Add(Time.FrameCount);
            // Asked for while callbacks are being answered; taking it in the same round would let
            // a callback that repeats itself hold up the frame for ever.
            ScreenCapture.CaptureAtEndOfFrame(_ => frames.Add(Time.FrameCount));
        });
        host.Step();
        Assert.Equal([1], frames);
        Assert.Equal(1, ScreenCapture.PendingCount);
        host.Step();
        Assert.Equal([1, 2], frames);
        Assert.True(host.Logs.Contains("callback fails", LogLevel.Exception));
    }

    [Fact]
    public void Requests_left_waiting_do_not_reach_the_next_host()
    {
        var called = false;
        // The host is disposed without a step, so the request is still unanswered when the next
        // host starts.
        using (new TestHost())
            ScreenCapture.CaptureAtEndOfFrame(_ => called = true);
        using var host = new TestHost();
        host.Step();
        Assert.False(called);
    }

    private static System.Collections.IEnumerator EndOfFrame(List<string> order)
    {
        while (true)
        {
            yield return new WaitForEndOfFrame();
            order.Add($"end-of-frame {Time.FrameCount}");
        }
    }

    private sealed class Probe : Behaviour
    {
        public Action? OnUpdate;

        protected override void Update() => OnUpdate?.Invoke();
    }
}
