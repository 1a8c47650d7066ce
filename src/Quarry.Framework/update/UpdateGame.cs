using System.Globalization;
using Quarry.Engine;
using Quarry.Engine.Logging;

namespace Quarry.Framework;

/// <summary>
/// The hot update from the object-storage server, one step per frame: the network check, the configuration-source
/// and version documents, and the version decision; for a content update the two file lists, the files that
/// differ (downloaded, checked against their MD5 and journalled), their installation and the commit of the new
/// version; at the end an optional post of the log files. Reports through <see cref="UpdateFinished"/>.
/// </summary>
public partial class UpdateGame : Behaviour
{
    public const string uiPath = "Origin/DownLoad.prefab";
    public const string errorUIPath = "Origin/ErrorMsgBox.prefab";

    public const int MaxPingTryCount = 3;

    /// <summary>Seconds a network probe waits for its ping (two and a little: 22 polls 0.1 s apart).</summary>
    public const int pingTimeOut = 2;

    public const int MaxDownFileListCount = 3;
    public const int MaxDownFileCount = 3;
    public const int MaxCopyCount = 3;

    /// <summary>Share of the progress bar given to downloading; installing has the rest.</summary>
    public const float DownLoadProcessWeight = 0.75f;

    /// <summary>Above this many bytes a download over mobile data asks first.</summary>
    public const int ViaCarrierDataMinSize = 0;

    /// <summary>Files downloaded at once: enough to hide each request's round trip, few enough for a phone's link.</summary>
    private const int DownloadsAtOnce = 6;

    /// <summary>How many files beyond the one being checked may be fetched already.</summary>
    private const int DownloadsAhead = 32;

    /// <summary>Journal entries, and bytes they stand for, that may be left to the system before one commit goes to the device.</summary>
    private const int JournalFlushEntries = 32;

    private const long JournalFlushBytes = 16L << 20;

    /// <summary>Installed files flushed to the device at once before the commit.</summary>
    private const int DurableFlushesAtOnce = 16;

    /// <summary>The phone's probe hosts, when the build configuration names none: large services reachable almost everywhere.</summary>
    public static readonly string[] PhonePingAddress = ["www.baidu.com", "www.google.com"];

    /// <summary>The host names the network check probes, each <see cref="MaxPingTryCount"/> times in turn; set at start.</summary>
    public static string[] pingAddress = PhonePingAddress;

    /// <summary>Set by the lifecycle driver; called once at the end.</summary>
    [NonSerialized]
    public Action? UpdateFinished;

    [NonSerialized]
    public UIDownload? ui;

    [NonSerialized]
    public int pingIndex;

    [NonSerialized]
    public int getCfgIndex;

    [NonSerialized]
    public int getVersionIndex;

    [NonSerialized]
    public int fileListIndex;

    [NonSerialized]
    public int fileListFailedCount;

    [NonSerialized]
    public int fileDownIndex;

    [NonSerialized]
    public int fileDownFailedCount;

    /// <summary>Bytes of the listed files downloaded so far (the sum of their sizes).</summary>
    [NonSerialized]
    public long DownedSize;

    /// <summary>Bytes to download: the sum of the sizes of <see cref="needDownFiles"/>.</summary>
    [NonSerialized]
    public long totalDownSize;

    [NonSerialized]
    public int apkDownFailedCount;

    [NonSerialized]
    public int CopyIndex;

    [NonSerialized]
    public int CopyFailedCount;

    [NonSerialized]
    public int uploadIndex;

    [NonSerialized]
    public List<DownLoadListInfo> downFileList = [];

    /// <summary>The journal: files an earlier, interrupted update already downloaded and verified.</summary>
    [NonSerialized]
    public UpdateManager.UpdateFileList downedList = new();

    /// <summary>The installed lists' units, bundle side first.</summary>
    [NonSerialized]
    public UpdateManager.UpdateFileList originList = new();

    [NonSerialized]
    public UpdateManager.UpdateFileList needDownFiles = new();

    /// <summary>Names to install, the two list files last.</summary>
    [NonSerialized]
    public List<string> needCopyFiles = [];

    [NonSerialized]
    public List<string> uploadFiles = [];

