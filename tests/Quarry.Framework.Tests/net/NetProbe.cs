using System.Diagnostics;
using Google.Protobuf;
using Quarry.Engine.Testing;
using Quarry.DevServer.Game;
using SProtoSpace;

namespace Quarry.Framework.Tests.net;

/// <summary>A connection handler with a recording script side, driven like the scripts drive it.</summary>
internal sealed class NetProbe : IDisposable
{
    private static readonly TimeSpan WaitLimit = TimeSpan.FromSeconds(10);
    private static int count;

    public NetProbe(string? name = null)
    {
        Handler = new NetHandler2(name ?? "probe" + Interlocked.Increment(ref count), Script);
    }

    public FakeScriptHost Script { get; } = new();

    public NetHandler2 Handler { get; }

    public List<bool> ConnectResults { get; } = [];

    public IEnumerable<FakeScriptHost.ScriptCall> Protos => Script.Named("ProtoHandle");

    public IEnumerable<FakeScriptHost.ScriptCall> Errors => Script.Named("ErrorHandle");

    public IEnumerable<FakeScriptHost.ScriptCall> Results => Script.Named("SendProtoResultHandle");

    public IEnumerable<FakeScriptHost.ScriptCall> Disconnects => Script.Named("DisconnectHandle");

    public void Connect(GameServer server) => Connect(server.Port);

    public void Connect(int port) => Handler.Connect("127.0.0.1", port, ConnectResults.Add);

    /// <summary>Connects and dispatches until the connect result is delivered.</summary>
    public void ConnectAndWait(GameServer server)
    {
        int before = ConnectResults.Count;
        Connect(server);
        PumpUntil(() => ConnectResults.Count > before, "the connect result");
        Assert.True(ConnectResults[^1], "connect to the game server failed");
    }

    /// <summary>Calls Dispatch about once a frame until <paramref name="done"/> holds; fails after 10 s.</summary>
    public void PumpUntil(Func<bool> done, string what) => Wait.Until(done, $"{Handler.HandlerName}: {what}", WaitLimit, Handler.Dispatch,
        () => "script calls: " + string.Join(", ", Script.Calls.Select(c => c.Name + (c.Name == "ErrorHandle" ? " " + c.Code : ""))));

    /// <summary>Calls Dispatch about once a frame for a while (to see that nothing more arrives).</summary>
    public void PumpFor(TimeSpan span)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < span)
        {
            Handler.Dispatch();
            Thread.Sleep(5);
        }

        Handler.Dispatch();
    }

    /// <summary>Sends a request and dispatches until the answer with its session arrives.</summary>
    public FakeScriptHost.ScriptCall Request(MsgId id, IMessage? body)
    {
        uint session = Handler.QueueSend((uint)id, body?.ToByteArray());
        FakeScriptHost.ScriptCall? answer = null;
        PumpUntil(() => (answer = Protos.FirstOrDefault(c => c.Session == session)) is not null, $"the answer to {id} (session {session})");
        return answer!;
    }

    /// <summary>Asks the server (fault mode) to write these bytes as they are.</summary>
    public uint SendRaw(byte[] raw, int chunk = 0, int pauseMs = 0, bool close = false, int repeat = 1) =>
        Handler.QueueSend(GameFrames.FaultAction, new FaultReq
        {
            Raw = ByteString.CopyFrom(raw),
            ChunkSize = chunk,
            PauseMs = pauseMs,
            CloseAfter = close,
            Repeat = repeat,
        }.ToByteArray());

    public void Dispose() => Handler.Destroy();

    public static byte[] Hex(string text) => Convert.FromHexString(text.Replace(" ", "", StringComparison.Ordinal));

    /// <summary>A loopback port with nothing listening on it.</summary>
    public static int DeadPort()
    {
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
