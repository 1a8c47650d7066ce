/*
 * Exercises the update manager's version codes, file lists, download journal and server documents,
 * mostly through real files under UpdateManager.RootPath. The journal tests share three tools: Lay
 * puts a chosen state of the pending, journal and backup files on disk, Loaded boils down what the
 * manager reads back to one word, and JournalStepHook interrupts a commit at a named step. Entries
 * added singly live in a fourth file, which is read after the journal. The hook and the manager's
 * Instance are static, so the hook has to be cleared after each test.
 */
using System.Text.Json.Nodes;
using Quarry.Engine;
using Quarry.Engine.Logging;
using Quarry.Engine.Testing;

namespace Quarry.Framework.Tests.update;

public sealed class UpdateManagerTests : IDisposable
{
    private readonly TestHost host = new();

    /// <summary>
    /// xUnit builds the class anew for each test case, so the root directory exists before any test
    /// writes a list into it. Field initializers run first, so the host is already up here.
    /// </summary>
    public UpdateManagerTests() => Directory.CreateDirectory(UpdateManager.RootPath);

    public void Dispose()
    {
        // A throwing hook left in place would break the commits of whichever test runs next.
        UpdateManager.JournalStepHook = null;
        host.Dispose();
    }

    /// <summary>
    /// Keeps the units in the order given and leaves their delete flags off; tests address the
    /// entries by that order.
    /// </summary>
    private static UpdateManager.UpdateFileList List(params (string Name, string Hash, int Size)[] units)
    {
        var list = new UpdateManager.UpdateFileList();
        foreach (var (name, hash, size) in units)
            list.Add(name, hash, size, false);
        return list;
    }

    /// <summary>
    /// Shows an entry marked for deletion with a trailing "-", so one comparison covers names,
    /// order and flags: a deleted old.lua reads "old.lua-".
    /// </summary>
    private static string[] Names(UpdateManager.UpdateFileList? list) => [.. list!.UpdateList.Select(u => u.name + (u.delete ? "-" : ""))];

    /// <summary>
    /// Text with fewer than four or more than five parts fills nothing. Otherwise codes are filled
    /// from the left until a part fails: "1.2.3.99999999999" overflows an int in its fourth part
    /// and gives 1, 2, 3, 0 and false. Signs and inner spaces fail as well, while an absent fifth
    /// part reads as 0 and still succeeds.
    /// </summary>
    [Theory]
    [InlineData("1.2.3.4", true, 1, 2, 3, 4, 0)]
    [InlineData("1.2.3.4.5", true, 1, 2, 3, 4, 5)]
    [InlineData("1.2.3", false, 0, 0, 0, 0, 0)]
    [InlineData("1.2.3.4.5.6", false, 0, 0, 0, 0, 0)]
    [InlineData("1.x.3.4", false, 1, 0, 0, 0, 0)]
    [InlineData("1.2.3.4.y", false, 1, 2, 3, 4, 0)]
    [InlineData("1.2.3.99999999999", false, 1, 2, 3, 0, 0)]
    [InlineData("1.2.3.-4", false, 1, 2, 3, 0, 0)]
    [InlineData("1.2.3.4.-5", false, 1, 2, 3, 4, 0)]
    [InlineData("-1.2.3.4", false, 0, 0, 0, 0, 0)]
    [InlineData("1.+2.3.4", false, 1, 0, 0, 0, 0)]
    [InlineData("1.2. 3.4", false, 1, 2, 0, 0, 0)]
    [InlineData("", false, 0, 0, 0, 0, 0)]
    [InlineData(null, false, 0, 0, 0, 0, 0)]
    public void ParseVerCode_fills_the_codes_up_to_the_first_bad_part(string? text, bool ok, int c1, int c2, int c3, int c4, int c6)
    {
        // The fifth part goes to code6, not to a code5, which this parser does not hand out.
        var result = UpdateManager.ParseVerCode(text, out var code1, out var code2, out var code3, out var code4, out var code6);
        Assert.Equal((ok, c1, c2, c3, c4, c6), (result, code1, code2, code3, code4, code6));
    }

