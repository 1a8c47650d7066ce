/*
 * Registers itself as a log sink when constructed and queues what Write receives until Dispose
 * ends the registration. Queries filter a copy of the queue, so other threads may go on logging
 * meanwhile.
 */
using System.Collections.Concurrent;
using Quarry.Engine.Logging;

namespace Quarry.Engine.Testing;

/// <summary>Collects every engine log message while alive; thread-safe.</summary>
public sealed class LogCapture : ILogSink, IDisposable
{
    private readonly ConcurrentQueue<LogMessage> messages = new();
    private readonly IDisposable registration;

    public LogCapture()
    {
        registration = Log.AddSink(this);
    }

    public IReadOnlyList<LogMessage> Messages => [.. messages];

    public IEnumerable<string> Texts(LogLevel? level = null) =>
        Messages.Where(m => level is null || m.Level == level).Select(m => m.Text);

    /// <summary>
    /// The match is case-sensitive, and a null level searches messages of every level.
    /// </summary>
    public bool Contains(string fragment, LogLevel? level = null) => Texts(level).Any(t => t.Contains(fragment, StringComparison.Ordinal));

    public void Write(in LogMessage message) => messages.Enqueue(message);

    public void Clear() => messages.Clear();

    public void Dispose() => registration.Dispose();
}
