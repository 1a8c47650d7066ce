using System.Text;

namespace Quarry.Framework;

public sealed partial class UpdateManager
{
    public const string downloadFileName = "downedlist";
    public const string downloadBakFileName = "downedBaklist";
    public const string tmpDownloadFileName = "tmpdownedlist";

    private static readonly UTF8Encoding utf8NoBom = new(false);

    // Test seam: called with the name of each step of the journal commit; a throw there leaves the files
    // exactly as a crash at that point would.
    internal static Action<string>? JournalStepHook;

    /// <summary>The download journal, or its previous copy when the journal itself does not read.</summary>
    public UpdateFileList? loadDownedList()
        => ReadUpdateList(RootPath + downloadFileName) ?? ReadUpdateList(RootPath + downloadBakFileName);

    /// <summary>
    /// Commits <paramref name="list"/> as the download journal. Every state a crash can leave on disk reads
    /// (through <see cref="loadDownedList"/>) as the journal before or after the call.
    /// </summary>
    public bool SaveDownedList(UpdateFileList list)
    {
        var journal = RootPath + downloadFileName;
        var backup = RootPath + downloadBakFileName;
        var pending = RootPath + tmpDownloadFileName;
        try
        {
            // 1. The new journal, whole and on disk, under the pending name.
            using (var stream = new FileStream(pending, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                var bytes = utf8NoBom.GetBytes(list.ToString() + "\n");
                stream.Write(bytes, 0, bytes.Length);
                stream.Flush(true);
            }

            JournalStepHook?.Invoke("written");

            // 2. The current journal becomes the backup by rename, and only if it reads: a journal left
            // broken by an earlier crash must not replace the good backup it is standing in front of.
            if (ReadUpdateList(journal) != null)
            {
                File.Move(journal, backup, true);
                JournalStepHook?.Invoke("backed-up");
            }

            // 3. Atomic switch to the new journal.
            File.Move(pending, journal, true);
            JournalStepHook?.Invoke("committed");
            return true;
        }
        catch (Exception e)
        {
            Quarry.Engine.Logging.Log.Error("SaveDownedList failed: " + e.Message);
            return false;
        }
    }

    /// <summary>Deletes the pending journal, the journal and its backup; false at the first failed delete.</summary>
    public bool deleteDownedList()
    {
        foreach (var name in new[] { tmpDownloadFileName, downloadFileName, downloadBakFileName })
        {
            var path = RootPath + name;
            if (KFileUtil.FileExists(path) && !KFileUtil.DeleteFile(path))
                return false;
        }

        return true;
    }
}