    [Fact]
    public void Version_codes_are_made_stored_at_once_and_read_back_at_start()
    {
        Assert.Equal("1.0.2.15.3", UpdateManager.MakeVerCode(1, 0, 2, 15, 3));
        // Code5 is taken from this setting and not from the version text: "1.0.2.15.3" gives Code4
        // = 15 and Code6 = 3, while Code5 becomes 7.
        EngineGlobal.PublishCode5 = 7;
        var manager = UpdateManager.Instance;
        manager.SetResVersion("1.0.2.15.3");
        manager.SetScripVersion("1.0.2.16");

        // Already on disk, without any later save.
        var stored = JsonNode.Parse(File.ReadAllText(StoredSettings.FilePath))!.ToJsonString();
        Assert.Contains("\"__ResCode__\":\"1.0.2.15.3\"", stored);
        Assert.Contains("\"__ScriptCode__\":\"1.0.2.16\"", stored);

        // The -1 values show that InitVersion fills the codes from the stored settings; a code it
        // missed would still be -1.
        manager.Code1 = manager.Code6 = manager.ScriptCode4 = -1;
        manager.InitVersion();
        Assert.Equal((1, 0, 2, 15, 7, 3), (manager.Code1, manager.Code2, manager.Code3, manager.Code4, manager.Code5, manager.Code6));
        Assert.Equal(("1.0.2.16", 16, 0, 7), (manager.ScriptVersionCode, manager.ScriptCode4, manager.ScriptCode6, manager.ScriptCode5));
        Assert.Contains(host.Logs.Messages, m => m.Text == "ResVersionCode 1.0.2.15.3");
        foreach (var dir in new[] { UpdateManager.LuaPath, UpdateManager.BundlePath, UpdateManager.LogDirPath })
            Assert.True(Directory.Exists(dir), dir);
        Assert.StartsWith(Application.PersistentDataPath + "/D/", UpdateManager.LuaPath);
    }

    [Fact]
    public void Both_codes_are_stored_in_one_save()
    {
        EngineGlobal.PublishCode5 = 4;
        var manager = UpdateManager.Instance;
        // This first save gives the backup known contents: the second one moves the settings with
        // 1.0.0.1.0 in both codes into the .bak file.
        manager.SetVersion("1.0.0.1.0");
        manager.SetVersion("1.0.2.15.3");

        // Parsing and writing the JSON again drops its layout but keeps the order of its keys, so
        // two neighbouring entries can be looked up as one piece of text.
        string Stored(string file) => JsonNode.Parse(File.ReadAllText(file))!.ToJsonString();
        Assert.Contains("\"__ResCode__\":\"1.0.2.15.3\",\"__ScriptCode__\":\"1.0.2.15.3\"", Stored(StoredSettings.FilePath));
        // The save before holds both old codes: two saves would have left one with the new resource code
        // beside the old script code.
        Assert.Contains("\"__ResCode__\":\"1.0.0.1.0\",\"__ScriptCode__\":\"1.0.0.1.0\"", Stored(StoredSettings.FilePath + ".bak"));
        Assert.Equal(("1.0.2.15.3", 2, 15, 3, 4), (manager.ResVersionCode, manager.Code3, manager.Code4, manager.Code6, manager.Code5));
        Assert.Equal(("1.0.2.15.3", 2, 15, 3, 4), (manager.ScriptVersionCode, manager.ScriptCode3, manager.ScriptCode4, manager.ScriptCode6, manager.ScriptCode5));
    }

    [Fact]
    public void File_lists_round_trip_and_read_any_layout_with_defaults()
    {
        var list = List(("a.lua", "0cc175b9c0f1b6a831c399e269772661", 1), ("ui/main.bundle", "92eb5ffee6ae2fec3ad71c777531578f", 2));
        list.UpdateList[1].delete = true;
        var text = list.ToString();
        Assert.Contains("\n", text);

        var back = UpdateManager.UpdateFileList.Create(text)!;
        Assert.Equal(list.DateTime, back.DateTime);
        Assert.Equal(["a.lua", "ui/main.bundle-"], Names(back));
        Assert.Equal((1, "0cc175b9c0f1b6a831c399e269772661"), (back.UpdateList[0].size, back.UpdateList[0].hash));

        // An entry with nothing but a name is valid: its hash is null, its size 0 and its delete
        // flag off, and the list has no DateTime.
        var compact = UpdateManager.UpdateFileList.Create("{\"UpdateList\":[{\"name\":\"x.pb\"}]}")!;
        Assert.Equal((null, "x.pb", null, 0, false), (compact.DateTime, compact.UpdateList[0].name, compact.UpdateList[0].hash, compact.UpdateList[0].size, compact.UpdateList[0].delete));
        // A document without UpdateList gives an empty list and not null, so callers can loop over
        // it at once.
        Assert.Empty(UpdateManager.UpdateFileList.Create("{}")!.UpdateList);
    }

