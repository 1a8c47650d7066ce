using System.IO.Compression;
using Quarry.Engine;
using Quarry.Engine.Logging;
using Quarry.Engine.Web;

namespace Quarry.Framework;

/// <summary>Toasts, installing a downloaded package, the browser and the app store, through the install plugin.</summary>
public static class InstallApp
{
    /// <summary>The install plugin; the desktop's own unless a host puts another in.</summary>
    internal static IInstallAppPlugin Plugin { get; set; } = new DesktopInstallAppPlugin();

    /// <summary>Shows a short system message.</summary>
    public static void ShowToast(string msg) => Plugin.ShowToast(msg ?? "");

    /// <summary>Hands a downloaded package to the system installer: only a zip archive inside the data directory.</summary>
    public static void InstallApk(string downloadApk)
    {
        if (CheckedPackage(downloadApk) is { } full)
            Plugin.InstallApk(full);
    }

    /// <summary>Opens a URL in the browser: only absolute http and https URLs; anything else starts nothing.</summary>
    public static void OpenBrowser(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning($"InstallApp.OpenBrowser: refused '{LoggedUrl.Of(url)}': only http and https addresses are opened");
            return;
        }

        Plugin.OpenBrowser(uri);
    }

    /// <summary>Makes a downloaded package file readable by the installer.</summary>
    public static void ChangeApkFileMode(string filePath) => Plugin.ChangeApkFileMode(filePath ?? "");

    /// <summary>Opens the app store's page of a package.</summary>
    public static void GoMarket(string marketPkg) => Plugin.GoMarket(marketPkg ?? "");

    /// <summary>Whether that store app is installed.</summary>
    public static bool isMarketAvailable(string packageName) => Plugin.isMarketAvailable(packageName ?? "");

    /// <summary>The full path of a package file inside the data directory that is a zip archive; null (and an error logged) otherwise.</summary>
    internal static string? CheckedPackage(string? path)
    {
        if (string.IsNullOrEmpty(path))
        {
            Log.Error("InstallApp.InstallApk: no package file given");
            return null;
        }

        string full, root;
        try
        {
            // Links resolved on both sides: a link inside the data directory must not lead the installer outside it.
            full = RealPath(Path.GetFullPath(path));
            root = Path.TrimEndingDirectorySeparator(RealPath(Path.GetFullPath(Application.PersistentDataPath))) + Path.DirectorySeparatorChar;
        }
        catch (Exception e) when (e is ArgumentException or IOException or NotSupportedException or UnauthorizedAccessException)
        {
            Log.Error($"InstallApp.InstallApk: '{path}' is not a usable path: {e.Message}");
            return null;
        }

        if (!full.StartsWith(root, StringComparison.Ordinal))
        {
            Log.Error($"InstallApp.InstallApk: '{path}' is not inside the data directory; nothing is installed");
            return null;
        }

        if (!File.Exists(full))
        {
            Log.Error($"InstallApp.InstallApk: '{path}' does not exist");
            return null;
        }

        try
        {
            using var zip = ZipFile.OpenRead(full);
            _ = zip.Entries.Count;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"InstallApp.InstallApk: '{path}' is not a package (not a zip archive): {e.Message}");
            return null;
        }

        return full;
    }

    /// <summary>The path with every link along it replaced by what it points to.</summary>
    private static string RealPath(string full)
    {
        var current = Path.GetPathRoot(full) ?? "";
        var parts = full[current.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
        foreach (var part in parts)
        {
            var next = Path.Combine(current, part);
            FileSystemInfo info = Directory.Exists(next) ? new DirectoryInfo(next) : new FileInfo(next);
            current = info.LinkTarget is null ? next : info.ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? next;
        }

        return current;
    }
}
