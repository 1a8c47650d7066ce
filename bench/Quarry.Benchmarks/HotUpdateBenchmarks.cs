/*
 * Times a complete hot update of 200 files against curl fetching the same files with the same kind
 * of signed requests. Setup builds the storage tree (files, check lists, config and version
 * documents), starts the server on it and writes one curl config covering all the files. Before
 * each measured iteration a reset method restores an empty destination: ResetCurl removes the
 * downloaded folders, and ResetPhone replaces the host, its data directory and the engine's static
 * state. HotUpdate then adds the UpdateGame component to the object ResetPhone made and steps
 * frames until it reports its final step.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Quarry.DevServer.Storage;
using Quarry.Engine;
using Quarry.Engine.Testing;
using Quarry.Framework;

namespace Quarry.Benchmarks;

/// <summary>
/// A hot update of 200 files totalling 64 MB from the storage server on loopback: the whole step machine on the
/// headless host stepped as fast as it goes (documents, lists, downloads with their MD5 checks and journal,
/// installation through temporary names, commit, the second check), on a phone with nothing installed; against
/// curl fetching the same 200 files from the same server, signed the same way, in one run.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 10)]
public class HotUpdateBenchmarks
{
    private const int FileCount = 200;
    private const long TotalBytes = 64L << 20;
    private const string KeyId = "BenchKeyId";
    private const string SecretKey = "bench-signing-key";
    /// <summary>
    /// Has the shape of the update template in version.json with its places filled by 1,
    /// 1.0.0.2.1.0 and Android. The files and lists must lie under the path the client builds, so
    /// the two change together.
    /// </summary>
    private const string BasePath = "/update/1/1.0.0.2.1.0/Android/";

    private static readonly string Game = Path.Combine(RepoRoot(), "game");

    /// <summary>
    /// Filled by Setup, keyed by the name in the check list, such as bundles/b000 or lua/s001.lua.
    /// HotUpdate walks it to look for each installed file.
    /// </summary>
    private readonly Dictionary<string, string> hashes = new(StringComparer.Ordinal);
    private string root = "";
    private string data = "";
    private string curlDir = "";
    private string curlConfig = "";
    private StorageServer server = null!;
    /// <summary>
    /// Stays null until ResetPhone runs, so a run of the curl benchmark alone never creates a host.
    /// </summary>
    private TestHost? host;
    private SceneObject? main;
    private UpdateGame? update;

    [GlobalSetup]
    public void Setup()
    {
        root = Temp("quarry-bench-storage-");
        data = Temp("quarry-bench-phone-");
        curlDir = Temp("quarry-bench-curl-");
        var random = new Random(2026);
        var bundles = new UpdateManager.UpdateFileList();
        var scripts = new UpdateManager.UpdateFileList();
        // Integer division gives 335,544 bytes per file, so the 200 files total 67,108,800 bytes,
        // 64 short of TotalBytes.
        var size = (int)(TotalBytes / FileCount);
        for (var i = 0; i < FileCount; i++)
        {
            // Half bundles, half scripts, as a content update mixes them.
            var name = i % 2 == 0 ? $"bundles/b{i:000}" : $"lua/s{i:000}.lua";
            var bytes = new byte[size];
            random.NextBytes(bytes);
            var hash = Convert.ToHexStringLower(MD5.HashData(bytes));
            hashes[name] = hash;
            (i % 2 == 0 ? bundles : scripts).Add(name, hash, size, false);
            // The folder prefix comes on top of the listed name: file 0 is stored under
            // Bundle/bundles/b000 and file 1 under Script/lua/s001.lua.
            Write(BasePath + (i % 2 == 0 ? "Bundle/" : "Script/") + name, bytes);
        }

        // The same arrays are stored and hashed into version.json, so the published hashes match
        // the served lists byte for byte.
        var bundleList = Encoding.UTF8.GetBytes(bundles.ToString());
        var scriptList = Encoding.UTF8.GetBytes(scripts.ToString());
        Write(BasePath + "Check_Bundle.txt", bundleList);
        Write(BasePath + "Check_Script.txt", scriptList);
        Write("/cfg/1/Android/config.json", Encoding.UTF8.GetBytes(UpdateManager.ConfigSrcUtil.ToString(null, null)));
        // The two hash maps are themselves serialized text, so Quote embeds each as a string value
        // rather than as a nested object.
        Write("/res/1/Android/version.json", Encoding.UTF8.GetBytes(
            "{\"version\":\"1.0.0.2.1\",\"resVer2\":\"0\",\"update\":\"/update/{0}/{1}/{2}/\",\"down\":\"type=1,url=,package=\",\"resPath\":\"Bundle/\",\"scriptPath\":\"Script/\","
            + "\"resListPath\":\"Check_Bundle.txt\",\"scriptListPath\":\"Check_Script.txt\",\"resHash\":" + Quote(HashMap(bundleList)) + ",\"scriptHash\":" + Quote(HashMap(scriptList)) + "}"));
        // Started before the curl config is written, because the URLs and signatures below need
        // its address and host.
        server = StorageServer.Start(new StorageServerOptions { Root = root, KeyId = KeyId, SecretKey = SecretKey });

        // The same files for curl, each with its own signed header, over one connection.
        var config = new StringBuilder();
        foreach (var unit in bundles.UpdateList.Select(u => ("Bundle/", u.name!)).Concat(scripts.UpdateList.Select(u => ("Script/", u.name!))))
        {
            var path = BasePath + unit.Item1 + unit.Item2;
            // Options after "next" start afresh for each transfer.
            if (config.Length > 0)
                config.Append("next\n");
            // With fail, an HTTP error is not saved as if it were the file; create-dirs makes the
            // folders that ResetCurl removes between iterations.
            config.Append("create-dirs\nfail\n");
            config.Append("url = \"").Append(server.BaseUrl).Append(path).Append("\"\n");
            config.Append("output = \"").Append(Path.Combine(curlDir, unit.Item1 + unit.Item2)).Append("\"\n");
            // The signature is made for this host, path and method, so each file needs its own
            // header. They are computed once here and reused by all iterations.
            config.Append("header = \"authorization: ").Append(KUtil.GetAuditingServerDataAuth(server.Host, path, KeyId, SecretKey, "get")).Append("\"\n");
        }

        // Lies beside the Bundle and Script folders, not inside them, so ResetCurl leaves it in
        // place.
        curlConfig = Path.Combine(curlDir, "requests.conf");
        File.WriteAllText(curlConfig, config.ToString());
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The host and the server go first, since both work on the directories deleted below.
        host?.Dispose();
        server.Dispose();
        foreach (var dir in new[] { root, data, curlDir })
            Directory.Delete(dir, true);
    }

    [IterationSetup(Target = nameof(Curl))]
    public void ResetCurl()
    {
        foreach (var side in new[] { "Bundle", "Script" })
        {
            // Nothing exists before the first iteration. Later ones start without the old files,
            // so curl creates them each time instead of overwriting.
            if (Directory.Exists(Path.Combine(curlDir, side)))
                Directory.Delete(Path.Combine(curlDir, side), true);
        }
    }

    [IterationSetup(Target = nameof(HotUpdate))]
    public void ResetPhone()
    {
        // The previous host is disposed before its data directory is deleted and the statics are
        // reset; the new host and its objects come only after that, so nothing of the last update
        // carries over.
        host?.Dispose();
        if (Directory.Exists(data))
            Directory.Delete(data, true);
        EngineGlobal.ResetStatics();
        UIManager.ResetStatics();
        host = new TestHost(delta: 0.02, packagedDataDirectory: Game, dataDirectory: data);
        main = new SceneObject("GameMain");
        main.AddComponent<UIManager>();
        main.AddComponent<LoadManager>();
        EngineObject.DontDestroyOnLoad(main);
        EngineGlobal.devResHost = server.Host;
        // Filled with 1 and Android, the two URL templates give the paths Setup wrote the version
        // and config documents to. The key pair must equal the one the server was started with.
        EngineGlobal.ApplyConfig(new GameMain.Config
        {
            channel = 1,
            version1 = 1,
            version4 = 1,
            resUrl = "/res/{0}/{1}/version.json",
            cfgUrl = "/cfg/{0}/{1}/config.json",
            secretId = KeyId,
            secretKey = SecretKey,
        }, "1");
        UpdateManager.Instance.InitVersion();
        update = null;
        // The first frames load the windows: part of the set-up, not of the update.
        host.Step(2);
    }

    [Benchmark(Baseline = true, Description = "curl, the same 200 files")]
    public void Curl()
    {
        using var process = Process.Start(new ProcessStartInfo("curl", ["-sS", "-K", curlConfig]) { UseShellExecute = false, RedirectStandardError = true })!;
        // Only errors are piped, as the files go to their output paths. Draining the pipe before
        // waiting keeps curl from blocking on it.
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException("curl exited with " + process.ExitCode + ": " + errors);
    }

    [Benchmark(Description = "UpdateGame, 200 files")]
    public void HotUpdate()
    {
        // Added inside the measured method so that the component's start-up counts as part of the
        // update.
        update = main!.AddComponent<UpdateGame>();
        var watch = Stopwatch.StartNew();
        // Up to the hand-back's wait, which is the window's and not the update's.
        while (update.currStep != UpdateGame.Step.AllFinish)
        {
            host!.Step();
            // A step machine that stalls would otherwise loop forever; the host's log lines go
            // into the message to show where it stopped.
            if (watch.Elapsed > TimeSpan.FromMinutes(2))
                throw new InvalidOperationException("The update did not finish: " + string.Join('\n', host.Logs.Texts()));
        }

        foreach (var (name, hash) in hashes)
        {
            // The extension chooses the folder, mirroring Setup: lua/s001.lua is expected at
            // Script/lua/s001.lua under RootPath.
            var installed = UpdateManager.RootPath + (name.EndsWith(".lua", StringComparison.Ordinal) ? "Script/" : "Bundle/") + name;
            if (!File.Exists(installed))
                throw new InvalidOperationException(name + " was not installed");
        }
    }

    private void Write(string objectPath, byte[] bytes)
    {
        // Plain concatenation, because object paths begin with a slash: Path.Combine would take
        // such a path as absolute and drop the root.
        var file = root + objectPath;
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
    }

    private static string HashMap(byte[] list) =>
        new UpdateManager.Serialization<string, string>(new Dictionary<string, string> { ["Android"] = Convert.ToHexStringLower(MD5.HashData(list)) }).ToString();

    /// <summary>
    /// Adds the surrounding quotes and escapes those inside, so JSON text can stand as a string
    /// within other JSON.
    /// </summary>
    private static string Quote(string text) => System.Text.Json.JsonSerializer.Serialize(text);

    private static string Temp(string prefix)
    {
        var dir = Path.Combine(Path.GetTempPath(), prefix + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>
    /// Climbs from the folder of the running binaries to the first one holding Quarry.slnx, so it
    /// does not depend on how deep the build output lies. It runs from the initialiser of Game, so
    /// a failure surfaces as a type initialisation error.
    /// </summary>
    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Quarry.slnx")))
                return dir.FullName;
        }

        throw new InvalidOperationException("The repository root (Quarry.slnx) was not found above " + AppContext.BaseDirectory);
    }
}
