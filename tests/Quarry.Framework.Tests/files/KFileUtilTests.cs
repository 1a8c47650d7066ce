/*
 * Exercises KFileUtil on real files: copying, hashing, writing, moving, deleting and copying out
 * of the package. Each test works below root, a folder in the TestHost's data directory, which Put
 * fills and Tree lists for comparison. Blocking calls are judged by their result, which is a bool
 * or an error text depending on the method; background calls are judged by their callbacks, which
 * arrive while host.Until steps frames. Undeletable, at the end, provokes failures by locking a
 * file or directory until it is disposed, and the download tests use it as well.
 */
using Quarry.Engine;
using Quarry.Engine.Testing;
using Quarry.Engine.Web;
using Quarry.Framework.Tests.net;

namespace Quarry.Framework.Tests.files;

public sealed class KFileUtilTests : IDisposable
{
    private readonly TestHost host;
    private readonly string root;

    public KFileUtilTests()
    {
        host = new TestHost();
        // The folder name matters: the tests for paths leaving the package reach this place as
        // "../work/...".
        root = Path.Combine(host.DataDirectory, "work");
        Directory.CreateDirectory(root);
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Makes missing parent directories, overwrites an existing file and returns the full path, so
    /// a call can stand directly as an argument.
    /// </summary>
    private string Put(string relative, string content = "x")
    {
        var path = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, content);
        return path;
    }

    /// <summary>
    /// Lists directories as well as files, so an empty directory is visible in a comparison.
    /// Separators become forward slashes and the list is sorted, which makes the result independent
    /// of the platform and of enumeration order.
    /// </summary>
    private static string[] Tree(string dir) =>
        [.. Directory.GetFileSystemEntries(dir, "*", SearchOption.AllDirectories).Select(p => Path.GetRelativePath(dir, p).Replace('\\', '/')).Order()];

    [Fact]
    public void CopyDir_filters_files_at_every_level_but_creates_every_directory()
    {
        Put("src/a.txt");
        Put("src/b.lua");
        Put("src/sub/c.txt");
        Put("src/sub/deep/d.bin");
        Directory.CreateDirectory(Path.Combine(root, "src/empty"));
        var begun = new List<string>();

        Assert.True(KFileUtil.CopyDir(Path.Combine(root, "src"), Path.Combine(root, "dst"), "*.txt", begun.Add));

        // The filter applies to files only: sub/deep is created although its one file, d.bin, does
        // not match, and empty is created although it holds nothing.
        Assert.Equal(["a.txt", "empty", "sub", "sub/c.txt", "sub/deep"], Tree(Path.Combine(root, "dst")));
        // Only the copied files are announced, here a.txt and sub/c.txt, not directories or
        // filtered files.
        Assert.Equal(2, begun.Count);
        Assert.All(begun, p => Assert.DoesNotContain('\\', p));
    }

    [Fact]
    public void CopyDir_skips_sources_containing_an_excluded_key_and_fails_on_a_missing_source()
    {
        Put("src/Lua/main.lua");
        Put("src/Lua2/keep.lua");
        Put("src/top.lua");

        // The slashes belong to the key: "/Lua/" occurs in the path of src/Lua/main.lua but not in
        // that of src/Lua2/keep.lua. The folder Lua is still created, only without its file.
        Assert.True(KFileUtil.CopyDir(Path.Combine(root, "src"), Path.Combine(root, "dst"), "*", null, ["/Lua/"]));
        Assert.Equal(["Lua", "Lua2", "Lua2/keep.lua", "top.lua"], Tree(Path.Combine(root, "dst")));
        Assert.False(KFileUtil.CopyDir(Path.Combine(root, "missing"), Path.Combine(root, "dst2"), "*"));
    }

    [Fact]
    public void Hashes_are_lower_case_md5_and_a_missing_file_gives_no_text()
    {
        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", KFileUtil.GetFileHash(Put("empty", "")));
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", KFileUtil.GetFileHash(Put("abc", "abc")));
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", MD5Hash.Get("abc"));
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", MD5Hash.GetFileHash(Path.Combine(root, "abc")));
        // Verify ignores the case of the hex digits, while the hashes themselves come out in lower
        // case.
        Assert.True(MD5Hash.Verify("abc", "900150983CD24FB0D6963F7D28E17F72"));
        Assert.False(MD5Hash.Verify("abd", "900150983cd24fb0d6963f7d28e17f72"));
        // The two classes differ on a missing file: KFileUtil returns null, MD5Hash throws.
        // Callers cannot swap one for the other without changing their error handling.
        Assert.Null(KFileUtil.GetFileHash(Path.Combine(root, "nope")));
        Assert.Throws<FileNotFoundException>(() => MD5Hash.GetFileHash(Path.Combine(root, "nope")));
    }

