using System.Collections;
using Quarry.Engine;
using Quarry.Engine.Logging;
using Quarry.Engine.Web;

namespace Quarry.Framework;

public sealed partial class LuaMgr
{
    /// <summary>The file name of the script bundle in the packaged data directory.</summary>
    public const string LuaBundleName = "luabundle.bundle";

    private AssetBundle? luaBundle;

    /// <summary>
    /// A coroutine that fills <see cref="luaAssets"/> from the script bundle in the packaged data directory: each
    /// asset under the last "/" component of its name, a later one replacing an earlier of the same file name.
    /// A missing or damaged bundle is logged and leaves <see cref="luaAssets"/> as it was.
    /// </summary>
    public IEnumerator LoadLuaAssetBundle()
    {
        var location = BundleLocation.FileScheme + Application.PackagedDataPath + "/" + LuaBundleName;
        using var request = WebRequestAssetBundle.GetAssetBundle(location);
        // A reload replaces the bundle: the assets already taken from it stay usable.
        if (luaBundle is { IsAlive: true } previous)
            previous.Unload(false);
        luaBundle = null;
        yield return request.SendWebRequest();
        if (request.Result != WebRequestResult.Success)
        {
            Log.Error("LoadLuaAssetBundle: cannot read " + location + ": " + request.Error);
            yield break;
        }
        AssetBundle? bundle;
        try
        {
            bundle = DownloadHandlerAssetBundle.GetContent(request);
        }
        catch (InvalidOperationException e)
        {
            // Another bundle of the same name is loaded.
            Log.Error("LoadLuaAssetBundle: " + e.Message);
            yield break;
        }
        if (bundle == null)
        {
            Log.Error("Invalid AssetBundle. " + location + " (" + ((request.DownloadHandler as DownloadHandlerAssetBundle)?.Error ?? "not a bundle") + ")");
            yield break;
        }
        luaBundle = bundle;
        foreach (var name in bundle.GetAllAssetNames())
        {
            if (bundle.LoadAsset<TextAsset>(name) is { } asset)
                luaAssets[name[(name.LastIndexOf('/') + 1)..]] = asset;
        }
    }
}
