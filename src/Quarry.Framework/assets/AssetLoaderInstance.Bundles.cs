using System.Reactive.Disposables;
using System.Reactive.Linq;
using Quarry.Engine;
using Quarry.Engine.Web;

namespace Quarry.Framework;

public partial class AssetLoaderInstance
{
    /// <summary>The default asynchronous loader: the bundle with its dependencies, then the asset; the bundles are released when the load ends.</summary>
    public IObservable<EngineObject?> LoadCore(AssetEntry entry) => Observable.Create<EngineObject?>(observer =>
    {
        // Written out rather than composed: this runs once per asset load and the operator chain cost more than the load.
        BundleReference? held = null;
        IDisposable? assetLoad = null;
        void Release()
        {
            held?.Dispose();
            held = null;
        }

        void WithBundles(BundleReference? reference)
        {
            if (reference is null)
            {
                observer.OnCompleted();
                return;
            }

            held = reference;
            assetLoad = entry.LoadFrom(reference.Bundle).Subscribe(
                observer.OnNext,
                error =>
                {
                    Release();
                    observer.OnError(error);
                },
                () =>
                {
                    Release();
                    observer.OnCompleted();
                });
        }

        IDisposable bundleLoad;
        if (ManifestStatus == ManifestStatus.Loaded)
        {
            bundleLoad = TakeWithDependencies(entry.BundleEntry, 8, WithBundles, observer.OnError);
        }
        else
        {
            var gotOne = false;
            bundleLoad = GetAssetBundleWithDependencies(entry.BundleEntry, 8).Subscribe(
                reference =>
                {
                    gotOne = true;
                    WithBundles(reference);
                },
                observer.OnError,
                () =>
                {
                    if (!gotOne)
                        WithBundles(null);
                });
        }

        return Disposable.Create(() =>
        {
            bundleLoad.Dispose();
            assetLoad?.Dispose();
            Release();
        });
    });

    /// <summary>The default synchronous loader; none while the manifest is not loaded.</summary>
    public EngineObject? LoadSyncCore(AssetEntry entry)
    {
        if (!WhenManifestSyncLoaded())
            return null;
        var bundle = GetAssetBundleSyncWithDependencies(entry.BundleEntry);
        return bundle is { IsAlive: true } ? bundle.LoadAsset(entry.AssetName, entry.AssetType) : null;
    }

    /// <summary>One bundle without its dependencies, once the manifest is loaded; the caller disposes the reference.</summary>
    public IObservable<BundleReference> GetAssetBundle(BundleEntry entry) =>
        AfterManifest(() => GetAssetBundle(NormToActualName(entry.NormName)));

    /// <summary>Subscribes to <paramref name="next"/> once the manifest is loaded: at once when it already is.</summary>
    private IObservable<T> AfterManifest<T>(Func<IObservable<T>> next) => Observable.Create<T>(observer =>
        ManifestStatus == ManifestStatus.Loaded
            ? next().Subscribe(observer)
            : WhenManifestLoaded().SelectMany(_ => next()).Subscribe(observer));

    /// <summary>
    /// A bundle and every dependency, at most <paramref name="maxConcurrent"/> fetched at once and started in
    /// manifest order; the reference holds them all. One failure cancels the rest and releases what was taken.
    /// </summary>
    public IObservable<BundleReference> GetAssetBundleWithDependencies(BundleEntry entry, int maxConcurrent = 8) =>
        AfterManifest(() => Observable.Create<BundleReference>(observer => TakeWithDependencies(
            entry,
            maxConcurrent,
            reference =>
            {
                if (reference != null)
                    observer.OnNext(reference);
                observer.OnCompleted();
            },
            observer.OnError)));

