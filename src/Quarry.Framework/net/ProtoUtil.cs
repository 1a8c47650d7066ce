using System.Buffers.Binary;
using System.Reflection;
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
        try
        {
            var msg = new NetMsg { Action = protocol.protocolId };
            // PERF: wrapping instead of copying saves one payload copy per message; the envelope only reads it.
            if (protocol.protoData is not null)
                msg.Payload = UnsafeByteOperations.UnsafeWrap(protocol.protoData);
            int envelope = msg.CalculateSize();
            if (envelope > MAX_ENVELOPE_SIZE_SEND)
                throw new InvalidOperationException(
                    $"the envelope is {envelope} bytes, more than the {MAX_ENVELOPE_SIZE_SEND} a frame can carry");
            var frame = new byte[PROTO_HEAD_SIZE + envelope + PROTO_TAIL_SIZE_SEND];
            BinaryPrimitives.WriteUInt16BigEndian(frame, (ushort)(envelope + PROTO_TAIL_SIZE_SEND));
            msg.WriteTo(frame.AsSpan(PROTO_HEAD_SIZE, envelope));
            BinaryPrimitives.WriteUInt32BigEndian(frame.AsSpan(PROTO_HEAD_SIZE + envelope), protocol.sessionId);
            return frame;
        }
        catch (Exception e)
        {
            Log.Error("ProtoUtil.Make: encoding the NetMsg envelope failed: " + e.Message);
            return null;
        }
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
        protocol = null;
        frameSize = 0;
        if (size < PROTO_HEAD_SIZE)
            return 0;
        int length = BinaryPrimitives.ReadUInt16BigEndian(buffer.AsSpan(offset));
        if (size < length + PROTO_HEAD_SIZE)
            return 0;
        if (length < PROTO_TAIL_SIZE_RECEIVE)
            throw new InvalidDataException($"Frame length {length} is shorter than its {PROTO_TAIL_SIZE_RECEIVE}-byte tail");
        frameSize = length + PROTO_HEAD_SIZE;
        int envelope = length - PROTO_TAIL_SIZE_RECEIVE;
        var body = buffer.AsSpan(offset + PROTO_HEAD_SIZE, envelope);
        NetMsg msg;
        try
        {
            msg = NetMsg.Parser.ParseFrom(body);
        }
        catch (InvalidProtocolBufferException e)
        {
            Log.Error("ProtoUtil.Parse: decoding the NetMsg envelope failed: " + e.Message);
            return -1;
        }

        int tail = offset + PROTO_HEAD_SIZE + envelope;
        byte status = buffer[tail];
        uint session = BinaryPrimitives.ReadUInt32BigEndian(buffer.AsSpan(tail + 1));
        protocol = new Protocol(msg.Action, msg.HasPayload ? msg.Payload.ToByteArray() : null, session);
        return status != 0 ? -1 : frameSize;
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
