using System.Buffers.Binary;
using Google.Protobuf;

namespace Quarry.DevServer.Game;

/// <summary>
/// The server's side of the client's frames: frames from the client carry [L:2][envelope][session:4],
/// frames to the client [L:2][envelope][status:1][session:4]; the envelope holds the protocol id
/// (field 1, varint) and the payload (field 2, bytes).
/// </summary>
public static class GameFrames
{
    /// <summary>The longest envelope of a frame to the client: its 16-bit length field counts the envelope and the 5-byte tail.</summary>
    public const int MaxEnvelopeToClient = ushort.MaxValue - 5;

    /// <summary>Protocol id of the development fault request.</summary>
    public const uint FaultAction = 0xFA17;

    /// <summary>A frame from the client.</summary>
    public readonly record struct ClientFrame(uint Action, byte[]? Payload, uint Session);

    /// <summary>
    /// Cuts a frame from the client at the start of <paramref name="data"/>: its size, 0 when incomplete.
    /// </summary>
    /// <exception cref="InvalidDataException">The length is too short for the tail, or the envelope does not decode.</exception>
    public static int TryCut(ReadOnlySpan<byte> data, out ClientFrame frame)
    {
        frame = default;
        if (data.Length < 2)
            return 0;
        int length = BinaryPrimitives.ReadUInt16BigEndian(data);
        if (length < 4)
            throw new InvalidDataException($"frame length {length} is shorter than the 4-byte session id");
        if (data.Length < length + 2)
            return 0;
        var (action, payload) = DecodeEnvelope(data.Slice(2, length - 4));
        frame = new ClientFrame(action, payload, BinaryPrimitives.ReadUInt32BigEndian(data.Slice(length - 2)));
        return length + 2;
    }

    /// <summary>Appends a frame to the client to <paramref name="output"/>.</summary>
    public static void WriteToClient(Stream output, uint action, ReadOnlySpan<byte> payload, bool hasPayload, byte status, uint session)
    {
        int envelope = EnvelopeSize(action, payload.Length, hasPayload);
        if (envelope > MaxEnvelopeToClient)
            throw new ArgumentException($"an envelope of {envelope} bytes does not fit a frame", nameof(payload));
        Span<byte> head = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16BigEndian(head, (ushort)(envelope + 5));
        output.Write(head);
        Span<byte> scratch = stackalloc byte[11];
        if (action != 0)
        {
            scratch[0] = 0x08;
            int n = WriteVarint(scratch[1..], action);
            output.Write(scratch[..(1 + n)]);
        }

        if (hasPayload)
        {
            scratch[0] = 0x12;
            int n = WriteVarint(scratch[1..], (uint)payload.Length);
            output.Write(scratch[..(1 + n)]);
            output.Write(payload);
        }

        Span<byte> tail = stackalloc byte[5];
        tail[0] = status;
        BinaryPrimitives.WriteUInt32BigEndian(tail[1..], session);
        output.Write(tail);
    }

    /// <summary>A frame to the client as a new array.</summary>
    public static byte[] ToClient(uint action, byte[]? payload, byte status, uint session)
    {
        using var stream = new MemoryStream();
        WriteToClient(stream, action, payload, payload is not null, status, session);
        return stream.ToArray();
    }

    /// <summary>True when a frame to the client with this protocol id and payload is not too long.</summary>
    public static bool FitsToClient(uint action, byte[]? payload) =>
        EnvelopeSize(action, payload?.Length ?? 0, payload is not null) <= MaxEnvelopeToClient;

    private static (uint Action, byte[]? Payload) DecodeEnvelope(ReadOnlySpan<byte> envelope)
    {
        try
        {
            uint action = 0;
            byte[]? payload = null;
            var input = new CodedInputStream(envelope.ToArray());
            uint tag;
            while ((tag = input.ReadTag()) != 0)
            {
                switch (tag)
                {
                    case 0x08:
                        action = input.ReadUInt32();
                        break;
                    case 0x12:
                        payload = input.ReadBytes().ToByteArray();
                        break;
                    default:
                        input.SkipLastField();
                        break;
                }
            }

            return (action, payload);
        }
        catch (InvalidProtocolBufferException e)
        {
            throw new InvalidDataException("the envelope does not decode: " + e.Message, e);
        }
    }

    private static int EnvelopeSize(uint action, int payloadLength, bool hasPayload)
    {
        int size = 0;
        if (action != 0)
            size += 1 + CodedOutputStream.ComputeUInt32Size(action);
        if (hasPayload)
            size += 1 + CodedOutputStream.ComputeLengthSize(payloadLength) + payloadLength;
        return size;
    }

    private static int WriteVarint(Span<byte> target, uint value)
    {
        int i = 0;
        while (value >= 0x80)
        {
            target[i++] = (byte)(value | 0x80);
            value >>= 7;
        }

        target[i++] = (byte)value;
        return i;
    }
}