    /// <summary>
    /// The names are escaped twice, for C# and for JSON: the row with "server" reaches the name
    /// check as \\server\x. "C:x" counts as rooted although no separator follows the drive, and the
    /// last row is a document cut off before its end.
    /// </summary>
    [Theory]
    [InlineData("{\"UpdateList\":[{\"name\":\"../x\"}]}", "'..'")]
    [InlineData("{\"UpdateList\":[{\"name\":\"a/../../x\"}]}", "'..'")]
    [InlineData("{\"UpdateList\":[{\"name\":\"/etc/passwd\"}]}", "rooted")]
    [InlineData("{\"UpdateList\":[{\"name\":\"\\\\\\\\server\\\\x\"}]}", "rooted")]
    [InlineData("{\"UpdateList\":[{\"name\":\"C:x\"}]}", "rooted")]
    [InlineData("{\"UpdateList\":[{\"name\":\"a//b\"}]}", "empty")]
    [InlineData("{\"UpdateList\":[{\"name\":\"ui\\\\login\"}]}", "'ui\\login' contains a backslash")]
    [InlineData("{\"UpdateList\":[{\"name\":\"a\\u0000b\"}]}", "'a\\0b' contains a NUL character")]
    [InlineData("{\"UpdateList\":[{\"name\":\"ui/a.bundle:x\"}]}", "':'")]
    [InlineData("{\"UpdateList\":[{\"hash\":\"h\"}]}", "no name")]
    [InlineData("{\"UpdateList\":[{\"name\":\"a\",\"size\":\"big\"}]}", "")]
    [InlineData("{\"UpdateList\":[{\"name\":\"a\",\"size\":1},{\"name\":\"b\",\"size\":-1}]}", "'b' has a negative size (-1)")]
    [InlineData("{\"UpdateList\":[{\"name\":\"a\",\"size\":-9223372036854775808}]}", "negative size")]
    [InlineData("{\"UpdateList\":{}}", "")]
    [InlineData("[1,2]", "not a JSON object")]
    [InlineData("{\"DateTime\":\"2024-01-01\",\"UpdateList\":[{\"name\":\"a\"}", "")]
    public void A_file_list_that_does_not_parse_or_names_a_file_outside_its_side_reads_as_none_logged_with_its_path(string content, string reason)
    {
        var path = UpdateManager.RootPath + "Check_Bundle.txt";
        File.WriteAllText(path, content);

        // One bad entry discards the whole list: in the row where "b" has size -1, the valid "a"
        // is not returned either.
        Assert.Null(UpdateManager.ReadUpdateList(path));
        // Exactly one error is expected per failed read, carrying both the path and the reason.
        var error = Assert.Single(host.Logs.Messages, m => m.Level == LogLevel.Error);
        Assert.Contains(path, error.Text);
        Assert.Contains(reason, error.Text);
        // Lists built in code obey the same rules for names and sizes, but Add throws where the
        // file reader logs and returns null.
        Assert.Throws<ArgumentException>(() => new UpdateManager.UpdateFileList().Add("../x", "h", 1, false));
        Assert.Throws<ArgumentOutOfRangeException>(() => new UpdateManager.UpdateFileList().Add("x", "h", -1, false));
    }

    [Fact]
    public void Missing_and_empty_list_files_read_as_none_quietly_and_names_with_directories_stay()
    {
        Assert.Null(UpdateManager.ReadUpdateList(UpdateManager.RootPath + "absent.txt"));
        File.WriteAllText(UpdateManager.RootPath + "empty.txt", "");
        Assert.Null(UpdateManager.ReadUpdateList(UpdateManager.RootPath + "empty.txt"));
        // Unlike a broken list, an absent one returns null without an error in the log.
        Assert.DoesNotContain(host.Logs.Messages, m => m.Level == LogLevel.Error);

        // Only a whole ".." segment is refused; two dots inside a longer name, as in
        // "a..b.bundle", are allowed.
        File.WriteAllText(UpdateManager.RootPath + "deep.txt", "{\"UpdateList\":[{\"name\":\"ui/atlas/a..b.bundle\"}]}");
        Assert.Equal(["ui/atlas/a..b.bundle"], Names(UpdateManager.ReadUpdateList(UpdateManager.RootPath + "deep.txt")));
    }

