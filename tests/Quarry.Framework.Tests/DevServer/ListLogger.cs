/*
 * Turns each log call into one string, the level, a space and the formatted message, and adds it
 * to a list under a lock. Readers get a copy taken under that lock, so later logging cannot
 * disturb their enumeration.
 */
using Microsoft.Extensions.Logging;

namespace Quarry.Framework.Tests.DevServer;

/// <summary>Keeps a dev server's log lines, with their level, for a test to read.</summary>
public sealed class ListLogger : ILogger
{
    private readonly List<string> lines = [];

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (lines)
                return [.. lines];
        }
    }

    public IDisposable? BeginScope<TState>(TState state)
        where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => true;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        lock (lines)
            lines.Add(logLevel + " " + formatter(state, exception));
    }
}
