/*
 * Pins the frame format that ProtoUtil writes and reads. Make is checked against hand-written
 * bytes, against the Protocol Buffers encoder and against the server-side codec; Parse is checked
 * against hand-written frames, against the Protocol Buffers parser and with random bytes. The two
 * directions differ: a made frame is a two-byte length, the envelope and a four-byte session,
 * while a received one has a status byte between envelope and session. The length leaves out its
 * own two bytes, and the numbers outside the envelope are big-endian. The remaining tests cover
 * the byte helpers underneath and the decoding of payloads into messages.
 */
using Google.Protobuf;
using Quarry.Engine.Logging;
using Quarry.Engine.Testing;
using SProtoSpace;
using static Quarry.Framework.Tests.net.NetProbe;

namespace Quarry.Framework.Tests.net;

public sealed class ProtoUtilTests
{
    /// <summary>
    /// Protocol Buffers rules show in the bytes: id 0 is left out of the envelope, a null payload
    /// writes no field, and an empty payload still writes 12 00. For id 300 the envelope is 08 AC
    /// 02 12 00, five bytes, so with the four session bytes the length reads 00 09.
    /// </summary>
    [Theory]
    [InlineData(5u, null, 1u, "00 06 08 05 00 00 00 01")]
    [InlineData(0u, null, 0u, "00 04 00 00 00 00")]
    [InlineData(1u, "AA", 0x01020304u, "00 09 08 01 12 01 AA 01 02 03 04")]
    [InlineData(300u, "", 7u, "00 09 08 AC 02 12 00 00 00 00 07")]
    [InlineData(0u, "0102", 0xFFFFFFFFu, "00 08 12 02 01 02 FF FF FF FF")]
    public void Make_writes_length_envelope_and_session(uint id, string? payload, uint session, string frame)
    {
        var made = ProtoUtil.Make(new Protocol(id, payload is null ? null : Hex(payload), session));
        Assert.Equal(frame, Convert.ToHexString(made!).Insert2Spaces());
    }

    /// <summary>
    /// The limit comes from the two-byte length. With id 0 left out, a payload of 65527 bytes takes
    /// one tag byte and three length bytes, so the envelope is 65531 bytes and the session brings
    /// it to 65535, or 0xFFFF. One byte more no longer fits, and Make must then log an error and
    /// give null instead of writing a wrapped length.
    /// </summary>
    [Theory]
    [InlineData(65527, 0xFFFF)]
    [InlineData(65528, -1)]
    [InlineData(100_000, -1)]
    public void Make_of_an_envelope_longer_than_the_length_field_is_an_encode_failure(int payloadLength, int expectedLength)
    {
        using var log = new LogCapture();
        var made = ProtoUtil.Make(new Protocol(0, new byte[payloadLength], 1));
        if (expectedLength < 0)
        {
            Assert.Null(made);
            Assert.True(log.Contains("encoding the NetMsg envelope failed", LogLevel.Error));
        }
        else
        {
            Assert.Equal(expectedLength, ProtoUtil.ToUInt16(made!, 0));
            // The two extra bytes are the length field, which does not count itself.
            Assert.Equal(expectedLength + 2, made!.Length);
        }
    }

    [Fact]
    public void Make_of_nothing_gives_nothing() => Assert.Null(ProtoUtil.Make(null));

