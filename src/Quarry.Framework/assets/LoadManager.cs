using System.Reactive.Linq;
using Quarry.Engine;
using Quarry.Engine.Logging;
using Quarry.Engine.Web;

namespace Quarry.Framework;

/// <summary>
/// The game-facing load service: project paths are mapped through the asset list onto bundles and asset
/// names, the asset loader is pointed at the installed bundle directory, and built-in resources are read
/// (optionally enciphered).
/// </summary>
[LuaExport]
public class LoadManager : SingletonComponent<LoadManager>
{
    /// <summary>Lower-cased asset path as listed → the listed bundle that holds it.</summary>
    public Dictionary<string, string> assetBundleMap = new(StringComparer.Ordinal);

    public static bool UseResourceOnly
    {
        get => AssetLoader.UseResourceOnly;
        set => AssetLoader.UseResourceOnly = value;
    }

    /// <summary>Points the asset loader at the installed bundle directory and reads the asset list next to its manifest.</summary>
    public void Initialise()
    {
        var manifestPath = UpdateManager.BundlePath + EngineGlobal.GetPlatformName();
        AssetLoader.PresetManifestUrl = "file:///" + manifestPath;
        Log.Info("AssetLoader.PresetManifestUrl " + AssetLoader.PresetManifestUrl);
        var list = AssetsMapUtility.loadAssetList(manifestPath, "assetlist");
        if (list is null)
            return;
        foreach (var entry in list.list)
        {
            foreach (var path in entry.assetsPath)
                assetBundleMap[path] = entry.bundleName;
        }
    }

    public void LoadManifest(Action callBack) => AssetLoader.LoadManifest(callBack);

    /// <summary>Loads the asset at a project path; <paramref name="callBack"/> gets it (none when the bundle lacks it). Failures go to the frame loop.</summary>
    public void LoadAsync(string bundleName, Action<EngineObject?> callBack, Type? assetType = null)
    {
        var (bundle, assetName) = Translate(bundleName);
        AssetLoader.Load(bundle, assetName, assetType).Subscribe(callBack);
    }

    public void LoadAsync<T>(string bundleName, Action<T?> callBack) where T : EngineObject
    {
        var (bundle, assetName) = Translate(bundleName);
        AssetLoader.Load<T>(bundle, assetName).Subscribe(callBack);
    }

    /// <summary>As <see cref="LoadAsync"/> with sub-assets: <paramref name="callBack"/> is called once per object.</summary>
    public void LoadMultiAsync(string bundleName, Action<EngineObject?> callBack, Type? assetType = null)
    {
        var (bundle, assetName) = Translate(bundleName);
        AssetLoader.LoadMulti(bundle, assetName, assetType).Subscribe(callBack);
    }

    public void LoadMultiAsync<T>(string bundleName, Action<T?> callBack) where T : EngineObject
    {
        var (bundle, assetName) = Translate(bundleName);
        AssetLoader.LoadMulti<T>(bundle, assetName).Subscribe(callBack);
    }

    public EngineObject? LoadSync(string bundleName, Type? assetType = null)
    {
        var (bundle, assetName) = Translate(bundleName);
        return AssetLoader.LoadSync(bundle, assetName, assetType ?? typeof(EngineObject));
    }

    public T? LoadSync<T>(string bundleName) where T : EngineObject
    {
        var (bundle, assetName) = Translate(bundleName);
        return AssetLoader.LoadSync<T>(bundle, assetName);
    }

    public void LoadSpriteAsync(string fileName, Action<Quarry.Engine.Rendering.Sprite?> callBack) => LoadAsync(fileName, callBack);

    public Quarry.Engine.Rendering.Sprite? LoadSpriteSync(string bundleName) => LoadSync<Quarry.Engine.Rendering.Sprite>(bundleName);

    public void UnloadUnusedBundles(bool unloadAllLoadedAssets = false) => AssetLoader.UnloadUnusedBundles(unloadAllLoadedAssets);

    public void UnloadBundle(string bundleName, bool unloadAllLoadedAssets = false)
    {
        var (bundle, _) = Translate(bundleName);
        AssetLoader.UnloadBundle(bundle, unloadAllLoadedAssets);
    }

