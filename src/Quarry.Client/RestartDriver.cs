using System.Collections;
using Quarry.Engine.Logging;
using Quarry.Framework;

namespace Quarry.Client;

/// <summary>
/// Restarts the game a number of frames after each run of the scripts' Main, a given number of times, and
/// logs what the game holds at that point ("Restart counts: cycle N ...") so a run can be compared with itself.
/// Frames may run far faster than the work on other threads (a fixed delta runs them flat out), so the counts
/// wait, after the N frames, until that work has settled for two frames in a row (at most 10 s).
/// </summary>
internal sealed class RestartDriver : IDisposable
{
    private static readonly TimeSpan SettleLimit = TimeSpan.FromSeconds(10);

    private readonly int afterFrames;
    private readonly int restarts;
    private int cycle;
    private int restarted;

    private RestartDriver(int afterFrames, int restarts)
    {
        this.afterFrames = afterFrames;
        this.restarts = restarts;
        GameMain.MainStarted += OnMainStarted;
    }

    public static RestartDriver Start(int afterFrames, int restarts) => new(afterFrames, restarts);

    public void Dispose() => GameMain.MainStarted -= OnMainStarted;

    // On the new GameMain: the restart destroys it, and this wait with it.
    private void OnMainStarted(GameMain main) => main.StartCoroutine(AfterMain(main, ++cycle));

    private IEnumerator AfterMain(GameMain main, int thisCycle)
    {
        for (int i = 0; i < afterFrames; i++)
            yield return null;
        var waited = System.Diagnostics.Stopwatch.StartNew();
        for (int calm = 0; calm < 2;)
        {
            calm = LiveCounts.IsSettled ? calm + 1 : 0;
            if (waited.Elapsed > SettleLimit)
            {
                Log.Warning($"Restart counts: cycle {thisCycle} has not settled after {SettleLimit.TotalSeconds:0} s; counting anyway");
                break;
            }

            yield return null;
        }

        Log.Info($"Restart counts: cycle {thisCycle} {LiveCounts.Read()}");
        if (restarted >= restarts)
            yield break;
        restarted++;
        Log.Info($"Restart {restarted} of {restarts}");
        main.Restart();
    }
}
