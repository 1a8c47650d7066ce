/*
 * Checks that ContentPacks.Run writes a game's scripts and bundles as numbered 7z packs with two
 * file lists beside them. DeviceInstall serves as the reference: the packs, tested and extracted
 * by the real 7z program, must give the same files and lists as an install of the same game.
 * Further tests run again over one output folder to see what is rewritten or removed, call
 * BundleGroups for the size limit, and go through Program.Run for platform names and exit codes.
 * The 7z command must be on the path.
 */
using System.Diagnostics;
using Quarry.Framework;

namespace Quarry.Pipeline.Tests;

public sealed class ContentPacksTests : IDisposable
{
    private readonly TempDir game = new();
    private readonly TempDir output = new();
    private readonly TempDir device = new();

    public ContentPacksTests()
    {
        SampleGame.Lay(game);
        // Two bundles of a MiB or more ("zed" named after "big"), besides the sample's small ones.
        game.File("Zed/b.bin", Noise(1 << 20, 2));
        game.File("Big/a.bin", Noise(1_200_000, 1));
    }

    public void Dispose()
    {
        game.Dispose();
        output.Dispose();
        device.Dispose();
    }

    /// <summary>
    /// A fixed seed gives the same bytes on each call, so the game's content is repeatable. Random
    /// bytes also hardly compress, which keeps these files near their full length in any archive.
    /// </summary>
    private static byte[] Noise(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    private static (int Code, string Output) SevenZip(params string[] args)
    {
        var info = new ProcessStartInfo("7z") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
            info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        // Both streams are read while the process runs. Waiting for exit first could hang, because
        // 7z blocks once a pipe nobody reads is full.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        return (process.ExitCode, stdout.GetAwaiter().GetResult() + stderr.GetAwaiter().GetResult());
    }

    /// <summary>
    /// Ordinal order puts capitals first, so "Android" comes before "assetlist" in the expected
    /// lists. Separators become '/' so that the keys match the names in the file lists.
    /// </summary>
    private static SortedDictionary<string, byte[]> Tree(string dir) => new(
        Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(dir, f).Replace('\\', '/'), File.ReadAllBytes), StringComparer.Ordinal);

    /// <summary>
    /// Plain tuples compare by value, so two lists are equal when names, hashes, sizes, delete
    /// marks and order agree, whatever else the files hold.
    /// </summary>
    private static IEnumerable<(string, string, long, bool)> Units(string path) =>
        UpdateManager.ReadUpdateList(path)!.UpdateList.Select(u => (u.name!, u.hash!, u.size, u.delete));

    [Fact]
    public void The_packs_hold_what_install_device_writes_split_by_bundle_size_and_7z_accepts_them()
    {
        var r = ContentPacks.Run(game.Path, output.Path);
        Assert.Equal(["ScriptPack_Android.7z", "BundlePack_Android_1.7z", "BundlePack_Android_2.7z", "BundlePack_Android_3.7z"], r.Packs);
        DeviceInstall.Run(game.Path, device.Path);

        var unpacked = new Dictionary<string, string[]>();
        foreach (var pack in r.Packs)
        {
            var (code, listing) = SevenZip("t", output.Combine(pack));
            Assert.True(code == 0 && listing.Contains("Everything is Ok", StringComparison.Ordinal), listing);
            (_, listing) = SevenZip("l", "-slt", output.Combine(pack));
            // With -slt, 7z prints one property per line, so the compression method can be checked
            // from the lines that start with "Method = ".
            Assert.All(listing.Split('\n').Where(l => l.StartsWith("Method = ", StringComparison.Ordinal)), l => Assert.StartsWith("Method = LZMA2", l, StringComparison.Ordinal));
            var side = pack.StartsWith("Script", StringComparison.Ordinal) ? "Script" : "Bundle";
            // The bundle packs are extracted over one another into x/Bundle, so that the folder
            // ends up as the whole set and can be compared with the device's. The -y switch
            // answers prompts, which would otherwise wait for input.
            var into = output.Combine("x/" + side);
            (code, listing) = SevenZip("x", "-y", "-o" + into, output.Combine(pack));
            Assert.True(code == 0, listing);
            // The folder also holds what earlier packs left, so names already recorded are taken
            // out. After the second bundle pack it has eight files, seven of them known, which
            // leaves "big".
            unpacked[pack] = [.. Tree(output.Combine("x/" + side)).Keys.Except(unpacked.Values.SelectMany(v => v))];
        }

        // Pack 1: the manifest bundle, the asset list and the small bundles; then one pack per large bundle, in name order.
        Assert.Equal(["Android", "assetlist", "common", "images", "origin", "ui/login", "ui/shop"], unpacked["BundlePack_Android_1.7z"]);
        Assert.Equal(["big"], unpacked["BundlePack_Android_2.7z"]);
        Assert.Equal(["zed"], unpacked["BundlePack_Android_3.7z"]);
        Assert.Equal(["main.lua", "ui/panel.lua"], unpacked["ScriptPack_Android.7z"]);
        foreach (var side in new[] { "Script", "Bundle" })
            Assert.Equal(Tree(device.Combine("D/" + side)), Tree(output.Combine("x/" + side)));

        // The same lists as an installed device holds.
        Assert.Equal(Units(device.Combine("D/Check_Script.txt")), Units(output.Combine("Check_Script_Android.txt")));
        Assert.Equal(Units(device.Combine("D/Check_Bundle.txt")), Units(output.Combine("Check_Bundle_Android.txt")));
    }

