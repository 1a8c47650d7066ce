using System.Globalization;
using System.Text;
using Quarry.Engine;
using Quarry.Engine.Logging;

namespace Quarry.Framework;

/// <summary>
/// The on-device error log: every engine error and exception as a record of three lines (time, message,
/// stack trace), kept in "wpzr_error2" under the data directory and uploaded, gzip-compressed, at the next start.
/// </summary>
[LuaExport]
public sealed class KFileLogger : Singleton<KFileLogger>
{
    /// <summary>Stored setting: 1 switches the capture of engine messages off at the next <see cref="Init"/>.</summary>
    public const string DisabledKey = "KFileLoggerDisabled";

    /// <summary>The log file under the data directory; a name that starts with a separator, joined as text.</summary>
    public const string LogFileName = "/wpzr_error2";

    /// <summary>Most bytes the file holds; the upload's gzip header and the 32-bit length stay in range.</summary>
    internal const long MaxLogBytes = 16L * 1024 * 1024;

    /// <summary>Room kept below the cap for the one record that says capture stopped.</summary>
    private const long StopReserve = 4096;

    private const int MaxPendingRecords = 1000;
    private const long MaxPendingChars = 1L << 20;
    private const int UploadTimeout = 10000;

    private static readonly byte[] bom = [0xEF, 0xBB, 0xBF];
    private static readonly UTF8Encoding utf8NoBom = new(false);

    /// <summary>Every write to the file, and every swap of the writer, happens under this lock.</summary>
    private readonly object recordLock = new();
    private readonly Queue<PendingRecord> pending = new();

    private string? _outpath;
    private StreamWriter? _writer;

    // Guarded by recordLock.
    private long length;
    private bool capped;
    private long pendingChars;
    private int droppedWhileClosed;
    private int truncations;

    private volatile bool capturing;
    private int registered;

    // Main thread only.
    private bool uploading;

    /// <summary>The device id in uploaded object names: 32 lower-case hexadecimal digits, stable per data directory.</summary>
    internal static Func<string> DeviceId { get; set; } = () => MD5Hash.Get(SystemInfo.DeviceUniqueIdentifier);

    /// <summary>
    /// Stores the log path. With "KFileLoggerDisabled" exactly 1 it captures nothing and gives false; otherwise
    /// it captures engine errors and exceptions from any thread and gives true. The handler is registered once
    /// per process, however often this runs.
    /// </summary>
    public bool Init(string filePath)
    {
        lock (recordLock)
            _outpath = filePath;
        if (StoredSettings.GetInt(DisabledKey, 0) == 1)
        {
            capturing = false;
            return false;
        }

        if (Interlocked.Exchange(ref registered, 1) == 0)
            Log.MessageReceived += OnLogMessage;
        capturing = true;
        return true;
    }

    /// <summary>Opens the file for appending (created if missing).</summary>
    public void Open() => ReOpen(false);

    /// <summary>Closes any open writer and opens the file again, emptied when <paramref name="newFile"/>; false without a path or when it cannot be opened.</summary>
    public bool ReOpen(bool newFile)
    {
        Exception? failure;
        lock (recordLock)
        {
            CloseLocked();
            if (_outpath == null)
                return false;
            if (newFile)
                truncations++;
            failure = OpenLocked(newFile);
        }

        if (failure != null)
            Log.Error("KFileLogger: cannot open '" + _outpath + "': " + failure.Message);
        return failure == null;
    }

    /// <summary>Closes the writer, if any; engine errors logged until it reopens are kept in memory (a bounded number).</summary>
    public void Close()
    {
        lock (recordLock)
            CloseLocked();
    }

    /// <summary>True when "KFileLoggerDisabled" is 0.</summary>
    public bool IsEnabled() => StoredSettings.GetInt(DisabledKey, 0) == 0;

    /// <summary>Stores "KFileLoggerDisabled" (0 when enabled, else 1); it takes effect at the next <see cref="Init"/>.</summary>
    public void SetEnabled(bool enabled)
    {
        StoredSettings.SetInt(DisabledKey, enabled ? 0 : 1);
        StoredSettings.Save();
    }

    /// <summary>The stored path, or none before <see cref="Init"/>.</summary>
    public string? GetLogFilePath() => _outpath;

    /// <summary>Writes the text and a line end; nothing while closed.</summary>
    public void WriteLine(string conent) => WriteText((conent ?? "") + Environment.NewLine);

    /// <summary>Writes a time line, then the text line; nothing while closed.</summary>
    public void WriteLineWithTime(string conent) => WriteText(TimeLine(DateTime.UtcNow) + Environment.NewLine + conent + Environment.NewLine);