    [NonSerialized]
    public string? newVersion;

    [NonSerialized]
    public string? newResVersion2;

    [NonSerialized]
    public string? newUpdate;

    [NonSerialized]
    public string? newDown;

    [NonSerialized]
    public string? newScriptHash;

    [NonSerialized]
    public string? newResHash;

    [NonSerialized]
    public string? newResPath;

    [NonSerialized]
    public string? newScriptPath;

    [NonSerialized]
    public string? newResListPath;

    [NonSerialized]
    public string? newScriptListPath;

    /// <summary>The version document asks for the log-file post.</summary>
    [NonSerialized]
    public bool BUpLoadLog;

    /// <summary>Where log files are posted.</summary>
    [NonSerialized]
    public string? upLoadURL;

    [NonSerialized]
    public int version1;

    [NonSerialized]
    public int version2;

    [NonSerialized]
    public int version3;

    [NonSerialized]
    public int version4;

    /// <summary>The channel number the announced version is for.</summary>
    [NonSerialized]
    public int version5;

    [NonSerialized]
    public int version6;

    [NonSerialized]
    public string? downloadUpdateDir;

    [NonSerialized]
    public string? downloadUpdateScriptDir;

    [NonSerialized]
    public string? downloadUpdateBundleDir;

    [NonSerialized]
    public string? downloadResUpdateFile;

    [NonSerialized]
    public string? downloadScriptUpdateFile;

    [NonSerialized]
    public Step currStep = Step.None;

    /// <summary>This pass's downloads, from its first file on; none before and after.</summary>
    private UpdateDownloads? downloads;

    /// <summary>The first attempt at the current file while it runs, which the bar follows.</summary>
    private UpdateDownloads.Attempt? fetching;

    /// <summary>The MD5 of the file just downloaded, for its check.</summary>
    private string? fetchedHash;

    private int journalUnflushed;

    private long journalUnflushedSize;

    /// <summary>Files this installation moved into place, and the directories they are in: made durable once, before the commit.</summary>
    private readonly List<string> installedFiles = [];

    private readonly HashSet<string> installedDirs = new(StringComparer.Ordinal);

    /// <summary>Staged paths by listed name, for this pass's staging directories.</summary>
    private readonly Dictionary<string, string> stagedPaths = new(StringComparer.Ordinal);

    /// <summary>How to get a new package, from "down": "1" the browser, "2" the store, "3" a download here.</summary>
    [NonSerialized]
    public string DownType = "";

    [NonSerialized]
    public string DownUrl = "";

    [NonSerialized]
    public string DownPackage = "";

    /// <summary>Whether this build installs scripts and bundles (the phones), so that it has content to update.</summary>
    public bool NeedUpdateGame() => EngineGlobal.luaMode == EngineGlobal.LuaMode.PackMode || EngineGlobal.BundleMode;

    protected override void Start()
    {
        if (!NeedUpdateGame())
        {
            Log.Info("Skip UpdateGame");
            currStep = Step.AllFinish;
            return;
        }

        Log.Info("UpdateGame Start");
        pingAddress = PingHosts();
        // The windows come from the resource store: the installed bundles are what this may replace.
        AssetLoader.UseResourceOnly = true;
        OpenDownloadWindow(() =>
        {
            SetCounterShown(false);
            ShowState(UIDownload.WndType.CheckInternetConnect);
            currStep = Step.ReadyStart;
        });
    }

