namespace Quarry.Framework;

/// <summary>
/// The connection handlers made and not yet destroyed. Scripts often drop a handler without destroying it;
/// a restart destroys every one the old game left, so no old connection stays open.
/// </summary>
internal static class NetHandlerRegistry
{
    private static readonly object gate = new();
    private static readonly List<NetHandler2> live = [];

    public static int Count
    {
        get
        {
            lock (gate)
                return live.Count;
        }
    }

    /// <summary>True while a live handler is still making its connection.</summary>
    public static bool AnyConnecting
    {
        get
        {
            lock (gate)
                return live.Exists(static h => h.Netstate is NetHandler2.NetState2.Connecting or NetHandler2.NetState2.ReConnecting);
        }
    }

    /// <summary>The live handlers now, in the order made.</summary>
    public static List<NetHandler2> Snapshot()
    {
        lock (gate)
            return [.. live];
    }

    public static void Add(NetHandler2 handler)
    {
        lock (gate)
            live.Add(handler);
    }

    public static void Remove(NetHandler2 handler)
    {
        lock (gate)
            live.Remove(handler);
    }

    /// <summary>Destroys every live handler; gives the threads they had running, which end on their own.</summary>
    public static List<Thread> DestroyAll()
    {
        NetHandler2[] handlers;
        lock (gate)
            handlers = [.. live];
        var threads = new List<Thread>();
        foreach (var handler in handlers)
        {
            if (handler.SendThread is { IsAlive: true } send)
                threads.Add(send);
            if (handler.NetworkMgr?.ReceiveThread is { } receive)
                threads.Add(receive);
            handler.Destroy();
        }

        return threads;
    }
}
