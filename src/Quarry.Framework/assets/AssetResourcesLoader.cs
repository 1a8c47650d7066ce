using System.Reactive.Linq;
using Quarry.Engine;

namespace Quarry.Framework;

/// <summary>
/// Loads from the built-in resource store instead of bundles (while first-run unpacking runs): the entry's
/// lower-cased bundle name is the resource path, the asset name is ignored.
/// </summary>
public static class AssetResourcesLoader
{
    public static readonly bool IsAvailable = true;

    public static readonly LoadDelegate Load = LoadAsync;

    public static readonly LoadSyncDelegate LoadSync = LoadNow;

    private static IObservable<EngineObject?> LoadAsync(AssetEntry entry) => Observable.Create<EngineObject?>(observer =>
    {
        if (entry.NormBundleName.Length == 0)
        {
            observer.OnError(new AssetNotFoundException(entry));
            return () => { };
        }

        List<EngineObject?> found;
        switch (entry.LoadMethod)
        {
            case LoadMethod.Single:
                found = [Resources.Load(entry.NormBundleName, entry.AssetType)];
                break;
            case LoadMethod.Multi:
                // The first object of any type leads, as the store gives it; it may appear again in the list.
                found = [];
                var first = Resources.Load(entry.NormBundleName, typeof(EngineObject));
                if (first != null && entry.AssetType.IsInstanceOfType(first))
                    found.Add(first);
                foreach (var asset in Resources.LoadAll(entry.NormBundleName))
                {
                    if (entry.AssetType.IsInstanceOfType(asset))
                        found.Add(asset);
                }

                break;
            default:
                observer.OnError(new ArgumentException("Unknown LoadMethod. " + entry.LoadMethod));
                return () => { };
        }

        // Delivered through the frame loop, never inside the call.
        var cancelled = false;
        MainThread.Post(() =>
        {
            if (cancelled)
                return;
            foreach (var asset in found)
                observer.OnNext(asset);
            observer.OnCompleted();
        });
        return () => cancelled = true;
    });

    private static EngineObject? LoadNow(AssetEntry entry) => entry.LoadMethod switch
    {
        LoadMethod.Single or LoadMethod.Multi => entry.NormBundleName.Length == 0 ? null : Resources.Load(entry.NormBundleName, entry.AssetType),
        _ => throw new ArgumentException("Unknown LoadMethod. " + entry.LoadMethod),
    };
}

/// <summary>Editor-time simulation loader; absent from the running game.</summary>
public static class AssetDatabaseLoader
{
    public static readonly bool IsAvailable = false;

    public static LoadDelegate Load => throw new NotSupportedException("AssetDatabaseLoader exists only in the editor.");

    public static LoadSyncDelegate LoadSync => throw new NotSupportedException("AssetDatabaseLoader exists only in the editor.");

    public static Func<string, string, List<string>> GetAssetPaths => throw new NotSupportedException("AssetDatabaseLoader exists only in the editor.");
}

/// <summary>Editor-time simulation loader over the asset graph; absent from the running game.</summary>
public static class AssetGraphLoader
{
    public static readonly bool IsAvailable = false;

    public static LoadDelegate Load => throw new NotSupportedException("AssetGraphLoader exists only in the editor.");

    public static LoadSyncDelegate LoadSync => throw new NotSupportedException("AssetGraphLoader exists only in the editor.");

    public static Func<string, string, List<string>> GetAssetPaths => throw new NotSupportedException("AssetGraphLoader exists only in the editor.");
}
