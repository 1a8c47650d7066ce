namespace Quarry.Framework;

public partial class InitGame
{
    /// <summary>Download-window progress as last set (state, counter, bar), for the log and tests.</summary>
    internal (Step State, int Num, int Max, bool CounterShown, double Bar) Shown;

    private void OpenDownloadWindow(Action loaded)
    {
        NotBuiltYet.Say("InitGame windows", "no download window or message box; unpacking reports to the log");
        loaded();
    }

    private void ShowState(Step state) => Shown.State = state;

    private void SetCounter(int num, int max) => (Shown.Num, Shown.Max) = (num, max);

    private void SetCounterShown(bool shown) => Shown.CounterShown = shown;

    private void SetBar(double value) => Shown.Bar = value;

    private void ClearWindows()
    {
    }

    private void OpenErrorBox(Step failed, Action loaded)
    {
        NotBuiltYet.Say("InitGame windows", "no download window or message box; unpacking reports to the log");
        loaded();
    }
}