    [Fact]
    public void The_list_difference_marks_deletions_in_the_source_and_takes_changed_new_units()
    {
        const string h1 = "0cc175b9c0f1b6a831c399e269772661";
        const string h2 = "92eb5ffee6ae2fec3ad71c777531578f";
        var src = List(("old.lua", h1, 1), ("same.lua", h1, 1), ("resized.lua", h1, 1), ("rehashed.lua", h1, 1), ("upper.lua", h1, 1));
        // Units are matched by name: renamed.lua has the hash of old.lua and still counts as new.
        // Hashes are compared with case, so upper.lua counts as changed although only the letters'
        // case differs.
        var fresh = List(("renamed.lua", h1, 1), ("same.lua", h1, 1), ("resized.lua", h1, 2), ("rehashed.lua", h2, 1), ("upper.lua", h1.ToUpperInvariant(), 1));

        var diff = UpdateManager.GetShouldUpdateFileList(src, fresh);

        // Deletions come first, then new and changed units in the order of the fresh list;
        // same.lua is left out.
        Assert.Equal(["old.lua-", "renamed.lua", "resized.lua", "rehashed.lua", "upper.lua"], Names(diff));
        // The call sets the flag on the caller's own source entry, so a source list that has been
        // compared is no longer as it was read. The fresh list stays untouched.
        Assert.True(src.UpdateList[0].delete);
        Assert.All(src.UpdateList.Skip(1), u => Assert.False(u.delete));
        Assert.All(fresh.UpdateList, u => Assert.False(u.delete));

        File.WriteAllText(UpdateManager.RootPath + "src.txt", List(("a.lua", h1, 1)).ToString());
        File.WriteAllText(UpdateManager.RootPath + "new.txt", List(("b.lua", h1, 1)).ToString());
        Assert.Equal(["a.lua-", "b.lua"], Names(UpdateManager.GetShouldUpdateFileList(UpdateManager.RootPath + "src.txt", UpdateManager.RootPath + "new.txt")));
    }

    /// <summary>
    /// The sizes sit at the edges of narrower types: the largest int, one past it, a value that
    /// would shrink to 5 if cut to 32 bits, and 2^53 + 1, which a double would round down to
    /// 9007199254740992.
    /// </summary>
    [Theory]
    [InlineData(2147483647L)]
    [InlineData(2147483648L)]
    [InlineData(4294967296L + 5)]
    [InlineData(9007199254740993L)]
    public void Sizes_of_2_GiB_and_more_read_write_and_compare_as_64_bit(long size)
    {
        const string h1 = "0cc175b9c0f1b6a831c399e269772661";
        var path = UpdateManager.RootPath + "Check_Bundle.txt";
        File.WriteAllText(path, "{\"UpdateList\":[{\"name\":\"big.bundle\",\"hash\":\"" + h1 + "\",\"size\":" + size + "}]}");

        var read = UpdateManager.ReadUpdateList(path);
        Assert.NotNull(read);
        Assert.Equal(size, read.UpdateList.Single().size);
        Assert.DoesNotContain(host.Logs.Messages, m => m.Level == LogLevel.Error);

        // Written back as the same JSON number, and a size that differs only above 32 bits is a change.
        var text = read.ToString();
        Assert.Contains("\"size\": " + size, text);
        Assert.Equal(size, UpdateManager.UpdateFileList.Create(text)!.UpdateList.Single().size);
        var list = new UpdateManager.UpdateFileList();
        list.Add("big.bundle", h1, size, false);
        // A size read from a file and the same size set in code must compare equal, or unchanged
        // units would be fetched again.
        Assert.Empty(UpdateManager.GetShouldUpdateFileList(read, list).UpdateList);
        var other = new UpdateManager.UpdateFileList();
        // Flipping bit 40 leaves the low 32 bits alone: 2147483647 becomes 1101659111423, which an
        // int comparison would take for the same size.
        other.Add("big.bundle", h1, size ^ (1L << 40), false);
        Assert.Equal(["big.bundle"], Names(UpdateManager.GetShouldUpdateFileList(read, other)));
    }

    // ---- the download journal -------------------------------------------------------------------------

    private static string JournalPath(string name) => UpdateManager.RootPath + name;

    /// <summary>
    /// Kept as fixed text so that a test can compare the backup file with exactly what Lay wrote.
    /// </summary>
    private static readonly string OldJournal = List(("old.bundle", "0cc175b9c0f1b6a831c399e269772661", 1)).ToString() + "\n";
    private static readonly string OlderJournal = List(("older.bundle", "0cc175b9c0f1b6a831c399e269772661", 1)).ToString() + "\n";
    private static readonly UpdateManager.UpdateFileList NewList = List(("new.bundle", "92eb5ffee6ae2fec3ad71c777531578f", 2), ("second.bundle", "92eb5ffee6ae2fec3ad71c777531578f", 3));

