using System.Text;
using Quarry.Engine.Logging;

namespace Quarry.Framework;

/// <summary>
/// Static file operations: directories and files, the packaged data directory, hashes and downloads.
/// Boolean operations catch every failure, log it and return false; text operations return no text
/// on success and the error text otherwise.
/// </summary>
public static partial class KFileUtil
{
    /// <summary>Size in bytes of the read buffer each download allocates.</summary>
    public static int CacheSize = 102400;

    private static readonly UTF8Encoding utf8NoBom = new(false);

    /// <summary>A script file's bytes as the script runtime reads them (search paths, deciphering).</summary>
    public static byte[]? ReadFile(string fileName) => LuaMgr.Instance.ReadFile(fileName);

    /// <summary>Whether the directory exists.</summary>
    public static bool DirExists(string dir) => Directory.Exists(dir);

    /// <summary>Creates the directory with its missing parents; true if it exists afterwards.</summary>
    public static bool CreateDir(string dir)
    {
        try
        {
            if (!Directory.Exists(dir))
                Directory.CreateDirectory(dir);
            return Directory.Exists(dir);
        }
        catch (Exception e)
        {
            LogError(e);
            return false;
        }
    }

    /// <summary>Deletes the directory with everything under it, if it exists.</summary>
    public static bool DeleteDir(string dir)
    {
        try
        {
            if (Directory.Exists(dir))
                Directory.Delete(dir, true);
            return true;
        }
        catch (Exception e)
        {
            LogError(e);
            return false;
        }
    }

    /// <summary>Whether the file exists.</summary>
    public static bool FileExists(string filePath) => File.Exists(filePath);

    /// <summary>Deletes the file if it exists.</summary>
    public static bool DeleteFile(string filePath)
    {
        try
        {
            if (File.Exists(filePath))
                File.Delete(filePath);
            return true;
        }
        catch (Exception e)
        {
            LogError(e);
            return false;
        }
    }

    /// <summary>The file's length truncated to 32 bits; a missing file throws.</summary>
    public static int GetFileSize(string filePath)
    {
        var info = new FileInfo(filePath);
        if (!info.Exists)
            throw new FileNotFoundException("Could not find file '" + filePath + "'.", filePath);
        return unchecked((int)info.Length);
    }

    /// <summary>Copies one file; without <paramref name="overwrite"/> an existing target is an error.</summary>
    public static bool CopyFile(string sourceFileName, string destFileName, bool overwrite)
    {
        try
        {
            File.Copy(sourceFileName, destFileName, overwrite);
            return true;
        }
        catch (Exception e)
        {
            LogError(e);
            return false;
        }
    }

    /// <summary>Copies with overwrite, then deletes the source only if the copy succeeded.</summary>
    public static bool MoveFile(string sourceFileName, string destFileName)
    {
        if (!CopyFile(sourceFileName, destFileName, true))
            return false;
        return DeleteFile(sourceFileName);
    }

    /// <summary>
    /// Recursive copy of the files matching <paramref name="filter"/> at every level; every
    /// subdirectory is entered and created. A source path (with "/" separators) containing any entry
    /// of <paramref name="excludeKey"/> is skipped.
    /// </summary>
    public static bool CopyDir(string fromDir, string toDir, string filter, Action<string>? beginCopyCallback = null, IList<string>? excludeKey = null)
    {
        try
        {
            if (!Directory.Exists(fromDir) || !CreateDir(toDir))
                return false;
            foreach (var file in Directory.GetFiles(fromDir, filter))
            {
                var source = file.Replace('\\', '/');
                if (excludeKey != null && excludeKey.Any(key => source.Contains(key, StringComparison.Ordinal)))
                    continue;
                beginCopyCallback?.Invoke(source);
                if (!CopyFile(source, Path.Combine(toDir, Path.GetFileName(file)), true))
                    return false;
            }

            foreach (var sub in Directory.GetDirectories(fromDir))
            {
                if (!CopyDir(sub, Path.Combine(toDir, Path.GetFileName(sub)), filter, beginCopyCallback, excludeKey))
                    return false;
            }

            return true;
        }
        catch (Exception e)
        {
            LogError(e);
            return false;
        }
    }

    /// <summary>Stream copy in 4096-byte blocks; a missing source throws and the target is truncated first.</summary>
    public static void CopyStreamingAssetsFile(string source, string target)
    {
        using var input = new FileStream(source, FileMode.Open, FileAccess.Read, FileShare.Read, 4096);
        using var output = new FileStream(target, FileMode.Create, FileAccess.Write, FileShare.None, 4096);
        var buffer = new byte[4096];
        int read;
        while ((read = input.Read(buffer, 0, buffer.Length)) > 0)
            output.Write(buffer, 0, read);
    }

