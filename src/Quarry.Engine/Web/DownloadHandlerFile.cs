using Quarry.Engine.Logging;

namespace Quarry.Engine.Web;

/// <summary>
/// Writes the body straight to a file, truncating it when the response begins and closing it when the body
/// ends; a body cut short or refused is closed and deleted. The file is closed on every path, an exception
/// while writing included.
/// </summary>
public sealed class DownloadHandlerFile : DownloadHandler
{
    private readonly object gate = new();
    private FileStream? stream;
    private bool began;

    public DownloadHandlerFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Path = System.IO.Path.GetFullPath(path);
    }

    /// <summary>The full path the body is written to.</summary>
    public string Path { get; }

    /// <summary>Bytes written so far.</summary>
    public long Written { get; private set; }

    /// <summary>Closes the file; a closed handler takes no more data. Safe to call more than once, from any thread.</summary>
    public void Close()
    {
        lock (gate)
        {
            stream?.Dispose();
            stream = null;
        }
    }

    protected internal override void Begin(long? contentLength)
    {
        lock (gate)
        {
            try
            {
                stream?.Dispose();
                began = true;
                Written = 0;
                Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
                stream = new FileStream(Path, FileMode.Create, FileAccess.Write, FileShare.Read, 81920, FileOptions.SequentialScan);
            }
            catch
            {
                stream?.Dispose();
                stream = null;
                throw;
            }
        }
    }

    protected internal override void Receive(ReadOnlySpan<byte> data)
    {
        lock (gate)
        {
            var target = stream ?? throw new IOException("The download file '" + Path + "' is closed.");
            try
            {
                target.Write(data);
                Written += data.Length;
            }
            catch
            {
                CloseAndDelete();
                throw;
            }
        }
    }

    protected internal override void Complete()
    {
        lock (gate)
        {
            if (stream is null)
                return;
            try
            {
                // On the disk before anyone moves it into place.
                stream.Flush(flushToDisk: true);
            }
            catch
            {
                CloseAndDelete();
                throw;
            }

            stream.Dispose();
            stream = null;
            // The whole body is there: nothing partial is left to delete.
            began = false;
        }
    }

    protected internal override void Fail()
    {
        lock (gate)
            CloseAndDelete();
    }

    private void CloseAndDelete()
    {
        stream?.Dispose();
        stream = null;
        if (!began)
            return;
        try
        {
            File.Delete(Path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Download: cannot delete the partial file '" + Path + "': " + e.Message);
        }
    }
}