    [Fact]
    public void An_unchanged_game_rewrites_nothing_and_packs_the_game_no_longer_fills_are_removed()
    {
        ContentPacks.Run(game.Path, output.Path);
        var list = File.ReadAllBytes(output.Combine("Check_Bundle_Android.txt"));
        var again = ContentPacks.Run(game.Path, output.Path);
        // Six files are unchanged: four packs and the two lists.
        Assert.Equal((0, 6, 0), (again.Written, again.Unchanged, again.Removed));
        Assert.Equal(list, File.ReadAllBytes(output.Combine("Check_Bundle_Android.txt")));

        // A damaged pack is replaced, not trusted.
        File.WriteAllBytes(output.Combine("BundlePack_Android_3.7z"), [1, 2, 3]);
        // A count of one shows that the damaged pack alone was written again; the other five files
        // were kept.
        Assert.Equal(1, ContentPacks.Run(game.Path, output.Path).Written);
        Assert.Equal(0, SevenZip("t", output.Combine("BundlePack_Android_3.7z")).Code);

        // Left behind, number 3 would still be found and unpacked; names the probe never asks for stay.
        File.Delete(game.Combine("Zed/b.bin"));
        output.File("BundlePack_Android_03.7z", "not ours");
        output.File("BundlePack_iOS_3.7z", "another platform's");
        var shrunk = ContentPacks.Run(game.Path, output.Path);
        // The script pack, the pack of small bundles and the one for "big" remain.
        Assert.Equal(3, shrunk.Packs.Count);
        Assert.Equal(1, shrunk.Removed);
        Assert.False(File.Exists(output.Combine("BundlePack_Android_3.7z")));
        Assert.True(File.Exists(output.Combine("BundlePack_Android_03.7z")));
        Assert.True(File.Exists(output.Combine("BundlePack_iOS_3.7z")));
        Assert.DoesNotContain("\"zed\"", File.ReadAllText(output.Combine("Check_Bundle_Android.txt")), StringComparison.Ordinal);
    }

    /// <summary>
    /// The limit itself counts as large: at one byte less "b" shares the first pack, at exactly
    /// OwnPackSize it gets a second.
    /// </summary>
    [Theory]
    [InlineData(ContentPacks.OwnPackSize - 1, 1)]
    [InlineData(ContentPacks.OwnPackSize, 2)]
    public void A_bundle_of_a_MiB_or_more_gets_its_own_pack_but_the_manifest_and_asset_list_never_do(int size, int groups)
    {
        // Inside this method the local function hides System.IO.File.
        InstalledContent.InstalledFile File(string name, int length) => new(name, new byte[length]);
        // The manifest bundle is exactly at the limit and the asset list one byte over it, yet
        // both must stay in the first group. The second argument tells BundleGroups which name is
        // the manifest.
        var split = ContentPacks.BundleGroups(
            [File("Android", ContentPacks.OwnPackSize), File("assetlist", ContentPacks.OwnPackSize + 1), File("a", 10), File("b", size)], "Android");
        Assert.Equal(groups, split.Count);
        Assert.Equal(groups == 1 ? ["Android", "assetlist", "a", "b"] : ["Android", "assetlist", "a"], split[0].Select(f => f.Name));
    }

    [Fact]
    public void The_command_line_names_the_packs_after_the_platform()
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = Program.Run(["pack", "--game", game.Path, "--output", output.Path, "--platform", "ios"], stdout, stderr);
        Assert.True(code == 0, stderr.ToString());
        // The option "ios" is matched without regard to case and written as "iOS". Nine bundle
        // files are the seven small ones, with "iOS" in place of "Android", plus "big" and "zed".
        Assert.Contains("pack: ScriptPack_iOS.7z, BundlePack_iOS_1.7z, BundlePack_iOS_2.7z, BundlePack_iOS_3.7z; 2 script files, 9 bundle files;",
            stdout.ToString(), StringComparison.Ordinal);
        Assert.True(File.Exists(output.Combine("Check_Script_iOS.txt")) && File.Exists(output.Combine("Check_Bundle_iOS.txt")));
        // The manifest bundle is the platform's.
        Assert.Contains("\"iOS\"", File.ReadAllText(output.Combine("Check_Bundle_iOS.txt")), StringComparison.Ordinal);

        // An unknown platform gives exit code 1, while a command line without --output gives 2.
        Assert.Equal(1, Program.Run(["pack", "--game", game.Path, "--output", output.Path, "--platform", "Symbian"], stdout, stderr));
        Assert.Equal(2, Program.Run(["pack", "--game", game.Path], stdout, stderr));
    }
}
