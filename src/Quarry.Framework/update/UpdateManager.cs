using Quarry.Engine;

namespace Quarry.Framework;

/// <summary>The on-device content layout under "/D/" and the version model.</summary>
public class UpdateManager : MonoNewSingleton<UpdateManager>
{
    /// <summary>Root of all unpacked and updated content.</summary>
    public static string RootPath => Application.PersistentDataPath + "/D/";

    /// <summary>Scripts and script-side data.</summary>
    public static string LuaPath => RootPath + "Script/";

    /// <summary>Asset bundles and every other file.</summary>
    public static string BundlePath => RootPath + "Bundle/";
}
