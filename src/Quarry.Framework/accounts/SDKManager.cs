namespace Quarry.Framework;

/// <summary>Bridge to the distribution channel's SDK; in this build it supplies the channel number.</summary>
public class SDKManager : MonoSingleton<SDKManager>
{
    /// <summary>The channel number this build reports.</summary>
    public const string ChannelLoginNumber = "1";

    public string getChannelLoginNumber() => PlaceholderChannelNumber();

    /// <summary>The channel number while no channel SDK is built in; says so each start-up that reads it.</summary>
    internal static string PlaceholderChannelNumber()
    {
        NotBuiltYet.SayEachTime("SDKManager.getChannelLoginNumber", $"the channel number is \"{ChannelLoginNumber}\"");
        return ChannelLoginNumber;
    }
}