    [Fact]
    public void Text_writes_append_with_line_ends_and_byte_writes_create_the_directory()
    {
        var path = Path.Combine(root, "log.txt");
        // A null result means success. The last argument chooses between appending (true) and
        // replacing (false), and a "\n" is added after the text in both cases.
        Assert.Null(KFileUtil.WriteFile(path, "a", true));
        Assert.Null(KFileUtil.WriteFile(path, "a", true));
        Assert.Equal("a\na\n", File.ReadAllText(path));
        Assert.Null(KFileUtil.WriteFile(path, "b", false));
        Assert.Equal("b\n", KFileUtil.ReadAllText(path));

        // The byte overload takes the content first and the path second, the reverse of the text
        // overload. It also makes the missing directories new and new/dir.
        Assert.Null(KFileUtil.WriteFile([1, 2, 3], Path.Combine(root, "new/dir/f.bin")));
        Assert.Equal([1, 2, 3], File.ReadAllBytes(Path.Combine(root, "new/dir/f.bin")));
        // Both writes aim at an existing directory, so each returns an error text and the
        // directory keeps its contents.
        Assert.NotNull(KFileUtil.WriteFile(Path.Combine(root, "new"), "x", false));
        Assert.NotNull(KFileUtil.WriteFile([1], Path.Combine(root, "new")));
        Assert.Equal(["dir", "dir/f.bin"], Tree(Path.Combine(root, "new")));
    }

