/*
 * Checks how a byte stream from the server is cut into frames and what each frame becomes: a
 * ProtoHandle call, an ErrorHandle call or the end of the connection. A frame is a two-byte
 * length, an envelope with id and payload, a status byte and a four-byte session, with the length
 * counting everything after itself. Tests write frames as hex text and usually finish with an
 * echo. Since the stream keeps its order, the frames before that echo have been handled once it
 * returns.
 */
using Quarry.DevServer.Game;
using SProtoSpace;
using static Quarry.Framework.Tests.net.NetProbe;
using Code = Quarry.Framework.NetworkMgr2.NetworkErrorCode2;

namespace Quarry.Framework.Tests.net;

/// <summary>Frames from the server, written byte for byte by its fault mode, as the scripts receive them.</summary>
public sealed class NetHandler2FramingTests : IDisposable
{
    private readonly GameServer server = GameServer.Start(new GameServerOptions { FaultsEnabled = true });
    private readonly NetProbe probe = new();

    /// <summary>
    /// Each test starts on an established connection, as the raw bytes are written to it.
    /// </summary>
    public NetHandler2FramingTests() => probe.ConnectAndWait(server);

    public void Dispose()
    {
        probe.Dispose();
        server.Dispose();
    }

    private static string Frame(uint id, string payload, byte status, uint session) =>
        Convert.ToHexString(GameFrames.ToClient(id, payload.Length == 0 ? null : Hex(payload), status, session));

    /// <summary>Writes the bytes, then an echo as a marker, and dispatches until the marker is back.</summary>
    private void Deliver(string hex, int chunk = 0, int pauseMs = 0)
    {
        // A chunk size and a pause make the server write the bytes in small pieces.
        probe.SendRaw(Hex(hex), chunk, pauseMs);
        probe.Request(MsgId.Echo, null);
    }

    /// <summary>
    /// Leaves out the marker echoes, so only the frames under test remain.
    /// </summary>
    private List<(uint Id, uint Session, string Payload)> Received() =>
        [.. probe.Protos.Where(c => c.ProtocolId != (uint)MsgId.Echo).Select(c => (c.ProtocolId, c.Session, Convert.ToHexString(c.Payload)))];

    [Fact]
    public void Our_smallest_frame_is_read_by_the_server_as_id_5_session_1()
    {
        // The server does not know id 5 from clients and rejects it with the session it read.
        probe.Handler.QueueSendWithSession(5, null, 1);
        probe.PumpUntil(() => probe.Errors.Any(), "the rejection");
        Assert.Equal([probe.Handler, Code.ServerException, 1u], probe.Errors.Single().Args);
    }

    [Fact]
    public void A_frame_with_no_envelope_gives_id_0_no_payload()
    {
        // The length 5 covers just the status byte 00 and the session 00 00 00 07, which leaves
        // zero bytes of envelope.
        Deliver("00 05 00 00 00 00 07");
        Assert.Equal([(0u, 7u, "")], Received());
    }

    [Fact]
    public void One_and_a_half_frames_give_the_first_then_the_second_once_complete()
    {
        var first = Frame(10, "AA", 0, 1);
        var second = Frame(11, "BBCC", 0, 2);
        // Six hex digits are three bytes, so the second frame stops right after its length field
        // and one byte more. It must wait without disturbing the first.
        probe.SendRaw(Hex(first + second[..6]));
        probe.PumpUntil(() => probe.Protos.Any(), "the first frame");
        probe.PumpFor(TimeSpan.FromMilliseconds(50));
        Assert.Equal([(10u, 1u, "AA")], Received());
        Deliver(second[6..]);
        Assert.Equal([(10u, 1u, "AA"), (11u, 2u, "BBCC")], Received());
    }

    [Fact]
    public void A_frame_split_over_many_receives_arrives_whole()
    {
        var payload = Convert.ToHexString(Enumerable.Range(0, 200).Select(i => (byte)i).ToArray());
        // More than 200 bytes in pieces of 7 take at least 29 writes.
        Deliver(Frame(12, payload, 0, 3), chunk: 7, pauseMs: 3);
        Assert.Equal([(12u, 3u, payload)], Received());
    }

    [Theory]
    [InlineData("status 1", true)]
    [InlineData("status 255", true)]
    [InlineData("envelope does not decode", false)]
    public void A_failed_frame_reaches_ErrorHandle_and_the_frames_after_it_are_still_delivered(string failed, bool hasSession)
    {
        // A nonzero status marks a failed frame. In the last case the length 6 leaves one envelope
        // byte, FF, an unfinished varint that cannot be decoded.
        string bad = failed switch
        {
            "status 1" => Frame(20, "01", 1, 40),
            "status 255" => Frame(20, "", 255, 41),
            _ => "00 06 FF 00 00 00 00 2A",
        };
        Deliver(bad + Frame(21, "0203", 0, 50) + Frame(22, "", 0, 51));
        Assert.Equal([(21u, 50u, "0203"), (22u, 51u, "")], Received());
        var error = probe.Errors.Single();
        Assert.Equal(Code.ServerException, error.Code);
        // A status failure passes the session as a third argument. An envelope that does not
        // decode passes none, although its frame ends in session 42 (2A).
        Assert.Equal(hasSession ? 3 : 2, error.Args.Length);
        if (hasSession)
            Assert.Equal(ProtoUtilSession(bad), error.Args[2]);
        Assert.Empty(probe.Disconnects);
        Assert.Equal(0, probe.Handler.LastError);
    }

