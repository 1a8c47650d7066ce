using System.Diagnostics;

namespace Quarry.Engine.Testing;

/// <summary>Waits of tests on other threads and processes: each has a time-out and says what it waited for.</summary>
public static class Wait
{
    /// <summary>The limit when a wait names none.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Polls <paramref name="condition"/> (running <paramref name="poll"/> before each look, e.g. a dispatch)
    /// until it holds; after <paramref name="timeout"/> throws a <see cref="TimeoutException"/> naming
    /// <paramref name="what"/> and, when given, the <paramref name="detail"/> of what was seen.
    /// </summary>
    public static void Until(Func<bool> condition, string what, TimeSpan? timeout = null, Action? poll = null, Func<string>? detail = null)
    {
        var limit = timeout ?? DefaultTimeout;
        var clock = Stopwatch.StartNew();
        while (true)
        {
            poll?.Invoke();
            if (condition())
                return;
            if (clock.Elapsed > limit)
            {
                var seen = detail?.Invoke();
                throw new TimeoutException($"waited {limit.TotalSeconds:0.#} s for {what}" + (string.IsNullOrEmpty(seen) ? "" : "; " + seen));
            }
            Thread.Sleep(1);
        }
    }
}
