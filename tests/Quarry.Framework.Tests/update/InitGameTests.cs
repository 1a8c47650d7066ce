/*
 * Runs the first-run unpacking on a headless host against a private copy of the built client's
 * packs and lists, which a test may delete, rename or damage beforehand. The constructor fills
 * that directory, starts the host on it and sets the static build codes to 1.0.0.1.0. A test then
 * adds a fresh InitGame and steps the host, either until its callback comes or until a named error
 * is logged and its message box is up. Results are read from the log, the window samples, the
 * unpacked tree and the stored version codes. Engine statics are shared by the whole process, so
 * they are reset before and after each test.
 */
using System.Text.Json.Nodes;
using Quarry.Engine;
using Quarry.Engine.Logging;
using Quarry.Engine.Testing;
using Quarry.Framework.Tests.Client;
using Quarry.Framework.Tests.ui;

namespace Quarry.Framework.Tests.update;

/// <summary>First-run unpacking on the headless host, over the packs and lists that the client build ships.</summary>
public sealed class InitGameTests : IDisposable
{
    /// <summary>
    /// The script pack comes first, then the bundle packs numbered from 1, then the two lists. Each
    /// name carries the platform, which is why the iPhone case below has to rename them all.
    /// </summary>
    internal static readonly string[] PackagedNames =
        ["ScriptPack_Android.7z", "BundlePack_Android_1.7z", "BundlePack_Android_2.7z", "Check_Script_Android.txt", "Check_Bundle_Android.txt"];

    /// <summary>
    /// A new GUID gives each test its own directory, so a pack damaged by one test cannot reach
    /// another or the built client.
    /// </summary>
    private readonly string packaged = Path.Combine(Path.GetTempPath(), "quarry-initgame-pkg-" + Guid.NewGuid().ToString("N"));
    private readonly UiHost windows;
    /// <summary>
    /// Counts calls instead of setting a flag, so a second call from one run shows up and several
    /// runs can share a test.
    /// </summary>
    private int finishedCalls;

    public InitGameTests()
    {
        // The packs and lists beside the sample's window templates, as the client build ships them.
        Directory.CreateDirectory(packaged);
        // Takes the files from the client's build output; if the client has not been built, this
        // throws and the test fails before it starts.
        foreach (var name in PackagedNames)
            File.Copy(Path.Combine(ShippedGame, name), Path.Combine(packaged, name));
        CopyTree(Path.Combine(ClientProcess.RepoRoot, "game", "Resources"), Path.Combine(packaged, "Resources"));
        windows = new UiHost(packagedDataDirectory: packaged);
        // The reset must come before SetBuild, or it would clear the codes just set.
        // UseResourceOnly belongs to another class and is put back by hand, because a finished
        // unpacking turns it on.
        EngineGlobal.ResetStatics();
        SetBuild(1, 0, 0, 1, 0);
        AssetLoader.UseResourceOnly = false;
    }

    public void Dispose()
    {
        // The host goes first, since it runs on the packaged directory that is deleted last.
        windows.Dispose();
        EngineGlobal.ResetStatics();
        AssetLoader.UseResourceOnly = false;
        Directory.Delete(packaged, true);
    }

    private TestHost host => windows.Host;

    private static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            // File.Copy does not create directories, so the target's parent is made first;
            // creating one that exists does nothing.
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    /// <summary>The packaged data directory of the built client.</summary>
    internal static string ShippedGame => Path.Combine(Path.GetDirectoryName(ClientProcess.ClientDll)!, "game");

    /// <summary>
    /// The five numbers joined by dots are the version a run records: 1, 0, 0, 1, 0 becomes
    /// "1.0.0.1.0".
    /// </summary>
    private static void SetBuild(int c1, int c2, int c3, int c4, int c6) =>
        (EngineGlobal.PublishCode1, EngineGlobal.PublishCode2, EngineGlobal.PublishCode3, EngineGlobal.PublishCode4, EngineGlobal.PublishCode6) = (c1, c2, c3, c4, c6);

    private static string D => UpdateManager.RootPath;

    private InitGame Add()
    {
        var init = new SceneObject("InitGame").AddComponent<InitGame>();
        init.InitFinished = () => finishedCalls++;
        return init;
    }

    /// <summary>What the download window showed in one frame: state line, counter (when shown) and bar.</summary>
    private readonly record struct Shown(string State, string? Counter, float Bar);

