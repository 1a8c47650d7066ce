using System.Reactive;
using System.Reactive.Linq;
using System.Reactive.Subjects;
using Quarry.Engine;
using Quarry.Engine.Logging;
using Quarry.Engine.Web;

namespace Quarry.Framework;

public enum ManifestStatus
{
    NotLoaded = 0,
    Loading = 1,
    Loaded = 2,
}

public enum AssetSimulation
{
    Disable = 0,
    AssetDatabase = 1,
    AssetGraph = 2,
}

/// <summary>
/// The one component behind <see cref="AssetLoader"/>: owns the bundle manifest (names, hashes, dependencies,
/// root location), the shared bundle fetches and the bundles known to be loaded.
/// </summary>
public partial class AssetLoaderInstance : SingletonComponent<AssetLoaderInstance>
{
    public const string ManifestVersionKey = "AssetLoader.ManifestVersion";
    public const string ManifestETagKey = "AssetLoader.ManifestETag";

    public static readonly char[] Delimiters = ['/', '\\'];

    [SerializeField]
    public AssetSimulation m_Simulation = AssetSimulation.AssetDatabase;

    [SerializeField]
    public bool LoadManifestOnDemand = true;

    [SerializeField]
    public string EditorManifestUrl = "";

    [SerializeField]
    public string StandaloneManifestUrl = "";

    [SerializeField]
    public string AndroidManifestUrl = "";

    [SerializeField]
    public string IosManifestUrl = "";

    /// <summary>
    /// Milliseconds a bundle fetch may take, and any of its reads may stall, on the asynchronous and the
    /// synchronous path alike (the synchronous fetch holds the frame loop while it waits). 0 sets no limit of the
    /// loader's own; a synchronous wait then still gives up after the engine's default.
    /// </summary>
    [SerializeField]
    public int RequestTimeout = DefaultRequestTimeout;

    internal const int DefaultRequestTimeout = 60_000;

    internal BehaviorSubject<ManifestStatus> m_ManifestStatus = new(ManifestStatus.NotLoaded);
    internal HashSet<string> m_ActualNames = new(StringComparer.Ordinal);
    internal Dictionary<string, string> m_NormToActual = new(StringComparer.Ordinal);
    internal Dictionary<string, BundleCache> m_BundleCaches = new(StringComparer.Ordinal);
    internal Dictionary<string, AssetBundle?> m_Bundles = new(StringComparer.Ordinal);
    internal int m_ManifestLoadCount;

    public LoadDelegate Load = null!;
    public LoadSyncDelegate SyncLoad = null!;

    public AssetBundleManifest? Manifest { get; private set; }

    public int ManifestVersion { get; private set; }

    public string RootUrl { get; set; } = "";

    public ManifestStatus ManifestStatus => m_ManifestStatus.Value;

    /// <summary>The manifest location of the running platform.</summary>
    public string PresetManifestUrl
    {
        get => Application.Platform switch
        {
            RuntimePlatform.Android => AndroidManifestUrl,
            RuntimePlatform.IPhonePlayer => IosManifestUrl,
            _ => StandaloneManifestUrl,
        };
        set
        {
            switch (Application.Platform)
            {
                case RuntimePlatform.Android:
                    AndroidManifestUrl = value;
                    break;
                case RuntimePlatform.IPhonePlayer:
                    IosManifestUrl = value;
                    break;
                default:
                    StandaloneManifestUrl = value;
                    break;
            }
        }
    }

    /// <summary>Editor-time simulation is never available in the running game.</summary>
    public bool IsSimulationEnabled => m_Simulation switch
    {
        AssetSimulation.AssetGraph => AssetGraphLoader.IsAvailable,
        AssetSimulation.AssetDatabase => AssetDatabaseLoader.IsAvailable,
        _ => false,
    };

    public static string NormBundleName(string bundleName) => bundleName.ToLowerInvariant();

    /// <summary>The part after the last '/' or '\' (all of it when there is none).</summary>
    public static string DefaultAssetName(string normBundleName) => normBundleName[(normBundleName.LastIndexOfAny(Delimiters) + 1)..];

