using System.Security.Cryptography;
using System.Text;
using Quarry.Framework;

namespace Quarry.Pipeline;

/// <summary>
/// The one writer of file lists ("Check_Script.txt", "Check_Bundle.txt" and their packaged copies): each
/// file by name, with the lower-case MD5 and the size of its bytes, in the order given.
/// </summary>
public static class FileListWriter
{
    /// <summary>A list of <paramref name="files"/>, none of them marked delete.</summary>
    public static UpdateManager.UpdateFileList Create(IEnumerable<InstalledContent.InstalledFile> files)
    {
        var list = new UpdateManager.UpdateFileList();
        foreach (var file in files)
            list.Add(file.Name, Convert.ToHexStringLower(MD5.HashData(file.Bytes)), file.Bytes.Length, false);
        return list;
    }

    /// <summary>
    /// Writes <paramref name="list"/> at <paramref name="relative"/>. A file there that lists the same units
    /// keeps its creation time, so an unchanged list is not rewritten (and its MD5 stays what a server announced).
    /// </summary>
    public static string Write(OutputFolder output, string relative, UpdateManager.UpdateFileList list)
    {
        var path = output.PathOf(relative);
        if (File.Exists(path) && Parse(path) is { } existing && SameUnits(existing, list))
            list.DateTime = existing.DateTime;
        return output.Write(relative, ToBytes(list));
    }

    /// <summary>The file's bytes as written by <see cref="Write"/>.</summary>
    public static byte[] ToBytes(UpdateManager.UpdateFileList list) => Encoding.UTF8.GetBytes(list.ToString());

    // Quietly none for anything unreadable: the file is about to be replaced.
    private static UpdateManager.UpdateFileList? Parse(string path)
    {
        try
        {
            return UpdateManager.UpdateFileList.Create(File.ReadAllText(path, Encoding.UTF8));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static bool SameUnits(UpdateManager.UpdateFileList a, UpdateManager.UpdateFileList b) =>
        a.UpdateList.Count == b.UpdateList.Count
        && a.UpdateList.Zip(b.UpdateList).All(p => p.First.name == p.Second.name && p.First.hash == p.Second.hash
            && p.First.size == p.Second.size && p.First.delete == p.Second.delete);
}