    /// <summary>
    /// Turns the words of the test rows into file contents. Null stands for no file, and "partial"
    /// keeps the first 40 characters of the new journal, like a write that was cut off, so it does
    /// not parse. An unknown word throws, so a mistyped row cannot pass unnoticed.
    /// </summary>
    private static string? Content(string kind) => kind switch
    {
        "-" => null,
        "old" => OldJournal,
        "older" => OlderJournal,
        "new" => NewList.ToString() + "\n",
        "partial" => (NewList.ToString() + "\n")[..40],
        "empty" => "",
        _ => throw new ArgumentException(kind),
    };

    /// <summary>
    /// Deletes each of the three files before writing it, so "-" really leaves none behind. The
    /// file of singly added entries is not touched here.
    /// </summary>
    private static void Lay(string tmp, string journal, string backup)
    {
        foreach (var (name, kind) in new[] { (UpdateManager.tmpDownloadFileName, tmp), (UpdateManager.downloadFileName, journal), (UpdateManager.downloadBakFileName, backup) })
        {
            var path = JournalPath(name);
            File.Delete(path);
            if (Content(kind) is { } text)
                File.WriteAllText(path, text);
        }
    }

    /// <summary>
    /// Reads through the manager and compares names only, in order and with their deletion marks;
    /// hashes and sizes do not count. A list that is neither the old nor the new one is spelled
    /// out, so a failing assertion shows what was read.
    /// </summary>
    private static string Loaded()
    {
        var list = UpdateManager.Instance.loadDownedList();
        if (list == null)
            return "none";
        var names = Names(list);
        return names.SequenceEqual(Names(NewList)) ? "new" : names.SequenceEqual(["old.bundle"]) ? "old" : "other: " + string.Join(",", names);
    }

    /// <summary>
    /// Each row is a state of (pending, journal, backup) on disk that an interrupted commit of "new" can
    /// leave, starting from a journal "old" (with an older backup) or from none; the journal must read
    /// as it was before the commit or after it.
    /// </summary>
    [Theory]
    [InlineData("partial", "old", "older", "old")]
    [InlineData("new", "old", "older", "old")]
    [InlineData("new", "-", "old", "old")]
    [InlineData("-", "new", "old", "new")]
    [InlineData("new", "new", "old", "new")]
    [InlineData("empty", "-", "-", "none")]
    [InlineData("partial", "-", "-", "none")]
    [InlineData("new", "-", "-", "none")]
    [InlineData("-", "new", "-", "new")]
    [InlineData("partial", "old", "-", "old")]
    public void Every_state_an_interrupted_commit_leaves_reads_as_before_or_after(string tmp, string journal, string backup, string expected)
    {
        // A complete pending file never counts as the journal. With "new", "old", "older" the
        // journal is read; with "new", "-", "old" the journal has already made way, so the backup
        // is read; with "new", "-", "-" the result is "none", although the pending file would
        // parse.
        Lay(tmp, journal, backup);
        Assert.Equal(expected, Loaded());
    }

    /// <summary>
    /// The new journal is read only once "committed" is reached. A stop after "written" or
    /// "backed-up" still gives the old one, or none if there was no old one.
    /// </summary>
    [Theory]
    [InlineData("written", true, "old")]
    [InlineData("backed-up", true, "old")]
    [InlineData("committed", true, "new")]
    [InlineData("written", false, "none")]
    [InlineData("committed", false, "new")]
    public void A_commit_stopped_after_each_of_its_steps_reads_as_before_or_after(string step, bool withOld, string expected)
    {
        Lay("-", withOld ? "old" : "-", withOld ? "older" : "-");
        var steps = new List<string>();
        // The commit calls the hook with a step's name once that step is done. Recording the name
        // before throwing lets the test see where the commit ended.
        UpdateManager.JournalStepHook = s =>
        {
            steps.Add(s);
            if (s == step)
                throw new IOException("power cut after " + s);
        };

        // The commit turns the exception into false, even at "committed", when the new journal is
        // already in place. False therefore does not mean that the old journal is still the one
        // being read.
        Assert.False(UpdateManager.Instance.SaveDownedList(NewList));
        // The step that threw must be the last one recorded: the commit does not carry on with
        // later steps after a failure.
        Assert.Equal(step, steps[^1]);
        Assert.Equal(expected, Loaded());

        // The next commit after the interruption completes, and the journal it replaces is the backup.
        UpdateManager.JournalStepHook = null;
        Assert.True(UpdateManager.Instance.SaveDownedList(List(("third.bundle", "92eb5ffee6ae2fec3ad71c777531578f", 1))));
        Assert.Equal("other: third.bundle", Loaded());
    }

