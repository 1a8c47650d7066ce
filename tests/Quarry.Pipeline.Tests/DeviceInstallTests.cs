/*
 * Checks that DeviceInstall.Run puts a game into a data directory as an updated device would hold
 * it: enciphered scripts in D/Script, bundles in D/Bundle, a file list for each, and the version
 * in stored settings. Most tests call it directly on the sample game, some twice to see what is
 * removed or kept. The last starts the built pipeline and client programs as separate processes
 * and judges the client by its log, so both must be built in the current configuration beforehand.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Quarry.Engine.Testing;
using Quarry.Framework;

namespace Quarry.Pipeline.Tests;

public sealed class DeviceInstallTests : IDisposable
{
    private readonly TempDir game = new();
    private readonly TempDir data = new();

    /// <summary>
    /// The five numbers differ, so a swapped or missing part would show in the version code
    /// 2.3.4.5.6.
    /// </summary>
    public DeviceInstallTests()
    {
        SampleGame.Lay(game);
        game.File("Origin/config.json", """{ "version1": 2, "version2": 3, "version3": 4, "version4": 5, "resVer2": 6 }""");
    }

    public void Dispose()
    {
        game.Dispose();
        data.Dispose();
    }

    private string D(string relative) => data.Combine("D/" + relative);

    [Fact]
    public void Content_lands_in_the_installed_layout_with_its_file_lists_and_version()
    {
        var r = DeviceInstall.Run(game.Path, data.Path);
        Assert.Equal("2.3.4.5.6", r.VersionCode);

        Assert.Equal("return { show = function() end }", Encoding.UTF8.GetString(KcmDLL.decryptFile(File.ReadAllBytes(D("Script/ui/panel.lua")))));
        Assert.True(File.Exists(D("Script/main.lua")));
        foreach (var bundle in new[] { "common", "images", "origin", "ui/login", "ui/shop", "Android", "assetlist" })
            Assert.True(File.Exists(D("Bundle/" + bundle)), bundle);

        // The host is opened on the data directory after the install, so StoredSettings reads what
        // the install saved there. Both codes hold the same version.
        using var host = new TestHost(dataDirectory: data.Path);
        Assert.Equal("2.3.4.5.6", Quarry.Engine.StoredSettings.GetString(UpdateManager.ResCodeKey));
        Assert.Equal("2.3.4.5.6", Quarry.Engine.StoredSettings.GetString(UpdateManager.ScriptCodeKey));
        var scripts = UpdateManager.ReadUpdateList(D("Check_Script.txt"))!;
        Assert.Equal(["main.lua", "ui/panel.lua"], scripts.UpdateList.Select(u => u.name));
        var bundles = UpdateManager.ReadUpdateList(D("Check_Bundle.txt"))!;
        Assert.Equal(["Android", "assetlist", "common", "images", "origin", "ui/login", "ui/shop"], bundles.UpdateList.Select(u => u.name));
        foreach (var (side, list) in new[] { ("Script/", scripts), ("Bundle/", bundles) })
        {
            foreach (var unit in list.UpdateList)
            {
                var bytes = File.ReadAllBytes(D(side + unit.name));
                // Hash and size describe the file as it lies on disk, which for scripts means the
                // enciphered bytes and not the source text.
                Assert.Equal((Convert.ToHexStringLower(MD5.HashData(bytes)), bytes.Length, false), (unit.hash, unit.size, unit.delete));
            }
        }
    }

    [Fact]
    public void A_second_install_removes_what_the_game_no_longer_has_and_keeps_other_data()
    {
        DeviceInstall.Run(game.Path, data.Path);
        data.File("KeepMe.txt", "player data");
        File.Delete(game.Combine("Lua/ui/Panel.lua"));
        Directory.Delete(game.Combine("UI/Shop"), recursive: true);
        game.File("Scenes/Start.scene.json", """{ "objects": [] }""");
        var r = DeviceInstall.Run(game.Path, data.Path);
        // The two removed files are the panel script and the shop bundle. KeepMe.txt lies outside
        // the D folder and is not counted.
        Assert.Equal(2, r.Removed);
        Assert.False(File.Exists(D("Script/ui/panel.lua")));
        Assert.False(File.Exists(D("Bundle/ui/shop")));
        Assert.True(File.Exists(data.Combine("KeepMe.txt")));
        Assert.DoesNotContain("ui/shop", File.ReadAllText(D("Check_Bundle.txt")), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("no configuration")]
    [InlineData("names that differ only in case")]
    public void Installs_that_cannot_be_right_are_refused(string what)
    {
        // The second case puts MAIN.lua beside the sample's Main.lua. Installed names are lower
        // case, so both would become main.lua and one would replace the other. The two can exist
        // together only on a case-sensitive file system.
        if (what == "no configuration")
            File.Delete(game.Combine("Origin/config.json"));
        else
            game.File("Lua/MAIN.lua", "return 2");
        Assert.Throws<PipelineException>(() => DeviceInstall.Run(game.Path, data.Path));
        // The refusal has to come before the script list is written, so a failed install leaves no
        // list that describes it.
        Assert.False(File.Exists(D("Check_Script.txt")), what);
    }

    [Fact]
    public void The_client_of_an_installed_device_loads_its_manifest_and_pings_the_game_server()
    {
        // No --game is passed, so the tool uses its default, with the repository root as working
        // directory.
        var (code, output) = RunTool(Path.Combine(RepoPaths.Root, "src", "Quarry.Pipeline", "bin", RepoPaths.Configuration, "net10.0", "Quarry.Pipeline.dll"),
            "install-device", "--data-dir", data.Path);
        Assert.True(code == 0, output);
        // The client's log goes to a file of its own, and --frames 600 makes the run end by
        // itself.
        var log = data.Combine("client.log");
        (code, output) = RunTool(Path.Combine(RepoPaths.Root, "src", "Quarry.Client", "bin", RepoPaths.Configuration, "net10.0", "Quarry.Client.dll"),
            "--headless", "--platform", "android", "--data-dir", data.Path, "--frames", "600", "--log-file", log);
        Assert.True(code == 0, output);
        // Most checks below match a whole line, level included. The pong line is matched by its
        // start, because the text after it varies.
        var lines = File.ReadAllLines(log);
        // The installed version is the build's: nothing to unpack.
        Assert.Contains("INFO Skip InitGame", lines);
        Assert.DoesNotContain(lines, l => l.StartsWith("INFO Start Copy", StringComparison.Ordinal));
        Assert.Contains("INFO Manifest loadOver", lines);
        // The sample game's Main loads its prefab from the installed bundles.
        Assert.Contains("INFO LuaStarter: loaded loginpanel", lines);
        // And starts its login music from the installed sound bundle.
        Assert.Contains("INFO LuaStarter: music BGM_Audio/login.ogg", lines);
        // Its scripts load the installed descriptor set and ping the embedded game server.
        Assert.Contains(lines, l => l.StartsWith("INFO LuaStarter: pong after ", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.StartsWith("ERROR", StringComparison.Ordinal) || l.StartsWith("EXCEPTION", StringComparison.Ordinal));
    }

    /// <summary>
    /// Runs a built program through the dotnet command and returns its exit code with normal output
    /// followed by errors, which serves as the failure message in the callers.
    /// </summary>
    private static (int Code, string Output) RunTool(string dll, params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = RepoPaths.Root };
        info.ArgumentList.Add(dll);
        foreach (var a in args)
            info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        // Reading starts before the wait, since a program that fills an unread pipe would never
        // exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        // A client that hangs would otherwise block the test run. After 120 seconds it is killed
        // with its child processes, and the exception names the program.
        if (!process.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException(dll + " did not exit within 120 s");
        }
        return (process.ExitCode, stdout.GetAwaiter().GetResult() + stderr.GetAwaiter().GetResult());
    }
}
