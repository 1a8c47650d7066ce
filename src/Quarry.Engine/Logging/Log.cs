namespace Quarry.Engine.Logging;

/// <summary>
/// The engine log. Any thread may write; <see cref="MessageReceived"/> is raised on the writing thread,
/// so handlers must be thread-safe.
/// </summary>
public static class Log
{
    private static readonly object sinkLock = new();
    private static ILogSink[] sinks = [];

    /// <summary>Raised for every message, on the thread that wrote it.</summary>
    public static event Action<LogMessage>? MessageReceived;

    /// <summary>Adds a sink that receives every message; dispose the handle to remove it.</summary>
    public static IDisposable AddSink(ILogSink sink)
    {
        lock (sinkLock)
            sinks = [.. sinks, sink];
        return new Removal(sink);
    }

    public static void Info(object? message, string? context = null) => Write(LogLevel.Info, message?.ToString() ?? "Null", "", context);

    public static void Warning(object? message, string? context = null) => Write(LogLevel.Warning, message?.ToString() ?? "Null", "", context);

    public static void Error(object? message, string? context = null) => Write(LogLevel.Error, message?.ToString() ?? "Null", "", context);

    /// <summary>Logs an exception with its type, message and stack trace (inner exceptions included).</summary>
    public static void Exception(Exception exception, string? context = null)
    {
        var text = exception.GetType().FullName + ": " + exception.Message;
        var trace = exception.StackTrace ?? "";
        for (var inner = exception.InnerException; inner != null; inner = inner.InnerException)
            trace += "\n---> " + inner.GetType().FullName + ": " + inner.Message + "\n" + inner.StackTrace;
        Write(LogLevel.Exception, text, trace, context);
    }

    /// <summary>Writes a message of the given level.</summary>
    public static void Write(LogLevel level, string text, string stackTrace = "", string? context = null)
    {
        var message = new LogMessage(level, text, stackTrace, context);
        var current = Volatile.Read(ref sinks);
        foreach (var sink in current)
        {
            try
            {
                sink.Write(message);
            }
            catch
            {
                // A failing sink must not take the caller down; there is nowhere left to report it.
            }
        }

        try
        {
            MessageReceived?.Invoke(message);
        }
        catch
        {
            // Same reason as above: a listener's fault stays with the listener.
        }
    }

    private sealed class Removal(ILogSink sink) : IDisposable
    {
        public void Dispose()
        {
            lock (sinkLock)
                sinks = sinks.Where(s => s != sink).ToArray();
        }
    }
}