    /// <summary>Runs a fresh InitGame until it has called back; <paramref name="seen"/> gets the window of every frame it was up.</summary>
    private InitGame RunToEnd(List<Shown>? seen = null)
    {
        // Compares with the count before the run, so the method also works for the second run
        // within one test.
        var before = finishedCalls;
        var init = Add();
        host.StepUntil(() =>
        {
            // Checks the component before its window, as either may be gone by the time a frame is
            // sampled. Without a list, nothing is built at all.
            if (init.IsAlive && init.ui is { IsAlive: true } window)
                seen?.Add(new Shown(window.updateState!.Text, window.updatePercentText!.SceneObject.ActiveSelf ? window.updatePercentText.Text : null, window.sliderImage!.Value));
            return finishedCalls > before;
        }, 30, "InitGame to call InitFinished");
        // Some further frames, in which a wrongly repeated callback would raise the count past
        // one.
        host.Step(3);
        Assert.Equal(before + 1, finishedCalls);
        return init;
    }

    /// <summary>Runs a fresh InitGame until it has logged "Error {step}"; gives the message box it shows.</summary>
    private UIErrorMsgBox RunToError(InitGame.Step step)
    {
        var init = Add();
        host.StepUntil(() => host.Logs.Contains("Error " + step, LogLevel.Error), 30, "the " + step + " box");
        host.Step(3);
        // After an error the component rests at None and has not called back, so the game cannot
        // go on behind the box.
        Assert.Equal(InitGame.Step.None, init.currStep);
        Assert.Equal(0, finishedCalls);
        var box = EngineObject.FindObjectsOfType<UIErrorMsgBox>().Single();
        // The box shows the step's enum value as its error code, so renumbering the enum changes
        // what players see.
        Assert.Equal("发生错误！\n(错误码 :  " + (int)step + ")", box.prompTxt!.Text);
        Assert.False(box.buttonCancel!.SceneObject.ActiveSelf);
        return box;
    }

    private List<string> Texts() => [.. host.Logs.Texts()];

    // This host has no font chain (the client sets one up): the windows' labels say so when drawn.
    private List<string> Errors() => [.. host.Logs.Texts(LogLevel.Error).Where(t => !t.Contains("has no font", StringComparison.Ordinal))];

    /// <summary>
    /// Checks that the expected texts occur in this order as line endings, with any other lines
    /// between them. Each search starts after the previous match: for lines A, B, A the expectation
    /// B, A matches at 1 and 2, while B, B fails. Matching by ending lets a line carry a prefix.
    /// </summary>
    internal static void AssertInOrder(IReadOnlyList<string> lines, params string[] expected)
    {
        var at = -1;
        foreach (var line in expected)
        {
            var next = -1;
            for (var i = at + 1; i < lines.Count && next < 0; i++)
            {
                if (lines[i].EndsWith(line, StringComparison.Ordinal))
                    next = i;
            }

            // A text that is not found leaves next at -1, which is not greater than at, even for
            // the first text, when at is -1 too.
            Assert.True(next > at, $"'{line}' missing or out of order in:\n{string.Join('\n', lines)}");
            at = next;
        }
    }