    protected override void Update()
    {
        ShowFetchProgress();
        var step = currStep;
        if (step == Step.None)
            return;
        // A step may have dropped a whole file list or download buffer: memory is asked back before the next.
        // PERF: optimised, not forced: a forced full collection per step (two per file) cost more than the
        // downloads themselves in an update of a few hundred files; the runtime collects when it pays.
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Optimized, blocking: false);
        try
        {
            Run(step);
        }
        catch (Exception e)
        {
            Fail(step, e);
        }
    }

    private void Run(Step step)
    {
        switch (step)
        {
            case Step.ReadyStart:
                ReadyStart();
                break;
            case Step.CheckInternetConnect:
                CheckInternetConnect();
                break;
            case Step.GetCfg:
                GetCfg();
                break;
            case Step.GetCfgWait:
                RetryAfterASecond(() => getCfgIndex++, Step.GetCfg);
                break;
            case Step.GetVersion:
                GetVersion();
                break;
            case Step.GetVerionWait:
                RetryAfterASecond(() => getVersionIndex++, Step.GetVersion);
                break;
            case Step.CheckVersion:
                CheckVersion();
                break;
            case Step.CheckLocalFile:
                CheckLocalFile();
                break;
            case Step.GetFileList:
                GetFileList();
                break;
            case Step.DownFileList:
                DownFileList();
                break;
            case Step.CheckUpdateSize:
                CheckUpdateSize();
                break;
            case Step.StartDown:
                StartDown();
                break;
            case Step.StartCheck:
                StartCheck();
                break;
            case Step.Copy:
                Copy();
                break;
            case Step.Delete:
                Delete();
                break;
            case Step.ReadyFinish:
                Log.Info("ReadyFinish");
                currStep = Step.ReadyStart;
                break;
            case Step.Finish:
                Finish();
                break;
            case Step.CheckUploadLog:
                CheckUploadLog();
                break;
            case Step.UploadingLog:
                UploadingLog();
                break;
            case Step.DeleteLogFile:
                DeleteLogFile();
                break;
            case Step.AllFinish:
                AllFinish();
                break;
            case Step.DownNewPackage:
            case >= Step.InternetConnectError and <= Step.GetCfgError:
                MessageBox(step);
                break;
            default:
                // No step leads to the others while the driver runs.
                currStep = Step.None;
                break;
        }
    }

    /// <summary>
    /// A step or its completion that threw ends where the step's own failures end: its message box (the
    /// log-file post, which never holds up the game, in <see cref="Step.AllFinish"/>).
    /// </summary>
    protected override void OnDestroy() => StopDownloads();

    private void Fail(Step step, Exception e)
    {
        Log.Error("UpdateGame: " + step + " failed: " + e.Message);
        StopDownloads();
        if (step == Step.DownNewPackage || step >= Step.InternetConnectError)
        {
            // The box that would report it is what failed: end as its confirmation would.
            Application.Quit(1);
            currStep = Step.None;
            return;
        }

        currStep = ErrorOf(step);
    }

    private static Step ErrorOf(Step step) => step switch
    {
        Step.ReadyStart or Step.CheckInternetConnect => Step.InternetConnectError,
        Step.GetCfg or Step.GetCfgWait => Step.GetCfgError,
        Step.GetVersion or Step.GetVerionWait => Step.GetVersionError,
        Step.CheckVersion => Step.GetVersionFormatError,
        Step.CheckLocalFile or Step.GetFileList or Step.DownFileList or Step.CheckUpdateSize => Step.DownFileListError,
        Step.StartDown or Step.StartCheck => Step.DownFileError,
        Step.Copy or Step.Delete or Step.ReadyFinish => Step.CopyFileError,
        _ => Step.AllFinish,
    };

    /// <summary>Runs a completion (of a request, a download, a wait) with the same rule as a step: a throw ends in <paramref name="step"/>'s error.</summary>
    private void Guard(Step step, Action body)
    {
        try
        {
            body();
        }
        catch (Exception e)
        {
            Fail(step, e);
        }
    }

    private void RetryAfterASecond(Action count, Step next)
    {
        var waiting = currStep;
        currStep = Step.None;
        StartCoroutine(AfterSeconds(1f, () => Guard(waiting, () =>
        {
            count();
            currStep = next;
        })));
    }

    private static System.Collections.IEnumerator AfterSeconds(float seconds, Action then)
    {
        yield return new WaitForSeconds(seconds);
        then();
    }

    /// <summary>The one "authorization" header of an object-storage GET of <paramref name="path"/> (from the root).</summary>
    private static Dictionary<string, string> SignedGet(string? host, string path, string? secretId, string? secretKey) =>
        new() { ["authorization"] = KUtil.GetAuditingServerDataAuth(host, path, secretId, secretKey, "get") };

    private static string Text(long value) => value.ToString(CultureInfo.InvariantCulture);
}
