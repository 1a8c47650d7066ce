using System.Buffers.Binary;
using System.Reflection;
using System.Runtime.CompilerServices;
using Google.Protobuf;
using Quarry.Engine.Logging;

namespace Quarry.Framework;

/// <summary>Frames outgoing messages and cuts incoming frames out of a receive buffer.</summary>
/// <remarks>
/// To the server: [L:2][envelope][session:4], L = envelope + 4. From the server:
/// [L:2][envelope][status:1][session:4], L = envelope + 5. Big-endian throughout.
/// </remarks>
public static class ProtoUtil
{
    public const int PROTO_HEAD_SIZE = 2;
    public const int PROTO_TAIL_SIZE_SEND = 4;
    public const int PROTO_TAIL_SIZE_RECEIVE = 5;

    /// <summary>The longest envelope whose frame length still fits the 16-bit length field.</summary>
    public const int MAX_ENVELOPE_SIZE_SEND = ushort.MaxValue - PROTO_TAIL_SIZE_SEND;

    /// <summary>The frame bytes of <paramref name="protocol"/>; null when it is absent or cannot be encoded.</summary>
    public static byte[]? Make(Protocol? protocol)
    {
        if (protocol is null)
            return null;
        var payload = protocol.protoData;
        int envelope = EnvelopeSize(protocol.protocolId, payload);
        if (envelope > MAX_ENVELOPE_SIZE_SEND)
        {
            LogTooLong(envelope);
            return null;
        }

        var frame = new byte[PROTO_HEAD_SIZE + envelope + PROTO_TAIL_SIZE_SEND];
        Write(frame, protocol.protocolId, payload, protocol.sessionId, envelope);
        return frame;
    }

    /// <summary>
    /// The size of the frame to the server of a message, or -1 (logged as an encode failure) when its envelope
    /// is longer than a frame can carry.
    /// </summary>
    internal static int FrameSize(uint protocolId, byte[]? payload)
    {
        int envelope = EnvelopeSize(protocolId, payload);
        if (envelope > MAX_ENVELOPE_SIZE_SEND)
        {
            LogTooLong(envelope);
            return -1;
        }

        return PROTO_HEAD_SIZE + envelope + PROTO_TAIL_SIZE_SEND;
    }

    private static void LogTooLong(int envelope) =>
        Log.Error($"ProtoUtil.Make: encoding the NetMsg envelope failed: the envelope is {envelope} bytes, more than the {MAX_ENVELOPE_SIZE_SEND} a frame can carry");

    /// <summary>
    /// Writes the frame to the server of a message at the start of <paramref name="destination"/>, which holds
    /// at least <see cref="FrameSize"/> bytes; gives the frame's size.
    /// </summary>
    /// <remarks>
    /// PERF: the envelope is written by hand (field 1 as a varint unless 0, field 2 as bytes when present, in
    /// field order, as the protocol-buffers encoder writes them): no envelope object and no payload copy
    /// besides the one into the frame.
    /// </remarks>
    internal static int WriteFrame(Span<byte> destination, uint protocolId, byte[]? payload, uint sessionId) =>
        Write(destination, protocolId, payload, sessionId, EnvelopeSize(protocolId, payload));

    private static int Write(Span<byte> destination, uint protocolId, byte[]? payload, uint sessionId, int envelope)
    {
        BinaryPrimitives.WriteUInt16BigEndian(destination, (ushort)(envelope + PROTO_TAIL_SIZE_SEND));
        // The commonest message of all: a one-byte id and a payload shorter than 128 bytes.
        if (protocolId - 1 < 0x7F && payload is { Length: < 0x80 })
        {
            destination[2] = ActionTag;
            destination[3] = (byte)protocolId;
            destination[4] = PayloadTag;
            destination[5] = (byte)payload.Length;
            payload.CopyTo(destination[6..]);
            BinaryPrimitives.WriteUInt32BigEndian(destination[(6 + payload.Length)..], sessionId);
            return 6 + payload.Length + PROTO_TAIL_SIZE_SEND;
        }

        int at = PROTO_HEAD_SIZE;
        if (protocolId != 0)
        {
            destination[at++] = ActionTag;
            at += WriteVarint(destination[at..], protocolId);
        }

        if (payload is not null)
        {
            destination[at++] = PayloadTag;
            at += WriteVarint(destination[at..], (uint)payload.Length);
            payload.CopyTo(destination[at..]);
            at += payload.Length;
        }

        BinaryPrimitives.WriteUInt32BigEndian(destination[at..], sessionId);
        return at + PROTO_TAIL_SIZE_SEND;
    }

