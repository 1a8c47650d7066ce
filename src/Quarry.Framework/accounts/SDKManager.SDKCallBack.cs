/*
 * Carries one native notice from SDKManager's Add to its Update, which reads only param[0].
 */
namespace Quarry.Framework;

public partial class SDKManager
{
    /// <summary>One notice from native code.</summary>
    [LuaExport]
    public sealed class SDKCallBack(SDKCBType type, string[] param)
    {
        public SDKCBType type = type;
        public string[] param = param;
    }
}
