using System.Text;

namespace Quarry.Framework;

public sealed partial class UpdateManager
{
    public const string downloadFileName = "downedlist";
    public const string downloadBakFileName = "downedBaklist";
    public const string tmpDownloadFileName = "tmpdownedlist";

    /// <summary>Entries added to the journal one by one since it was last committed whole: one line of JSON each.</summary>
    public const string addDownloadFileName = "downedAddlist";

    private static readonly UTF8Encoding utf8NoBom = new(false);

    // Test seam: called with the name of each step of the journal commit; a throw there leaves the files
    // exactly as a crash at that point would.
    internal static Action<string>? JournalStepHook;

    /// <summary>
    /// The download journal, or its previous copy when the journal itself does not read, followed by the entries
    /// added since (<see cref="AddDownedList"/>); none when there is neither.
    /// </summary>
    public UpdateFileList? loadDownedList()
    {
        var list = ReadUpdateList(RootPath + downloadFileName) ?? ReadUpdateList(RootPath + downloadBakFileName);
        var added = ReadAddedEntries();
        if (added.Count == 0)
            return list;
        list ??= new UpdateFileList();
        var known = new HashSet<(string?, string?)>(list.UpdateList.Select(u => (u.name, u.hash)));
        // A stop between a whole commit and the removal of the added file leaves entries in both.
        list.UpdateList.AddRange(added.Where(u => known.Add((u.name, u.hash))));
        return list;
    }

    /// <summary>
    /// Adds <paramref name="unit"/> to the journal by appending one line, so an entry costs the same however long the
    /// journal is. A stopped app finds it at once; with <paramref name="durable"/> it, and every line before it,
    /// outlasts a power cut too. A line a crash cut short does not read and is passed over; nothing else is lost.
    /// </summary>
    public bool AddDownedList(UpdateFileUnit unit, bool durable)
    {
        var path = RootPath + addDownloadFileName;
        try
        {
            var created = !File.Exists(path);
            using (var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read, bufferSize: 0))
            {
                // One write, and it opens a line of its own: a line that a stop cut short cannot swallow the next.
                stream.Write(UpdateFileList.UnitLine(unit));
                if (durable)
                    stream.Flush(true);
            }

            if (durable && created)
                KFileUtil.SyncDirectory(RootPath);
            return true;
        }
        catch (Exception e)
        {
            Quarry.Engine.Logging.Log.Error("AddDownedList failed: " + e.Message);
            return false;
        }
    }

    /// <summary>The readable entries of the added file, in order; lines that do not read (cut short by a crash) are passed over.</summary>
    private static List<UpdateFileUnit> ReadAddedEntries()
    {
        var path = RootPath + addDownloadFileName;
        var units = new List<UpdateFileUnit>();
        string[] lines;
        try
        {
            if (!File.Exists(path))
                return units;
            lines = File.ReadAllLines(path, Encoding.UTF8);
        }
        catch (Exception e)
        {
            Quarry.Engine.Logging.Log.Error("Journal entries " + path + " cannot be read: " + e.Message);
            return units;
        }

        var skipped = 0;
        foreach (var line in lines)
        {
            if (line.Length == 0)
                continue;
            try
            {
                using var document = System.Text.Json.JsonDocument.Parse(line);
                var unit = UpdateFileList.ReadUnit(document.RootElement, out var refused);
                if (refused == null)
                    units.Add(unit);
                else
                    skipped++;
            }
            catch (Exception e) when (e is System.Text.Json.JsonException or FormatException or InvalidOperationException)
            {
                skipped++;
            }
        }

        if (skipped > 0)
            Quarry.Engine.Logging.Log.Error("Journal entries " + path + ": " + skipped + " line(s) do not read and are passed over");
        return units;
    }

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

            // 4. The entries added one by one are the old journal's: the whole list stands in their place now.
            var added = RootPath + addDownloadFileName;
            if (File.Exists(added))
                File.Delete(added);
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
        foreach (var name in new[] { tmpDownloadFileName, downloadFileName, downloadBakFileName, addDownloadFileName })
        {
            var path = RootPath + name;
            if (KFileUtil.FileExists(path) && !KFileUtil.DeleteFile(path))
                return false;
        }

        return true;
    }
}
