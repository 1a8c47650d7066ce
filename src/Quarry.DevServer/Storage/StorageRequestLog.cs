using System.Globalization;
using System.Text;

namespace Quarry.DevServer.Storage;

/// <summary>The request log: one line "METHOD PATH STATUS BYTES" per request, appended and flushed before the reply goes out.</summary>
internal sealed class StorageRequestLog : IDisposable
{
    private readonly object gate = new();
    private readonly StreamWriter? writer;

    public StorageRequestLog(string? path)
    {
        if (path == null)
            return;
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        writer = new StreamWriter(new FileStream(full, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false));
    }

    /// <summary>Writes one line; STATUS 0 means no answer was given (the connection was dropped or left hanging).</summary>
    public string Write(string method, string path, int status, long bytes)
    {
        var line = string.Create(CultureInfo.InvariantCulture, $"{method} {path} {status} {bytes}");
        if (writer == null)
            return line;
        lock (gate)
        {
            writer.WriteLine(line);
            writer.Flush();
        }

        return line;
    }

    public void Dispose()
    {
        lock (gate)
            writer?.Dispose();
    }
}