    [Fact]
    public void A_byte_write_replaces_the_target_whole_through_a_temporary_name()
    {
        var path = Put("pack.7z", "old content");
        // Opened before the write so that it stays tied to the old file. FileShare.Delete is
        // needed on Windows, where a file opened without it cannot be replaced while the handle is
        // open.
        using (var before = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete))
        {
            Assert.Null(KFileUtil.WriteFile([9, 8, 7], path));
            // The old file was never written into: the new one took its name.
            Assert.Equal("old content", new StreamReader(before).ReadToEnd());
        }
        Assert.Equal([9, 8, 7], File.ReadAllBytes(path));
        // The temporary file took the target's name, so nothing else may remain beside it.
        Assert.Equal(["pack.7z"], Tree(root));
    }

    [Fact]
    public void Temporary_files_left_by_interrupted_writes_are_found_and_removed_and_nothing_else()
    {
        // The "N" format gives 32 lower-case hex digits without dashes, the form a temporary name
        // carries before ".part".
        var hex = Guid.NewGuid().ToString("N");
        var left = new[] { $".a.bin.{hex}.part", $"sub/deep/.Check_Bundle.txt.{hex}.part" };
        // Near misses of the temporary form, which must survive: no hex digits, no leading dot,
        // upper-case digits, another ending, or no file name between the dot and the digits.
        // Loosening the match in IsTemporaryName would make the clean-up delete files that belong
        // to others.
        var kept = new[] { "a.bin", ".a.part", $"b.{hex}.part", $".b.{hex.ToUpperInvariant()}.part", $".b.{hex}.partial", $".{hex}.part", "sub/x.part" };
        foreach (var name in left.Concat(kept))
            Put(name);
        Assert.All(left, n => Assert.True(KFileUtil.IsTemporaryName(Path.GetFileName(n)), n));
        Assert.All(kept, n => Assert.False(KFileUtil.IsTemporaryName(Path.GetFileName(n)), n));
        // The writes' own temporary names are of that form.
        Assert.True(KFileUtil.IsTemporaryName(Path.GetFileName(KFileUtil.TemporaryPath(Path.Combine(root, "a.bin")))));

        Assert.True(KFileUtil.DeleteTemporaryFiles(root));
        // Tree also returns directories such as sub/deep, which stay behind after their files are
        // removed, so only entries that are files are compared.
        Assert.Equal(kept.Order(StringComparer.Ordinal), Tree(root).Where(p => File.Exists(Path.Combine(root, p))));
        // A missing directory counts as success, since there is nothing left to remove.
        Assert.True(KFileUtil.DeleteTemporaryFiles(Path.Combine(root, "missing")));
    }

    [Fact]
    public void Removing_temporary_files_never_follows_a_linked_folder()
    {
        // Lies outside the host's data directory, so this test has to delete it itself in the
        // finally block.
        var outside = Directory.CreateTempSubdirectory("quarry-outside-").FullName;
        try
        {
            // The name has the full temporary form, so the file would be removed if the search
            // went through the link. Only the refusal to follow links protects it.
            var theirs = Path.Combine(outside, "." + "x.bin." + Guid.NewGuid().ToString("N") + ".part");
            File.WriteAllText(theirs, "not ours");
            Directory.CreateDirectory(root);
            Directory.CreateSymbolicLink(Path.Combine(root, "linked"), outside);
            var ours = Put("." + "y.bin." + Guid.NewGuid().ToString("N") + ".part");

            Assert.True(KFileUtil.DeleteTemporaryFiles(root));
            // Shows that the clean-up did run; without this check, a call that deleted nothing
            // would pass as well.
            Assert.False(File.Exists(ours));
            Assert.True(File.Exists(theirs));
        }
        finally
        {
            Directory.Delete(outside, recursive: true);
        }
    }

    [Fact]
    public void File_operations_report_failures_as_false_and_keep_the_source()
    {
        var source = Put("s.txt", "keep");
        var blocked = Path.Combine(root, "blocked");
        Directory.CreateDirectory(blocked);

        // The destination is an existing directory, so the move must fail, and the source must
        // still be there afterwards.
        Assert.False(KFileUtil.MoveFile(source, blocked));
        Assert.Equal("keep", File.ReadAllText(source));
        // Put creates t.txt before the call, so a copy with overwriting turned off has to be
        // refused.
        Assert.False(KFileUtil.CopyFile(source, Put("t.txt"), false));
        Assert.True(KFileUtil.MoveFile(source, Path.Combine(root, "moved.txt")));
        Assert.False(File.Exists(source));
        Assert.Equal(4, KFileUtil.GetFileSize(Path.Combine(root, "moved.txt")));
        Assert.Throws<FileNotFoundException>(() => KFileUtil.GetFileSize(source));
        // The source was moved away above: deleting a file that is already gone reports success,
        // unlike GetFileSize, which throws.
        Assert.True(KFileUtil.DeleteFile(source));
        Assert.True(KFileUtil.CreateDir(Path.Combine(root, "x/y")));
        Assert.True(KFileUtil.DirExists(Path.Combine(root, "x/y")));
        Assert.True(KFileUtil.DeleteDir(Path.Combine(root, "x")));
        Assert.False(KFileUtil.DirExists(Path.Combine(root, "x")));
        // moved.txt is a plain file, so no directory can be made below it.
        Assert.False(KFileUtil.CreateDir(Path.Combine(root, "moved.txt", "sub")));
        // A false result gives no reason, so the failures above must leave something in the log.
        Assert.True(host.Logs.Messages.Count > 0);
    }

    [Fact]
    public void CopyStreamingAssetsFile_truncates_the_target_and_raises_on_a_missing_source()
    {
        // Much longer than the three bytes copied over it. A copy that did not truncate would
        // leave a tail of z characters.
        var target = Put("target", new string('z', 10000));
        KFileUtil.CopyStreamingAssetsFile(Put("short", "abc"), target);
        Assert.Equal("abc", File.ReadAllText(target));
        Assert.Throws<FileNotFoundException>(() => KFileUtil.CopyStreamingAssetsFile(Path.Combine(root, "absent"), target));
        // Opening the source must not create it as a side effect.
        Assert.False(File.Exists(Path.Combine(root, "absent")));
    }

    [Theory]
    [InlineData(RuntimePlatform.Android, "")]
    [InlineData(RuntimePlatform.WindowsPlayer, "file://")]
    [InlineData(RuntimePlatform.IPhonePlayer, "file://")]
    public void Packaged_files_are_addressed_and_copied_in_each_platform_form(RuntimePlatform platform, string prefix)
    {
        Application.Platform = platform;
        File.WriteAllText(Path.Combine(Application.PackagedDataPath, "pack.txt"), "packaged");
        Directory.CreateDirectory(Path.Combine(Application.PackagedDataPath, "a"));
        Assert.Equal(prefix + Application.PackagedDataPath + "/a/b.txt", KFileUtil.GetStreamingPath("a/b.txt"));

        // Blocking read on the main thread, no frame stepped.
        var dest = Path.Combine(root, "out/pack.txt");
        // The folder out does not exist yet, so the copy has to make it.
        Assert.Null(KFileUtil.WWWCopyStreamingAssetsFile("pack.txt", dest));
        Assert.Equal("packaged", File.ReadAllText(dest));
        Assert.NotNull(KFileUtil.WWWCopyStreamingAssetsFile("missing.txt", Path.Combine(root, "never")));
        // A failed read must not leave an empty target behind.
        Assert.False(File.Exists(Path.Combine(root, "never")));

        var results = new List<string?>();
        KFileUtil.WWWCopyStreamingAssetsFileAsync("pack.txt", Path.Combine(root, "async.txt"), results.Add);
        KFileUtil.WWWCopyStreamingAssetsFileAsync("missing.txt", Path.Combine(root, "async-missing.txt"), results.Add);
        host.Until(() => results.Count == 2, "both packaged copies");
        // The two copies may finish in either order, so the test counts one null (success) among
        // the results instead of looking at positions.
        Assert.Single(results, r => r == null);
        Assert.Equal("packaged", File.ReadAllText(Path.Combine(root, "async.txt")));
    }

    [Theory]
    [InlineData(RuntimePlatform.Android)]
    [InlineData(RuntimePlatform.WindowsPlayer)]
    public void A_file_missing_from_the_package_is_reported_apart_from_other_read_and_write_errors(RuntimePlatform platform)
    {
        Application.Platform = platform;
        File.WriteAllText(Path.Combine(Application.PackagedDataPath, "pack.txt"), "packaged");
        Directory.CreateDirectory(Path.Combine(Application.PackagedDataPath, "folder.7z"));
        Directory.CreateDirectory(Path.Combine(root, "taken"));
        Directory.CreateDirectory(Path.Combine(root, "async-taken"));
        // Only a source that does not exist counts as not found. A folder in place of the source
        // and a target occupied by a directory are failures too, but of another kind, so callers
        // can treat a file absent from the package separately.
        var cases = new (string Src, string Dest, bool NotFound)[]
        {
            ("missing.7z", "a", true),
            ("sub/missing.7z", "b", true),
            ("folder.7z", "c", false),
            // Read fine, but the target cannot be written.
            ("pack.txt", "taken", false),
        };

        var results = new List<string?>();
        // Started before the blocking copies and given their own "async-" targets, so the two
        // forms do not write to the same place. The directory async-taken made above blocks the
        // last one.
        foreach (var (src, dest, _) in cases)
            KFileUtil.WWWCopyStreamingAssetsFileAsync(src, Path.Combine(root, "async-" + dest), results.Add);
        foreach (var (src, dest, notFound) in cases)
        {
            var error = KFileUtil.WWWCopyStreamingAssetsFile(src, Path.Combine(root, dest));
            Assert.NotNull(error);
            Assert.True(notFound == KFileUtil.IsNotFound(error), src + ": " + error);
        }
        host.Until(() => results.Count == cases.Length, "every packaged copy");
        // Results arrive without their source and in no fixed order, so the numbers are compared:
        // two of the four cases are not found.
        Assert.Equal(cases.Count(c => c.NotFound), results.Count(KFileUtil.IsNotFound));
        Assert.Contains(results, r => r!.Contains("missing.7z", StringComparison.Ordinal) && KFileUtil.IsNotFound(r));
        // Null stands for success and so is not a missing file. The cast picks the string
        // overload, since IsNotFound also accepts a web request.
        Assert.False(KFileUtil.IsNotFound((string?)null));

        using var probe = WebRequest.Get(KFileUtil.GetStreamingPath("missing.7z"));
        probe.SendAndWait();
        Assert.True(KFileUtil.IsNotFound(probe));
        // The plugin route must keep the same distinction as the web request route: missing file
        // against unreadable folder.
        Assert.True(KFileUtil.IsNotFound(KFileUtil.AndroidAssetCopy("missing.7z", Path.Combine(root, "plugin"))));
        Assert.False(KFileUtil.IsNotFound(KFileUtil.AndroidAssetCopy("folder.7z", Path.Combine(root, "plugin"))));
    }

    /// <summary>
    /// Takes a delegate instead of a fixed string so that the same plugin can also be made to
    /// throw.
    /// </summary>
    private sealed class ScriptedPlugin(Func<string> result) : KFileUtil.IAssetCopyPlugin
    {
        public string CopyAssetPath(string source, string destination) => result();
    }

    /// <summary>
    /// The plugin's "0" is turned into the success result. Other answers, such as "3", "-2" or
    /// plain text, come back unchanged as the error.
    /// </summary>
    [Theory]
    [InlineData("0", "")]
    [InlineData("3", "3")]
    [InlineData("-2", "-2")]
    [InlineData("asset missing", "asset missing")]
    public void AndroidAssetCopy_follows_the_plugin_result_convention(string pluginResult, string expected)
    {
        var saved = KFileUtil.AssetCopyPlugin;
        try
        {
            KFileUtil.AssetCopyPlugin = new ScriptedPlugin(() => pluginResult);
            Assert.Equal(expected, KFileUtil.AndroidAssetCopy("a", "b"));
            // An exception inside the plugin must not escape: it comes back as error text that
            // starts with its message.
            KFileUtil.AssetCopyPlugin = new ScriptedPlugin(() => throw new InvalidOperationException("plugin died"));
            Assert.StartsWith("plugin died", KFileUtil.AndroidAssetCopy("a", "b"));
        }
        finally
        {
            // AssetCopyPlugin is static, so a scripted plugin left in place would answer copies in
            // later tests.
            KFileUtil.AssetCopyPlugin = saved;
        }
    }

    [Fact]
    public void The_desktop_copy_layer_copies_packaged_files_and_refuses_paths_leaving_the_package()
    {
        File.WriteAllText(Path.Combine(Application.PackagedDataPath, "asset.bin"), "payload");
        var dest = Path.Combine(root, "copied.bin");
        Assert.Equal("", KFileUtil.AndroidAssetCopy("asset.bin", dest));
        Assert.Equal("payload", File.ReadAllText(dest));
        Assert.NotEqual("", KFileUtil.AndroidAssetCopy("nothing.bin", dest));
        // copied.bin exists by now, made by the first copy above, so the error can only come from
        // the path check and not from a missing file.
        Assert.Contains("Refused", KFileUtil.AndroidAssetCopy("../work/copied.bin", Path.Combine(root, "escape")));
        Assert.False(File.Exists(Path.Combine(root, "escape")));
    }

    /// <summary>
    /// The last row goes down one level and up two, which ends outside the package just like the
    /// plain "../" rows. A check of the first path part alone would miss it.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Android, "../work/secret.txt")]
    [InlineData(RuntimePlatform.WindowsPlayer, "../work/secret.txt")]
    [InlineData(RuntimePlatform.Android, "sub/../../work/secret.txt")]
    public void A_packaged_copy_from_outside_the_package_is_refused_in_both_forms(RuntimePlatform platform, string source)
    {
        Application.Platform = platform;
        // The file really exists, so without the path check the copy could succeed and bring it
        // into root.
        Put("secret.txt", "not packaged");
        var error = KFileUtil.WWWCopyStreamingAssetsFile(source, Path.Combine(root, "copied.txt"));
        Assert.StartsWith("Refused asset path: ", error, StringComparison.Ordinal);
        // A refusal must not look like a missing file, or callers would treat a forbidden path as
        // an absent one.
        Assert.False(KFileUtil.IsNotFound(error));

        var results = new List<string?>();
        KFileUtil.WWWCopyStreamingAssetsFileAsync(source, Path.Combine(root, "async.txt"), results.Add);
        host.Until(() => results.Count == 1, "the packaged copy");
        Assert.StartsWith("Refused asset path: ", results[0], StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(root, "copied.txt")));
        Assert.False(File.Exists(Path.Combine(root, "async.txt")));
    }

    [Fact]
    public void Background_copy_and_delete_report_each_file_on_the_main_thread()
    {
        Put("src/a.txt");
        Put("src/sub/b.txt");
        var copied = new List<string>();
        bool? copyDone = null;
        var onMain = true;
        KFileUtil.CopyDirProgress(Path.Combine(root, "src"), Path.Combine(root, "dst"), "*", p =>
        {
            onMain &= MainThread.IsMainThread;
            copied.Add(Path.GetFileName(p));
        }, ok => copyDone = ok);
        // Progress is delivered while frames are stepped, so nothing may have arrived yet, however
        // fast the background work was.
        Assert.Empty(copied);
        host.Until(() => copyDone != null, "the background copy");
        Assert.True(copyDone);
        Assert.True(onMain);
        // Sorted because the order in which a directory is walked is not fixed.
        Assert.Equal(["a.txt", "b.txt"], copied.Order());

        // absent.txt does not exist: it is still reported in its turn and does not turn the final
        // result to false.
        var files = new List<string> { Path.Combine(root, "dst/a.txt"), Path.Combine(root, "dst/absent.txt"), Path.Combine(root, "dst/sub/b.txt") };
        var deleted = new List<string>();
        bool? deleteDone = null;
        KFileUtil.DeleteFilesProgress(files, deleted.Add, ok => deleteDone = ok);
        host.Until(() => deleteDone != null, "the background delete");
        Assert.True(deleteDone);
        Assert.Equal(files, deleted);
        Assert.False(File.Exists(files[0]));

        bool? missingDone = null;
        // Leaving out the progress callback is allowed; the final callback still runs and reports
        // the missing source as false.
        KFileUtil.CopyDirProgress(Path.Combine(root, "missing"), Path.Combine(root, "x"), "*", null, ok => missingDone = ok);
        host.Until(() => missingDone != null, "the copy of a missing directory");
        Assert.False(missingDone);
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void DeleteFilesProgress_tries_every_file_and_reports_false_when_one_delete_failed()
    {
        // Gets a folder of its own because, for an ordinary user, Undeletable locks the whole
        // directory. In root itself, one.txt and two.txt would become undeletable too.
        var stuck = Put("stuck/locked.txt");
        var others = new[] { Put("one.txt"), Put("two.txt") };
        using var lockHandle = Undeletable.Make(stuck);
        var deleted = new List<string>();
        bool? done = null;

        // The locked file stands in the middle, so the test shows that the delete goes on after a
        // failure.
        KFileUtil.DeleteFilesProgress([others[0], stuck, others[1]], deleted.Add, ok => done = ok);
        host.Until(() => done != null, "the background delete");

        Assert.False(done);
        // The callback reports each file tried, so a file in this list may still exist; only the
        // final bool tells of the failure.
        Assert.Equal([others[0], stuck, others[1]], deleted);
        Assert.All(others, f => Assert.False(File.Exists(f)));
        Assert.True(File.Exists(stuck));
    }
}

