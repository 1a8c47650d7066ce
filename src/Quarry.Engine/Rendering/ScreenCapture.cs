namespace Quarry.Engine.Rendering;

/// <summary>Frame read-back: a request is answered at the end of the frame, once everything is drawn.</summary>
public static class ScreenCapture
{
    private static readonly List<Action<Texture2D?>> pending = [];
    private static readonly List<Action<Texture2D?>> due = [];

    /// <summary>Passes this frame's pixels to <paramref name="done"/> at the frame's end; null where there are none (headless). Main thread.</summary>
    public static void CaptureAtEndOfFrame(Action<Texture2D?> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        pending.Add(done);
    }

    /// <summary>Requests waiting for the end of the frame (for tests).</summary>
    public static int PendingCount => pending.Count;

    /// <summary>
    /// Answers the waiting requests with what <paramref name="readFrame"/> reads back; one made by a callback
    /// waits for the next frame. The host passes its backend's read-back, so drawing knows no platform.
    /// </summary>
    internal static void Deliver(Func<Texture2D?> readFrame, Action<Exception> report)
    {
        if (pending.Count == 0)
            return;
        due.AddRange(pending);
        pending.Clear();
        try
        {
            foreach (var done in due)
            {
                try
                {
                    done(readFrame());
                }
                catch (Exception e)
                {
                    report(e);
                }
            }
        }
        finally
        {
            due.Clear();
        }
    }

    internal static void Reset() => pending.Clear();
}
