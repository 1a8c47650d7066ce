using Quarry.Engine;
using Quarry.Engine.Testing;
using Quarry.Framework.Tests.Client;
using Quarry.Framework.Tests.DevServer;

namespace Quarry.Framework.Tests.update;

/// <summary>
/// A phone's data directory that lives across starts, a storage server, and starts of the hot update on the
/// headless host with the UI manager and the sample's window templates: each <see cref="Start"/> is one
/// start of the app, <see cref="Kill"/> ends it wherever it is, as a phone kills an app. The build is
/// 1.0.0.1.0 of channel 1, signed with the storage server's key.
/// </summary>
internal sealed class HotUpdateRig : IDisposable
{
    private static readonly string Game = Path.Combine(ClientProcess.RepoRoot, "game");

    public HotUpdateRig(params string[] faults)
    {
        Storage = new StorageHarness(faults);
        Data = Path.Combine(Path.GetTempPath(), "quarry-hotupdate-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Data);
    }

    public StorageHarness Storage { get; }

    /// <summary>The phone's data directory.</summary>
    public string Data { get; }

    public string D => Data + "/D/";

    public TestHost? Host { get; private set; }

    public UpdateGame? Update { get; private set; }

    public bool Finished { get; private set; }

    /// <summary>Frames run in this start when <see cref="Finished"/> turned true.</summary>
    public int FinishedAtFrame { get; private set; } = -1;

    public int Frames { get; private set; }

    /// <summary>This start's log texts.</summary>
    public List<string> Log => Host is null ? [] : [.. Host.Logs.Texts()];

    /// <summary>Lays installed content as a phone keeps it: the files, both lists and the stored code 1.0.0.c4.0.</summary>
    public void Install(int c4, IReadOnlyDictionary<string, byte[]> files) => Install(TestVersion.Code(c4), files);

    /// <summary>Lays installed content with the stored code <paramref name="code"/>.</summary>
    public void Install(string code, IReadOnlyDictionary<string, byte[]> files)
    {
        using var host = new TestHost(dataDirectory: Data);
        foreach (var (name, bytes) in files)
        {
            var path = (TestVersion.IsScript(name) ? UpdateManager.LuaPath : UpdateManager.BundlePath) + name;
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
        }

        File.WriteAllText(UpdateManager.UpdateResFilePath, TestVersion.List(files, false).ToString());
        File.WriteAllText(UpdateManager.UpdateScripFilePath, TestVersion.List(files, true).ToString());
        StoredSettings.SetString(UpdateManager.ResCodeKey, code);
        StoredSettings.SetString(UpdateManager.ScriptCodeKey, code);
        StoredSettings.Save();
    }

    /// <summary>Publishes a version on the storage server (see <see cref="TestVersion.Publish"/>).</summary>
    public void Publish(int c4, IReadOnlyDictionary<string, byte[]> files, IEnumerable<string>? deleted = null, string? uploadUrl = null,
        Action<System.Text.Json.Nodes.JsonObject>? edit = null, Func<UpdateManager.UpdateFileList, string>? scriptListText = null) =>
        TestVersion.Publish(Storage.Root, c4, files, deleted, uploadUrl, edit, scriptListText);

    /// <summary>One start of the app up to the hot update, which then runs as the frames are stepped.</summary>
    public UpdateGame Start(NetworkReachability network = NetworkReachability.ReachableViaLocalAreaNetwork, Action? configure = null)
    {
        Kill();
        EngineGlobal.ResetStatics();
        UIManager.ResetStatics();
        Host = new TestHost(delta: 0.02, packagedDataDirectory: Game, dataDirectory: Data);
        Application.InternetReachability = network;
        Finished = false;
        FinishedAtFrame = -1;
        Frames = 0;
        var main = new SceneObject("GameMain");
        var manager = main.AddComponent<UIManager>();
        manager.DesignWidth = 1280;
        manager.DesignHeight = 720;
        main.AddComponent<LoadManager>();
        EngineObject.DontDestroyOnLoad(main);

        EngineGlobal.devResHost = Storage.Server.Host;
        EngineGlobal.ApplyConfig(new GameMain.Config
        {
            channel = 1,
            version1 = 1,
            version4 = 1,
            resUrl = "/res/{0}/{1}/version.json",
            cfgUrl = "/cfg/{0}/{1}/config.json",
            secretId = StorageHarness.KeyId,
            secretKey = StorageHarness.SecretKey,
        }, "1");
        configure?.Invoke();
        UpdateManager.Instance.InitVersion();
        Update = main.AddComponent<UpdateGame>();
        Update.UpdateFinished = () =>
        {
            Finished = true;
            FinishedAtFrame = Frames;
        };
        return Update;
    }

    /// <summary>Steps (waiting in real time for the workers) until <paramref name="condition"/> holds.</summary>
    public void StepUntil(Func<bool> condition, string what, double timeoutSeconds = 60)
    {
        var host = Host ?? throw new InvalidOperationException("not started");
        var looked = false;
        Wait.Until(condition, what, TimeSpan.FromSeconds(timeoutSeconds), poll: () =>
        {
            // The first look is before any frame: a condition that already holds steps nothing.
            if (looked)
            {
                host.Step();
                Frames++;
            }

            looked = true;
        }, detail: () => "the log:\n" + string.Join('\n', Log));
    }

    /// <summary>Runs until the update has handed back or shows a message box, or the app asked to quit.</summary>
    public void RunToEnd(double timeoutSeconds = 60) =>
        StepUntil(() => Finished || BoxText != null || Application.QuitRequested, "the update to end", timeoutSeconds);

    /// <summary>Runs until a log line starts with <paramref name="prefix"/> (the frame that logged it has run).</summary>
    public void RunUntilLogged(string prefix, int count = 1) =>
        StepUntil(() => Log.Count(l => l.StartsWith(prefix, StringComparison.Ordinal)) >= count, "'" + prefix + "' " + count + " times");

    /// <summary>The prompt of the message box on show, or none.</summary>
    public string? BoxText => Update?.box is { IsAlive: true, prompTxt: { } prompt } ? prompt.Text : null;

    /// <summary>Presses the shown box's confirm (true) or cancel button.</summary>
    public void Answer(bool confirm)
    {
        var box = Update?.box ?? throw new InvalidOperationException("no message box");
        var button = confirm ? box.buttonOk! : box.buttonCancel!;
        Assert.True(button.SceneObject.ActiveSelf, (confirm ? "confirm" : "cancel") + " button hidden");
        button.onClick!(default);
    }

    /// <summary>Ends this start at once: no further frame runs.</summary>
    public void Kill()
    {
        Host?.Dispose();
        Host = null;
        Update = null;
    }

    /// <summary>Every file under D/ by its path relative to it, with its bytes.</summary>
    public SortedDictionary<string, byte[]> Tree() => new(
        Directory.EnumerateFiles(D, "*", SearchOption.AllDirectories).ToDictionary(f => Path.GetRelativePath(D, f).Replace('\\', '/'), File.ReadAllBytes), StringComparer.Ordinal);

    /// <summary>The installed side's file of a listed name.</summary>
    public string Installed(string name) => D + (TestVersion.IsScript(name) ? "Script/" : "Bundle/") + name;

    /// <summary>Object paths the storage server answered with a GET, in order.</summary>
    public List<string> Fetched() => [.. Storage.LogLines.Where(l => l.StartsWith("GET ", StringComparison.Ordinal)).Select(l => l.Split(' ')[1])];

    /// <summary>The stored resource and script codes, as the next start reads them (this start is ended first).</summary>
    public (string Res, string Script) StoredCodes()
    {
        Kill();
        using var host = new TestHost(dataDirectory: Data);
        return (StoredSettings.GetString(UpdateManager.ResCodeKey, ""), StoredSettings.GetString(UpdateManager.ScriptCodeKey, ""));
    }

    public void Dispose()
    {
        Kill();
        EngineGlobal.ResetStatics();
        UIManager.ResetStatics();
        LoadManager.UseResourceOnly = false;
        Storage.Dispose();
        try
        {
            Directory.Delete(Data, true);
        }
        catch (IOException)
        {
        }
    }
}
