namespace Quarry.Engine.Logging;

/// <summary>Writes every message to a text file as it is logged, one formatted record per message.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly object writeLock = new();
    private readonly StreamWriter writer;

    public FileLogSink(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir))
            Directory.CreateDirectory(dir);
        writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
    }

    public void Write(in LogMessage message)
    {
        var line = message.Format();
        lock (writeLock)
            writer.WriteLine(line);
    }

    public void Dispose()
    {
        lock (writeLock)
            writer.Dispose();
    }
}
