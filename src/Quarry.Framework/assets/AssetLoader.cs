/*
 * Offers loading of assets, bundles and the manifest as static calls that hand over to the current
 * AssetLoaderInstance. Asynchronous asset loads meet in Choose, which picks the resource store or
 * the instance when subscribed to and delivers through a DeferredDelivery; the typed overloads
 * then check the result's type. Synchronous loads make the same choice but return directly.
 * Manifest and bundle requests are deferred, so their work starts anew with each subscription.
 */
using System.Reactive;
using System.Reactive.Linq;
using Quarry.Engine;

namespace Quarry.Framework;

/// <summary>The static entry point of the asset loader; everything but the resources-only switch forwards to the one instance.</summary>
public static partial class AssetLoader
{
    /// <summary>When true, every load reads the built-in resource store (set during first-run unpacking).</summary>
    public static bool UseResourceOnly { get; set; }

    public static AssetLoaderInstance? Instance => AssetLoaderInstance.Instance;

    /// <summary>
    /// For members that cannot work without an instance. Inside a deferred observable the exception
    /// reaches the subscriber as an error; from a property or a synchronous load it is thrown at
    /// the caller.
    /// </summary>
    private static AssetLoaderInstance Required =>
        AssetLoaderInstance.Instance ?? throw new InvalidOperationException("There is no AssetLoaderInstance in the scene.");

    public static bool LoadManifestOnDemand
    {
        get => Required.LoadManifestOnDemand;
        set => Required.LoadManifestOnDemand = value;
    }

    public static string PresetManifestUrl
    {
        get => Required.PresetManifestUrl;
        set => Required.PresetManifestUrl = value;
    }

    public static string RootUrl
    {
        get => Required.RootUrl;
        set => Required.RootUrl = value;
    }

    /// <summary>
    /// This and the state properties below can be read before an instance exists: they then give
    /// null, 0, NotLoaded and false instead of throwing.
    /// </summary>
    public static AssetBundleManifest? Manifest => Instance?.Manifest;

    public static int ManifestVersion => Instance?.ManifestVersion ?? 0;

    public static ManifestStatus ManifestStatus => Instance?.ManifestStatus ?? ManifestStatus.NotLoaded;

    public static bool IsSimulationEnabled => Instance?.IsSimulationEnabled ?? false;

    public static IObservable<Unit> LoadManifest(string? url = null, bool? setRootUrl = null) =>
        Observable.Defer(() => Required.LoadManifest(url, setRootUrl));

    /// <summary>Calls <paramref name="callBack"/> once the manifest is loaded; a failed wait is raised on the frame loop.</summary>
    public static void LoadManifest(Action callBack) => WhenManifestLoaded().Subscribe(_ => callBack());

    public static IObservable<Unit> WhenManifestLoaded(bool? load = null) => Observable.Defer(() => Required.WhenManifestLoaded(load));

    /// <summary>
    /// The status test comes first and short-circuits: without an instance the status is NotLoaded,
    /// so the answer is false and Required is not reached.
    /// </summary>
    public static bool ManifestContains(string bundleName) =>
        ManifestStatus == ManifestStatus.Loaded && Required.ManifestContains(AssetLoaderInstance.NormBundleName(bundleName));

    /// <summary>Completes once the engine's bundle cache is ready: at once, or the first frame at which it is.</summary>
    public static IObservable<Unit> WhenCacheReady() => Observable.Create<Unit>(observer =>
    {
        if (Caching.ready)
        {
            observer.OnNext(Unit.Default);
            observer.OnCompleted();
            return System.Reactive.Disposables.Disposable.Empty;
        }

        IDisposable? ticking = null;
        ticking = FrameTicker.Every(() =>
        {
            if (!Caching.ready)
                return;
            // Stopped before the observer is told, so a handler that throws cannot leave the
            // ticker running to report a second time.
            ticking?.Dispose();
            observer.OnNext(Unit.Default);
            observer.OnCompleted();
        });
        // Disposing the subscription while the cache is still not ready stops the polling.
        return ticking;
    });

    /// <summary>
    /// The factory runs only once the cache is ready, and again for each subscription; an exception
    /// it throws becomes the sequence's error.
    /// </summary>
    public static IObservable<T> WhenCacheReady<T>(Func<IObservable<T>> factory) =>
        WhenCacheReady().SelectMany(_ => Observable.Defer(factory));

    public static IObservable<EngineObject?> Load(string bundleName, string? assetName = null, Type? assetType = null) =>
        Choose(bundleName, assetName, assetType, LoadMethod.Single);

    /// <summary>
    /// With no asset name given, AssetEntry derives one from the normalised bundle name.
    /// </summary>
    public static IObservable<EngineObject?> Load(string bundleName, Type assetType) => Load(bundleName, null, assetType);

