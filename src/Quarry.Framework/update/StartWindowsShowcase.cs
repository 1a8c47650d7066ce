using Quarry.Engine;
using Quarry.Engine.Logging;

namespace Quarry.Framework;

/// <summary>
/// Drives the "StartWindows" showcase scene through the start-up windows as the stations show them:
/// frames 1–60 the error box for code 2005, 61–120 the mobile-data question for 1.5MB, from 121 the
/// download window at 3 of 6.
/// </summary>
public sealed class StartWindowsShowcase : Behaviour
{
    /// <summary>First frame of the mobile-data question.</summary>
    public int QuestionFrom = 61;

    /// <summary>First frame of the download window.</summary>
    public int DownloadFrom = 121;

    private UIErrorMsgBox? box;
    private UIDownload? download;
    private int shown = -1;
    private bool downloadRequested;

    protected override void Start()
    {
        var ui = UIManager.Instance;
        if (ui is null)
        {
            Log.Error("StartWindows: the scene holds no UIManager; no window is shown.");
            return;
        }

        // As first-run unpacking does before its first window: the windows come from the resource store.
        LoadManager.UseResourceOnly = true;
        ui.LoadUI(UIErrorMsgBox.PrefabPath, obj =>
        {
            box = obj?.GetComponent<UIErrorMsgBox>();
            if (box is null)
                Log.Error("StartWindows: \"" + UIErrorMsgBox.PrefabPath + "\" did not load.");
            shown = -1;
        }, false, false);
    }

    protected override void Update()
    {
        var phase = Time.FrameCount >= DownloadFrom ? 2 : Time.FrameCount >= QuestionFrom ? 1 : 0;
        if (phase == 2 && !downloadRequested)
            ShowDownload();
        if (phase == shown || box is not { IsAlive: true })
            return;
        shown = phase;
        switch (phase)
        {
            case 0:
                box.SetMessageEnum(UIErrorMsgBox.MsgEnum.Error, Confirmed, () => "2005");
                break;
            case 1:
                box.SetMessageEnum(UIErrorMsgBox.MsgEnum.DownNewResources, Confirmed, Cancelled, () => "1.5MB");
                break;
            default:
                Destroy(box.SceneObject);
                box = null;
                break;
        }
    }

    // No lifecycle driver runs in this scene: the click guard is reset here.
    protected override void LateUpdate() => KClick.ClickUpdate();

    private void ShowDownload()
    {
        downloadRequested = true;
        UIManager.Instance?.LoadUI(UIDownload.PrefabPath, obj =>
        {
            download = obj?.GetComponent<UIDownload>();
            if (download is null)
            {
                Log.Error("StartWindows: \"" + UIDownload.PrefabPath + "\" did not load.");
                return;
            }

            download.SetWndType(UIDownload.WndType.StartDown);
            download.SetSliderValue(3f / 6f);
            download.SetSliderText(3, 6);
            download.SetSliderTextActivie(true);
        }, false, false);
    }

    private static void Confirmed(System.Numerics.Vector2 position) => Log.Info("StartWindows: confirmed");

    private static void Cancelled(System.Numerics.Vector2 position) => Log.Info("StartWindows: cancelled");
}
