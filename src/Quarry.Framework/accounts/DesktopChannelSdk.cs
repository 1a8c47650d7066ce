namespace Quarry.Framework;

/// <summary>No channel SDK on the desktop: the fixed channel "1", which the publish code carries, and nothing else.</summary>
public sealed class DesktopChannelSdk : IChannelSdk
{
    public void InitSdk()
    {
    }

    public void Login()
    {
    }

    public void OpenPersonalCenter()
    {
    }

    public string GetChannelLoginNumber() => SDKManager.ChannelLoginNumber;

    public string GetAppId() => "";

    public string GetUserInfo() => "";
}
