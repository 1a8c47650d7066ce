using System.Globalization;
using Quarry.Engine;
using Quarry.Engine.Logging;

namespace Quarry.Framework;

public partial class InitGame
{
    /// <summary>The loaded download window; none before it has loaded, or when it could not be.</summary>
    [NonSerialized]
    public UIDownload? ui;

    // The unpacking is what matters: without its window it still runs and reports to the log.
    private void OpenDownloadWindow(Action loaded)
    {
        LoadWindow(uiPath, obj =>
        {
            ui = obj?.GetComponent<UIDownload>();
            loaded();
        });
    }

    private void ShowState(Step state)
    {
        var type = state switch
        {
            Step.CheckList => UIDownload.WndType.CheckList,
            Step.StartCopy => UIDownload.WndType.StartCopy,
            Step.StartDecompress => UIDownload.WndType.StartDecompress,
            _ => UIDownload.WndType.Finish,
        };
        Window?.SetWndType(type);
    }

    private void SetCounter(int num, int max) => Window?.SetSliderText(num, max);

    private void SetCounterShown(bool shown) => Window?.SetSliderTextActivie(shown);

    private void SetBar(double value) => Window?.SetSliderValue((float)value);

    private static void ClearWindows() => UIManager.clearAllUI();

    // Every unpacking error ends the application: the box offers only the confirmation, which quits.
    private void OpenErrorBox(Step failed)
    {
        LoadWindow(errorUIPath, obj =>
        {
            Log.Error("Error " + failed);
            obj?.GetComponent<UIErrorMsgBox>()?.SetMessageEnum(UIErrorMsgBox.MsgEnum.Error, _ => Application.Quit(1), () => ((int)failed).ToString(CultureInfo.InvariantCulture));
        });
    }

    private UIDownload? Window => ui is { IsAlive: true } window ? window : null;

    /// <summary>Loads a window through the UI manager; a window that cannot be had is logged and given as none.</summary>
    private static void LoadWindow(string path, Action<SceneObject?> loaded)
    {
        var manager = UIManager.Instance;
        if (manager is null)
        {
            Log.Error("InitGame: the start scene holds no UIManager; \"" + path + "\" cannot be shown");
            loaded(null);
            return;
        }

        manager.LoadUI(path, obj =>
        {
            if (obj is null)
                Log.Error("InitGame: \"" + path + "\" did not load");
            loaded(obj);
        }, false, false);
    }
}
