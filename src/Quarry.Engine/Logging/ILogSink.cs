namespace Quarry.Engine.Logging;

/// <summary>Receives every engine log message; called on the writing thread.</summary>
public interface ILogSink
{
    void Write(in LogMessage message);
}