    /// <summary>
    /// The result is the number of bytes consumed from the offset on, which is the length field
    /// plus 2, or -1 when the status byte is not zero. In the third row the length 0B is 11: six
    /// envelope bytes, one status byte and four session bytes, where 00 00 01 00 reads as 256.
    /// </summary>
    public static TheoryData<string, int, int, uint, string?, uint> Frames => new()
    {
        // bytes, offset, result, protocol id, payload (hex, null for none), session
        { "00 05 00 00 00 00 07", 0, 7, 0u, null, 7u },
        { "00 07 08 05 00 00 00 00 01", 0, 9, 5u, null, 1u },
        { "00 0B 08 03 12 02 BE EF 00 00 00 01 00", 0, 13, 3u, "BEEF", 256u },
        // an unknown envelope field is skipped
        { "00 09 08 05 18 07 00 00 00 00 02", 0, 11, 5u, null, 2u },
        // a frame after other bytes, cut at its offset
        { "FF FF FF 00 05 00 00 00 00 07", 3, 7, 0u, null, 7u },
        // one and a half frames: the first is cut
        { "00 07 08 05 00 00 00 00 01 00 07 08", 0, 9, 5u, null, 1u },
        // the server marked the request as failed: the message still carries its session
        { "00 07 08 05 01 00 00 00 09", 0, -1, 5u, null, 9u },
        { "00 0A 08 05 12 01 AA 02 00 00 00 09", 0, -1, 5u, "AA", 9u },
        { "FF 00 0A 08 05 12 01 AA 00 00 00 00 09 00 0A", 1, 12, 5u, "AA", 9u },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void Parse_cuts_a_whole_frame(string bytes, int offset, int result, uint id, string? payload, uint session)
    {
        var buffer = Hex(bytes);
        Assert.Equal(result, ProtoUtil.Parse(buffer, offset, buffer.Length - offset, out var protocol));
        // This holds for the rows with result -1 too: a frame the server marked as failed must
        // still give its message, so that the caller can match the failure to a request by
        // session.
        Assert.NotNull(protocol);
        Assert.Equal(id, protocol.ProtocolId());
        // The pattern keeps null apart from an empty array, so a missing payload cannot pass for
        // an empty one.
        Assert.Equal(payload, protocol.Bytes() is { } b ? Convert.ToHexString(b) : null);
        Assert.Equal(session, protocol.SessionId());
    }

    [Fact]
    public void A_cut_payload_is_a_copy_that_outlives_the_receive_buffer()
    {
        var buffer = Hex("00 0B 08 03 12 02 BE EF 00 00 00 00 01");
        ProtoUtil.Parse(buffer, 0, buffer.Length, out var protocol);
        // Wiping the buffer stands for the next receive overwriting it; a payload that only
        // pointed into the buffer would now read 0000.
        Array.Clear(buffer);
        Assert.Equal("BEEF", Convert.ToHexString(protocol!.protoData!));
    }

    /// <summary>
    /// Zero means that nothing was consumed and the call should be repeated with more bytes. The
    /// row 00 03 has a length that is too short for any frame, yet it still asks for more, because
    /// the length is judged only once all the bytes it announces are there. The row 00 05 00 00 00
    /// 00 is one byte short of the seven it needs.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("00")]
    [InlineData("00 05")]
    [InlineData("00 05 00 00 00 00")]
    [InlineData("00 03")]
    [InlineData("FF FF 00")]
    public void Parse_of_an_unfinished_frame_asks_for_more(string bytes)
    {
        var buffer = Hex(bytes);
        Assert.Equal(0, ProtoUtil.Parse(buffer, 0, buffer.Length, out var protocol));
        Assert.Null(protocol);
    }

    /// <summary>
    /// The length 6 less the five bytes of status and session leaves a single envelope byte, FF.
    /// The result is -1 as for a failed status, but here there is no message to hand out, so a
    /// caller must check for null before using it.
    /// </summary>
    [Fact]
    public void Parse_of_an_envelope_that_does_not_decode_fails_without_a_message()
    {
        using var log = new LogCapture();
        // 0xFF is a tag with the invalid wire type 7.
        var buffer = Hex("00 06 FF 00 00 00 00 01");
        Assert.Equal(-1, ProtoUtil.Parse(buffer, 0, buffer.Length, out var protocol));
        Assert.Null(protocol);
        Assert.True(log.Contains("decoding the NetMsg envelope failed", LogLevel.Error));
    }

    /// <summary>
    /// The tail is the status byte and the session, five bytes, so 5 is the smallest usable length.
    /// These frames are complete by their own count and can never become valid with more bytes,
    /// hence an exception and not a 0 that would make the caller wait forever.
    /// </summary>
    [Theory]
    [InlineData("00 04 00 00 00 00")]
    [InlineData("00 00")]
    [InlineData("00 03 00 00 00")]
    public void A_length_too_short_for_the_tail_cannot_be_cut(string bytes)
    {
        var buffer = Hex(bytes);
        Assert.Throws<InvalidDataException>(() => ProtoUtil.Parse(buffer, 0, buffer.Length, out _));
    }

    /// <summary>
    /// The values sit on the edges where a varint grows by a byte: 127 to 128, 16383 to 16384, and
    /// 2097152, the first to need four. The last row fills the frame exactly: six bytes for the id,
    /// four for the payload's tag and length, 65521 of payload and four of session make 65535.
    /// </summary>
    [Theory]
    [InlineData(0u, -1)]
    [InlineData(1u, 0)]
    [InlineData(127u, 127)]
    [InlineData(128u, 128)]
    [InlineData(16_383u, 16_383)]
    [InlineData(16_384u, 16_384)]
    [InlineData(2_097_152u, 1)]
    [InlineData(uint.MaxValue, 65_521)]
    public void Make_writes_the_envelope_byte_for_byte_as_the_protocol_buffers_encoder_does(uint id, int payloadLength)
    {
        // A length of -1 stands for no payload and 0 for an empty one, which encode differently.
        var payload = payloadLength < 0 ? null : Enumerable.Range(0, payloadLength).Select(i => (byte)i).ToArray();
        var msg = new NetMsg { Action = id };
        if (payload is not null)
            msg.Payload = ByteString.CopyFrom(payload);
        var envelope = msg.ToByteArray();

        var frame = ProtoUtil.Make(new Protocol(id, payload, 0xA1B2C3D4))!;
        Assert.Equal(envelope.Length + 4, ProtoUtil.ToUInt16(frame, 0));
        // The range drops the two length bytes in front and the four session bytes behind, leaving
        // the bare envelope.
        Assert.Equal(envelope, frame[2..^4]);
        Assert.Equal(0xA1B2C3D4u, ProtoUtil.ToUInt32(frame, frame.Length - 4));
    }

    /// <summary>
    /// No row states its outcome: the library's parser decides whether the bytes are valid and what
    /// they mean, and Parse must agree. For example 12 81 00 AA spells the length 1 in two bytes
    /// and gives the payload AA, and 3B 08 01 3C 08 09 skips a whole group, including the 08 01
    /// inside it, before reading id 9.
    /// </summary>
    [Theory]
    // the shapes the server writes
    [InlineData("08 03 12 02 AA BB")]
    [InlineData("12 00")]
    [InlineData("")]
    // fields out of order, repeated (the last one counts), with longer encodings than needed
    [InlineData("12 01 AA 08 05")]
    [InlineData("08 01 08 02 12 01 AA 12 02 BB CC")]
    [InlineData("08 85 80 80 80 00")]
    [InlineData("12 81 00 AA")]
    // the widest varints: five bytes cut to 32 bits, and ten-byte ones
    [InlineData("08 FF FF FF FF 0F")]
    [InlineData("08 FF FF FF FF 7F")]
    [InlineData("08 FF FF FF FF FF FF FF FF 01")]
    [InlineData("08 80 80 80 80 80 80 80 80 80 01")]
    // unknown fields of every wire type, and a known field number with the wrong wire type
    [InlineData("18 07 08 05")]
    [InlineData("21 01 02 03 04 05 06 07 08 08 05")]
    [InlineData("2A 02 01 02 12 01 AA")]
    [InlineData("35 01 02 03 04")]
    [InlineData("0A 01 05")]
    [InlineData("3B 08 01 3C 08 09")]
    // malformed: truncated, tag 0, a length past the end, an unfinished varint, invalid wire types
    [InlineData("12 05 AA")]
    [InlineData("00")]
    [InlineData("08")]
    [InlineData("08 80")]
    [InlineData("12 FF FF FF FF 0F")]
    [InlineData("0F")]
    [InlineData("3C")]
    public void Parse_reads_any_envelope_as_the_protocol_buffers_parser_does(string envelopeHex)
    {
        var envelope = Hex(envelopeHex);
        NetMsg? expected;
        try
        {
            expected = NetMsg.Parser.ParseFrom(envelope);
        }
        catch (InvalidProtocolBufferException)
        {
            expected = null;
        }

        // Builds a frame as the server would: two length bytes, the envelope, one status byte and
        // four session bytes, so seven more than the envelope. The status byte is never written
        // and stays 0, so a result of -1 can only come from the envelope.
        var frame = new byte[envelope.Length + 7];
        ProtoUtil.CopyBytes((ulong)(envelope.Length + 5), 2, frame, 0);
        envelope.CopyTo(frame, 2);
        ProtoUtil.CopyBytes(77u, frame, frame.Length - 4);
        using var log = new LogCapture();
        int result = ProtoUtil.Parse(frame, 0, frame.Length, out var protocol);
        if (expected is null)
        {
            Assert.Equal(-1, result);
            Assert.Null(protocol);
            Assert.True(log.Contains("decoding the NetMsg envelope failed", LogLevel.Error));
            return;
        }

        Assert.Equal(frame.Length, result);
        Assert.Equal(expected.Action, protocol!.protocolId);
        // HasPayload separates an absent field from an empty one; comparing the bytes alone would
        // let 12 00 and an empty envelope look the same.
        Assert.Equal(expected.HasPayload ? expected.Payload.ToByteArray() : null, protocol.protoData);
        Assert.Equal(77u, protocol.sessionId);
    }

    [Fact]
    public void Made_frames_read_back_through_the_server_side_codec()
    {
        var payload = new LoginReq { Account = "ann" }.ToByteArray();
        var frame = ProtoUtil.Make(new Protocol((uint)MsgId.Login, payload, 42))!;
        Assert.Equal(frame.Length, Quarry.DevServer.Game.GameFrames.TryCut(frame, out var cut));
        Assert.Equal(((uint)MsgId.Login, 42u), (cut.Action, cut.Session));
        Assert.Equal(payload, cut.Payload);
    }

    /// <summary>
    /// The fixed seeds make a failing run repeatable. Each buffer is walked frame by frame until
    /// Parse asks for more, reports a failure or throws InvalidDataException; any other exception,
    /// or a result that runs past the buffer, fails the test.
    /// </summary>
    [Theory]
    [InlineData(1, 2000)]
    [InlineData(2, 2000)]
    [InlineData(3, 2000)]
    public void Random_bytes_are_cut_into_frames_failures_or_a_request_for_more(int seed, int rounds)
    {
        var random = new Random(seed);
        for (int round = 0; round < rounds; round++)
        {
            var buffer = new byte[random.Next(0, 64)];
            random.NextBytes(buffer);
            // Small length fields, so that whole frames are common.
            if (buffer.Length >= 2 && random.Next(2) == 0)
                buffer[0] = 0;
            if (buffer.Length >= 2 && random.Next(2) == 0)
                buffer[1] = (byte)random.Next(0, buffer.Length);
            int offset = 0;
            while (offset <= buffer.Length)
            {
                int result;
                try
                {
                    result = ProtoUtil.Parse(buffer, offset, buffer.Length - offset, out _);
                }
                catch (InvalidDataException)
                {
                    break;
                }

                if (result == 0)
                    break;
                if (result == -1)
                    break;
                // Seven is the smallest whole frame: two length bytes, an empty envelope, the
                // status byte and the session. This lower bound also guarantees that the offset
                // advances and the loop ends.
                Assert.InRange(result, 7, buffer.Length - offset);
                offset += result;
            }
        }
    }

    [Theory]
    [InlineData(0x1234ul, 2, "1234")]
    [InlineData(0xDEADBEEFul, 4, "DEADBEEF")]
    [InlineData(0x0102030405060708ul, 8, "0102030405060708")]
    [InlineData(0x0102030405060708ul, 2, "0708")]
    public void Byte_helpers_are_big_endian(ulong value, int n, string hex)
    {
        Assert.Equal(hex, Convert.ToHexString(ProtoUtil.GetBytes(value, n)));
        // The spare byte in front makes the helpers work at index 1, so one that ignored its index
        // would be caught.
        var buffer = new byte[n + 1];
        ProtoUtil.CopyBytes(value, n, buffer, 1);
        Assert.Equal(hex, Convert.ToHexString(buffer, 1, n));
        // Narrow widths keep only the low bytes: 0x0102030405060708 in two bytes is 0x0708. Width
        // 8 needs its own branch because C# takes a 64-bit shift count modulo 64, so shifting by
        // 64 would leave 1 and make the mask 0.
        ulong low = n == 8 ? value : value & ((1ul << (8 * n)) - 1);
        ulong read = n switch
        {
            2 => ProtoUtil.ToUInt16(buffer, 1),
            4 => ProtoUtil.ToUInt32(buffer, 1),
            _ => ProtoUtil.ToUInt64(buffer, 1),
        };
        Assert.Equal(low, read);
    }

    [Fact]
    public void Typed_byte_helpers_pick_their_width()
    {
        // The argument's static type selects the overload and with it the width, so the same
        // number gives two, four or eight bytes, padded with zeros in front.
        Assert.Equal("ABCD", Convert.ToHexString(ProtoUtil.GetBytes((ushort)0xABCD)));
        Assert.Equal("0000ABCD", Convert.ToHexString(ProtoUtil.GetBytes(0xABCDu)));
        Assert.Equal("000000000000ABCD", Convert.ToHexString(ProtoUtil.GetBytes(0xABCDul)));
        Assert.Equal(0x7F, ProtoUtil.ToByte([0x00, 0x7F], 1));
    }

    [Fact]
    public void Byte_helpers_refuse_missing_or_short_arrays()
    {
        // Four bytes from index 2 need an array of six, one more than this has. The read helpers
        // below name startIndex instead when the bytes run out.
        var tooShort = Assert.Throws<ArgumentException>(() => ProtoUtil.CopyBytes(1u, new byte[5], 2));
        Assert.Equal("buffer", tooShort.ParamName);
        Assert.StartsWith("Buffer not big enough for value", tooShort.Message, StringComparison.Ordinal);
        var none = Assert.Throws<ArgumentNullException>(() => ProtoUtil.CopyBytes(1u, null!, 0));
        Assert.StartsWith("Byte array must not be null", none.Message, StringComparison.Ordinal);
        Assert.Equal("value", Assert.Throws<ArgumentNullException>(() => ProtoUtil.ToUInt32(null!, 0)).ParamName);
        Assert.Equal("startIndex", Assert.Throws<ArgumentOutOfRangeException>(() => ProtoUtil.ToUInt32(new byte[4], 1)).ParamName);
        Assert.Equal("startIndex", Assert.Throws<ArgumentOutOfRangeException>(() => ProtoUtil.ToByte(new byte[1], 1)).ParamName);
    }

    [Fact]
    public void ParseProto_decodes_the_payload_in_both_forms()
    {
        var resp = new LoginResp { Player = new PlayerData { PlayerId = 9, Name = "ann", Level = 3 }, ServerTime = 77 };
        var protocol = new Protocol((uint)MsgId.Login, resp.ToByteArray(), 1);
        Assert.Equal(resp, ProtoUtil.ParseProto<LoginResp>(protocol));
        Assert.Equal(resp, ProtoUtil.ParseProto(protocol, typeof(LoginResp)));
        // A null payload decodes like an empty one, to a message with every field at its default.
        Assert.Equal(new PingReq(), ProtoUtil.ParseProto<PingReq>(new Protocol(2, null)));
        Assert.Throws<ArgumentException>(() => ProtoUtil.ParseProto(protocol, typeof(string)));
        // A lone FF is a varint whose high bit promises another byte that never comes.
        Assert.Throws<InvalidProtocolBufferException>(() => ProtoUtil.ParseProto<LoginResp>(new Protocol(1, [0xFF])));
    }
}

/// <summary>
/// Works on pairs of digits, so an odd last digit would be dropped; the strings from
/// Convert.ToHexString have an even length.
/// </summary>
internal static class HexText
{
    /// <summary>"00AB01" as "00 AB 01".</summary>
    public static string Insert2Spaces(this string hex) =>
        string.Join(' ', Enumerable.Range(0, hex.Length / 2).Select(i => hex.Substring(2 * i, 2)));
}
