using System.Globalization;
using Quarry.Engine;
using Quarry.Engine.Logging;

namespace Quarry.Framework;

/// <summary>
/// First-run unpacking: on the first start, and the first after a package upgrade, copies the packaged script
/// and bundle packs out of the package, extracts them into the installed script and bundle directories,
/// installs the packaged file lists and records the build's version; reports through <see cref="InitFinished"/>.
/// </summary>
public partial class InitGame : Behaviour
{
    /// <summary>The unpacking's steps; the error steps show the message box and end the application.</summary>
    public enum Step
    {
        None = 0,
        CheckList = 1,
        StartCopy = 2,
        StartDecompress = 3,
        StartDelete = 4,
        CheckCopyFileList = 5,
        StartCopyFileList = 6,
        Finish = 7,
        CopyError = 1001,
        DecompressError = 1002,
        DeleteError = 1003,
        CopyListError = 1004,
    }

    public const string uiPath = "Origin/DownLoad.prefab";
    public const string errorUIPath = "Origin/ErrorMsgBox.prefab";

    public const string ScriptPackFormat = "ScriptPack_{0}.7z";
    public const string BundlePackFormat = "BundlePack_{0}_{1}.7z";
    public const string ScriptListFormat = "Check_Script_{0}.txt";
    public const string BundleListFormat = "Check_Bundle_{0}.txt";

    /// <summary>Set by the lifecycle driver; called once when the work is done.</summary>
    [NonSerialized]
    public Action? InitFinished;

    [NonSerialized]
    public Step currStep = Step.None;

    /// <summary>Number of archive probes started.</summary>
    [NonSerialized]
    public int checkIndex;

    /// <summary>The archive names found; later the list-file names.</summary>
    [NonSerialized]
    public List<string> fileList = [];

    [NonSerialized]
    public int fileIndex;

    /// <summary>Files extracted so far in the current extraction.</summary>
    [NonSerialized]
    public int iprogress;

    // Kept by the extraction's worker at the number of files written; the main thread reads it into iprogress.
    private readonly int[] extracted = new int[1];

    // The probe found no script pack: nothing is installed, so no version may be recorded.
    private bool scriptPackMissing;
    private bool finished;

    /// <summary>
    /// Whether this start unpacks: only where scripts and bundles are installed (the phones), and then when the
    /// installed package version (c1.c2.c3) differs from the build's. A newer installed content version is kept.
    /// </summary>
    public bool NeedInitGame()
    {
        if (EngineGlobal.luaMode != EngineGlobal.LuaMode.PackMode && !EngineGlobal.BundleMode)
            return false;
        var installed = UpdateManager.Instance;
        return installed.Code1 != EngineGlobal.PublishCode1 || installed.Code2 != EngineGlobal.PublishCode2 || installed.Code3 != EngineGlobal.PublishCode3;
    }

    protected override void Start()
    {
        Log.Info("InitGame Start");
        UpdateManager.Instance.InitVersion();
        AssetLoader.UseResourceOnly = true;
        // A killed copy, extraction or download leaves its temporary names; nothing resumes from them.
        KFileUtil.DeleteTemporaryFiles(UpdateManager.RootPath);
        if (!NeedInitGame())
        {
            Log.Info("Skip InitGame");
            Finished();
            return;
        }

        OpenDownloadWindow(() =>
        {
            SetCounterShown(false);
            ShowState(Step.CheckList);
            checkIndex = 0;
            currStep = Step.CheckList;
        });
    }

    protected override void Update()
    {
        if (currStep == Step.None)
            return;
        // Each pack is read whole into memory: give the last one's bytes back before the next step.
        GC.Collect();
        var step = currStep;
        try
        {
            switch (step)
            {
                case Step.CheckList:
                    CheckList();
                    break;
                case Step.StartCopy:
                    StartCopy();
                    break;
                case Step.StartDecompress:
                    StartDecompress();
                    break;
                case Step.StartDelete:
                    StartDelete();
                    break;
                case Step.CheckCopyFileList:
                    CheckCopyFileList();
                    break;
                case Step.StartCopyFileList:
                    StartCopyFileList();
                    break;
                case Step.Finish:
                    Finish();
                    break;
                case Step.CopyError:
                case Step.DecompressError:
                case Step.DeleteError:
                case Step.CopyListError:
                    ShowError();
                    break;
                default:
                    currStep = Step.None;
                    break;
            }
        }
        catch (Exception e)
        {
            // A step that throws must still end in its error box, not leave the start-up waiting for ever.
            Log.Error("InitGame: step " + step + " failed: " + e);
            currStep = step >= Step.CopyError ? Step.None : ErrorOf(step);
        }
    }

    private static Step ErrorOf(Step step) => step switch
    {
        Step.StartDecompress => Step.DecompressError,
        Step.StartDelete => Step.DeleteError,
        Step.CheckCopyFileList or Step.StartCopyFileList or Step.Finish => Step.CopyListError,
        _ => Step.CopyError,
    };

    private static string FileName(string format, params object[] args) => string.Format(CultureInfo.InvariantCulture, format, args);

    private static string Platform => EngineGlobal.GetPlatformName();

    private int PackCount => fileList.Count;

    private void Finished()
    {
        if (finished)
            return;
        finished = true;
        InitFinished?.Invoke();
    }
}