    public static IObservable<EngineObject?> LoadMulti(string bundleName, string? assetName = null, Type? assetType = null) =>
        Choose(bundleName, assetName, assetType, LoadMethod.Multi);

    public static IObservable<EngineObject?> LoadMulti(string bundleName, Type assetType) => LoadMulti(bundleName, null, assetType);

    /// <summary>
    /// Unlike the observable loads, this reads the resources-only switch at the call itself and
    /// hands exceptions straight to the caller.
    /// </summary>
    public static EngineObject? LoadSync(string bundleName, string? assetName = null, Type? assetType = null)
    {
        if (UseResourceOnly)
            return AssetResourcesLoader.LoadSync(new AssetEntry(StripExtension(bundleName), assetName, assetType));
        return Required.SyncLoad(new AssetEntry(bundleName, assetName, assetType));
    }

    public static EngineObject? LoadSync(string bundleName, Type assetType) => LoadSync(bundleName, null, assetType);

    public static IObservable<T?> Load<T>(string bundleName, string? assetName = null) where T : EngineObject =>
        Load(bundleName, assetName, typeof(T)).Select(Convert<T>);

    public static IObservable<T?> LoadMulti<T>(string bundleName, string? assetName = null) where T : EngineObject =>
        LoadMulti(bundleName, assetName, typeof(T)).Select(Convert<T>);

    /// <summary>
    /// A result of another type gives null here, whereas the observable overloads end with an
    /// InvalidCastException.
    /// </summary>
    public static T? LoadSync<T>(string bundleName, string? assetName = null) where T : EngineObject =>
        LoadSync(bundleName, assetName, typeof(T)) as T;

    public static IObservable<BundleReference> GetAssetBundle(string bundleName) =>
        Observable.Defer(() => Required.GetAssetBundle(new BundleEntry(bundleName)));

    public static IObservable<BundleReference> GetAssetBundleWithDependencies(string bundleName) =>
        Observable.Defer(() => Required.GetAssetBundleWithDependencies(new BundleEntry(bundleName), 8));

    /// <summary>
    /// Without an instance there is nothing to unload and the call does nothing.
    /// </summary>
    public static void UnloadUnusedBundles(bool unloadAllLoadedAssets = false) => Instance?.UnloadUnusedBundles(unloadAllLoadedAssets);

    public static void UnloadBundle(string bundlePath, bool unloadAllLoadedAssets = false) => Instance?.UnloadBundle(bundlePath, unloadAllLoadedAssets);

    // Started inside the call, so a load of a loaded bundle only waits for the engine's asset load; what the
    // load delivers inside the call is held for the next main-thread pass, so results never arrive inside it.
    // An error without a handler is raised in the loop, which logs it and goes on.
    private static IObservable<EngineObject?> Choose(string bundleName, string? assetName, Type? assetType, LoadMethod method) =>
        Observable.Create<EngineObject?>(observer =>
        {
            // Made before the try block so that a failure to start the load goes out by the same
            // route as a result.
            var delivery = new DeferredDelivery<EngineObject?>(observer);
            IDisposable? running = null;
            try
            {
                // The switch is read when the observable is subscribed to, not when Load is
                // called, so changing it in between changes the source. Only the resource path
                // strips the extension.
                var load = UseResourceOnly
                    ? AssetResourcesLoader.Load(new AssetEntry(StripExtension(bundleName), assetName, assetType, method))
                    : Required.Load(new AssetEntry(bundleName, assetName, assetType, method));
                running = load.Subscribe(delivery);
            }
            catch (Exception e)
            {
                // A missing instance or a null bundle name ends here, so the subscriber gets an
                // error and Subscribe itself does not throw it.
                delivery.OnError(e);
            }

            // Has to follow both the subscription and the catch, since results and errors raised
            // up to this point count as delivered inside the call.
            delivery.EndOfCall();
            return System.Reactive.Disposables.Disposable.Create(() =>
            {
                // Cancelled first so that a result still being held is not delivered after
                // disposal. The inner subscription is null when the load failed to start.
                delivery.Cancel();
                running?.Dispose();
            });
        });

    /// <summary>Resource paths carry no extension: "Origin/Logo.png" is read as "Origin/Logo".</summary>
    private static string StripExtension(string bundleName)
    {
        // Only the part from the last dot goes: "Logo.min.png" gives "Logo.min", and a name
        // without a dot comes back unchanged.
        var dot = bundleName.LastIndexOf('.');
        return dot < 0 ? bundleName : bundleName[..dot];
    }

    /// <summary>
    /// Null passes through as a valid empty result, while a wrong type throws; thrown inside
    /// Select, that reaches the subscriber as an error.
    /// </summary>
    private static T? Convert<T>(EngineObject? asset) where T : EngineObject => asset switch
    {
        null => null,
        T typed => typed,
        _ => throw new InvalidCastException("The loaded " + asset.GetType().Name + " '" + asset.Name + "' is not a " + typeof(T).Name + "."),
    };
}
