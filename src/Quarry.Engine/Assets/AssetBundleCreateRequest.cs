namespace Quarry.Engine;

/// <summary>An asynchronous bundle load; <see cref="assetBundle"/> is null when it failed (see <see cref="error"/>).</summary>
public sealed class AssetBundleCreateRequest : AsyncOperation
{
    public AssetBundle? assetBundle { get; private set; }

    public string? error { get; private set; }

    internal void Complete(AssetBundle? bundle, string? message)
    {
        assetBundle = bundle;
        error = message;
        Finish();
    }
}