    /// <summary>
    /// Every file under <paramref name="root"/> + "D/" with its MD5, and that the script and bundle sides hold
    /// exactly what the installed lists name, with their hashes.
    /// </summary>
    internal static SortedDictionary<string, string> AssertTreeMatchesLists(string root)
    {
        var tree = new SortedDictionary<string, string>(StringComparer.Ordinal);
        // Keys are relative with forward slashes, so they can be compared with list names on
        // Windows as well.
        foreach (var file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
            tree[Path.GetRelativePath(root, file).Replace('\\', '/')] = KFileUtil.GetFileHash(file)!;
        foreach (var (list, side) in new[] { ("Check_Script.txt", "Script/"), ("Check_Bundle.txt", "Bundle/") })
        {
            var units = UpdateManager.ReadUpdateList(root + list);
            Assert.NotNull(units);
            // A unit without a hash becomes an empty string, which no file's MD5 equals, so it
            // fails the comparison. Two units of the same name throw here.
            var expected = units.UpdateList.ToDictionary(u => side + u.name, u => u.hash ?? "");
            var actual = tree.Where(p => p.Key.StartsWith(side, StringComparison.Ordinal)).ToDictionary(p => p.Key, p => p.Value);
            // Both sides are sorted by name, so the order of the list does not matter, while a
            // missing file, an extra file or a wrong hash each fails.
            Assert.Equal(expected.OrderBy(p => p.Key, StringComparer.Ordinal), actual.OrderBy(p => p.Key, StringComparer.Ordinal));
        }

        // No copied pack and no half-written file may remain, on either side or beside the lists.
        Assert.DoesNotContain(tree.Keys, k => k.EndsWith(".7z", StringComparison.Ordinal) || KFileUtil.IsTemporaryName(Path.GetFileName(k)));
        return tree;
    }

    /// <summary>
    /// Reads the codes from the settings file on disk, so it sees what was really saved and not
    /// what the manager holds in memory. A missing file and a missing key both read as empty,
    /// meaning that no version is recorded.
    /// </summary>
    private static (string Res, string Script) StoredCodes()
    {
        if (!File.Exists(StoredSettings.FilePath))
            return ("", "");
        var stored = JsonNode.Parse(File.ReadAllText(StoredSettings.FilePath))!;
        return (stored[UpdateManager.ResCodeKey]?.GetValue<string>() ?? "", stored[UpdateManager.ScriptCodeKey]?.GetValue<string>() ?? "");
    }

    [Fact]
    public void A_fresh_phone_unpacks_every_pack_installs_both_lists_and_records_the_build()
    {
        var seen = new List<Shown>();
        var init = RunToEnd(seen);

        AssertInOrder(Texts(),
            "InitGame Start",
            "InitGame File:ScriptPack_Android.7z", "InitGame File:BundlePack_Android_1.7z", "InitGame File:BundlePack_Android_2.7z",
            "Start Copy File ScriptPack_Android.7z", "Start Decompress File ScriptPack_Android.7z", "Start Delete File ScriptPack_Android.7z",
            "Start Copy File BundlePack_Android_1.7z", "Start Decompress File BundlePack_Android_1.7z", "Start Delete File BundlePack_Android_1.7z",
            "Start Copy File BundlePack_Android_2.7z", "Start Decompress File BundlePack_Android_2.7z", "Start Delete File BundlePack_Android_2.7z",
            "Start Copy File Check_Script_Android.txt", "Start Copy File Check_Bundle_Android.txt",
            "InitGame Finish");
        // The fourth probe (pack 3) found nothing and ended the search.
        Assert.Equal(4, init.checkIndex);
        Assert.Empty(Errors());
        // The constructor set this to false, so it was the run that turned it on.
        Assert.True(AssetLoader.UseResourceOnly);

        var tree = AssertTreeMatchesLists(D);
        Assert.Contains("Script/luastarter.lua", tree.Keys);
        Assert.Contains("Bundle/fonts", tree.Keys);
        // The list is installed byte for byte, under a name without the platform.
        Assert.Equal(File.ReadAllBytes(Path.Combine(packaged, "Check_Bundle_Android.txt")), File.ReadAllBytes(D + "Check_Bundle.txt"));
        Assert.Equal(("1.0.0.1.0", "1.0.0.1.0"), StoredCodes());
        Assert.Equal((1, 0, 0, 1, 0), (UpdateManager.Instance.Code1, UpdateManager.Instance.Code2, UpdateManager.Instance.Code3, UpdateManager.Instance.Code4, UpdateManager.Instance.Code6));
        // The window: checking with the counter hidden, then three passes of copy and extraction counting
        // six halves with a bar that only grows; at the end every window is gone.
        Assert.Equal(new Shown("检测...", null, 0f), seen[0]);
        // Three packs with a copy half and an extraction half each make the total of six.
        Assert.Equal(["1/6", "2/6", "3/6", "4/6", "5/6", "6/6"], seen.Select(s => s.Counter).OfType<string>().Distinct());
        Assert.Equal(["检测...", "拷贝...", "解压..."], seen.Select(s => s.State).Distinct());
        Assert.All(seen.Zip(seen.Skip(1)), p => Assert.True(p.Second.Bar >= p.First.Bar, $"bar went back from {p.First} to {p.Second}"));
        // The last sample falls in the sixth half, so the bar has at least the five finished ones
        // behind it and need not have been seen full.
        Assert.InRange(seen[^1].Bar, 5f / 6f, 1f);
        Assert.False(init.ui!.IsAlive);
        Assert.Empty(EngineObject.FindObjectsOfType<UIDownload>());

        // The first run recorded this build's version, so a second run on the same files has
        // nothing to unpack.
        host.Logs.Clear();
        RunToEnd();
        Assert.Contains("Skip InitGame", Texts());
        Assert.DoesNotContain(Texts(), t => t.StartsWith("Start Copy", StringComparison.Ordinal));
    }

    [Fact]
    public void With_only_the_script_pack_one_pass_runs_and_only_the_script_list_is_installed()
    {
        // Pack 2 is still there, but the search goes by number and ends at the first gap, so it is
        // not found either.
        File.Delete(Path.Combine(packaged, "BundlePack_Android_1.7z"));
        var init = RunToEnd();

        // Two probes: the script pack was found, bundle pack 1 was not.
        Assert.Equal(2, init.checkIndex);
        Assert.Equal(["Start Copy File ScriptPack_Android.7z", "Start Copy File Check_Script_Android.txt"],
            Texts().Where(t => t.StartsWith("Start Copy", StringComparison.Ordinal)));
        Assert.True(File.Exists(D + "Check_Script.txt"));
        Assert.False(File.Exists(D + "Check_Bundle.txt"));
        // The directory itself must exist, as listing a missing one would throw.
        Assert.Empty(Directory.GetFileSystemEntries(UpdateManager.BundlePath));
        // Both codes are recorded even though no bundle was installed.
        Assert.Equal(("1.0.0.1.0", "1.0.0.1.0"), StoredCodes());
    }

    [Fact]
    public void Without_the_script_pack_nothing_is_unpacked_no_version_is_recorded_and_the_reason_is_an_error()
    {
        File.Delete(Path.Combine(packaged, "ScriptPack_Android.7z"));
        var init = RunToEnd();

        // The search ends at its first probe, so the bundle packs still in the package are left
        // alone.
        Assert.Equal(1, init.checkIndex);
        var error = Assert.Single(Errors());
        Assert.StartsWith("InitGame: the package has no ScriptPack_Android.7z", error);
        // The run ends in the normal callback and not in an error box; the logged error is the
        // trace it leaves.
        Assert.Contains("InitGame Finish", Texts());
        Assert.Empty(Directory.GetFileSystemEntries(UpdateManager.LuaPath));
        Assert.Empty(Directory.GetFileSystemEntries(UpdateManager.BundlePath));
        Assert.Equal(("", ""), StoredCodes());
    }

    /// <summary>
    /// With the script pack a whole version is unpacked and the marker has to go; without it
    /// nothing is unpacked and the marker has to stay.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Unpacking_a_whole_version_drops_a_stopped_hot_updates_install_marker(bool withScriptPack, bool markerKept)
    {
        if (!withScriptPack)
            File.Delete(Path.Combine(packaged, "ScriptPack_Android.7z"));
        // Plays a hot update to 1.0.0.2.0 that was stopped while installing these two files.
        Assert.True(UpdateManager.WriteInstallMarker("1.0.0.2.0", ["main.lua", "texts"]));
        RunToEnd();
        // With nothing installed the marker has nothing to guard, but nothing was installed over it either.
        Assert.Equal(markerKept, File.Exists(D + UpdateManager.installMarkerFileName));
    }

    /// <summary>
    /// The first three numbers decide. An installed 1.0.2.15.3 against a 1.0.2.9.0 package agrees
    /// on 1.0.2, so the run skips and keeps the higher installed code. A package 1.0.3.0.0 differs
    /// in the third number and 2.0.2.15.3 in the first, so both unpack and record their own
    /// version. On Linux nothing is unpacked even though nothing is installed.
    /// </summary>
    [Theory]
    [InlineData("1.0.2.15.3", 1, 0, 2, 9, 0, RuntimePlatform.Android, false, "1.0.2.15.3")]
    [InlineData("1.0.2.15.3", 1, 0, 3, 0, 0, RuntimePlatform.Android, true, "1.0.3.0.0")]
    [InlineData("1.0.2.15.3", 2, 0, 2, 15, 3, RuntimePlatform.IPhonePlayer, true, "2.0.2.15.3")]
    [InlineData("", 1, 0, 0, 1, 0, RuntimePlatform.LinuxPlayer, false, "")]
    public void Only_a_changed_package_version_on_a_phone_unpacks(string installed, int c1, int c2, int c3, int c4, int c6, RuntimePlatform platform, bool unpacks, string after)
    {
        // An empty value leaves the codes unset, as on a device that has not unpacked anything.
        if (installed.Length > 0)
            UpdateManager.Instance.SetVersion(installed);
        if (platform == RuntimePlatform.IPhonePlayer)
        {
            // The iPhone's packs carry its own platform name.
            EngineGlobal.platform = (int)RuntimePlatform.IPhonePlayer;
            foreach (var name in PackagedNames)
                File.Move(Path.Combine(packaged, name), Path.Combine(packaged, name.Replace("Android", "iOS", StringComparison.Ordinal)));
        }

        Application.Platform = platform;
        SetBuild(c1, c2, c3, c4, c6);
        RunToEnd();

        // The log, the unpacked starter script and the stored codes have to agree on whether the
        // run unpacked.
        Assert.Equal(unpacks, !host.Logs.Contains("Skip InitGame"));
        Assert.Equal(unpacks, File.Exists(UpdateManager.LuaPath + "luastarter.lua"));
        Assert.Equal((after, after), StoredCodes());
    }

    /// <summary>
    /// Each row names the pack to damage, the kind of damage and the text that the logged cause
    /// must contain. The rows cover both script and bundle packs and both ways to fail: an archive
    /// that cannot be opened and one with a bad entry.
    /// </summary>
    public static TheoryData<string, string, string> BadPacks => new()
    {
        { "BundlePack_Android_1.7z", "escape", "'../escape.txt'" },
        { "ScriptPack_Android.7z", "truncated", "ScriptPack_Android.7z is not a readable 7z archive" },
        { "BundlePack_Android_2.7z", "crc", "'fonts'" },
    };

    [Theory]
    [MemberData(nameof(BadPacks))]
    public void A_bad_pack_ends_in_the_decompress_error_with_its_cause_logged_nothing_outside_and_no_version(string pack, string damage, string cause)
    {
        var path = Path.Combine(packaged, pack);
        switch (damage)
        {
            case "escape":
                // The harmless entry comes first, so its absence later shows that one bad name
                // keeps the whole pack out, not just the entries after it.
                SevenZipDecompressorTests.Pack(path, ("ui/ok", "fine"u8.ToArray()), ("../escape.txt", "out"u8.ToArray()));
                break;
            case "truncated":
                var bytes = File.ReadAllBytes(path);
                // A 7z archive keeps its header at the end, so with the second half cut off it
                // cannot even be listed.
                File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]);
                break;
            default:
                // Far into the font, which the pack holds as it is: the bytes decode, the CRC does not match.
                var font = File.ReadAllBytes(path);
                // Flipping a single bit keeps the length and the header intact, so the checksum of
                // the entry is what catches it.
                font[font.Length / 2] ^= 0x01;
                File.WriteAllBytes(path, font);
                break;
        }