    [Fact]
    public void A_commit_keeps_a_readable_backup_when_the_journal_it_would_replace_is_broken()
    {
        // A journal broken by some earlier fault must not push the good backup out.
        Lay("-", "partial", "old");
        // A journal that does not parse is passed over for the backup, which makes that backup the
        // only good copy left.
        Assert.Equal("old", Loaded());
        // Stopping at "committed" shows the files as they are when the new journal has just taken
        // its place.
        UpdateManager.JournalStepHook = s =>
        {
            if (s == "committed")
                throw new IOException("stop");
        };
        UpdateManager.Instance.SaveDownedList(NewList);
        // Had the commit moved the broken journal here as usual, the one readable older state
        // would have been lost.
        Assert.Equal(OldJournal, File.ReadAllText(JournalPath(UpdateManager.downloadBakFileName)));
        Assert.Equal("new", Loaded());
    }

    [Fact]
    public void The_journal_clean_up_removes_all_three_files()
    {
        Lay("new", "old", "older");
        Assert.True(UpdateManager.Instance.deleteDownedList());
        Assert.Equal("none", Loaded());
        Assert.False(File.Exists(JournalPath(UpdateManager.tmpDownloadFileName)));
        // With nothing left to delete the clean-up still reports success, so it can be repeated.
        Assert.True(UpdateManager.Instance.deleteDownedList());
    }

    /// <summary>
    /// Hash and size are the same for each name; the read-back test below expects exactly these
    /// values.
    /// </summary>
    private static UpdateManager.UpdateFileUnit Unit(string name) =>
        new() { name = name, hash = "92eb5ffee6ae2fec3ad71c777531578f", size = 5, delete = false };

    /// <summary>
    /// Entries added one line each after a committed journal ("old", "-" for none): the lines as a crash can leave
    /// them, "a" a whole line of a.bundle, "a~" the same line cut short, "old" a line repeating the journal's entry.
    /// </summary>
    [Theory]
    [InlineData("old", "a b", "old.bundle,a.bundle,b.bundle")]
    [InlineData("-", "a", "a.bundle")]
    [InlineData("old", "a b~", "old.bundle,a.bundle")]
    [InlineData("-", "a~ b", "b.bundle")]
    [InlineData("old", "old a", "old.bundle,a.bundle")]
    [InlineData("old", "a~", "old.bundle")]
    [InlineData("-", "a~", "none")]
    public void Entries_added_one_by_one_read_after_the_journal_and_a_line_cut_short_loses_only_itself(string journal, string lines, string expected)
    {
        // Pending and backup are absent, so old.bundle in a result can come only from the journal
        // or from an added line.
        Lay("-", journal, "-");
        var added = new System.Text.StringBuilder();
        foreach (var line in lines.Split(' '))
        {
            var whole = line.TrimEnd('~');
            // The "old" line repeats the journal entry's hash and size, so it must not show up
            // twice: "old a" reads as old.bundle, a.bundle.
            var text = "{\"name\":\"" + whole + ".bundle\",\"hash\":\"" + (whole == "old" ? "0cc175b9c0f1b6a831c399e269772661" : "92eb5ffee6ae2fec3ad71c777531578f") + "\",\"size\":1,\"delete\":false}";
            // Each entry opens a line and ends it; a stop in the middle of a write leaves the line open, cut short.
            added.Append('\n').Append(line.EndsWith('~') ? text[..(text.Length / 2)] : text + "\n");
        }

        // For "a~ b" the file holds a line break, half of a's entry, another line break and all of
        // b's entry. The break that opens b's line also ends the torn one, so only a is lost.
        File.WriteAllText(JournalPath(UpdateManager.addDownloadFileName), added.ToString());
        var list = UpdateManager.Instance.loadDownedList();
        Assert.Equal(expected, list == null ? "none" : string.Join(",", Names(list)));
    }

