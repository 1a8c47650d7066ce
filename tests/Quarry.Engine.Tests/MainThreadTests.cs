/*
 * Checks when work handed to MainThread runs in relation to the pass that each host step makes
 * over its queue. Post puts work in line, and work posted during a pass waits for the next one.
 * Continue, called on the main thread during a pass, runs its action in that same pass, right
 * after the action that asked for it. Called from outside the pass or from another thread, it
 * waits for the next pass. The asset test relies on this for loads that finish within the frame.
 */
using Quarry.Engine.Logging;
using Quarry.Engine.Testing;
using Quarry.Engine.Tests.Assets;

namespace Quarry.Engine.Tests;

public sealed class MainThreadTests : IDisposable
{
    private readonly TestHost host = new();
    private readonly List<string> ran = [];

    public void Dispose() => host.Dispose();

    [Fact]
    public void A_continuation_from_inside_the_pass_runs_in_it_after_its_caller_and_one_from_outside_waits_for_the_next()
    {
        MainThread.Continue(() => ran.Add("from outside"));
        Assert.Empty(ran);
        MainThread.Post(() =>
        {
            ran.Add("posted");
            MainThread.Continue(() =>
            {
                ran.Add("continued");
                // Asked for by a continuation, so it runs once that one has returned and not in
                // the middle of it.
                MainThread.Continue(() => ran.Add("continued again"));
                ran.Add("continued, end");
            });
            MainThread.Post(() => ran.Add("posted from the pass"));
            ran.Add("posted, end");
        });
        MainThread.Post(() => ran.Add("second posted"));

        host.Step();
        // Both continuations come before "second posted", which had been in the queue longer.
        // "posted from the pass" is missing, as it belongs to the next step.
        Assert.Equal(["from outside", "posted", "posted, end", "continued", "continued, end", "continued again", "second posted"], ran);
        host.Step();
        Assert.Equal("posted from the pass", ran[^1]);
    }

    [Fact]
    public void Work_that_continues_itself_for_ever_carries_on_in_later_frames_and_a_throw_is_reported()
    {
        var runs = 0;
        // Queues itself again on every run; without a limit per pass the first step would never
        // return.
        void Again()
        {
            runs++;
            MainThread.Continue(Again);
        }

        MainThread.Post(Again);
        MainThread.Post(() => MainThread.Continue(() => throw new InvalidOperationException("continued boom")));
        MainThread.Post(() => ran.Add("after"));
        host.Step();
        var first = runs;
        // More than one run shows that continuations do run within the pass, and the upper bound
        // shows that the pass stops following them.
        Assert.InRange(first, 2, 100);
        // The endless chain must not keep work queued behind it from running in the same frame.
        Assert.Equal(["after"], ran);
        Assert.True(host.Logs.Contains("continued boom", LogLevel.Exception));
        host.Step();
        Assert.True(runs > first);
    }

    [Fact]
    public void A_continuation_asked_for_on_another_thread_waits_for_the_next_pass()
    {
        MainThread.Post(() =>
        {
            var worker = new Thread(() => MainThread.Continue(() => ran.Add("from a worker")));
            worker.Start();
            // The main thread waits here inside its pass, so the worker calls Continue while a
            // pass is under way, though not from the pass's own thread.
            Assert.True(worker.Join(TimeSpan.FromSeconds(10)), "the worker did not finish");
        });
        host.Step();
        Assert.Empty(ran);
        host.Step();
        Assert.Equal(["from a worker"], ran);
    }

    [Fact]
    public void An_asset_load_asked_for_inside_the_pass_finishes_in_the_same_frame()
    {
        BundleFixtures.EnsureReaders();
        var bundle = AssetBundle.LoadFromMemory(BundleFixtures.Login().ToBytes(), "mem:ui/login");
        AssetBundleRequest? inside = null;
        MainThread.Post(() =>
        {
            inside = bundle.LoadAssetAsync("readme", typeof(TextAsset));
            Assert.False(inside.IsDone);
        });
        // Asked for before the step, outside any pass, while the request above is made during it;
        // one step must finish both.
        var outside = bundle.LoadAssetAsync("readme", typeof(TextAsset));
        Assert.False(outside.IsDone);
        host.Step();
        Assert.True(inside!.IsDone);
        Assert.True(outside.IsDone);
        Assert.Equal("readme", inside.asset!.Name);
        bundle.Unload(false);
    }
}
