using Quarry.Engine.Testing;

namespace Quarry.Framework.Tests.net;

/// <summary>Small helpers for tests that step the host while workers run.</summary>
internal static class Frames
{
    /// <summary>Waits in real time (no frames) until every started background task has ended its work step.</summary>
    public static void WaitForWorkers(double timeoutSeconds = 10)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (AsyncTaskManager.Instance.RunningList.Any(w => !w.HasEnded))
        {
            if (watch.Elapsed.TotalSeconds > timeoutSeconds)
                throw new TimeoutException("Gave up after " + timeoutSeconds + " s waiting for background tasks to end.");
            Thread.Sleep(1);
        }
    }

    /// <summary>Steps until the condition holds, giving up after 15 s of real time.</summary>
    public static void Until(this TestHost host, Func<bool> condition, string what) => host.StepUntil(condition, 15, what);
}
