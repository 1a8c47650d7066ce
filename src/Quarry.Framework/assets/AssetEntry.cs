using System.Globalization;
using System.Reactive.Linq;
using Quarry.Engine;

namespace Quarry.Framework;

public enum LoadMethod
{
    Single = 0,
    Multi = 1,
}

/// <summary>The active asynchronous asset loader: one entry in, the loaded engine objects out.</summary>
public delegate IObservable<EngineObject?> LoadDelegate(AssetEntry entry);

/// <summary>The active synchronous asset loader.</summary>
public delegate EngineObject? LoadSyncDelegate(AssetEntry entry);

/// <summary>One bundle request, by its lower-cased name.</summary>
public sealed class BundleEntry
{
    public BundleEntry(string bundleName)
    {
        ArgumentNullException.ThrowIfNull(bundleName);
        NormName = AssetLoaderInstance.NormBundleName(bundleName);
    }

    public string NormName { get; }

    public override string ToString() => NormName;
}

/// <summary>One asset request: bundle, asset name, type and whether sub-assets come too. Immutable.</summary>
public sealed class AssetEntry
{
    public AssetEntry(string bundleName, string? assetName = null, Type? assetType = null, LoadMethod loadMethod = LoadMethod.Single)
    {
        BundleEntry = new BundleEntry(bundleName);
        AssetName = assetName ?? AssetLoaderInstance.DefaultAssetName(BundleEntry.NormName);
        AssetType = assetType ?? typeof(EngineObject);
        LoadMethod = loadMethod;
    }

    public BundleEntry BundleEntry { get; }

    public string AssetName { get; }

    public Type AssetType { get; }

    public LoadMethod LoadMethod { get; }

    public string NormBundleName => BundleEntry.NormName;

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "{0}<{1}>{2}", NormBundleName, AssetType.Name, AssetName);

    /// <summary>Loads this entry's asset (with its sub-assets for <see cref="LoadMethod.Multi"/>) from <paramref name="bundle"/>.</summary>
    public IObservable<EngineObject?> LoadFrom(AssetBundle? bundle) => Observable.Defer(() =>
    {
        if (bundle is not { IsAlive: true })
            throw new ArgumentNullException(nameof(bundle));
        return LoadMethod switch
        {
            LoadMethod.Single => bundle.LoadAssetObservable(AssetName, AssetType),
            LoadMethod.Multi => bundle.LoadAssetWithSubAssetsObservable(AssetName, AssetType),
            _ => throw new ArgumentException("Unknown LoadMethod. " + LoadMethod),
        };
    });
}