    /// <summary>
    /// <see cref="GetAssetBundleWithDependencies"/> once the manifest is loaded, as direct callbacks: <paramref name="done"/>
    /// gets the reference (none when the main bundle gave nothing), <paramref name="error"/> the first failure.
    /// </summary>
    internal IDisposable TakeWithDependencies(BundleEntry entry, int maxConcurrent, Action<BundleReference?> done, Action<Exception> error)
    {
        if (!ManifestContains(entry))
        {
            error(new AssetNotFoundException(entry));
            return Disposable.Empty;
        }

        var actual = NormToActualName(entry.NormName);
        var dependencies = Manifest!.GetAllDependencies(actual);
        var names = new string[dependencies.Length + 1];
        names[0] = actual;
        dependencies.CopyTo(names, 1);
        var holder = new CompositeDisposable(names.Length);
        var lookups = new IDisposable?[names.Length];
        var limit = Math.Max(1, maxConcurrent);
        int next = 0, running = 0, finished = 0;
        bool stopped = false, handedOut = false;
        BundleReference? main = null;

        void Stop()
        {
            stopped = true;
            foreach (var lookup in lookups)
                lookup?.Dispose();
        }

        void StartMore()
        {
            // A lookup of a known bundle ends inside Subscribe, which starts the next one from here again.
            while (!stopped && running < limit && next < names.Length)
            {
                var index = next++;
                var name = names[index];
                running++;
                lookups[index] = TakeBundle(
                    name,
                    reference =>
                    {
                        if (reference != null)
                        {
                            if (index == 0)
                                main = reference;
                            holder.Add(reference);
                            m_Bundles[name] = reference.Bundle;
                        }

                        running--;
                        if (++finished < names.Length)
                        {
                            StartMore();
                            return;
                        }

                        if (main is null)
                        {
                            holder.Dispose();
                            done(null);
                        }
                        else
                        {
                            handedOut = true;
                            try
                            {
                                done(new BundleReference(main.Bundle, holder));
                            }
                            catch
                            {
                                // A handler that threw has not taken the reference: release the bundles it holds.
                                holder.Dispose();
                                throw;
                            }
                        }
                    },
                    failure =>
                    {
                        if (stopped)
                            return;
                        Stop();
                        holder.Dispose();
                        error(failure);
                    });
            }
        }

        StartMore();
        return Disposable.Create(() =>
        {
            Stop();
            if (!handedOut)
                holder.Dispose();
        });
    }


    /// <summary>
    /// A reference to one bundle by its listed name: a known loaded bundle, else the shared fetch in
    /// flight or finished, else a new registered fetch (dropped again if it fails, so a later request retries).
    /// </summary>
    public IObservable<BundleReference> GetAssetBundle(string actualName) => Observable.Create<BundleReference>(observer => TakeBundle(
        actualName,
        reference =>
        {
            if (reference != null)
                observer.OnNext(reference);
            observer.OnCompleted();
        },
        observer.OnError));

    /// <summary>The lookup of <see cref="GetAssetBundle(string)"/> as direct callbacks (the loader's path for every bundle of every load).</summary>
    internal IDisposable TakeBundle(string actualName, Action<BundleReference?> done, Action<Exception> error)
    {
        if (m_Bundles.TryGetValue(actualName, out var known) && known is { IsAlive: true })
        {
            // Counted on the registered fetch when there is one, so that unloading what nobody holds sees this hold.
            var holder = m_BundleCaches.TryGetValue(actualName, out var registered) ? registered : new BundleCache(actualName, known);
            return holder.Take(done, error);
        }

        if (m_BundleCaches.TryGetValue(actualName, out var shared))
            return shared.Take(done, error);

        var cache = new BundleCache(actualName);
        m_BundleCaches[actualName] = cache;
        void Drop()
        {
            if (m_BundleCaches.TryGetValue(actualName, out var current) && ReferenceEquals(current, cache))
                m_BundleCaches.Remove(actualName);
        }

        var taken = cache.Take(done, error);
        try
        {
            GetAssetBundleCore(actualName).Subscribe(
                cache.OnNext,
                failure =>
                {
                    Drop();
                    cache.OnError(failure);
                },
                cache.OnCompleted);
        }
        catch (Exception e)
        {
            Drop();
            cache.OnError(e);
        }

        return taken;
    }