    /// <summary>The root of a manifest location: everything up to and including its last '/' or '\' (the empty text when it has neither).</summary>
    internal static string RootOf(string location) => location[..(location.LastIndexOfAny(Delimiters) + 1)];

    public string NormToActualName(string normBundleName) =>
        m_NormToActual.TryGetValue(normBundleName, out var actual) ? actual : normBundleName;

    protected override void SingletonAwake()
    {
        UpdateLoadMethod();
        DontDestroyOnLoad(SceneObject.Transform.Root.SceneObject);
        SceneManager.ActiveSceneChanged += OnActiveSceneChanged;
    }

    protected override void SingletonOnDestroy()
    {
        SceneManager.ActiveSceneChanged -= OnActiveSceneChanged;
        UnloadUnusedBundles(false);
        m_ManifestStatus.Dispose();
    }

    private void OnActiveSceneChanged(Scene? from, Scene to) => UnloadUnusedBundles(false);

    private void UpdateLoadMethod()
    {
        Load = LoadCore;
        SyncLoad = LoadSyncCore;
        if (!IsSimulationEnabled)
            return;
        (Load, SyncLoad) = m_Simulation == AssetSimulation.AssetGraph
            ? (AssetGraphLoader.Load, AssetGraphLoader.LoadSync)
            : (AssetDatabaseLoader.Load, AssetDatabaseLoader.LoadSync);
    }

    public void ThrowIfManifestNotLoaded()
    {
        if (ManifestStatus != ManifestStatus.Loaded)
            throw new InvalidOperationException("AssetBundleManifest not loaded.");
    }

    public bool ManifestContains(string normBundleName)
    {
        ThrowIfManifestNotLoaded();
        return m_NormToActual.ContainsKey(normBundleName) || m_ActualNames.Contains(normBundleName);
    }

    public bool ManifestContains(BundleEntry entry) => ManifestContains(entry.NormName);

    /// <summary>Installs <paramref name="manifest"/>: unloads what nobody holds, then maps hash-suffixed names to their plain form.</summary>
    public void SetManifest(AssetBundleManifest? manifest, int version)
    {
        ArgumentNullException.ThrowIfNull(manifest);
        UnloadUnusedBundles(false);
        Manifest = manifest;
        ManifestVersion = version;
        m_ActualNames.Clear();
        m_NormToActual.Clear();
        foreach (var name in manifest.GetAllAssetBundles())
        {
            m_ActualNames.Add(name);
            var hash = manifest.GetAssetBundleHash(name).ToString();
            // Only a name longer than its suffix has a plain form; "x_<hash>" maps "x".
            if (name.Length > hash.Length + 1 && name.EndsWith(hash, StringComparison.OrdinalIgnoreCase))
                m_NormToActual[name[..(name.Length - hash.Length - 1)]] = name;
        }
    }

    internal static Hash128 VersionToHash(int version) => new(0, 0, 0, unchecked((uint)version));

    /// <summary>
    /// Fetches the manifest bundle under the stored version; a cached copy is checked with a HEAD request
    /// and reused only when its entity tag is unchanged.
    /// </summary>
    internal IObservable<(WebRequest Request, int Version)> SendManifestRequest(string url) => AssetLoader.WhenCacheReady(() =>
    {
        var version = StoredSettings.GetInt(ManifestVersionKey, 1);
        var hash = VersionToHash(version);
        if (!Caching.IsVersionCached(url, hash))
            return CreateReqVerPair(url, version, save: true);

        return WebRequest.Head(url).SendAsObservable()
            .Select(head => (WebRequest?)head)
            .Catch<WebRequest?, Exception>(e =>
            {
                Log.Info("SendManifestRequest error: " + e.Message);
                return Observable.Return<WebRequest?>(null);
            })
            .SelectMany(head =>
            {
                var eTag = head?.GetETag();
                if (eTag != null && StoredSettings.HasKey(ManifestETagKey) && eTag == StoredSettings.GetString(ManifestETagKey))
                    return CreateReqVerPair(url, version, save: false);
                return CreateReqVerPair(url, version + 1, save: true);
            });
    });

