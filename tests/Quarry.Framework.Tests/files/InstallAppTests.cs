/*
 * Checks how opening an address, installing a package and showing a toast behave on a desktop,
 * where refusals appear in the log and not as exceptions. The constructor swaps the static
 * InstallApp.Plugin for a desktop plugin whose StartProcess only records what it is given, so a
 * test calls InstallApp and then reads the recorded starts and host.Logs. Package tests build
 * small zips inside the host's data directory or in a separate temporary one, and the toast test
 * moves time by stepping the host. Dispose puts the earlier plugin back, because the static
 * outlives the test.
 */
using System.ComponentModel;
using System.Diagnostics;
using System.IO.Compression;
using Quarry.Engine;
using Quarry.Engine.Logging;
using Quarry.Engine.Rendering;
using Quarry.Engine.Testing;

namespace Quarry.Framework.Tests.files;

public sealed class InstallAppTests : IDisposable
{
    private readonly TestHost host = new();
    private readonly List<ProcessStartInfo> started = [];
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the plugin from before it
    /// is replaced.
    /// </summary>
    private readonly IInstallAppPlugin saved = InstallApp.Plugin;
    private readonly string outside = Path.Combine(Path.GetTempPath(), "quarry-outside-" + Guid.NewGuid().ToString("N"));

    public InstallAppTests()
    {
        InstallApp.Plugin = new DesktopInstallAppPlugin { StartProcess = info => { started.Add(info); return true; } };
        Directory.CreateDirectory(outside);
    }

    public void Dispose()
    {
        InstallApp.Plugin = saved;
        host.Dispose();
        Directory.Delete(outside, true);
    }

    /// <summary>
    /// Writes a zip with one small entry, which is enough to pass the archive check. The block
    /// closes the archive before the path is returned, since the zip directory is written on
    /// disposal. Create mode throws if the file already exists, so give it a fresh path.
    /// </summary>
    private static string Zip(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using (var zip = ZipFile.Open(path, ZipArchiveMode.Create))
        {
            using var entry = new StreamWriter(zip.CreateEntry("AndroidManifest.xml").Open());
            entry.Write("<manifest/>");
        }

        return path;
    }

    [Theory]
    [InlineData("file:")]
    [InlineData("file:///etc/passwd")]
    [InlineData("x; rm -rf ~")]
    [InlineData("/etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.com/a")]
    [InlineData("--help")]
    [InlineData("")]
    public void OpenBrowser_of_anything_but_http_or_https_starts_nothing(string url)
    {
        InstallApp.OpenBrowser(url);
        Assert.Empty(started);
        Assert.True(host.Logs.Contains("InstallApp.OpenBrowser: refused", LogLevel.Warning));
    }

    /// <summary>
    /// In the second case the space becomes %20 while ;$(id) stays as it is: it remains inside one
    /// argument, and no shell reads it.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/a?b=c&d=e", "https://example.com/a?b=c&d=e")]
    [InlineData("http://example.com/x y;$(id)", "http://example.com/x%20y;$(id)")]
    public void OpenBrowser_of_an_http_address_starts_the_opener_with_the_address_as_its_one_argument(string url, string argument)
    {
        InstallApp.OpenBrowser(url);
        var info = Assert.Single(started);
        Assert.False(info.UseShellExecute);
        Assert.Equal(DesktopInstallAppPlugin.BrowserStart(new Uri(url))!.FileName, info.FileName);
        Assert.Equal([argument], info.ArgumentList);
    }

    [Fact]
    public void A_missing_opener_is_a_warning_not_a_failure()
    {
        InstallApp.Plugin = new DesktopInstallAppPlugin { StartProcess = _ => throw new Win32Exception(2, "No such file or directory") };
        InstallApp.OpenBrowser("https://example.com/");
        Assert.True(host.Logs.Contains("could not be started for 'https://example.com/': No such file or directory", LogLevel.Warning));

        // An address's query may carry a token: the log shows it without.
        InstallApp.OpenBrowser("https://example.com/page?token=s3cret");
        // The closing quote straight after page pins that the whole query was cut off.
        Assert.True(host.Logs.Contains("could not be started for 'https://example.com/page':", LogLevel.Warning));
        Assert.DoesNotContain(host.Logs.Messages, m => m.Text.Contains("s3cret", StringComparison.Ordinal));
    }

