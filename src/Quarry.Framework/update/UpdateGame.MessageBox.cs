using System.Globalization;
using Quarry.Engine;
using Quarry.Engine.Logging;

namespace Quarry.Framework;

public partial class UpdateGame
{
    /// <summary>
    /// The message box of a new package or an error. The error boxes end the application on confirm (the next
    /// start tries again); the new-package box starts the route "down" names.
    /// </summary>
    private void MessageBox(Step step)
    {
        currStep = Step.None;
        // The run goes on under the box until it is confirmed, or its frames run out: either way it failed.
        if (step != Step.DownNewPackage && Application.ExitCode == 0)
            Application.ExitCode = 1;
        OpenMessageBox(step, shown =>
        {
            Log.Error("Error " + step);
            switch (step)
            {
                case Step.InternetConnectError:
                    shown.SetMessageEnum(UIErrorMsgBox.MsgEnum.InternetConnectError, _ => Application.Quit(1));
                    break;
                case Step.DownNewPackage:
                    ReadDown();
                    shown.SetMessageEnum(UIErrorMsgBox.MsgEnum.DownNewPackage, _ => Guard(Step.DownNewPackage, () => NewPackage(shown)));
                    if (DownType is not ("1" or "2"))
                        shown.SetYesButtonName(UIErrorMsgBox.MsgEnum.Down);
                    break;
                default:
                    shown.SetMessageEnum(UIErrorMsgBox.MsgEnum.Error, _ => Application.Quit(1), () => ((int)step).ToString(CultureInfo.InvariantCulture));
                    break;
            }
        });
    }

    /// <summary>"type=…,url=…,package=…": each piece of exactly one "=" with a known key; others are ignored.</summary>
    private void ReadDown()
    {
        foreach (var piece in (newDown ?? "").Split(','))
        {
            var pair = piece.Split('=');
            if (pair.Length != 2)
                continue;
            switch (pair[0])
            {
                case "type":
                    DownType = pair[1];
                    break;
                case "url":
                    DownUrl = pair[1];
                    break;
                case "package":
                    DownPackage = pair[1];
                    break;
            }
        }
    }

    /// <summary>The new-package box's confirmation: the store page, a download here, or the browser.</summary>
    private void NewPackage(UIErrorMsgBox shown)
    {
        Log.Info("android DownType=" + DownType + " DownUrl=" + Quarry.Engine.Web.LoggedUrl.Of(DownUrl) + " DownPackage=" + DownPackage);
        switch (DownType)
        {
            case "2":
                if (!string.IsNullOrEmpty(DownPackage))
                    InstallApp.GoMarket(DownPackage);
                break;
            case "3":
                SetBar(0);
                ShowState(UIDownload.WndType.DownNewPackage);
                CloseMessageBox(shown);
                if (string.IsNullOrEmpty(DownUrl))
                {
                    // Nothing to download and the box is gone: the player must not be left with no way on.
                    Log.Error("UpdateGame: \"down\" asks for a download here but names no url");
                    currStep = Step.DownFileError;
                    return;
                }

                DownloadPackage();
                break;
            default:
                if (!string.IsNullOrEmpty(DownUrl))
                    InstallApp.OpenBrowser(DownUrl);
                break;
        }
    }

    /// <summary>Where the new package is written: the data directory's "down.apk".</summary>
    private static string PackagePath => Application.PersistentDataPath + "/down.apk";

    private void DownloadPackage()
    {
        if (apkDownFailedCount >= MaxDownFileCount)
        {
            currStep = Step.DownFileError;
            return;
        }

        var path = DownUrl.Replace("{0}", Channel().ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
        SetBar(0);
        KFileUtil.DownloadFile("http://" + EngineGlobal.resHost + path, SignedGet(EngineGlobal.resHost, path, EngineGlobal.secretId, EngineGlobal.secretKey), PackagePath,
            (received, total) => SetBar(total > 0 ? (float)((double)received / total) : 0),
            error => Guard(Step.StartDown, () =>
            {
                if (error != null)
                {
                    Log.Info("DownFile Failed");
                    Log.Error("UpdateGame: the new package: " + error);
                    apkDownFailedCount++;
                    DownloadPackage();
                    return;
                }

                Log.Info("DownFile Success");
                InstallApp.InstallApk(PackagePath);
            }));
    }
}
