using System.Collections;
using System.Reactive.Linq;
using Quarry.Engine;
using Quarry.Engine.Logging;

namespace Quarry.Framework;

public static partial class AssetLoader
{
    /// <summary>
    /// Plans the fetch of bundles (with their dependencies) that the engine's cache lacks: once the manifest is
    /// loaded, a routine stepped once a frame fills a <see cref="BatchDownloader"/> and yields it. Names the
    /// manifest does not list are skipped; with <paramref name="yieldInterval"/> seconds given, the planning
    /// pauses until the next frame whenever that much real time has passed.
    /// </summary>
    public static IObservable<BatchDownloader> Download(IEnumerable<string> bundleNames, bool includeDependencies = true, float? yieldInterval = null)
    {
        ArgumentNullException.ThrowIfNull(bundleNames);
        return WhenManifestLoaded().SelectMany(_ => Observable.Defer(() =>
        {
            BatchDownloader? planned = null;
            return FrameRoutine.Run(() => PlanDownload(bundleNames, includeDependencies, yieldInterval, batch => planned = batch))
                .Select(_ => planned!);
        }));
    }

    private static IEnumerator PlanDownload(IEnumerable<string> bundleNames, bool includeDependencies, float? yieldInterval, Action<BatchDownloader> done)
    {
        var instance = Required;
        var manifest = instance.Manifest ?? throw new InvalidOperationException("AssetBundleManifest not loaded.");
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var batch = new BatchDownloader();

        bool Add(string name)
        {
            if (!seen.Add(name))
                return false;
            var hash = manifest.GetAssetBundleHash(name);
            var url = instance.RootUrl + name;
            if (hash.IsValid && Caching.IsVersionCached(url, hash))
                return true;
            // The loader refuses such names too: joined onto the root they would read outside the bundle directory.
            if (PathContainment.Check(name) != PathContainment.Refusal.None)
            {
                Log.Error("AssetLoader.Download: bundle name '" + PathContainment.Printable(name) + "' would leave the bundle directory; skipped.");
                return true;
            }

            batch.Add(new AssetBundleDownloader(url, hash));
            return true;
        }

        double deadline = Time.RealtimeSinceStartupAsDouble + (yieldInterval ?? 0);
        foreach (var given in bundleNames)
        {
            var norm = AssetLoaderInstance.NormBundleName(given);
            if (instance.ManifestContains(norm))
            {
                var actual = instance.NormToActualName(norm);
                if (Add(actual) && includeDependencies)
                {
                    foreach (var dependency in manifest.GetAllDependencies(actual))
                        Add(dependency);
                }
            }

            if (yieldInterval is { } interval && Time.RealtimeSinceStartupAsDouble > deadline)
            {
                yield return null;
                deadline = Time.RealtimeSinceStartupAsDouble + interval;
            }
        }

        seen.Clear();
        done(batch);
    }
}
