using System.Reactive.Linq;
using Quarry.Engine;
using Quarry.Engine.Logging;
using Quarry.Engine.Testing;

namespace Quarry.Framework.Tests.assets;

/// <summary>
/// Several loads waiting on one shared fetch (a bundle, a dependency, the manifest): each gets its own result or
/// error whatever the others' handlers do, and every bundle reference they took is released again.
/// </summary>
public sealed class SharedWaitersTests : IDisposable
{
    private const int Loads = 8;
    private readonly TestHost host = new();
    private readonly AssetLoaderInstance loader;
    private readonly string dir;

    public SharedWaitersTests()
    {
        loader = new SceneObject("AssetLoader").AddComponent<AssetLoaderInstance>();
        dir = Path.Combine(host.DataDirectory, "D", "Bundle");
        var bundles = new List<TestBundles.Bundle> { new("shared", [], TestBundles.Asset.Text("assets/rawresources/shared/s.txt", "shared")) };
        for (var i = 0; i < Loads; i++)
            bundles.Add(new TestBundles.Bundle("b" + i, ["shared"], TestBundles.Asset.Text("assets/rawresources/b/b" + i + ".txt", "b" + i)));
        TestBundles.Write(dir, "Android", false, [.. bundles]);
    }

    public void Dispose()
    {
        EngineObject.DestroyImmediate(loader.SceneObject);
        host.Dispose();
    }

    private string ManifestUrl => "file:///" + dir.TrimStart('/') + "/Android";

    private void LoadManifest()
    {
        var done = false;
        loader.LoadManifest(ManifestUrl).Subscribe(_ => { }, e => throw e, () => done = true);
        host.StepUntil(() => done, 10, "the manifest");
    }

    /// <summary>Steps (after the engine's file reads hand back) until <paramref name="done"/>; fails after 20 frames.</summary>
    private void StepUntil(Func<bool> done, string what)
    {
        for (var frame = 0; frame < 20 && !done(); frame++)
        {
            host.WaitForWorkers(10, what);
            host.Step();
        }

        Assert.True(done(), "not within 20 frames: " + what);
    }

    /// <summary>Handler failures raised so far; one more frame first, as a raise may wait for the next pass.</summary>
    private int RaisedOnTheFrameLoop(string text)
    {
        host.Step();
        return host.Logs.Messages.Count(m => m.Level == LogLevel.Exception && m.Text.Contains(text, StringComparison.Ordinal));
    }

    private void AssertEverythingUnloads(IEnumerable<AssetBundle> seen)
    {
        Assert.All(loader.m_BundleCaches.Values, c => Assert.Equal(0, c.RefCount));
        loader.UnloadUnusedBundles();
        host.Step();
        Assert.Empty(loader.m_BundleCaches);
        Assert.Empty(loader.m_Bundles);
        Assert.All(seen, b => Assert.False(b.IsAlive, b.Name + " is still loaded"));
    }

    public static TheoryData<string> Paths => ["asset load", "bundle with dependencies"];

    private IObservable<object?> Start(string path, string bundle) => path switch
    {
        "asset load" => AssetLoader.Load(bundle).Select(o => (object?)o),
        _ => AssetLoader.GetAssetBundleWithDependencies(bundle).Select(o => (object?)o),
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void A_waiter_without_an_error_handler_does_not_keep_the_next_waiter_of_the_same_fetch_from_its_error(string path)
    {
        LoadManifest();
        File.Delete(Path.Combine(dir, "b0"));

        // In one frame: the first has no error handler (its failure is raised), the second has one.
        Start(path, "b0").Subscribe(_ => { });
        Exception? error = null;
        var next = 0;
        Start(path, "b0").Subscribe(_ => next++, e => error = e);
        StepUntil(() => error != null, "the second waiter's error");

        Assert.Equal(0, next);
        Assert.IsType<NetworkException>(error);
        Assert.Equal(1, RaisedOnTheFrameLoop("b0"));
        Assert.False(loader.m_BundleCaches.ContainsKey("b0"));
        var shared = loader.m_Bundles.GetValueOrDefault("shared");
        AssertEverythingUnloads(shared is null ? [] : [shared]);
    }

    [Fact]
    public void Eight_loads_sharing_a_dependency_one_failing_in_one_frame_all_report_and_every_count_returns_to_0()
    {
        LoadManifest();
        const int failing = 5;
        File.Delete(Path.Combine(dir, "b" + failing));
        // Handlers of these loads throw once they have recorded their outcome, as a script error would.
        int[] throwing = [1, 2, failing];
        var outcomes = new string?[Loads];
        var held = new List<BundleReference>();
        var seen = new List<AssetBundle>();

        for (var i = 0; i < Loads; i++)
        {
            var index = i;
            var bundle = "b" + i;
            void Report(string outcome)
            {
                Assert.Null(outcomes[index]);
                outcomes[index] = outcome;
                if (throwing.Contains(index))
                    throw new InvalidOperationException("handler of load " + index + " failed");
            }

            // Asset loads and bundle-with-dependency loads alternate, so both paths share the fetches.
            if (i % 2 == 0)
            {
                AssetLoader.Load<TextAsset>(bundle).Subscribe(
                    asset => Report("asset " + asset?.Text),
                    e => Report("error " + e.GetType().Name));
            }
            else
            {
                AssetLoader.GetAssetBundleWithDependencies(bundle).Subscribe(
                    reference =>
                    {
                        seen.Add(reference.Bundle);
                        if (!throwing.Contains(index))
                            held.Add(reference);
                        Report("bundle " + reference.Bundle.Name);
                    },
                    e => Report("error " + e.GetType().Name));
            }
        }

        StepUntil(() => outcomes.All(o => o != null), "every load to report: " + string.Join(", ", outcomes));

        var expected = Enumerable.Range(0, Loads)
            .Select(i => i == failing ? "error NetworkException" : i % 2 == 0 ? "asset b" + i : "bundle b" + i)
            .ToArray();
        Assert.Equal(expected, outcomes);
        Assert.Equal(throwing.Length, RaisedOnTheFrameLoop("handler of load"));

        // Only the references the handlers kept still count; releasing them leaves nothing held.
        Assert.Equal(held.Count, loader.m_BundleCaches["shared"].RefCount);
        held.ForEach(r => r.Dispose());
        seen.AddRange(loader.m_Bundles.Values.OfType<AssetBundle>());
        AssertEverythingUnloads(seen);
    }

    [Fact]
    public void Loads_waiting_for_a_manifest_that_fails_all_hear_of_it_whatever_the_first_waiter_does()
    {
        // Nothing at the location: the manifest load fails and every wait for it ends.
        loader.PresetManifestUrl = "file:///" + dir.TrimStart('/') + "/Missing";
        var called = false;
        AssetLoader.LoadManifest(() => called = true);
        var errors = new List<Exception>();
        AssetLoader.WhenManifestLoaded().Subscribe(_ => { }, errors.Add);
        AssetLoader.Load("b0").Subscribe(_ => { }, errors.Add);
        StepUntil(() => errors.Count == 2, "both waits to fail");

        Assert.All(errors, e => Assert.Equal("No AssetBundleManifest loading or loaded.", Assert.IsType<InvalidOperationException>(e).Message));
        Assert.Equal(1, RaisedOnTheFrameLoop("No AssetBundleManifest loading or loaded."));
        Assert.Equal(ManifestStatus.NotLoaded, loader.ManifestStatus);
        Assert.False(called, "the callback of a failed wait ran");
    }
}
