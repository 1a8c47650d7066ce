using System.Reactive.Linq;
using Quarry.Engine;

namespace Quarry.Framework;

/// <summary>A counted hold on a loaded bundle; disposing releases it once.</summary>
public sealed class BundleReference : IDisposable
{
    private IDisposable? release;

    public BundleReference(AssetBundle bundle, IDisposable release)
    {
        Bundle = bundle;
        this.release = release;
    }

    public AssetBundle Bundle { get; }

    public void Dispose() => Interlocked.Exchange(ref release, null)?.Dispose();
}

/// <summary>
/// The shared outcome of one bundle fetch: every reference taken from it, before or after the bundle
/// arrived, gets the same bundle or the same error. Counts its live references.
/// </summary>
public sealed class BundleCache : IObserver<AssetBundle>, IDisposable
{
    private readonly List<Waiter> waiters = [];
    private AssetBundle? bundle;
    private Exception? failure;
    private bool ended;
    private bool disposed;

    public BundleCache(string name)
    {
        Name = name;
    }

    /// <summary>A cache that already holds <paramref name="loaded"/>.</summary>
    internal BundleCache(string name, AssetBundle loaded)
        : this(name)
    {
        bundle = loaded;
        ended = true;
    }

    public string Name { get; }

    public int RefCount { get; private set; }

    /// <summary>A reference to the bundle once it is there; the count goes up at subscription and down on release, error or cancel.</summary>
    public IObservable<BundleReference> GetReference() => Observable.Create<BundleReference>(observer => Take(
        reference =>
        {
            if (reference != null)
                observer.OnNext(reference);
            observer.OnCompleted();
        },
        observer.OnError));

    /// <summary>
    /// The same as <see cref="GetReference"/> without the operation around it (the loader's own path, once per
    /// bundle of every load): <paramref name="done"/> gets the reference, or none when the fetch ended without a
    /// bundle; <paramref name="error"/> gets a failure. Disposing the result before then cancels and releases.
    /// </summary>
    internal IDisposable Take(Action<BundleReference?> done, Action<Exception> error)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        RefCount++;
        var waiter = new Waiter(this, done, error);
        if (ended)
            waiter.Deliver();
        else
            waiters.Add(waiter);
        return waiter;
    }

    public void OnNext(AssetBundle value)
    {
        if (!ended)
            bundle = value;
    }

    public void OnError(Exception error)
    {
        if (ended)
            return;
        failure = error;
        End();
    }

    public void OnCompleted()
    {
        if (!ended)
            End();
    }

    public void Dispose()
    {
        disposed = true;
        waiters.Clear();
    }

    private void End()
    {
        ended = true;
        var waiting = waiters.ToArray();
        waiters.Clear();
        // Every waiter gets the outcome: one whose handler throws has it raised on the frame loop, not here.
        foreach (var waiter in waiting)
            HandlerFailures.Run(waiter.Deliver);
    }

    /// <summary>One taken reference: counted until released, delivered once.</summary>
    private sealed class Waiter(BundleCache cache, Action<BundleReference?> done, Action<Exception> error) : IDisposable
    {
        private bool counted = true;
        private bool delivered;
        private bool handedOut;

        public void Deliver()
        {
            if (delivered)
                return;
            delivered = true;
            if (cache.failure is { } failure)
            {
                Release();
                error(failure);
            }
            else if (cache.bundle is { } loaded)
            {
                handedOut = true;
                var reference = new BundleReference(loaded, new Releaser(this));
                try
                {
                    done(reference);
                }
                catch
                {
                    // A handler that threw has not taken the reference: it must not count for ever.
                    reference.Dispose();
                    throw;
                }
            }
            else
            {
                Release();
                done(null);
            }
        }

        public void Release()
        {
            if (!counted)
                return;
            counted = false;
            cache.RefCount--;
        }

        public void Dispose()
        {
            if (!delivered)
            {
                delivered = true;
                cache.waiters.Remove(this);
            }

            if (!handedOut)
                Release();
        }
    }

    private sealed class Releaser(Waiter waiter) : IDisposable
    {
        public void Dispose() => waiter.Release();
    }
}
