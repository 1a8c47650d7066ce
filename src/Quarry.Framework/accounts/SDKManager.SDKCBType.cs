namespace Quarry.Framework;

public partial class SDKManager
{
    /// <summary>Kinds of notice the channel's native code sends.</summary>
    [LuaExport]
    public enum SDKCBType
    {
        LoginSuccess = 1,
        FastLoginSucccess = 2,
        RegisterSuccess = 3,
        QuickRegisterSuccess = 4,
        BindAccount = 5,
        ModifyPassword = 6,
        SwtichAccount = 7,
    }
}
