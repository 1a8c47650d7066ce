using System.Buffers.Binary;

namespace Quarry.Framework;

/// <summary>
/// Received messages waiting for delivery, stored as records in reused chunks: a protocol id, a session id,
/// the arrival tick, the payload length (-1 for none) and the payload bytes. Filled by the receive thread and
/// read by the main thread, never at once (the handler swaps two of them under its lock).
/// </summary>
/// <remarks>
/// PERF: no object per message. The chunks stay with the store once allocated, so a steady connection
/// allocates nothing; a chunk holds a record of the largest frame and is still below the large-object size.
/// </remarks>
internal sealed class ReceivedMessages
{
    /// <summary>Bytes of a chunk: a header and the largest payload a frame can carry fit one.</summary>
    internal const int CHUNK_SIZE = 80 * 1024;

    private const int HEADER_SIZE = 16;

    // Enough for a few frames of a busy connection before anything grows.
    private const int INITIAL_CHUNKS = 4;

    // What a burst (a main thread that stalled while messages poured in) leaves allocated afterwards.
    private const int MAX_KEPT_CHUNKS = 32;

    private readonly List<byte[]> chunks = [];
    private readonly List<int> used = [];
    private int current;

    public ReceivedMessages()
    {
        for (int i = 0; i < INITIAL_CHUNKS; i++)
        {
            chunks.Add(new byte[CHUNK_SIZE]);
            used.Add(0);
        }
    }

    /// <summary>The number of messages stored.</summary>
    public int Count { get; private set; }

    /// <summary>Appends a message; its payload is copied.</summary>
    public void Add(uint protocolId, uint sessionId, int incomingTime, bool hasPayload, ReadOnlySpan<byte> payload)
    {
        int size = HEADER_SIZE + payload.Length;
        if (used[current] + size > CHUNK_SIZE)
        {
            current++;
            if (current == chunks.Count)
            {
                chunks.Add(new byte[CHUNK_SIZE]);
                used.Add(0);
            }
        }

        var record = chunks[current].AsSpan(used[current], size);
        BinaryPrimitives.WriteUInt32LittleEndian(record, protocolId);
        BinaryPrimitives.WriteUInt32LittleEndian(record[4..], sessionId);
        BinaryPrimitives.WriteInt32LittleEndian(record[8..], incomingTime);
        BinaryPrimitives.WriteInt32LittleEndian(record[12..], hasPayload ? payload.Length : -1);
        payload.CopyTo(record[HEADER_SIZE..]);
        used[current] += size;
        Count++;
    }

    /// <summary>Forgets every message; the chunks are kept for the next ones.</summary>
    public void Clear()
    {
        for (int i = 0; i <= current; i++)
            used[i] = 0;
        current = 0;
        Count = 0;
        if (chunks.Count > MAX_KEPT_CHUNKS)
        {
            chunks.RemoveRange(MAX_KEPT_CHUNKS, chunks.Count - MAX_KEPT_CHUNKS);
            used.RemoveRange(MAX_KEPT_CHUNKS, used.Count - MAX_KEPT_CHUNKS);
        }
    }

    /// <summary>The messages in arrival order.</summary>
    public Enumerator GetEnumerator() => new(this);

    /// <summary>One stored message; its payload is valid until the store is cleared.</summary>
    public readonly ref struct Message(ReadOnlySpan<byte> record)
    {
        private readonly ReadOnlySpan<byte> record = record;

        public uint ProtocolId => BinaryPrimitives.ReadUInt32LittleEndian(record);

        public uint SessionId => BinaryPrimitives.ReadUInt32LittleEndian(record[4..]);

        public int IncomingTime => BinaryPrimitives.ReadInt32LittleEndian(record[8..]);

        public bool HasPayload => BinaryPrimitives.ReadInt32LittleEndian(record[12..]) >= 0;

        public ReadOnlySpan<byte> Payload => record[HEADER_SIZE..];

        /// <summary>The message as a <see cref="Protocol"/> of its own, with a copy of the payload that the receiver may keep.</summary>
        public Protocol ToProtocol() =>
            new(ProtocolId, HasPayload ? Payload.ToArray() : null, SessionId) { incomingTime = IncomingTime };
    }

    /// <summary>Walks the records chunk by chunk.</summary>
    public ref struct Enumerator
    {
        private readonly ReceivedMessages store;
        private int chunk;
        private int at;
        private ReadOnlySpan<byte> record;

        internal Enumerator(ReceivedMessages store)
        {
            this.store = store;
            chunk = 0;
            at = 0;
            record = default;
        }

        public readonly Message Current => new(record);

        public bool MoveNext()
        {
            while (chunk <= store.current && chunk < store.chunks.Count)
            {
                if (at < store.used[chunk])
                {
                    var bytes = store.chunks[chunk];
                    int length = Math.Max(0, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(at + 12)));
                    record = bytes.AsSpan(at, HEADER_SIZE + length);
                    at += HEADER_SIZE + length;
                    return true;
                }

                chunk++;
                at = 0;
            }

            return false;
        }
    }
}
