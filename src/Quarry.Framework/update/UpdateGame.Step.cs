/*
 * Names the states of the hot update: each frame Update runs the one in currStep, and ErrorOf maps
 * a step that throws to its message-box state.
 */
namespace Quarry.Framework;

public partial class UpdateGame
{
    /// <summary>The hot update's steps; 100 and the 2000s show a message box.</summary>
    public enum Step
    {
        /// <summary>
        /// Update returns early on this value, so a wait parks here until its callback sets the
        /// next step.
        /// </summary>
        None = 0,
        ReadyStart = 1,
        CheckInternetConnect = 2,
        GetCfg = 3,
        GetVersion = 4,
        CheckVersion = 5,
        CheckLocalFile = 6,
        GetFileList = 7,
        DownFileList = 8,
        CheckUpdateSize = 9,
        StartDown = 10,
        StartCheck = 11,
        Copy = 12,
        Delete = 13,
        /// <summary>
        /// Goes back to ReadyStart, so the checks run again from the network probe.
        /// </summary>
        ReadyFinish = 14,
        Finish = 15,
        CheckUploadLog = 16,
        UploadingLog = 17,
        DeleteLogFile = 18,
        AllFinish = 19,
        GetCfgWait = 20,
        GetVerionWait = 21,
        UploadingWait = 22,
        DevelopVersionSkipUpdate = 23,
        DownNewPackage = 100,
        InternetConnectError = 2001,
        GetVersionError = 2002,
        GetVersionFormatError = 2003,
        VersionChannelError = 2004,
        DownFileListError = 2005,
        DownFileError = 2006,
        CopyFileError = 2007,
        /// <summary>
        /// Upper bound of the range Run sends to MessageBox; a higher value, such as 2009, would
        /// drop to None with no box shown.
        /// </summary>
        GetCfgError = 2008,
    }
}
