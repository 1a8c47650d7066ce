using System.Reactive.Disposables;
using System.Reactive.Linq;
using System.Reactive.Subjects;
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
    private readonly AsyncSubject<AssetBundle> result = new();

    public BundleCache(string name)
    {
        Name = name;
    }

    public string Name { get; }

    public int RefCount { get; private set; }

    /// <summary>A reference to the bundle once it is there; the count goes up at subscription and down on release, error or cancel.</summary>
    public IObservable<BundleReference> GetReference() => Observable.Create<BundleReference>(observer =>
    {
        RefCount++;
        var release = Disposable.Create(() => RefCount--);
        var handedOut = false;
        var subscription = result.Subscribe(
            bundle =>
            {
                handedOut = true;
                observer.OnNext(new BundleReference(bundle, release));
            },
            error =>
            {
                release.Dispose();
                observer.OnError(error);
            },
            observer.OnCompleted);
        return Disposable.Create(() =>
        {
            subscription.Dispose();
            if (!handedOut)
                release.Dispose();
        });
    });

    public void OnNext(AssetBundle value) => result.OnNext(value);

    public void OnError(Exception error) => result.OnError(error);

    public void OnCompleted() => result.OnCompleted();

    public void Dispose() => result.Dispose();
}
