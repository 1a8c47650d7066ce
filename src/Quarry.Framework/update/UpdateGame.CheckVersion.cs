using Quarry.Engine;
using Quarry.Engine.Logging;

namespace Quarry.Framework;

public partial class UpdateGame
{
    private void CheckVersion()
    {
        Log.Info("CheckVersion");
        currStep = Step.None;
        var parts = newVersion?.Split('.');
        if (parts is not { Length: 5 }
            || !UpdateManager.TryCode(parts[0], out version1) || !UpdateManager.TryCode(parts[1], out version2)
            || !UpdateManager.TryCode(parts[2], out version3) || !UpdateManager.TryCode(parts[3], out version4)
            || !UpdateManager.TryCode(parts[4], out version5) || !UpdateManager.TryCode(newResVersion2 ?? "", out version6))
        {
            Log.Error("UpdateGame: the announced version '" + newVersion + "' with resVer2 '" + newResVersion2 + "' is not c1.c2.c3.c4.channel and c6");
            currStep = Step.GetVersionFormatError;
            return;
        }

        var installed = UpdateManager.Instance;
        // Nothing installed (unpacking found no script pack): the build's own package version and channel
        // stand in, and the content counts as differing, so every listed file is fetched.
        var nothingInstalled = string.IsNullOrEmpty(installed.ResVersionCode);
        var code1 = nothingInstalled ? EngineGlobal.PublishCode1 : installed.Code1;
        var code2 = nothingInstalled ? EngineGlobal.PublishCode2 : installed.Code2;
        var code3 = nothingInstalled ? EngineGlobal.PublishCode3 : installed.Code3;
        var code5 = nothingInstalled ? EngineGlobal.PublishCode5 : installed.Code5;
        if (code1 != version1 || code2 != version2 || code3 != version3)
        {
            currStep = Step.DownNewPackage;
        }
        else if (code5 != version5)
        {
            currStep = Step.VersionChannelError;
        }
        else if (nothingInstalled || installed.Code4 != version4 || installed.Code6 != version6 || UpdateManager.HasInstallMarker())
        {
            // A content update: what the engine cached for the old content must not be served for the new.
            // (The engine's web requests keep no cookies, so the bundle cache is all there is to clear.)
            Caching.ClearCache();
            currStep = Step.CheckLocalFile;
        }
        else
        {
            currStep = Step.Finish;
        }
    }
}