    /// <summary>
    /// The session is the last four bytes of the frame, whatever the payload length.
    /// </summary>
    private static uint ProtoUtilSession(string hexFrame) => ProtoUtil.ToUInt32(Hex(hexFrame), Hex(hexFrame).Length - 4);

    /// <summary>
    /// Status and session take five bytes, so lengths of 4 and 0 cannot belong to a frame, and the
    /// stream cannot be followed any further.
    /// </summary>
    [Theory]
    [InlineData("00 04 00 00 00 00")]
    [InlineData("00 00")]
    public void A_length_below_the_tail_ends_the_connection_once(string hex)
    {
        var calls = new List<string>();
        probe.Handler.RegisterDisconnect(() => calls.Add("callback"));
        probe.Script.OnCall = c =>
        {
            // The error it reports comes with its own test below.
            if (c.Name is not ("SendProtoResultHandle" or "ErrorHandle"))
                calls.Add(c.Name);
        };
        probe.SendRaw(Hex(Frame(30, "", 0, 1) + hex));
        probe.PumpUntil(() => probe.Disconnects.Any(), "the disconnection");
        // Keeps dispatching for a while, so that a repeated disconnection would be noticed.
        probe.PumpFor(TimeSpan.FromMilliseconds(100));
        // The good frame ahead of the bad length is still delivered, then the framework callback
        // runs before the script function.
        Assert.Equal(["ProtoHandle", "callback", "DisconnectHandle"], calls);
        Assert.Equal(NetHandler2.NetState2.Disconnected, probe.Handler.Netstate);
    }

    [Theory]
    [InlineData("00 04 00 00 00 00")]
    [InlineData("00 00")]
    public void A_length_below_the_tail_reaches_ErrorHandle_with_its_code(string hex)
    {
        probe.SendRaw(Hex(Frame(30, "", 0, 1) + hex));
        probe.PumpUntil(() => probe.Disconnects.Any(), "the disconnection");
        var error = Assert.Single(probe.Errors);
        // There are only two arguments, as no session can be read from such a frame.
        Assert.Equal([probe.Handler, Code.NotValidDataException], error.Args);
        Assert.Single(Received());
    }

    /// <summary>A frame of the largest legal length: 65535 after the length field, 65537 bytes in all.</summary>
    private static byte[] LargestFrame(uint session)
    {
        // Envelope: action 13 (08 0D) and a payload of 65524 bytes (12, length 65524 as a 3-byte varint): 65530.
        var payload = Enumerable.Range(0, 65524).Select(i => (byte)(i % 251)).ToArray();
        // FF FF is the length 65535: 65530 bytes of envelope plus 5 of status and session. The
        // varint F4 FF 03 is 116 + 127 * 128 + 3 * 16384 = 65524.
        var frame = new List<byte> { 0xFF, 0xFF, 0x08, 0x0D, 0x12, 0xF4, 0xFF, 0x03 };
        frame.AddRange(payload);
        frame.Add(0);
        frame.AddRange(ProtoUtil.GetBytes(session, 4));
        Assert.Equal(65537, frame.Count);
        return [.. frame];
    }

    [Fact]
    public void The_largest_legal_frame_is_received_whole_and_the_frames_behind_it_too()
    {
        var largest = LargestFrame(60);
        // One client frame cannot carry it all: the server writes it in two pieces, the frames behind with the second.
        probe.SendRaw(largest[..40_000]);
        Deliver(Convert.ToHexString(largest[40_000..]) + Frame(14, "0102", 0, 61) + Frame(15, "", 0, 62));

        // The slice skips two length bytes and six envelope bytes in front and the five-byte tail,
        // leaving the 65524 payload bytes.
        Assert.Equal([(13u, 60u, Convert.ToHexString(largest[8..^5])), (14u, 61u, "0102"), (15u, 62u, "")], Received());
        Assert.Empty(probe.Errors);
        Assert.Empty(probe.Disconnects);
    }

    [Fact]
    public void Globals_are_set_before_each_ProtoHandle()
    {
        Deliver(Frame(40, "0102", 0, 1) + Frame(41, "03", 0, 2));
        // The frames differ in id and payload, so globals left over from an earlier call would not
        // match.
        foreach (var call in probe.Protos)
        {
            Assert.Same(probe.Handler, call.Globals["ddd1"]);
            Assert.Equal(call.ProtocolId, call.Globals["ddd2"]);
            Assert.Equal(call.Payload, call.Globals["ddd3"]);
        }
    }
}
