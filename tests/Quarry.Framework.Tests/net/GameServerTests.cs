/*
 * Sends the game server requests it must reject and checks how far the damage reaches. A malformed
 * frame costs the sender its connection while a second client goes on being served; a refused
 * fault request costs only an error, and the same connection still answers an echo.
 */
using System.Net.Sockets;
using Quarry.DevServer.Game;
using SProtoSpace;

namespace Quarry.Framework.Tests.net;

/// <summary>The game server's own defences: malformed client frames and the fault request.</summary>
public sealed class GameServerTests
{
    [Theory]
    [InlineData("00 02 00 00")]
    [InlineData("00 07 12 05 01 00 00 00 01")]
    public void A_malformed_frame_closes_that_client_only(string hex)
    {
        using var server = GameServer.Start();
        using var bystander = new NetProbe();
        bystander.ConnectAndWait(server);
        using var raw = new TcpClient();
        raw.Connect(System.Net.IPAddress.Loopback, server.Port);
        raw.GetStream().Write(NetProbe.Hex(hex));
        // Without this bound, a server that kept the connection open would hang the test instead
        // of failing it.
        raw.ReceiveTimeout = 10_000;
        // The server closes: the read ends with no bytes.
        Assert.Equal(0, raw.GetStream().Read(new byte[16]));
        bystander.Request(MsgId.Echo, null);
        Assert.Empty(bystander.Disconnects);
    }

    [Fact]
    public void The_fault_request_is_refused_unless_fault_mode_is_on()
    {
        using var server = GameServer.Start();
        using var probe = new NetProbe();
        probe.ConnectAndWait(server);
        uint session = probe.SendRaw(NetProbe.Hex("00 04 00 00 00 00"));
        probe.PumpUntil(() => probe.Errors.Any(), "the refusal");
        // The error names the session of the refused request, so the caller can match the two.
        Assert.Equal([probe.Handler, NetworkMgr2.NetworkErrorCode2.ServerException, session], probe.Errors.Single().Args);
        probe.Request(MsgId.Echo, null);
        Assert.Empty(probe.Disconnects);
    }
}