    [Fact]
    public void A_package_inside_the_data_directory_is_checked_then_reported_unsupported()
    {
        var apk = Zip(Path.Combine(host.DataDirectory, "D", "new.apk"));
        InstallApp.InstallApk(apk);
        // An accepted package ends in a warning and a refused one in an error, so the level tells
        // the two outcomes apart.
        Assert.True(host.Logs.Contains($"InstallApp.InstallApk: '{apk}' is a package; installing packages is unsupported on this platform", LogLevel.Warning));
        Assert.Empty(host.Logs.Texts(LogLevel.Error));
        Assert.Empty(started);
    }

    [Fact]
    public void A_package_outside_the_data_directory_or_not_a_zip_or_missing_is_refused()
    {
        var outsideApk = Zip(Path.Combine(outside, "a.apk"));
        // D/../.. climbs to the parent of the data directory, so the path begins with the data
        // directory's text yet resolves outside it; a plain prefix comparison would accept it.
        var sneaking = Path.Combine(host.DataDirectory, "D", "..", "..", Path.GetFileName(outside), "a.apk");
        var notZip = Path.Combine(Directory.CreateDirectory(Path.Combine(host.DataDirectory, "D")).FullName, "b.apk");
        File.WriteAllText(notZip, "#!/bin/sh\necho not a package\n");
        var link = Path.Combine(host.DataDirectory, "D", "link.apk");
        // Both links lie inside the data directory but lead to the outside package, one as the
        // file itself and one as a parent directory, so the check has to follow links at either
        // level.
        File.CreateSymbolicLink(link, outsideApk);
        var linkedDir = Path.Combine(host.DataDirectory, "D", "linked");
        Directory.CreateSymbolicLink(linkedDir, outside);

        (string Path, string Says)[] cases =
        [
            (outsideApk, "is not inside the data directory"),
            (sneaking, "is not inside the data directory"),
            (link, "is not inside the data directory"),
            (Path.Combine(linkedDir, "a.apk"), "is not inside the data directory"),
            (notZip, "is not a package (not a zip archive)"),
            (Path.Combine(host.DataDirectory, "D", "gone.apk"), "does not exist"),
            ("", "no package file given"),
        ];
        foreach (var (path, says) in cases)
        {
            // Cleared per case so that a message from the previous path cannot satisfy this one.
            host.Logs.Clear();
            InstallApp.InstallApk(path);
            Assert.True(host.Logs.Contains(says, LogLevel.Error), $"{path}: {string.Join(" | ", host.Logs.Texts())}");
            Assert.False(host.Logs.Contains("unsupported on this platform"), path);
        }

        Assert.Empty(started);
    }

    [Fact]
    public void The_store_and_file_modes_are_logged_no_ops()
    {
        var apk = Zip(Path.Combine(host.DataDirectory, "D", "c.apk"));
        InstallApp.ChangeApkFileMode(apk);
        InstallApp.GoMarket("com.android.vending");
        Assert.False(InstallApp.isMarketAvailable("com.android.vending"));
        Assert.True(host.Logs.Contains("InstallApp.ChangeApkFileMode: file modes are left alone on this platform", LogLevel.Info));
        Assert.True(host.Logs.Contains("InstallApp.GoMarket: there is no app store on this platform ('com.android.vending')", LogLevel.Info));
        Assert.Empty(started);
    }

    [Fact]
    public void A_toast_shows_as_an_overlay_label_for_two_seconds_and_a_new_one_replaces_it()
    {
        // Two seconds are eight steps of 0.25. The second toast comes after four steps, so the
        // seven that follow run past the first toast's end; still showing then proves that the new
        // text restarted the time. Two more steps make 2.25 seconds, and the toast is gone.
        host.Delta = 0.25;
        InstallApp.ShowToast("网络已断开");
        var toast = DesktopToast.Current;
        Assert.NotNull(toast);
        Assert.Equal("网络已断开", toast!.Text);
        var label = toast.SceneObject.GetComponent<OverlayLabel>();
        Assert.True(label is { Enabled: true });
        Assert.True(label!.Position.YMax < Screen.Height && label.Position.XMin > 0, "on screen, above the bottom edge");
        host.Step(4);
        InstallApp.ShowToast("second");
        Assert.Same(toast, DesktopToast.Current);
        Assert.Equal("second", toast.Text);
        host.Step(7);
        Assert.NotNull(DesktopToast.Current);
        host.Step(2);
        Assert.Null(DesktopToast.Current);
        Assert.False(toast.IsAlive);
    }
}
