namespace Quarry.Framework;

/// <summary>What the client asks of a distribution channel's SDK.</summary>
public interface IChannelSdk
{
    void InitSdk();

    void Login();

    void OpenPersonalCenter();

    string GetChannelLoginNumber();

    string GetAppId();

    string GetUserInfo();
}