        var box = RunToError(InitGame.Step.DecompressError);

        // The cause first, then the step's line when its box is up.
        Assert.Equal(2, Errors().Count);
        var (reason, step) = (Errors()[0], Errors()[1]);
        Assert.True(reason.StartsWith("InitGame: cannot ", StringComparison.Ordinal) && reason.Contains(pack, StringComparison.Ordinal) && reason.Contains(cause, StringComparison.Ordinal), reason);
        Assert.Equal("Error DecompressError", step);
        // From the bundle directory, "../escape.txt" would land here; the data directory is
        // checked as well.
        Assert.False(File.Exists(Path.Combine(D, "escape.txt")));
        Assert.False(File.Exists(Path.Combine(host.DataDirectory, "escape.txt")));
        Assert.False(File.Exists(UpdateManager.BundlePath + "ui/ok"));
        // The fonts come from the second bundle pack, so no row may leave them: two rows fail
        // before that pack, and the third fails on this very entry.
        Assert.False(File.Exists(UpdateManager.BundlePath + "fonts"));
        Assert.Equal(("", ""), StoredCodes());
        Assert.DoesNotContain(Directory.EnumerateFiles(host.DataDirectory, "*", SearchOption.AllDirectories), f => KFileUtil.IsTemporaryName(Path.GetFileName(f)));

