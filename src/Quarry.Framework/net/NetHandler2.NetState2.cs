namespace Quarry.Framework;

public sealed partial class NetHandler2
{
    /// <summary>Connection state as the scripts see it.</summary>
    public enum NetState2
    {
        Connected = 0,
        Connecting = 1,
        ReConnecting = 2,
        Disconnected = 3,
    }
}