    [Fact]
    public void Added_entries_read_back_as_written_until_a_whole_commit_or_the_clean_up_takes_their_place()
    {
        Lay("-", "old", "-");
        // Both values of durable are used, since entries must read back alike whether or not that
        // was asked for.
        Assert.True(UpdateManager.Instance.AddDownedList(Unit("a.bundle"), durable: false));
        Assert.True(UpdateManager.Instance.AddDownedList(Unit("sub/b.bundle"), durable: true));
        var loaded = UpdateManager.Instance.loadDownedList()!;
        Assert.Equal(["old.bundle", "a.bundle", "sub/b.bundle"], Names(loaded));
        Assert.Equal(("92eb5ffee6ae2fec3ad71c777531578f", 5L), (loaded.UpdateList[2].hash, loaded.UpdateList[2].size));

        // A whole commit stands for everything before it.
        Assert.True(UpdateManager.Instance.SaveDownedList(NewList));
        // Loaded compares the full sequence of names, so "new" also proves that a.bundle and
        // sub/b.bundle are no longer read.
        Assert.Equal("new", Loaded());
        Assert.True(UpdateManager.Instance.AddDownedList(Unit("c.bundle"), durable: false));
        Assert.True(UpdateManager.Instance.deleteDownedList());
        Assert.Equal("none", Loaded());
        Assert.False(File.Exists(JournalPath(UpdateManager.addDownloadFileName)));
    }

    [Fact]
    public void An_entry_added_after_a_line_a_stop_cut_short_still_reads()
    {
        Lay("-", "-", "-");
        Assert.True(UpdateManager.Instance.AddDownedList(Unit("a.bundle"), durable: false));
        // A stop in the middle of the next write leaves its line open.
        var path = JournalPath(UpdateManager.addDownloadFileName);
        File.AppendAllText(path, "\n{\"name\":\"torn.bundle\",\"ha");
        // The torn line has no end of its own. If this entry did not begin with a line break, it
        // would be glued to the fragment and both would be unreadable.
        Assert.True(UpdateManager.Instance.AddDownedList(Unit("b.bundle"), durable: true));
        Assert.Equal(["a.bundle", "b.bundle"], Names(UpdateManager.Instance.loadDownedList()));
    }

    [Fact]
    public void An_added_entry_whose_name_would_leave_its_directory_is_passed_over()
    {
        Lay("-", "-", "-");
        // The first line is valid JSON with a forbidden name. Only that entry is dropped, whereas
        // a file list with such a name is refused as a whole.
        File.WriteAllText(JournalPath(UpdateManager.addDownloadFileName),
            "{\"name\":\"../x.lua\",\"hash\":\"92eb5ffee6ae2fec3ad71c777531578f\",\"size\":1,\"delete\":false}\n"
            + "{\"name\":\"a.bundle\",\"hash\":\"92eb5ffee6ae2fec3ad71c777531578f\",\"size\":1,\"delete\":false}\n");
        Assert.Equal(["a.bundle"], Names(UpdateManager.Instance.loadDownedList()));
    }

    // ---- server documents -----------------------------------------------------------------------------

    [Fact]
    public void The_configuration_source_document_nests_json_in_strings_and_round_trips()
    {
        var common = new UpdateManager.ConfigSrcData { resHost = "cos.example.invalid", secretId = "id", secretKey = "key" };
        Assert.Equal("{\"resHost\":\"cos.example.invalid\",\"secretId\":\"id\",\"secretKey\":\"key\"}", common.ToString());
        var special = new Dictionary<string, UpdateManager.ConfigSrcData> { ["1.0.2"] = new() { resHost = "h2", secretId = "i2", secretKey = "k2" } };

        var text = UpdateManager.ConfigSrcUtil.ToString(common, special);
        // The outer document holds two parallel arrays, and each value is itself JSON text inside
        // a string, so it has to be parsed a second time. The special settings sit at index 1,
        // after the common ones.
        var outer = JsonNode.Parse(text)!;
        Assert.Equal("commonCfg", (string?)outer["keys"]![0]);
        Assert.IsType<string>((string?)outer["values"]![1]);

        var back = UpdateManager.ConfigSrcUtil.Create(text);
        Assert.Equal(("cos.example.invalid", "id", "key"), (back.commonCfg!.resHost, back.commonCfg.secretId, back.commonCfg.secretKey));
        Assert.Equal("h2", back.specialCfg!["1.0.2"].resHost);

        // Without special settings the document reads back with specialCfg null and not as an
        // empty map, so callers have to check for it.
        var onlyCommon = UpdateManager.ConfigSrcUtil.Create(UpdateManager.ConfigSrcUtil.ToString(common, null));
        Assert.NotNull(onlyCommon.commonCfg);
        Assert.Null(onlyCommon.specialCfg);
    }

