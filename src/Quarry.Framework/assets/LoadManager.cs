using Quarry.Engine;

namespace Quarry.Framework;

/// <summary>The game-facing load API: path mapping, asset list, manifest and resource-store reads.</summary>
public class LoadManager : SingletonComponent<LoadManager>
{
    /// <summary>Points the asset loader at the installed bundle directory.</summary>
    public void Initialise() => NotBuiltYet.SayEachTime("LoadManager.Initialise", "the asset loader is not pointed at the bundle directory");

    /// <summary>Loads the bundle manifest and calls back once it has loaded.</summary>
    public void LoadManifest(Action callback)
    {
        NotBuiltYet.SayEachTime("LoadManager.LoadManifest", "no manifest is loaded; calling back on the next frame");
        MainThread.Post(callback);
    }

    /// <summary>Text of a resource-store text asset (deciphered when <paramref name="isEncrypt"/>), or null when missing.</summary>
    public string? ResourceLoadText(string path, bool isEncrypt) => ReadResourceText(path, isEncrypt);

    internal static string? ReadResourceText(string path, bool isEncrypt)
    {
        var asset = Resources.Load<TextAsset>(path);
        if (asset is null)
            return null;
        if (isEncrypt)
        {
            NotBuiltYet.SayEachTime("LoadManager.ResourceLoadText (enciphered)", $"\"{path}\" is left unread");
            return null;
        }

        return asset.Text;
    }
}
