namespace Quarry.Engine.Logging;

/// <summary>Writes every message to standard error, formatted like the log file.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly object writeLock = new();

    public void Write(in LogMessage message)
    {
        var line = message.Format();
        lock (writeLock)
            System.Console.Error.WriteLine(line);
    }
}
