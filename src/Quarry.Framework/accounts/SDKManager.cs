namespace Quarry.Framework;

/// <summary>
/// Bridge to the distribution channel's SDK: the channel number, and login notices that native code queues
/// from any thread and the component hands to the scripts, one a frame.
/// </summary>
[LuaExport]
public partial class SDKManager : MonoSingleton<SDKManager>
{
    /// <summary>The channel number of a build without a channel SDK.</summary>
    public const string ChannelLoginNumber = "1";

    /// <summary>The channel's SDK on this platform.</summary>
    public static IChannelSdk Channel { get; set; } = new DesktopChannelSdk();

    public Action<string>? loginSuccess;
    public Action<string>? fastLoginSuccess;
    public Action<string>? registerSuccess;
    public Action<string>? quickRegisterSuccess;
    public Action? bindAccount;
    public Action? modifyPassword;
    public Action? swtichAccount;
    public Queue<SDKCallBack> CBList = new();

    public void initSDK() => Channel.InitSdk();

    public void login() => Channel.Login();

    public void openPersonalCenter() => Channel.OpenPersonalCenter();

    public string getChannelLoginNumber() => Channel.GetChannelLoginNumber();

    public string getAppid() => Channel.GetAppId();

    public string getUserInfo() => Channel.GetUserInfo();

    public string getChannelLoginName() => Queued == 0 ? "vx_sdk_lan" : "";

    public string getHardwareSystemInfo() => Queued == 0 ? "3" : "";

    /// <summary>The channel number when no SDKManager is in the scene.</summary>
    internal static string CurrentChannelNumber() => Instance?.getChannelLoginNumber() ?? Channel.GetChannelLoginNumber();

    public void LoginSuccess(string token) => Add(SDKCBType.LoginSuccess, token);

    public void FastLoginSuccess(string token) => Add(SDKCBType.FastLoginSucccess, token);

    public void RegisterSuccess(string token) => Add(SDKCBType.RegisterSuccess, token);

    public void QuickRegisterSuccess(string token) => Add(SDKCBType.QuickRegisterSuccess, token);

    public void SwitchUserAccount(string s) => Add(SDKCBType.SwtichAccount, s);

    private int Queued
    {
        get
        {
            lock (CBList)
                return CBList.Count;
        }
    }

    private void Add(SDKCBType type, string text)
    {
        lock (CBList)
            CBList.Enqueue(new SDKCallBack(type, [text]));
    }

    protected override void Update()
    {
        SDKCallBack? notice;
        // One notice a frame; taken off the queue first, so that one whose callback throws is not repeated.
        lock (CBList)
        {
            if (!CBList.TryDequeue(out notice))
                return;
        }

        var arg = notice.param.Length > 0 ? notice.param[0] : "";
        switch (notice.type)
        {
            case SDKCBType.LoginSuccess:
                loginSuccess?.Invoke(arg);
                break;
            case SDKCBType.FastLoginSucccess:
                fastLoginSuccess?.Invoke(arg);
                break;
            case SDKCBType.RegisterSuccess:
                registerSuccess?.Invoke(arg);
                break;
            case SDKCBType.QuickRegisterSuccess:
                quickRegisterSuccess?.Invoke(arg);
                break;
            case SDKCBType.SwtichAccount:
                swtichAccount?.Invoke();
                break;
        }
    }

    protected override void OnDestroy()
    {
        lock (CBList)
            CBList.Clear();
        loginSuccess = fastLoginSuccess = registerSuccess = quickRegisterSuccess = null;
        bindAccount = modifyPassword = swtichAccount = null;
    }
}
