using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using Quarry.Engine;
using Quarry.Engine.Testing;
using Quarry.Framework;
using Quarry.Tests.Shared;

namespace Quarry.Benchmarks;

/// <summary>
/// 200 assets from 40 installed bundles (32 each sharing two of 8 common bundles) loaded through
/// <see cref="LoadManager.LoadAsync"/>, with the versioned bundle cache cold and warm, against reading the same
/// bundle files raw. A second set runs against the loopback server, where a warm cache sends only the
/// manifest's HEAD; the request counts are printed after the run. One load of the 200 assets takes about a
/// millisecond, so an iteration repeats it <see cref="Rounds"/> times (every benchmark of the set alike),
/// releasing the bundles between rounds; cold rounds each load from a location of their own (links to the
/// same directory), so every round writes its own cache entries. The runs use fully optimised code from the
/// start (as a game that has run for a while has).
/// </summary>
/// <remarks>
/// Where a cold load's time goes, for the 40 bundles (3.3 MB) of one round, each step alone on one thread of the
/// machine these figures come from: reading the files 0.45 ms; the format's digest check 0.09 ms; the SHA-256 that
/// holds the bytes to the version the manifest names 1.7 ms; keeping the copies 6.3 ms, of which creating and
/// writing 40 new files is 2.8 ms and the rest directory work (a folder per location, the write beside the name
/// and the rename that makes it appear whole). Nothing is flushed to the device: a copy torn by a crash fails its
/// digest and is fetched again. Loads write side by side, so a round takes less than the sum, but the copies
/// alone cost several raw reads.
/// </remarks>
[Config(typeof(SteadyStateConfig))]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class AssetLoadBenchmarks
{
    private const int SharedBundles = 8;
    private const int PanelBundles = 32;
    private const int AssetsPerBundle = 5;
    private const int AssetBytes = 16 << 10;

    /// <summary>Loads per iteration: enough for an iteration of well over 100 ms on the raw read.</summary>
    public const int Rounds = 384;

    private TestHost host = null!;
    private LoadManager manager = null!;
    private AssetLoaderInstance loader = null!;
    private LoopbackHttpServer server = null!;
    private readonly List<string> paths = [];
    private string[] bundleFiles = [];
    private string[] coldRoots = [];
    private int loaded;
    private int coldIterations;
    private int warmLoopbackIterations;
    private int bundleRequestsBefore;
    private int headsBefore;
    private long opensBefore;
    private long warmOpens = -1;
    private long coldOpens = -1;

    [GlobalSetup]
    public void Setup()
    {
        host = new TestHost();
        server = new LoopbackHttpServer();
        var dir = UpdateManager.BundlePath;
        var maps = new List<AssetsMap>();
        var entries = new List<(string Name, Hash128 Hash, IReadOnlyList<string> Dependencies)>();
        var files = new List<string>();
        var filler = new byte[AssetBytes];
        new Random(7).NextBytes(filler);
        for (var b = 0; b < SharedBundles + PanelBundles; b++)
        {
            var shared = b < SharedBundles;
            var name = shared ? "shared/s" + b : "ui/p" + b;
            string[] deps = shared ? [] : ["shared/s" + (b % SharedBundles), "shared/s" + ((b + 3) % SharedBundles)];
            var records = new List<BundleRecord>();
            var listed = new List<string>();
            for (var a = 0; a < AssetsPerBundle; a++)
            {
                var project = (shared ? "Common/" : "UI/") + "b" + b + "_a" + a + ".txt";
                var assetName = ("assets/rawresources/" + project).ToLowerInvariant();
                records.Add(new BundleRecord(assetName, AssetReaders.TextAssetType, -1, filler));
                listed.Add(assetName);
                paths.Add(project);
            }

            var bytes = new AssetBundleFile(name, deps, records).ToBytes();
            var path = dir + name;
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
            files.Add(path);
            entries.Add((name, Hash128.Compute(bytes), deps));
            maps.Add(new AssetsMap { bundleName = name, assetsPath = [.. listed] });
        }

        var manifest = AssetBundleManifest.Build(entries);
        File.WriteAllBytes(dir + "Android", new AssetBundleFile("Android", [],
            [new BundleRecord(AssetBundleManifest.AssetName, AssetReaders.ManifestType, -1, Encoding.UTF8.GetBytes(manifest.ToJson()))]).ToBytes());
        AssetsMapUtility.Save(dir + "Android", "assetlist", maps);
        bundleFiles = [.. files];

        // The same files behind the loopback server.
        foreach (var file in files.Append(dir + "Android"))
        {
            var target = Path.Combine(server.FilesRoot, "b", Path.GetRelativePath(dir, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, true);
        }

        // Distinct locations of the same files: the cache keys bundles by location, so each cold round misses.
        var links = Path.Combine(host.DataDirectory, "rounds");
        Directory.CreateDirectory(links);
        coldRoots = new string[Rounds];
        for (var r = 0; r < Rounds; r++)
        {
            var link = Path.Combine(links, "r" + r);
            Directory.CreateSymbolicLink(link, dir.TrimEnd('/'));
            coldRoots[r] = "file:///" + link.TrimStart('/') + "/";
        }

        var obj = new SceneObject("Loaders");
        loader = obj.AddComponent<AssetLoaderInstance>();
        manager = obj.AddComponent<LoadManager>();
        manager.Initialise();

        // Every path once before the first measured iteration (the warm one fills the cache it reads); with the
        // tiered compiler off, one pass compiles each fully.
        FileSetup();
        foreach (var file in bundleFiles)
            AssetBundleFile.Parse(File.ReadAllBytes(file), file);
        loader.RootUrl = coldRoots[0];
        LoadAll();
        FileSetup();
        LoadAll();
        ForgetLoadedBundles();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// cold file iterations: {coldIterations}; loopback warm iterations: {warmLoopbackIterations}");
        Console.WriteLine($"// files opened by one load of the 200 assets: cold {coldOpens}, warm {warmOpens} (bundles: {SharedBundles + PanelBundles})");
        Console.WriteLine($"// loopback bundle GETs during warm iterations: {server.RequestCount - bundleRequestsBefore - (server.Hits("HEAD", "/etag/b/Android") - headsBefore)}, manifest HEADs: {server.Hits("HEAD", "/etag/b/Android") - headsBefore}");
        host.Dispose();
        server.Dispose();
    }

    private void UseManifest(string url)
    {
        var done = false;
        loader.LoadManifest(url).Subscribe(_ => { }, e => throw e, () => done = true);
        RunUntil(() => done);
    }

    /// <summary>Frames back to back, without pacing or sleeping, as a busy game loop would run them.</summary>
    private void RunUntil(Func<bool> condition)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > 30)
                throw new TimeoutException("the loads did not finish");
            host.Step();
        }
    }

    private void ForgetLoadedBundles()
    {
        loader.UnloadUnusedBundles(true);
        host.Step();
    }

    private void LoadAll()
    {
        loaded = 0;
        foreach (var path in paths)
            manager.LoadAsync(path, _ => loaded++);
        RunUntil(() => loaded == paths.Count);
        if (loader.m_Bundles.Count != SharedBundles + PanelBundles)
            throw new InvalidOperationException("expected every bundle to be loaded once, got " + loader.m_Bundles.Count);
    }

    [IterationSetup(Target = nameof(WarmCache))]
    public void FileSetup()
    {
        UseManifest("file:///" + UpdateManager.BundlePath.TrimStart('/') + "Android");
        ForgetLoadedBundles();
    }

    [IterationSetup(Target = nameof(ColdCache))]
    public void ColdSetup()
    {
        FileSetup();
        Caching.ClearCache();
    }

    [IterationSetup(Targets = [nameof(RawRead), nameof(ReadAndParse), nameof(DirectEngineLoad), nameof(LoopbackRawRead)])]
    public void RawSetup() => ForgetLoadedBundles();

    [BenchmarkCategory("files"), Benchmark(Baseline = true)]
    public long RawRead()
    {
        long total = 0;
        for (var r = 0; r < Rounds; r++)
        {
            foreach (var file in bundleFiles)
                total += File.ReadAllBytes(file).Length;
        }
        return total;
    }

    /// <summary>The raw read plus the format's check and parse, to show what the checks cost.</summary>
    [BenchmarkCategory("files"), Benchmark]
    public int ReadAndParse()
    {
        var records = 0;
        for (var r = 0; r < Rounds; r++)
        {
            foreach (var file in bundleFiles)
                records += AssetBundleFile.Parse(File.ReadAllBytes(file), file).Records.Count;
        }
        return records;
    }

    [BenchmarkCategory("files"), Benchmark]
    public void ColdCache()
    {
        coldIterations++;
        for (var r = 0; r < Rounds; r++)
        {
            loader.RootUrl = coldRoots[r];
            opensBefore = Quarry.Engine.Web.LocalReadCounter.Opened;
            LoadAll();
            coldOpens = Quarry.Engine.Web.LocalReadCounter.Opened - opensBefore;
            loader.UnloadUnusedBundles(true);
        }
    }

    [BenchmarkCategory("files"), Benchmark]
    public void WarmCache()
    {
        for (var r = 0; r < Rounds; r++)
        {
            opensBefore = Quarry.Engine.Web.LocalReadCounter.Opened;
            LoadAll();
            warmOpens = Quarry.Engine.Web.LocalReadCounter.Opened - opensBefore;
            loader.UnloadUnusedBundles(true);
        }
    }

    /// <summary>The engine alone: each bundle file loaded and each asset read synchronously, no loader around it.</summary>
    [BenchmarkCategory("files"), Benchmark]
    public int DirectEngineLoad()
    {
        var count = 0;
        for (var r = 0; r < Rounds; r++)
        {
            foreach (var file in bundleFiles)
            {
                var bundle = AssetBundle.LoadFromFile(file)!;
                foreach (var name in bundle.GetAllAssetNames())
                {
                    if (bundle.LoadAsset(name, typeof(TextAsset)) != null)
                        count++;
                }

                bundle.Unload(true);
            }
        }

        return count;
    }

    [IterationSetup(Target = nameof(LoopbackWarmCache))]
    public void LoopbackSetup()
    {
        ForgetLoadedBundles();
        if (warmLoopbackIterations == 0)
        {
            // First fill the cache from the server; the counted iterations start after it.
            UseManifest(server.Url("/etag/b/Android"));
            LoadAll();
            ForgetLoadedBundles();
            bundleRequestsBefore = server.RequestCount;
            headsBefore = server.Hits("HEAD", "/etag/b/Android");
        }
    }

    /// <summary>The raw read again, as the loopback set's own baseline.</summary>
    [BenchmarkCategory("loopback"), Benchmark(Baseline = true)]
    public long LoopbackRawRead() => RawRead();

    [BenchmarkCategory("loopback"), Benchmark]
    public void LoopbackWarmCache()
    {
        warmLoopbackIterations++;
        for (var r = 0; r < Rounds; r++)
        {
            UseManifest(server.Url("/etag/b/Android"));
            LoadAll();
            loader.UnloadUnusedBundles(true);
        }
    }
}

/// <summary>One launch, one invocation per iteration (each of many loads), fully optimised code from the start.</summary>
public sealed class SteadyStateConfig : ManualConfig
{
    public SteadyStateConfig()
    {
        AddJob(Job.Default
            .WithStrategy(RunStrategy.Monitoring)
            .WithLaunchCount(1)
            .WithWarmupCount(3)
            .WithIterationCount(15)
            .WithEnvironmentVariables(new EnvironmentVariable("DOTNET_TieredCompilation", "0")));
    }
}
