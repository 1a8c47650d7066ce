namespace Quarry.Framework;

/// <summary>Bridge to the distribution channel's SDK; in this build it supplies the channel number.</summary>
public class SDKManager : MonoSingleton<SDKManager>
{
    /// <summary>The channel number this build reports.</summary>
    public const string ChannelLoginNumber = "1";

    public string getChannelLoginNumber() => ChannelLoginNumber;
}
