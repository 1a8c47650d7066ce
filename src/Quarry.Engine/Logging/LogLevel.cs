namespace Quarry.Engine.Logging;

/// <summary>Severity of an engine log message.</summary>
public enum LogLevel
{
    Info,
    Warning,
    Error,
    Exception,
}
