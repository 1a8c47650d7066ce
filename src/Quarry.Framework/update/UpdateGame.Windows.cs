using Quarry.Engine;
using Quarry.Engine.Logging;

namespace Quarry.Framework;

public partial class UpdateGame
{
    /// <summary>The message box on show, or none.</summary>
    [NonSerialized]
    internal UIErrorMsgBox? box;

    /// <summary>Loads the download window (when the scene has a UI manager) and then goes on, with or without it.</summary>
    private void OpenDownloadWindow(Action loaded)
    {
        var manager = UIManager.Instance;
        if (manager is null)
        {
            Log.Warning("UpdateGame: the scene holds no UIManager; the update runs without its windows");
            loaded();
            return;
        }

        manager.LoadUI(uiPath, obj => Guard(Step.ReadyStart, () =>
        {
            ui = obj?.GetComponent<UIDownload>();
            if (ui is null)
                Log.Error("UpdateGame: \"" + uiPath + "\" did not load; the update runs without its window");
            loaded();
        }), false, false);
    }

    /// <summary>Loads the message box and hands it over; without a UI manager or the template nothing is shown (logged).</summary>
    private void OpenMessageBox(Step failStep, Action<UIErrorMsgBox> loaded)
    {
        var manager = UIManager.Instance;
        if (manager is null)
        {
            Log.Error("UpdateGame: the scene holds no UIManager; no message box can be shown");
            return;
        }

        manager.LoadUI(errorUIPath, obj =>
        {
            box = obj?.GetComponent<UIErrorMsgBox>();
            if (box is null)
            {
                Log.Error("UpdateGame: \"" + errorUIPath + "\" did not load; no message box can be shown");
                return;
            }

            var shown = box;
            Guard(failStep, () => loaded(shown));
        }, false, false);
    }

    private void CloseMessageBox(UIErrorMsgBox shown)
    {
        if (EngineObject.Exists(shown))
        {
            // Forgotten at once: a box asked for before the end of the frame must be a new one, not this.
            UIManager.remove(shown.SceneObject);
            Destroy(shown.SceneObject);
        }

        if (ReferenceEquals(box, shown))
            box = null;
    }

    // The window may be gone (cleared with the rest of the UI): then there is nothing to show on.
    private UIDownload? Window => EngineObject.Exists(ui) ? ui : null;

    private void ShowState(UIDownload.WndType type) => Window?.SetWndType(type);

    private void SetBar(float value) => Window?.SetSliderValue(value);

    private void SetCounter(int num, int max) => Window?.SetSliderText(num, max);

    private void SetCounterShown(bool shown) => Window?.SetSliderTextActivie(shown);
}