    private (string Bundle, string? Asset) Translate(string path)
    {
        string? assetName = null;
        fixBundleAndAsset(ref path, ref assetName);
        return (path, assetName);
    }

    /// <summary>
    /// Maps a project path onto the loader's names: "assets/Resources/" before paths under "Origin/",
    /// "assets/RawResources/" before the rest; a listed path names its bundle and becomes the asset name.
    /// Resources-only mode leaves the path as it is.
    /// </summary>
    public void fixBundleAndAsset(ref string bundleName, ref string? assetName)
    {
        if (UseResourceOnly)
            return;
        var prefixed = (bundleName.Contains("Origin/", StringComparison.Ordinal) ? "assets/Resources/" : "assets/RawResources/") + bundleName;
        var key = prefixed.ToLowerInvariant();
        if (assetBundleMap.TryGetValue(key, out var bundle))
        {
            assetName = key;
            bundleName = bundle;
        }
        else
        {
            bundleName = prefixed;
        }
    }

    /// <summary>Text of the built-in text asset at <paramref name="path"/>, deciphered when <paramref name="isEncrypt"/>; none when absent.</summary>
    public string? ResourceLoadText(string path, bool isEncrypt) => ReadResourceText(path, isEncrypt);

    /// <summary>Bytes of the built-in text asset at <paramref name="path"/>, deciphered when <paramref name="isEncrypt"/>; none when absent.</summary>
    public byte[]? ResourceLoadBytes(string path, bool isEncrypt) => ReadResourceBytes(path, isEncrypt);

    internal static string? ReadResourceText(string path, bool isEncrypt) =>
        ReadResource(path, asset => isEncrypt ? System.Text.Encoding.UTF8.GetString(KcmDLL.decryptFile(asset.Bytes)) : asset.Text);

    internal static byte[]? ReadResourceBytes(string path, bool isEncrypt) =>
        ReadResource(path, asset => isEncrypt ? KcmDLL.decryptFile(asset.Bytes) : asset.Bytes);

    /// <summary>Reads the text asset at <paramref name="path"/> once and lets it go: configuration is read once, not kept.</summary>
    private static T? ReadResource<T>(string path, Func<TextAsset, T> read) where T : class
    {
        var asset = Resources.Load<TextAsset>(path);
        if (asset is null)
            return null;
        try
        {
            return read(asset);
        }
        finally
        {
            Resources.UnloadAsset(asset);
        }
    }

    /// <summary>The packaged data directory as the engine names it on the running platform.</summary>
    public static string GetStreamingAssetsPath() => Application.PackagedDataPath;

    /// <summary>
    /// Copies a packaged file into the writable data directory (blocking); a failed read is logged and writes
    /// nothing. Names that would leave either directory are refused.
    /// </summary>
    /// <exception cref="ArgumentException">The source would leave the packaged data, or the destination the data directory.</exception>
    public static void CopyFileFromSteamingAssetToPersistentPath(string srcName, string? dstName = null)
    {
        var source = PathContainment.Check(srcName);
        if (source != PathContainment.Refusal.None)
            throw new ArgumentException(PathContainment.Explain(srcName, source) + ": it would leave the packaged data.", nameof(srcName));
        var relative = string.IsNullOrEmpty(dstName) ? srcName : dstName;
        var refusal = PathContainment.TryResolve(Application.PersistentDataPath, relative, out var destination);
        if (refusal != PathContainment.Refusal.None)
            throw new ArgumentException(PathContainment.Explain(relative, refusal) + ": it would leave the data directory.", nameof(dstName));
        Directory.CreateDirectory(Path.GetDirectoryName(destination)!);
        using var request = WebRequest.Get(KFileUtil.GetStreamingPath(srcName));
        request.SendAndWait();
        if (request.Result == WebRequestResult.Success && string.IsNullOrEmpty(request.Error))
            File.WriteAllBytes(destination, request.Bytes ?? []);
        else
            Log.Error("CopyFileFromSteamingAssetToPersistentPath error:" + request.Error);
    }
}