    /// <summary>
    /// Cuts one frame at <paramref name="offset"/>: 0 when the <paramref name="size"/> bytes do not hold a
    /// whole frame yet, the frame size when a good frame was cut, -1 when the frame was whole but failed
    /// (the message is given when the envelope decoded and the status was not 0).
    /// </summary>
    /// <exception cref="InvalidDataException">The length field is too small for the frame's tail.</exception>
    public static int Parse(byte[] buffer, int offset, int size, out Protocol? protocol) =>
        Cut(buffer, offset, size, out protocol, out _);

    /// <summary>As <see cref="Parse"/>, also giving the size of a whole frame, failed or not (0 when incomplete).</summary>
    internal static int Cut(byte[] buffer, int offset, int size, out Protocol? protocol, out int frameSize)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if (offset < 0 || size < 0 || offset > buffer.Length - size)
            throw new ArgumentOutOfRangeException(nameof(offset), $"offset {offset} and size {size} do not fit a buffer of {buffer.Length} bytes");
        if (TryCutCommon(buffer, offset, size, out protocol, out frameSize) is int common)
            return common;
        int result = Cut(buffer.AsSpan(offset, size), out var frame);
        frameSize = frame.Size;
        protocol = result != 0 && frame.Decoded
            ? new Protocol(frame.ProtocolId, frame.HasPayload ? frame.Payload.ToArray() : null, frame.SessionId)
            : null;
        return result;
    }

    /// <summary>
    /// The commonest whole frame (a one-byte id and a payload shorter than 128 bytes) cut straight into a message;
    /// null for every other case, which the general reader takes.
    /// </summary>
    private static int? TryCutCommon(byte[] buffer, int offset, int size, out Protocol? protocol, out int frameSize)
    {
        protocol = null;
        frameSize = 0;
        if (size < PROTO_HEAD_SIZE + 9)
            return null;
        int length = (buffer[offset] << 8) | buffer[offset + 1];
        int payloadLength = length - 9;
        if (size < length + PROTO_HEAD_SIZE || payloadLength < 0 || payloadLength >= 0x80 || buffer[offset + 2] != ActionTag
            || buffer[offset + 3] >= 0x80 || buffer[offset + 4] != PayloadTag || buffer[offset + 5] != payloadLength)
            return null;
        var payload = new byte[payloadLength];
        Buffer.BlockCopy(buffer, offset + 6, payload, 0, payloadLength);
        int tail = offset + 6 + payloadLength;
        protocol = new Protocol(buffer[offset + 3], payload, BinaryPrimitives.ReadUInt32BigEndian(buffer.AsSpan(tail + 1, 4)));
        frameSize = length + PROTO_HEAD_SIZE;
        return buffer[tail] != 0 ? -1 : frameSize;
    }

    /// <summary>
    /// Cuts one frame from the start of <paramref name="data"/> without copying it: as <see cref="Parse"/>, with
    /// the frame read in place into <paramref name="frame"/> (its <see cref="ReceivedFrame.Size"/> is 0 when the
    /// frame is not whole yet).
    /// </summary>
    /// <exception cref="InvalidDataException">The length field is too small for the frame's tail.</exception>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static int Cut(ReadOnlySpan<byte> data, out ReceivedFrame frame)
    {
        frame = default;
        if (data.Length < PROTO_HEAD_SIZE)
            return 0;
        int length = BinaryPrimitives.ReadUInt16BigEndian(data);
        if (data.Length < length + PROTO_HEAD_SIZE)
            return 0;
        if (length < PROTO_TAIL_SIZE_RECEIVE)
            throw new InvalidDataException($"Frame length {length} is shorter than its {PROTO_TAIL_SIZE_RECEIVE}-byte tail");
        frame.Size = length + PROTO_HEAD_SIZE;
        int envelope = length - PROTO_TAIL_SIZE_RECEIVE;
        if (!ReadEnvelope(data.Slice(PROTO_HEAD_SIZE, envelope), ref frame))
            return -1;
        var tail = data.Slice(PROTO_HEAD_SIZE + envelope, PROTO_TAIL_SIZE_RECEIVE);
        frame.Decoded = true;
        frame.Status = tail[0];
        frame.SessionId = BinaryPrimitives.ReadUInt32BigEndian(tail[1..]);
        return frame.Status != 0 ? -1 : frame.Size;
    }

    private const byte ActionTag = (1 << 3) | 0; // field 1, varint
    private const byte PayloadTag = (2 << 3) | 2; // field 2, length-delimited

    private static int EnvelopeSize(uint protocolId, byte[]? payload) =>
        (protocolId != 0 ? 1 + VarintSize(protocolId) : 0) + (payload is not null ? 1 + VarintSize((uint)payload.Length) + payload.Length : 0);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int VarintSize(uint value) => value < 1u << 7 ? 1 : value < 1u << 14 ? 2 : value < 1u << 21 ? 3 : value < 1u << 28 ? 4 : 5;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int WriteVarint(Span<byte> destination, uint value)
    {
        int n = 0;
        while (value >= 0x80)
        {
            destination[n++] = (byte)(value | 0x80);
            value >>= 7;
        }

        destination[n++] = (byte)value;
        return n;
    }

    /// <summary>
    /// Reads the envelope into <paramref name="frame"/>; false (logged) when it does not decode. The shapes the
    /// server writes (its two fields as their minimal encodings) are read in place; anything else goes to the
    /// protocol-buffers parser, which skips unknown fields and judges malformed input.
    /// </summary>
    private static bool ReadEnvelope(ReadOnlySpan<byte> envelope, ref ReceivedFrame frame)
    {
        // The commonest envelope of all: a one-byte id and a payload shorter than 128 bytes.
        if (envelope.Length >= 4 && envelope[0] == ActionTag && envelope[1] < 0x80 && envelope[2] == PayloadTag && envelope[3] == envelope.Length - 4)
        {
            frame.ProtocolId = envelope[1];
            frame.HasPayload = true;
            frame.Payload = envelope[4..];
            return true;
        }

        uint action = 0;
        bool hasPayload = false;
        int payloadAt = 0, payloadLength = 0;
        int at = 0;
        while (at < envelope.Length)
        {
            byte tag = envelope[at++];
            if (tag == ActionTag)
            {
                if (!TryReadVarint(envelope, ref at, out action))
                    return ReadEnvelopeSlowly(envelope, ref frame);
            }
            else if (tag == PayloadTag)
            {
                if (!TryReadVarint(envelope, ref at, out uint length) || length > (uint)(envelope.Length - at))
                    return ReadEnvelopeSlowly(envelope, ref frame);
                hasPayload = true;
                payloadAt = at;
                payloadLength = (int)length;
                at += payloadLength;
            }
            else
            {
                return ReadEnvelopeSlowly(envelope, ref frame);
            }
        }

        frame.ProtocolId = action;
        frame.HasPayload = hasPayload;
        frame.Payload = envelope.Slice(payloadAt, payloadLength);
        return true;
    }

    /// <summary>A varint of at most five bytes, its value cut to 32 bits as the protocol-buffers reader cuts it; false for longer or unfinished ones.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool TryReadVarint(ReadOnlySpan<byte> data, ref int at, out uint value)
    {
        value = 0;
        for (int shift = 0; shift < 35 && at < data.Length; shift += 7)
        {
            byte b = data[at++];
            value |= (uint)(b & 0x7F) << shift;
            if (b < 0x80)
                return true;
        }

        return false;
    }

    private static bool ReadEnvelopeSlowly(ReadOnlySpan<byte> envelope, ref ReceivedFrame frame)
    {
        NetMsg msg;
        try
        {
            msg = NetMsg.Parser.ParseFrom(envelope);
        }
        catch (InvalidProtocolBufferException e)
        {
            Log.Error("ProtoUtil.Parse: decoding the NetMsg envelope failed: " + e.Message);
            return false;
        }

        frame.ProtocolId = msg.Action;
        frame.HasPayload = msg.HasPayload;
        frame.Payload = msg.HasPayload ? msg.Payload.Span : default;
        return true;
    }

    /// <summary>Decodes the payload of <paramref name="protocol"/> as a message of <paramref name="type"/>.</summary>
    public static IMessage ParseProto(Protocol protocol, Type type)
    {
        ArgumentNullException.ThrowIfNull(protocol);
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(IMessage).IsAssignableFrom(type))
            throw new ArgumentException($"{type.FullName} is not a protocol-buffers message type", nameof(type));
        var parser = type.GetProperty("Parser", BindingFlags.Public | BindingFlags.Static)?.GetValue(null) as MessageParser
            ?? throw new ArgumentException($"{type.FullName} has no message parser", nameof(type));
        return parser.ParseFrom(protocol.protoData ?? []);
    }

    /// <summary>Decodes the payload of <paramref name="protocol"/> as a <typeparamref name="T"/>.</summary>
    public static T ParseProto<T>(Protocol protocol)
        where T : IMessage<T>, new()
    {
        ArgumentNullException.ThrowIfNull(protocol);
        return Parsers<T>.Parser.ParseFrom(protocol.protoData ?? []);
    }

    /// <summary>The low 2 bytes of <paramref name="value"/>, big-endian.</summary>
    public static byte[] GetBytes(ushort value) => GetBytes(value, 2);

    /// <summary>The 4 bytes of <paramref name="value"/>, big-endian.</summary>
    public static byte[] GetBytes(uint value) => GetBytes(value, 4);

    /// <summary>The 8 bytes of <paramref name="value"/>, big-endian.</summary>
    public static byte[] GetBytes(ulong value) => GetBytes(value, 8);

    /// <summary>The low <paramref name="n"/> bytes of <paramref name="value"/>, big-endian, in a new array.</summary>
    public static byte[] GetBytes(ulong value, int n)
    {
        var bytes = new byte[n];
        CopyBytes(value, n, bytes, 0);
        return bytes;
    }

    public static void CopyBytes(ushort value, byte[] buffer, int index) => CopyBytes(value, 2, buffer, index);

    public static void CopyBytes(uint value, byte[] buffer, int index) => CopyBytes(value, 4, buffer, index);

    public static void CopyBytes(ulong value, byte[] buffer, int index) => CopyBytes(value, 8, buffer, index);

    /// <summary>Writes the low <paramref name="n"/> bytes of <paramref name="value"/> big-endian at <paramref name="index"/>.</summary>
    public static void CopyBytes(ulong value, int n, byte[] buffer, int index)
    {
        if (buffer is null)
            throw new ArgumentNullException(nameof(buffer), "Byte array must not be null");
        if (n < 0 || n > 8)
            throw new ArgumentOutOfRangeException(nameof(n), "A value has at most 8 bytes");
        if (index < 0 || buffer.Length - index < n)
            throw new ArgumentException("Buffer not big enough for value", nameof(buffer));
        for (int i = n - 1; i >= 0; i--)
        {
            buffer[index + i] = (byte)value;
            value >>= 8;
        }
    }

    public static ushort ToUInt16(byte[] value, int startIndex) => (ushort)Read(value, startIndex, 2);

    public static uint ToUInt32(byte[] value, int startIndex) => (uint)Read(value, startIndex, 4);

    public static ulong ToUInt64(byte[] value, int startIndex) => Read(value, startIndex, 8);

    public static byte ToByte(byte[] value, int startIndex) => (byte)Read(value, startIndex, 1);

    private static ulong Read(byte[] value, int startIndex, int n)
    {
        if (value is null)
            throw new ArgumentNullException(nameof(value), "Byte array must not be null");
        if (startIndex < 0 || value.Length - startIndex < n)
            throw new ArgumentOutOfRangeException(nameof(startIndex), $"{n} bytes are needed from index {startIndex} of {value.Length}");
        ulong result = 0;
        for (int i = 0; i < n; i++)
            result = (result << 8) | value[startIndex + i];
        return result;
    }

    private static class Parsers<T>
        where T : IMessage<T>, new()
    {
        public static readonly MessageParser<T> Parser = new(() => new T());
    }
}