    /// <summary>
    /// Faults at either level raise the same exception type: repeated keys in the outer document,
    /// broken JSON inside a value, an array where a map belongs, or a bare JSON null.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("{\"keys\":[\"a\",\"a\"],\"values\":[\"1\",\"2\"]}")]
    [InlineData("{\"keys\":[\"commonCfg\"],\"values\":[\"{broken\"]}")]
    [InlineData("{\"keys\":[\"specialCfg\"],\"values\":[\"[]\"]}")]
    [InlineData("null")]
    public void A_configuration_source_document_that_does_not_parse_raises(string content)
    {
        Assert.Throws<InvalidDataException>(() => UpdateManager.ConfigSrcUtil.Create(content));
    }

    [Fact]
    public void Server_documents_and_file_lists_may_start_with_a_byte_order_mark()
    {
        // Documents saved by an editor as UTF-8 often carry one; decoded as they are, it leads the text.
        var source = UpdateManager.ConfigSrcUtil.Create("\uFEFF" + UpdateManager.ConfigSrcUtil.ToString(new UpdateManager.ConfigSrcData { resHost = "h" }, null));
        Assert.Equal("h", source.commonCfg!.resHost);
        var map = UpdateManager.Serialization<string, string>.Create("\uFEFF{\"keys\":[\"a\"],\"values\":[\"1\"]}").ToDictionary();
        Assert.Equal("1", map["a"]);
        var list = UpdateManager.UpdateFileList.Create("\uFEFF" + List(("a.bundle", "92eb5ffee6ae2fec3ad71c777531578f", 3)).ToString());
        Assert.Equal(["a.bundle"], Names(list));
    }

    [Fact]
    public void Serialised_maps_take_the_pairs_of_the_shorter_array()
    {
        // "c" has no partner among the values, so it is dropped without an exception.
        var map = UpdateManager.Serialization<string, string>.Create("{\"keys\":[\"a\",\"b\",\"c\"],\"values\":[\"1\",\"2\"]}").ToDictionary();
        Assert.Equal(new Dictionary<string, string> { ["a"] = "1", ["b"] = "2" }, map);
        // With one type parameter the type holds a plain list under "target"; the form with two
        // holds the keys and values of a map.
        var list = UpdateManager.Serialization<string>.Create("{\"target\":[\"x\",\"y\"]}");
        Assert.Equal(["x", "y"], list.target);
        Assert.Equal("{\"target\":[\"x\",\"y\"]}", list.ToString());
    }

    [Fact]
    public void The_version_record_reads_its_parts_and_a_broken_document_raises()
    {
        var version = new UpdateManager.Version();
        // The first five numbers form the version text and the last goes to resVer2. The fifth
        // part here is the channel code, unlike in the manager's own version texts, where the
        // fifth part is code6.
        version.SetVerion(1, 0, 2, 15, 7, 3);
        Assert.Equal(("1.0.2.15.7", "3"), (version.version, version.resVer2));
        Assert.False(string.IsNullOrEmpty(version.DateTime));

        var back = UpdateManager.Version.Create(version.ToString());
        Assert.True(back.getMainVersion(out var c1, out var c2, out var c3));
        // Joins two fields: the fourth part of version, 15, and resVer2, 3.
        Assert.True(back.getResVersion(out var c4, out var c6));
        Assert.True(back.getChannelVersion(out var c5));
        Assert.Equal((1, 0, 2, 15, 7, 3), (c1, c2, c3, c4, c5, c6));
        Assert.Equal([1, 0, 2, 15, 7], back.ParseVerCode());

        // The unknown "notify" field is ignored, and a resVer2 that is no number does not stop the
        // document from loading; only getResVersion reports it.
        var extra = UpdateManager.Version.Create("{\"version\":\"1.0.2.15.7\",\"resVer2\":\"x\",\"notify\":\"hi\"}");
        Assert.False(extra.getResVersion(out _, out _));
        Assert.Throws<InvalidDataException>(() => UpdateManager.Version.Create("{\"version\":"));
        Assert.Throws<InvalidDataException>(() => UpdateManager.Version.Create(""));
        // Create accepts any version text in well-formed JSON; a bad part such as "a" raises only
        // when the codes are parsed.
        Assert.Throws<InvalidDataException>(() => UpdateManager.Version.Create("{\"version\":\"1.a.2\"}").ParseVerCode());

        // A server document's codes are counts, never negative.
        var negative = UpdateManager.Version.Create("{\"version\":\"1.0.-2.15.7\",\"resVer2\":\"-3\"}");
        // The -2 is the third part, so it spoils the main version; the resource version fails on
        // its own account, through the -3 in resVer2.
        Assert.False(negative.getMainVersion(out _, out _, out _));
        Assert.False(negative.getResVersion(out _, out _));
        Assert.Throws<InvalidDataException>(negative.ParseVerCode);
    }
}