    /// <summary>Writes the text without a line end; nothing while closed.</summary>
    public void Write(string conent) => WriteText(conent ?? "");

    /// <summary>The file's length in bytes, or 0 when it does not exist.</summary>
    public int GetLogFileLength() => (int)Math.Min(int.MaxValue, LogFileLength());

    /// <summary>Opens the file log and uploads what the previous run left in it; a failure throws to the caller.</summary>
    public static void UploadStartupLog()
    {
        var logger = Instance;
        logger.Init(Application.PersistentDataPath + LogFileName);
        logger.Open();
        logger.UploadLog();
    }

    /// <summary>
    /// The time line of a record: the local UTC offset in whole hours with its sign ("+8", "-5", "+0"), a
    /// space, and the UTC time in the current culture's general pattern.
    /// </summary>
    internal static string TimeLine(DateTime utc) => TimeLine(utc, TimeZoneInfo.Local.GetUtcOffset(utc), CultureInfo.CurrentCulture);

    internal static string TimeLine(DateTime utc, TimeSpan offset, CultureInfo culture)
    {
        var hours = (int)offset.TotalHours;
        return (offset < TimeSpan.Zero && hours != 0 ? "-" : "+") + Math.Abs(hours).ToString(CultureInfo.InvariantCulture)
            + " " + utc.ToString("G", culture);
    }

    /// <summary>"/log_battle/aerror_log2/" + device id + "-" + UTC time + ".txt.gz".</summary>
    internal static string ObjectName(string deviceId, DateTime utc) =>
        "/log_battle/aerror_log2/" + deviceId + "-" + utc.ToString("yyyy-MM-dd_HH-mm-ss", CultureInfo.InvariantCulture) + ".txt.gz";

    /// <summary>
    /// Starts the upload of the file's records, unless one is running or the log is empty. A 200 removes the
    /// uploaded bytes and keeps what was logged since; any other answer keeps everything.
    /// </summary>
    internal void UploadLog()
    {
        if (uploading)
            return;
        var path = _outpath;
        if (path == null)
            return;
        var snapshot = ReadSnapshot(path, out var generation);
        if (snapshot == null)
            return;

        var objectName = ObjectName(DeviceId(), DateTime.UtcNow);
        var host = EngineGlobal.origin_resHost;
        var authorization = KUtil.GetAuditingServerDataAuth(host, objectName, EngineGlobal.origin_secretId, EngineGlobal.origin_secretKey, "put");
        var url = "http://" + host + objectName;
        var body = KCompress.compress_gz(DecodeLog(snapshot));
        var headers = new Dictionary<string, string> { ["authorization"] = authorization };

        uploading = true;
        try
        {
            HttpUtil.HttpPutBytes(url, body, UploadTimeout, headers, (status, text) =>
            {
                uploading = false;
                if (status == 200)
                {
                    Log.Info("Up error log success");
                    RemoveUploaded(path, snapshot, generation);
                }
                else
                {
                    Log.Error(string.Format(CultureInfo.InvariantCulture, "Up error log failed code:{0}, str:{1}", status, text));
                }
            });
        }
        catch
        {
            uploading = false;
            throw;
        }
    }

    /// <summary>Back to a fresh process's logger, keeping the one registration (tests).</summary>
    internal void ResetForTests()
    {
        lock (recordLock)
        {
            CloseLocked();
            _outpath = null;
            pending.Clear();
            pendingChars = 0;
            droppedWhileClosed = 0;
            truncations = 0;
            capped = false;
            length = 0;
        }

        capturing = false;
        uploading = false;
    }

    private void OnLogMessage(LogMessage message)
    {
        if (!capturing || message.Level is not (LogLevel.Error or LogLevel.Exception))
            return;

        // Never logs: a failure here would come straight back into this handler.
        try
        {
            var time = TimeLine(DateTime.UtcNow);
            lock (recordLock)
            {
                if (_writer != null)
                {
                    WriteRecordLocked(time, message.Text, message.StackTrace);
                    return;
                }

                var size = (long)time.Length + message.Text.Length + message.StackTrace.Length;
                if (pending.Count >= MaxPendingRecords || pendingChars + size > MaxPendingChars)
                {
                    droppedWhileClosed++;
                    return;
                }

                pending.Enqueue(new PendingRecord(time, message.Text, message.StackTrace));
                pendingChars += size;
            }
        }
        catch (Exception)
        {
            // Nowhere to report it without logging.
        }
    }