/// <summary>Files and directories that cannot be changed: immutable for root (who ignores permissions), else a read-only directory.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
internal sealed class Undeletable : IDisposable
{
    /// <summary>
    /// Reverses exactly the change that was made, either the immutable flag or the directory mode.
    /// Until Dispose runs it, the lock stays on disk.
    /// </summary>
    private readonly Action undo;

    private Undeletable(Action undo) => this.undo = undo;

    /// <summary>
    /// For an ordinary user this locks the directory, not the file: on Unix, removing a file needs
    /// write permission on the directory that holds it. Neighbours of the file are therefore locked
    /// as well.
    /// </summary>
    public static Undeletable Make(string file)
    {
        var dir = Path.GetDirectoryName(file)!;
        if (Environment.UserName == "root" || Environment.GetEnvironmentVariable("USER") == "root")
        {
            // The immutable flag stops root too. It needs the chattr tool, the right to use it and
            // a file system that supports the flag; otherwise Run throws.
            Run("chattr", "+i", file);
            return new Undeletable(() => Run("chattr", "-i", file));
        }

        var mode = File.GetUnixFileMode(dir);
        // Read and execute remain, so the directory can still be listed and its files opened,
        // which the checks need while the lock holds.
        File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        return new Undeletable(() => File.SetUnixFileMode(dir, mode));
    }

    /// <summary>Makes a directory in which no file can be created or removed.</summary>
    public static Undeletable LockDirectory(string dir)
    {
        if (Environment.UserName == "root" || Environment.GetEnvironmentVariable("USER") == "root")
        {
            // On a directory the flag stops entries from being added, removed or renamed, which
            // also blocks the creation of a temporary file.
            Run("chattr", "+i", dir);
            return new Undeletable(() => Run("chattr", "-i", dir));
        }

        // Read before the change, because the undo action has to restore these exact permissions.
        var mode = File.GetUnixFileMode(dir);
        File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        return new Undeletable(() => File.SetUnixFileMode(dir, mode));
    }

    /// <summary>
    /// Throws when the tool does not end within ten seconds or returns an error, so a test stops
    /// here instead of running on without its lock. ExitCode is read only after the process has
    /// ended, since reading it earlier throws.
    /// </summary>
    private static void Run(string tool, params string[] args)
    {
        using var process = System.Diagnostics.Process.Start(tool, args);
        if (!process.WaitForExit(10000) || process.ExitCode != 0)
            throw new InvalidOperationException(tool + " " + string.Join(" ", args) + " failed: cannot make an undeletable file for this test");
    }

    public void Dispose() => undo();
}
