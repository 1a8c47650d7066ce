/*
 * Adapts the ILogger interface the dev servers write to onto the engine's static log, so their
 * records reach the same sinks as the client's own. Log drops records below Information, formats
 * the rest and picks the engine method by level. It holds no state, so the servers share one
 * Instance.
 */
using Microsoft.Extensions.Logging;
using LogLevel = Microsoft.Extensions.Logging.LogLevel;

namespace Quarry.Client;

/// <summary>Writes the embedded dev servers' log records to the engine log.</summary>
internal sealed class EngineLogLogger : ILogger
{
    public static readonly EngineLogLogger Instance = new();

    public IDisposable? BeginScope<TState>(TState state)
        where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        if (!IsEnabled(logLevel))
            return;
        var text = formatter(state, exception);
        switch (logLevel)
        {
            case LogLevel.Warning:
                Quarry.Engine.Logging.Log.Warning(text);
                break;
            case LogLevel.Error or LogLevel.Critical:
                // The formatter's text need not include the exception, so it is appended here with
                // its stack trace.
                Quarry.Engine.Logging.Log.Error(exception is null ? text : text + "\n" + exception);
                break;
            default:
                Quarry.Engine.Logging.Log.Info(text);
                break;
        }
    }
}