    /// <summary>The fetch of one bundle: a versioned request when the manifest knows its hash, a plain one otherwise.</summary>
    public IObservable<AssetBundle> GetAssetBundleCore(string actualName) => Observable.Defer(() =>
    {
        ThrowIfManifestNotLoaded();
        return BundleRequest(actualName).SendAsObservable().LoadAssetBundle().Select(bundle => bundle!);
    });

    public AssetBundle? GetAssetBundleSyncWithDependencies(BundleEntry entry)
    {
        if (ManifestStatus != ManifestStatus.Loaded)
            return null;
        var actual = NormToActualName(entry.NormName);
        foreach (var dependency in Manifest!.GetAllDependencies(actual))
        {
            if (GetAssetBundleSync(dependency) is null)
                return null;
        }

        return GetAssetBundleSync(actual);
    }

    /// <summary>A known bundle, or a blocking fetch; none while an asynchronous fetch of it is registered.</summary>
    public AssetBundle? GetAssetBundleSync(string actualName)
    {
        if (m_Bundles.TryGetValue(actualName, out var known))
            return known;
        if (m_BundleCaches.ContainsKey(actualName))
            return null;
        var bundle = GetAssetBundleSyncCore(actualName);
        // A failed read is not remembered: the next load tries again.
        if (bundle != null)
            m_Bundles[actualName] = bundle;
        return bundle;
    }

    public AssetBundle? GetAssetBundleSyncCore(string actualName)
    {
        ThrowIfManifestNotLoaded();
        using var request = BundleRequest(actualName);
        // The request's own time-out bounds the wait; with none, the engine's default limit still holds.
        request.SendAndWait();
        return DownloadHandlerAssetBundle.GetContent(request);
    }

    private Quarry.Engine.Web.WebRequest BundleRequest(string actualName)
    {
        CheckBundleName(actualName);
        var location = RootUrl + actualName;
        var hash = Manifest!.GetAssetBundleHash(actualName);
        var request = hash.IsValid ? WebRequestAssetBundle.GetAssetBundle(location, hash, 0) : WebRequestAssetBundle.GetAssetBundle(location);
        // One limit for both paths: a silent server fails the fetch instead of holding it (or the frame loop) for ever.
        request.Timeout = Math.Max(0, RequestTimeout);
        return request;
    }

    /// <summary>Bundle names are joined onto the bundle directory: a name that would not stay inside it is refused.</summary>
    private static void CheckBundleName(string actualName)
    {
        var refusal = PathContainment.Check(actualName);
        if (refusal != PathContainment.Refusal.None)
        {
            throw new ArgumentException(
                "Bundle name '" + PathContainment.Printable(actualName) + "' would leave the bundle directory: it " + PathContainment.Describe(refusal) + ".",
                nameof(actualName));
        }
    }

    /// <summary>Unloads every registered bundle no reference holds; a fetch in flight is unloaded when it arrives.</summary>
    public void UnloadUnusedBundles(bool unloadAllLoadedAssets = false)
    {
        if (m_BundleCaches.Count == 0)
            return;
        var old = m_BundleCaches;
        m_BundleCaches = new Dictionary<string, BundleCache>(StringComparer.Ordinal);
        foreach (var (name, cache) in old)
        {
            if (cache.RefCount > 0)
            {
                m_BundleCaches[name] = cache;
                continue;
            }

            m_Bundles.Remove(name);
            cache.GetReference().Subscribe(
                reference =>
                {
                    try
                    {
                        reference.Bundle.Unload(unloadAllLoadedAssets);
                    }
                    finally
                    {
                        reference.Dispose();
                    }
                },
                _ => { });
        }

        old.Clear();
    }

    /// <summary>Unloads the bundle of exactly this listed name and forgets its registered fetch.</summary>
    public void UnloadBundle(string bundlePath, bool unloadAllLoadedAssets = false)
    {
        if (m_Bundles.Remove(bundlePath, out var bundle))
            bundle?.Unload(unloadAllLoadedAssets);
        m_BundleCaches.Remove(bundlePath);
    }
}