        // Confirming the box is the only way on, and it ends the application with a failure.
        Assert.False(Application.QuitRequested);
        // Calls the handler directly, as a click on the button would; the position passed is of no
        // interest here.
        box.buttonOk!.onClick!(System.Numerics.Vector2.Zero);
        Assert.True(Application.QuitRequested);
        Assert.Equal(1, Application.ExitCode);
    }

    [Fact]
    public void A_pack_that_is_there_but_unreadable_is_a_copy_error_not_a_missing_pack()
    {
        File.Delete(Path.Combine(packaged, "BundlePack_Android_2.7z"));
        // A directory under the pack's name exists but cannot be read as a file, which produces
        // the error without relying on file permissions.
        Directory.CreateDirectory(Path.Combine(packaged, "BundlePack_Android_2.7z"));

        RunToError(InitGame.Step.CopyError);

        Assert.Contains(Errors(), e => e.StartsWith("InitGame: cannot read BundlePack_Android_2.7z in the package", StringComparison.Ordinal) && e.Contains("directory", StringComparison.Ordinal));
        // The packs are all probed before the first is copied, so the unreadable last one stops
        // the run with nothing unpacked.
        Assert.DoesNotContain("Start Copy File ScriptPack_Android.7z", Texts());
        Assert.Equal(("", ""), StoredCodes());
    }

    [Fact]
    public void A_missing_packaged_list_is_a_list_copy_error()
    {
        // The packs stay intact, so the run gets through unpacking and fails at the lists. The
        // version is recorded after them and therefore stays empty.
        File.Delete(Path.Combine(packaged, "Check_Bundle_Android.txt"));

        RunToError(InitGame.Step.CopyListError);

        Assert.Contains(Errors(), e => e.StartsWith("InitGame: cannot copy Check_Bundle_Android.txt to " + D + "Check_Bundle.txt: " + KFileUtil.NOT_FOUND, StringComparison.Ordinal));
        Assert.Equal(("", ""), StoredCodes());
    }

    [Fact]
    public void An_archive_without_files_is_unpacked_at_once()
    {
        // Packs no entries at all, which gives a valid archive with nothing to extract. The run
        // must not wait for progress that cannot come, and still deletes its copy of the pack.
        SevenZipDecompressorTests.Pack(Path.Combine(packaged, "BundlePack_Android_2.7z"));

        RunToEnd();

        Assert.Empty(Errors());
        Assert.Contains("Start Delete File BundlePack_Android_2.7z", Texts());
        Assert.False(File.Exists(UpdateManager.BundlePath + "fonts"));
        Assert.Equal(("1.0.0.1.0", "1.0.0.1.0"), StoredCodes());
    }

    [Fact]
    public void What_a_killed_run_leaves_is_replaced_by_a_clean_runs_tree_without_temporary_names()
    {
        RunToEnd();
        // The tree of an undisturbed run, kept as the reference for the run after the simulated
        // kill.
        var clean = AssertTreeMatchesLists(D);

        // A run killed in the second bundle pack: the version never recorded, the copy of the pack still in
        // D/, a temporary name in each side, an extracted file cut short under its own name.
        StoredSettings.DeleteAll();
        StoredSettings.Save();
        // A new process: the manager reads the (now empty) stored codes afresh.
        EngineObject.DestroyImmediate(UpdateManager.Instance.SceneObject);
        // The leftovers cover each place a run writes to: the pack copy, a temporary file in
        // Bundle/, Script/ and the root, and a fonts file of 12345 zero bytes under its final
        // name, which must be overwritten and not taken as done.
        File.Copy(Path.Combine(packaged, "BundlePack_Android_2.7z"), D + "BundlePack_Android_2.7z");
        File.WriteAllBytes(UpdateManager.BundlePath + ".fonts.0123456789abcdef0123456789abcdef.part", new byte[1000]);
        File.WriteAllBytes(UpdateManager.LuaPath + "proto/.game.pb.0123456789abcdef0123456789abcdef.part", new byte[10]);
        File.WriteAllBytes(D + ".BundlePack_Android_1.7z.0123456789abcdef0123456789abcdef.part", new byte[10]);
        File.WriteAllBytes(UpdateManager.BundlePath + "fonts", new byte[12345]);
        // Without this, the lines of the first run would satisfy the check that the second one
        // unpacked.
        host.Logs.Clear();

        RunToEnd();

        Assert.Contains("Start Copy File ScriptPack_Android.7z", Texts());
        // Equal names and hashes prove that the short fonts file was replaced; the helper itself
        // rejects any remaining pack or temporary name.
        Assert.Equal(clean, AssertTreeMatchesLists(D));
        Assert.Equal(("1.0.0.1.0", "1.0.0.1.0"), StoredCodes());
    }
}
