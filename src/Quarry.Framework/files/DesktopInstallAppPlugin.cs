using System.ComponentModel;
using System.Diagnostics;
using Quarry.Engine.Logging;
using Quarry.Engine.Web;

namespace Quarry.Framework;

/// <summary>
/// The desktop's stand-in for the phone's install plugin: toasts as an overlay label, the browser through a
/// process started with an argument list (no shell), the rest as logged no-ops. Nothing is executed,
/// installed or given new file modes.
/// </summary>
public sealed class DesktopInstallAppPlugin : IInstallAppPlugin
{
    /// <summary>Starts a process; tests put a recorder here.</summary>
    internal Func<ProcessStartInfo, bool> StartProcess { get; init; } = static info =>
    {
        using var process = Process.Start(info);
        return process is not null;
    };

    public void ShowToast(string msg) => DesktopToast.Show(msg);

    public void InstallApk(string downloadApk) =>
        Log.Warning($"InstallApp.InstallApk: '{downloadApk}' is a package; installing packages is unsupported on this platform");

    public void OpenBrowser(Uri url)
    {
        var info = BrowserStart(url);
        if (info is null)
        {
            Log.Warning($"InstallApp.OpenBrowser: no browser opener on this platform for '{LoggedUrl.Of(url.AbsoluteUri)}'");
            return;
        }

        try
        {
            if (!StartProcess(info))
                Log.Warning($"InstallApp.OpenBrowser: '{info.FileName}' did not start for '{LoggedUrl.Of(url.AbsoluteUri)}'");
        }
        catch (Win32Exception e)
        {
            Log.Warning($"InstallApp.OpenBrowser: '{info.FileName}' could not be started for '{LoggedUrl.Of(url.AbsoluteUri)}': {e.Message}");
        }
    }

    public void ChangeApkFileMode(string filePath) =>
        Log.Info($"InstallApp.ChangeApkFileMode: file modes are left alone on this platform ('{filePath}')");

    public void GoMarket(string marketPkg) =>
        Log.Info($"InstallApp.GoMarket: there is no app store on this platform ('{marketPkg}')");

    public bool isMarketAvailable(string packageName) => false;

    public void RequestReview() =>
        Log.Info("KUtil.RateForApple: there is no store review prompt on this platform");

    /// <summary>The system's URL opener with the URL as its single argument; null where none is known.</summary>
    internal static ProcessStartInfo? BrowserStart(Uri url)
    {
        string opener;
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
            opener = "xdg-open";
        else if (OperatingSystem.IsMacOS())
            opener = "open";
        else if (OperatingSystem.IsWindows())
            opener = "explorer.exe";
        else
            return null;
        var info = new ProcessStartInfo(opener) { UseShellExecute = false };
        info.ArgumentList.Add(url.AbsoluteUri);
        return info;
    }
}