    /// <summary>The whole file decoded as UTF-8.</summary>
    public static string ReadAllText(string path) => File.ReadAllText(path, Encoding.UTF8);

    /// <summary>Writes <paramref name="content"/> and a line end (UTF-8), appending when <paramref name="add"/> is true.</summary>
    public static string? WriteFile(string path, string content, bool add)
    {
        try
        {
            using var writer = new StreamWriter(path, add, utf8NoBom);
            writer.WriteLine(content);
            return null;
        }
        catch (Exception e)
        {
            return e.Message;
        }
    }

    /// <summary>
    /// Creates the target's directory if missing and writes <paramref name="bytes"/> as the whole file: into a
    /// temporary name beside it (<see cref="IsTemporaryName"/>), renamed over the target once complete, so the
    /// target is never a part-written file; a failed write leaves the target as it was and no temporary file.
    /// </summary>
    public static string? WriteFile(byte[] bytes, string dest)
    {
        string? temp = null;
        try
        {
            var full = Path.GetFullPath(dest);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir))
                Directory.CreateDirectory(dir);
            temp = TemporaryPath(full);
            using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0))
            {
                file.Write(bytes);
                // On disk before the rename, so a power loss cannot leave the new name with missing bytes.
                file.Flush(flushToDisk: true);
            }

            File.Move(temp, full, true);
            temp = null;
            return null;
        }
        catch (Exception e)
        {
            return e.Message;
        }
        finally
        {
            DeleteTemporary(temp);
        }
    }

    private const string TEMPORARY_SUFFIX = ".part";

    /// <summary>
    /// A fresh temporary name beside <paramref name="fullPath"/>: "." + its name + "." + 32 hexadecimal digits
    /// + ".part", hidden from listings and never a name the content itself uses.
    /// </summary>
    internal static string TemporaryPath(string fullPath) =>
        Path.Combine(Path.GetDirectoryName(fullPath)!, "." + Path.GetFileName(fullPath) + "." + Guid.NewGuid().ToString("N") + TEMPORARY_SUFFIX);

    /// <summary>Whether <paramref name="fileName"/> (a name without directory) is a temporary name of a write or download.</summary>
    public static bool IsTemporaryName(string fileName)
    {
        // "." + name + "." + 32 hex digits + ".part"
        const int tail = 1 + 32 + 5;
        if (fileName.Length < 1 + 1 + tail || fileName[0] != '.' || !fileName.EndsWith(TEMPORARY_SUFFIX, StringComparison.Ordinal))
            return false;
        var hex = fileName.AsSpan(fileName.Length - 32 - TEMPORARY_SUFFIX.Length, 32);
        return fileName[fileName.Length - tail] == '.' && !hex.ContainsAnyExcept("0123456789abcdef");
    }

    /// <summary>
    /// Deletes every temporary file that an interrupted write or download left under <paramref name="dir"/>, at
    /// every level but through no link; true unless a delete failed (logged). A missing directory has none.
    /// </summary>
    public static bool DeleteTemporaryFiles(string dir)
    {
        try
        {
            if (!Directory.Exists(dir))
                return true;
            var allDeleted = true;
            // Links are skipped, folders and files alike: what a linked folder holds is not this directory's.
            var walk = new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = FileAttributes.ReparsePoint, IgnoreInaccessible = false };
            foreach (var file in Directory.EnumerateFiles(dir, ".*" + TEMPORARY_SUFFIX, walk))
            {
                if (IsTemporaryName(Path.GetFileName(file)))
                    allDeleted &= DeleteFile(file);
            }

            return allDeleted;
        }
        catch (Exception e)
        {
            LogError(e);
            return false;
        }
    }

    private static void DeleteTemporary(string? temp)
    {
        if (temp == null)
            return;
        try
        {
            File.Delete(temp);
        }
        catch (Exception e)
        {
            LogError(e);
        }
    }

    /// <summary>MD5 of the file as 32 lower-case hexadecimal digits; no text if it cannot be read.</summary>
    public static string? GetFileHash(string file)
    {
        try
        {
            return MD5Hash.HashFileStreamed(file);
        }
        catch (Exception)
        {
            return null;
        }
    }

    // The error log may be written from worker threads (background copy and delete), so it goes to the
    // thread-safe engine log and never to the Lua state.
    private static void LogError(Exception e) => Log.Error(e.Message);
}
