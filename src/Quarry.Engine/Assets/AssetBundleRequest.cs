namespace Quarry.Engine;

/// <summary>An asynchronous asset load from a bundle; <see cref="asset"/> is the first result.</summary>
public sealed class AssetBundleRequest : AsyncOperation
{
    public EngineObject? asset => allAssets.Length > 0 ? allAssets[0] : null;

    public EngineObject[] allAssets { get; private set; } = [];

    internal void Complete(EngineObject[] assets)
    {
        allAssets = assets;
        Finish();
    }
}
