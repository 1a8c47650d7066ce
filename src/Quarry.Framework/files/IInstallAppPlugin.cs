namespace Quarry.Framework;

/// <summary>
/// The system services <see cref="InstallApp"/> asks of the phone's native plugin (the maker's
/// com.qtide.nativeinfo.InstallApp on Android); the names are the plugin's. Arguments arrive checked.
/// </summary>
public interface IInstallAppPlugin
{
    /// <summary>Shows a short system message.</summary>
    void ShowToast(string msg);

    /// <summary>Hands a downloaded package file (a zip inside the data directory, full path) to the system installer.</summary>
    void InstallApk(string downloadApk);

    /// <summary>Opens an absolute http or https URL in the browser.</summary>
    void OpenBrowser(Uri url);

    /// <summary>Makes a downloaded package file readable by the installer.</summary>
    void ChangeApkFileMode(string filePath);

    /// <summary>Opens the app store's page of a package.</summary>
    void GoMarket(string marketPkg);

    /// <summary>Whether that store app is installed.</summary>
    bool isMarketAvailable(string packageName);

    /// <summary>Shows the store's in-app review prompt.</summary>
    void RequestReview();
}