    private static IObservable<(WebRequest Request, int Version)> CreateReqVerPair(string url, int version, bool save) =>
        WebRequestAssetBundle.GetAssetBundle(url, VersionToHash(version), 0).SendAsObservable().Select(request =>
        {
            if (save)
            {
                StoredSettings.SetInt(ManifestVersionKey, version);
                StoredSettings.SetString(ManifestETagKey, request.GetETag() ?? "");
                try
                {
                    StoredSettings.Save();
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // The manifest that arrived is good; unsaved, the next start fetches it afresh.
                    Log.Error("SendManifestRequest: the manifest version could not be stored in " + StoredSettings.FilePath + ": " + e.Message);
                }
            }

            return (request, version);
        });

    /// <summary>
    /// Loads the manifest from <paramref name="url"/> (the preset location when empty, "/" when that is empty
    /// too). Only the newest of overlapping loads installs its manifest and moves the status.
    /// </summary>
    public IObservable<Unit> LoadManifest(string? url = null, bool? setRootUrl = null) => Observable.Defer(() =>
    {
        if (string.IsNullOrEmpty(url))
            url = PresetManifestUrl;
        if (string.IsNullOrEmpty(url))
            url = "/";
        var number = ++m_ManifestLoadCount;
        m_ManifestStatus.OnNext(ManifestStatus.Loading);
        AssetBundle? bundle = null;
        var version = 0;
        return SendManifestRequest(url)
            .SelectMany(pair =>
            {
                version = pair.Version;
                return Observable.Return(pair.Request).LoadAssetBundle();
            })
            .SelectMany(loaded =>
            {
                bundle = loaded;
                return loaded!.LoadAssetObservable("AssetBundleManifest", typeof(AssetBundleManifest));
            })
            .Select(asset =>
            {
                if (number == m_ManifestLoadCount)
                {
                    SetManifest(asset as AssetBundleManifest, version);
                    if (setRootUrl ?? true)
                        RootUrl = RootOf(url);
                    m_ManifestStatus.OnNext(ManifestStatus.Loaded);
                }

                return Unit.Default;
            })
            .Finally(() =>
            {
                bundle?.Unload(false);
                if (number == m_ManifestLoadCount && ManifestStatus == ManifestStatus.Loading)
                    m_ManifestStatus.OnNext(Manifest != null ? ManifestStatus.Loaded : ManifestStatus.NotLoaded);
            });
    });

    /// <summary>Yields once the manifest is loaded; starts a load when none runs and on-demand loading allows it.</summary>
    public IObservable<Unit> WhenManifestLoaded(bool? load = null) => Observable.Defer(() =>
    {
        var status = ManifestStatus;
        if (status == ManifestStatus.Loaded)
            return Observable.Return(Unit.Default);
        if (status == ManifestStatus.NotLoaded && (load ?? LoadManifestOnDemand))
            LoadManifest().Subscribe(_ => { }, e => Log.Error("LoadManifest failed: " + e.Message));
        // Isolated: the status notifies its watchers in a loop, and one watcher's throw must not cut off the rest.
        return m_ManifestStatus
            .Isolated()
            .Where(s => s != ManifestStatus.Loading)
            .Take(1)
            .Select(s => s == ManifestStatus.Loaded
                ? Unit.Default
                : throw new InvalidOperationException("No AssetBundleManifest loading or loaded."));
    });

    /// <summary>Whether the manifest is loaded now; synchronous loads never wait for one under way.</summary>
    public bool WhenManifestSyncLoaded(bool? load = null)
    {
        if (ManifestStatus == ManifestStatus.Loaded)
            return true;
        if (ManifestStatus == ManifestStatus.NotLoaded && (load ?? LoadManifestOnDemand))
            LoadManifest().Subscribe(_ => { }, e => Log.Error("LoadManifest failed: " + e.Message));
        if (ManifestStatus == ManifestStatus.NotLoaded)
            Log.Error("No AssetBundleManifest loading or loaded.");
        return ManifestStatus == ManifestStatus.Loaded;
    }
}
