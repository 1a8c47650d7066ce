/*
 * Plays the part of a bundle fetch by hand: the tests call OnNext, OnCompleted and OnError on a
 * BundleCache themselves and watch what GetReference subscribers receive. RefCount is the state
 * under test. It rises when a wait begins, passes to the reference the wait yields, and falls when
 * that reference is disposed, the wait is cancelled or the fetch ends without a bundle.
 */
using System.Text;
using Quarry.Engine;
using Quarry.Engine.Testing;

namespace Quarry.Framework.Tests.assets;

public sealed class BundleCacheTests : IDisposable
{
    private readonly TestHost host = new();

    public void Dispose() => host.Dispose();

    private static AssetBundle Bundle(string name) => AssetBundle.LoadFromMemory(
        new AssetBundleFile(name, [], [new BundleRecord("assets/rawresources/a.txt", AssetReaders.TextAssetType, -1, Encoding.UTF8.GetBytes("a"))]).ToBytes(), "memory:" + name);

    [Fact]
    public void References_taken_before_and_after_the_bundle_arrives_share_it_and_count_until_released()
    {
        var cache = new BundleCache("ui/a");
        var early = new List<BundleReference>();
        var earlyDone = 0;
        cache.GetReference().Subscribe(early.Add, () => earlyDone++);
        // The wait counts from Subscribe on, before there is a bundle, so a pending waiter already
        // holds the cache.
        Assert.Equal(1, cache.RefCount);

        var bundle = Bundle("ui/a");
        cache.OnNext(bundle);
        // OnNext alone hands out nothing; waiters are served on OnCompleted.
        Assert.Empty(early);
        cache.OnCompleted();
        Assert.Same(bundle, Assert.Single(early).Bundle);
        Assert.Equal(1, earlyDone);

        BundleReference? late = null;
        // After completion the answer comes inside Subscribe, so late is set without stepping the
        // host.
        cache.GetReference().Subscribe(r => late = r);
        Assert.Same(bundle, late!.Bundle);
        Assert.Equal(2, cache.RefCount);

        // The second Dispose must change nothing: the count goes from 2 to 1, not to 0, or it
        // would give back the count that late still holds.
        early[0].Dispose();
        early[0].Dispose();
        Assert.Equal(1, cache.RefCount);
        late.Dispose();
        Assert.Equal(0, cache.RefCount);
    }

    [Fact]
    public void A_failure_reaches_every_waiter_and_cancelling_before_arrival_releases()
    {
        var cache = new BundleCache("ui/b");
        var errors = new List<Exception>();
        cache.GetReference().Subscribe(_ => { }, errors.Add);
        var cancelled = cache.GetReference().Subscribe(_ => Assert.Fail("a cancelled wait got a reference"));
        Assert.Equal(2, cache.RefCount);
        cancelled.Dispose();
        Assert.Equal(1, cache.RefCount);

        var boom = new InvalidDataException("Invalid AssetBundle. x");
        cache.OnError(boom);
        Assert.Same(boom, Assert.Single(errors));
        // The failed waiter has no reference to dispose, so the cache itself takes the count from
        // 1 to 0.
        Assert.Equal(0, cache.RefCount);

        Exception? lateError = null;
        // The failure is remembered: a later subscriber gets the same exception object and leaves
        // no count behind.
        cache.GetReference().Subscribe(_ => { }, e => lateError = e);
        Assert.Same(boom, lateError);
        Assert.Equal(0, cache.RefCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_waiter_whose_handler_throws_keeps_no_other_waiter_from_the_outcome_and_holds_nothing(bool fails)
    {
        var cache = new BundleCache("ui/d");
        var outcomes = new List<string>();
        BundleReference? kept = null;
        for (var i = 0; i < 4; i++)
        {
            // The handlers run after the loop has ended, when i is 4, so each needs its own copy.
            var index = i;
            cache.GetReference().Subscribe(
                reference =>
                {
                    outcomes.Add("bundle " + index);
                    // Throwing comes before the assignment to kept, so waiter 1 sets it and waiter
                    // 3 leaves it alone. Waiter 3's reference is not disposed and goes on
                    // counting: 4 waiters less 2 throwers is 2, then 1 once kept is disposed.
                    if (index is 0 or 2)
                        throw new InvalidOperationException("handler " + index);
                    kept ??= reference;
                },
                e =>
                {
                    outcomes.Add("error " + index);
                    if (index is 0 or 2)
                        throw new InvalidOperationException("handler " + index);
                });
        }

        Assert.Equal(4, cache.RefCount);
        if (fails)
        {
            cache.OnError(new InvalidDataException("Invalid AssetBundle. x"));
        }
        else
        {
            cache.OnNext(Bundle("ui/d"));
            cache.OnCompleted();
        }

        var kind = fails ? "error " : "bundle ";
        Assert.Equal([kind + 0, kind + 1, kind + 2, kind + 3], outcomes);
        // The throwing handlers took nothing; of the others, one reference is kept.
        Assert.Equal(fails ? 0 : 2, cache.RefCount);
        host.Step();
        // The two handler exceptions turn up in the log rather than being thrown out of OnError or
        // OnCompleted.
        Assert.Equal(2, host.Logs.Messages.Count(m => m.Level == Quarry.Engine.Logging.LogLevel.Exception && m.Text.Contains("handler ", StringComparison.Ordinal)));
        kept?.Dispose();
        Assert.Equal(fails ? 0 : 1, cache.RefCount);
    }

    [Fact]
    public void A_fetch_that_ends_without_a_bundle_completes_with_no_reference()
    {
        var cache = new BundleCache("ui/c");
        var got = 0;
        var completed = false;
        cache.GetReference().Subscribe(_ => got++, () => completed = true);
        // Completing with no OnNext before it is an empty outcome, not an error, and the wait's
        // count is given back.
        cache.OnCompleted();
        Assert.Equal(0, got);
        Assert.True(completed);
        Assert.Equal(0, cache.RefCount);
    }
}
