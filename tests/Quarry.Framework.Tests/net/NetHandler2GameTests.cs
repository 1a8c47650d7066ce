/*
 * Runs real requests over loopback sockets between NetProbe clients and a GameServer that each
 * test case gets for itself. Connected makes a client and returns once its connect result is in;
 * answers, errors and send results reach a probe only while its handler's Dispatch is pumped, on
 * the test's own thread. So a test either calls Request, which sends and pumps for one answer, or
 * queues a message and pumps until the recorded script calls show what it waits for. Answers are
 * matched to requests by session number.
 */
using Google.Protobuf;
using Quarry.DevServer.Game;
using SProtoSpace;

namespace Quarry.Framework.Tests.net;

/// <summary>The sample game's requests through a connection handler against the game server.</summary>
public sealed class NetHandler2GameTests : IDisposable
{
    private readonly GameServer server = GameServer.Start();
    private readonly List<NetProbe> probes = [];

    public void Dispose()
    {
        probes.ForEach(p => p.Dispose());
        server.Dispose();
    }

    private NetProbe Connected()
    {
        var probe = new NetProbe();
        // Listed before connecting, because ConnectAndWait throws when the connect fails and
        // Dispose must still destroy the probe.
        probes.Add(probe);
        probe.ConnectAndWait(server);
        return probe;
    }

    [Fact]
    public void Login_answers_with_the_players_data()
    {
        var probe = Connected();
        var answer = probe.Request(MsgId.Login, new LoginReq { Account = "ann" });
        Assert.Same(probe.Handler, answer.Args[0]);
        Assert.Equal((uint)MsgId.Login, answer.ProtocolId);
        var player = LoginResp.Parser.ParseFrom(answer.Payload).Player;
        // A first login gives level 1 and 1000 gold; the tuple compares all three values in one
        // assertion.
        Assert.Equal(("ann", 1, 1000L), (player.Name, player.Level, player.Gold));
        Assert.NotEqual(0ul, player.PlayerId);
    }

    [Fact]
    public void Pong_carries_the_pings_session_and_time()
    {
        var probe = Connected();
        var answer = probe.Request(MsgId.Ping, new PingReq { ClientTime = 123456 });
        var pong = PongResp.Parser.ParseFrom(answer.Payload);
        // The session stands in the answer's envelope and again inside the pong's own body; both
        // must agree.
        Assert.Equal(answer.Session, pong.SessionId);
        Assert.Equal(123456, pong.ClientTime);
    }

    /// <summary>
    /// The largest case is the limit: 65524 bytes make an envelope of 65530, and the 5 trailing
    /// bytes of status and session bring the frame's length to 65535, the most its two length bytes
    /// can hold.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(1000)]
    [InlineData(60_000)]
    [InlineData(65_522)]
    [InlineData(65_524)]
    public void Echo_gives_back_the_same_bytes(int length)
    {
        var probe = Connected();
        var bytes = new byte[length];
        // Seeding with the length makes a failing case repeat with the same bytes.
        new Random(length).NextBytes(bytes);
        uint session = probe.Handler.QueueSend((uint)MsgId.Echo, bytes);
        // The echo can be dispatched before the send thread, back from its write, has queued the send result.
        probe.PumpUntil(() => probe.Protos.Any(c => c.Session == session) && probe.Results.Any(c => c.Session == session), "the echo and the send result");
        // Single also fails when the same echo is delivered twice.
        Assert.Equal(bytes, probe.Protos.Single(c => c.Session == session).Payload);
        Assert.True(probe.Results.Single(c => c.Session == session).Args[3] is true);
    }

    [Fact]
    public void The_chat_room_broadcasts_to_every_connected_client()
    {
        var ann = Connected();
        ann.Request(MsgId.Login, new LoginReq { Account = "ann" });
        // ToList connects the four clients now and once; a lazy query would connect new ones on
        // each enumeration.
        var others = Enumerable.Range(0, 4).Select(_ => Connected()).ToList();
        // A connect completes in the kernel before the server's accept loop counts it, and only counted clients hear the room.
        ann.PumpUntil(() => server.ClientCount == 5, "the server to count five clients");
        ann.Handler.QueueSend((uint)MsgId.ChatSay, new ChatSay { Text = "hello" }.ToByteArray());
        // The sender is checked too, since the room also answers the one who spoke. Each probe
        // pumps only its own handler, so the others' messages wait until their turn.
        foreach (var probe in others.Append(ann))
        {
            probe.PumpUntil(() => probe.Protos.Any(c => c.ProtocolId == (uint)MsgId.ChatMessage), "the chat message");
            var message = ChatMessage.Parser.ParseFrom(probe.Protos.Single(c => c.ProtocolId == (uint)MsgId.ChatMessage).Payload);
            Assert.Equal(("ann", "hello"), (message.From, message.Text));
        }
    }

    /// <summary>
    /// A null payload sends no body and an empty string sends zero bytes. FF is a varint byte that
    /// announces another byte which never comes, so it cannot be parsed as a message.
    /// </summary>
    [Theory]
    [InlineData(MsgId.Forbidden, null)]
    [InlineData((MsgId)77, null)]
    [InlineData(MsgId.Login, "")]
    [InlineData(MsgId.Ping, "FF")]
    [InlineData(MsgId.Echo, "too long to answer")]
    [InlineData(MsgId.ChatSay, "too long to answer")]
    public void Rejected_requests_reach_ErrorHandle_with_their_session_and_keep_the_connection(MsgId id, string? payload)
    {
        var probe = Connected();
        // Requests whose answer would be one frame too long: an echo of 65525 bytes (an envelope of 65531, one
        // more than a frame to the client carries), a chat message that adds its sender's name.
        var bytes = payload != "too long to answer" ? payload is null ? null : NetProbe.Hex(payload)
            : id == MsgId.ChatSay ? new ChatSay { Text = new string('x', 65_520) }.ToByteArray() : new byte[65_525];
        uint session = probe.Handler.QueueSend((uint)id, bytes);
        probe.PumpUntil(() => probe.Errors.Any(), "the error");
        var error = probe.Errors.Single();
        Assert.Equal([probe.Handler, NetworkMgr2.NetworkErrorCode2.ServerException, session], error.Args);
        Assert.Empty(probe.Protos);
        // The echo proves that the connection still carries requests. It has to follow the check
        // for no answers, because it adds one itself.
        probe.Request(MsgId.Echo, null);
        Assert.Empty(probe.Disconnects);
        Assert.Equal(NetHandler2.NetState2.Connected, probe.Handler.Netstate);
    }

    [Fact]
    public void Many_clients_are_served_at_once()
    {
        var clients = Enumerable.Range(0, 50).Select(_ => Connected()).ToList();
        // A connect completes in the kernel before the server's accept loop counts it.
        clients[0].PumpUntil(() => server.ClientCount == 50, "the server to count 50 clients");
        // All 50 requests are queued before any answer is awaited, so they are outstanding
        // together.
        var sessions = clients.Select(c => c.Handler.QueueSend((uint)MsgId.Echo, [(byte)c.GetHashCode()])).ToList();
        for (int i = 0; i < clients.Count; i++)
        {
            var probe = clients[i];
            // Sessions and clients pair up by index, and each session is looked up only in its own
            // probe's calls, so equal numbers on two handlers cannot be confused.
            uint session = sessions[i];
            probe.PumpUntil(() => probe.Protos.Any(c => c.Session == session), "the echo of client " + i);
        }
    }
}