    private void WriteText(string text)
    {
        lock (recordLock)
        {
            if (_writer != null)
                WriteLocked(text);
        }
    }

    private void WriteRecordLocked(string time, string text, string stackTrace)
        => WriteLocked(time + Environment.NewLine + text + Environment.NewLine + stackTrace + Environment.NewLine);

    private void WriteLocked(string text)
    {
        if (capped)
            return;
        var bytes = utf8NoBom.GetByteCount(text);
        if (length + bytes > MaxLogBytes - StopReserve)
        {
            // Said once; nothing more is written until an upload or an emptying makes room.
            capped = true;
            var stop = TimeLine(DateTime.UtcNow) + Environment.NewLine
                + "KFileLogger: the log reached its limit of " + MaxLogBytes + " bytes; later records are not kept until it is uploaded"
                + Environment.NewLine + Environment.NewLine;
            Append(stop);
            return;
        }

        Append(text);
    }

    private void Append(string text)
    {
        _writer!.Write(text);
        _writer.Flush();
        length += utf8NoBom.GetByteCount(text);
    }

    private Exception? OpenLocked(bool newFile)
    {
        try
        {
            var dir = Path.GetDirectoryName(_outpath);
            if (!string.IsNullOrEmpty(dir))
                Directory.CreateDirectory(dir);
            var stream = new FileStream(_outpath!, newFile ? FileMode.Create : FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            try
            {
                if (stream.Length == 0)
                    stream.Write(bom);
                stream.Flush();
                length = stream.Length;
                _writer = new StreamWriter(stream, utf8NoBom);
            }
            catch
            {
                stream.Dispose();
                throw;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _writer = null;
            return e;
        }

        capped = length > MaxLogBytes - StopReserve;
        WritePendingLocked();
        return null;
    }

    private void WritePendingLocked()
    {
        while (pending.TryDequeue(out var record))
            WriteRecordLocked(record.Time, record.Text, record.StackTrace);
        pendingChars = 0;
        if (droppedWhileClosed > 0)
        {
            WriteRecordLocked(TimeLine(DateTime.UtcNow), "KFileLogger: dropped " + droppedWhileClosed + " records while the log was closed", "");
            droppedWhileClosed = 0;
        }
    }

    private void CloseLocked()
    {
        var writer = _writer;
        _writer = null;
        writer?.Dispose();
    }

    private long LogFileLength()
    {
        var path = _outpath;
        if (path == null)
            return 0;
        var info = new FileInfo(path);
        return info.Exists ? info.Length : 0;
    }

    /// <summary>The file's bytes at a record boundary, or none when it is missing, empty or holds only the byte-order mark.</summary>
    private byte[]? ReadSnapshot(string path, out int generation)
    {
        lock (recordLock)
        {
            generation = truncations;
            var bytes = ReadShared(path);
            if (bytes == null || bytes.Length == 0 || bytes.AsSpan().SequenceEqual(bom))
                return null;
            return bytes;
        }
    }

    private static byte[]? ReadShared(string path)
    {
        if (!File.Exists(path))
            return null;
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var memory = new MemoryStream();
        stream.CopyTo(memory);
        return memory.ToArray();
    }

    private static string DecodeLog(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.StartsWith(bom))
            span = span[bom.Length..];
        return utf8NoBom.GetString(span);
    }

    /// <summary>Takes the uploaded bytes off the front of the file; what was logged since stays, in a fresh file.</summary>
    private void RemoveUploaded(string path, byte[] uploaded, int generation)
    {
        Exception? failure = null;
        lock (recordLock)
        {
            // Emptied, moved or rewritten meanwhile: the uploaded records are not what is at the front now.
            if (path != _outpath || generation != truncations)
                return;
            var wasOpen = _writer != null;
            CloseLocked();
            var temp = path + ".tmp";
            try
            {
                var current = ReadShared(path);
                if (current != null && current.AsSpan().StartsWith(uploaded))
                {
                    using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
                    {
                        stream.Write(bom);
                        stream.Write(current.AsSpan(uploaded.Length));
                        stream.Flush(flushToDisk: true);
                    }

                    File.Move(temp, path, overwrite: true);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                failure = e;
                TryDelete(temp);
            }
            finally
            {
                if (wasOpen)
                    failure ??= OpenLocked(false);
            }
        }

        if (failure != null)
            Log.Error("KFileLogger: the uploaded records stay in '" + path + "': " + failure.Message);
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    private readonly record struct PendingRecord(string Time, string Text, string StackTrace);
}
