using System.Buffers.Binary;

namespace Quarry.Framework;

/// <summary>
/// QuickLZ 1.5.0 at level 1 with no streaming buffer: the packets the log-file post carries. A packet is a
/// header (first byte: compressed or stored, header length, level, buffer; then the packet's and the
/// input's sizes) and a body of 32-bit control words, each followed by up to 31 items: a literal byte, or a
/// match naming its source by the hash of its first three bytes. Encoder and decoder keep the same table:
/// per hash, the latest item start at least three bytes back, so a match needs no offset.
/// </summary>
public static class QuickLZ
{
    private const int HASH_SIZE = 4096;
    private const int MIN_MATCH = 3;
    private const int MAX_MATCH = 255;
    private const int ITEMS_PER_WORD = 31;
    private const int MIN_BODY = 9;

    // An input this long or longer gets the 9-byte header: a 3-byte one could not hold its packet's size.
    private const int LONG_HEADER_FROM = 216;

    // No match starts after size - 11 and none covers the last 4 bytes; a literal from size - 11 on ends
    // the decoder's reading of flags.
    private const int END_LITERALS = 4;
    private const int LAST_MATCH_FROM_END = 11;

    // Bit 6 always set, bits 2-3 the level (01); bit 0 compressed, bit 1 the 9-byte header.
    private const byte FLAGS = 0x40 | (1 << 2);
    private const byte COMPRESSED = 0x01;
    private const byte LONG_HEADER = 0x02;

    // The largest output one body byte can stand for: a 3-byte match token of 255 bytes.
    private const int MAX_EXPANSION = 85;

    /// <summary>The packet of <paramref name="source"/>; no bytes (no packet) for an empty input.</summary>
    public static byte[] Compress(ReadOnlySpan<byte> source)
    {
        var size = source.Length;
        if (size == 0)
            return [];
        var header = size < LONG_HEADER_FROM ? 3 : 9;
        // Every item a literal, a control word per 31 of them, and the minimum body.
        var output = new byte[header + Math.Max(MIN_BODY, size + (size / ITEMS_PER_WORD + 1) * 4)];
        var table = new int[HASH_SIZE];
        Array.Fill(table, -1);
        var nextToHash = 0;
        var lastMatchStart = size - LAST_MATCH_FROM_END;

        var at = header;
        var word = 0u;
        var wordAt = -1;
        var itemsInWord = ITEMS_PER_WORD;
        var p = 0;
        while (p < size)
        {
            if (itemsInWord == ITEMS_PER_WORD)
            {
                if (wordAt >= 0)
                {
                    BinaryPrimitives.WriteUInt32LittleEndian(output.AsSpan(wordAt), word | 0x80000000u);
                    // Past the middle and not paying for itself: the input goes in as it is.
                    if (p > size >> 1 && at - header > p - (p >> 5))
                        return Stored(source, header);
                }
                wordAt = at;
                at += 4;
                word = 0;
                itemsInWord = 0;
            }

            var length = 0;
            var hash = 0;
            if (p <= lastMatchStart)
            {
                nextToHash = HashUpTo(source, table, nextToHash, p - MIN_MATCH);
                hash = Hash(source, p);
                var candidate = table[hash];
                if (candidate >= 0 && source.Slice(candidate, MIN_MATCH).SequenceEqual(source.Slice(p, MIN_MATCH)))
                {
                    var limit = Math.Min(MAX_MATCH, size - END_LITERALS - p);
                    length = MIN_MATCH;
                    while (length < limit && source[candidate + length] == source[p + length])
                        length++;
                }
            }

            if (length >= MIN_MATCH)
            {
                word |= 1u << itemsInWord;
                if (length <= 17)
                {
                    BinaryPrimitives.WriteUInt16LittleEndian(output.AsSpan(at), (ushort)((hash << 4) | (length - 2)));
                    at += 2;
                }
                else
                {
                    BinaryPrimitives.WriteUInt16LittleEndian(output.AsSpan(at), (ushort)(hash << 4));
                    output[at + 2] = (byte)length;
                    at += 3;
                }
                // The match start is an item start; the positions inside the match are not.
                HashUpTo(source, table, nextToHash, p);
                p += length;
                nextToHash = p;
            }
            else
            {
                output[at++] = source[p++];
            }
            itemsInWord++;
        }
        BinaryPrimitives.WriteUInt32LittleEndian(output.AsSpan(wordAt), word | 0x80000000u);

        // The decoder may read a few bytes ahead of a short body.
        at = Math.Max(at, header + MIN_BODY);
        WriteHeader(output, (byte)(FLAGS | COMPRESSED), header, at, size);
        return output.AsSpan(0, at).ToArray();
    }

    /// <summary>The input of <paramref name="packet"/>; no bytes for no packet.</summary>
    /// <exception cref="InvalidDataException">The bytes are not one whole, sound level-1 packet.</exception>
    public static byte[] Decompress(ReadOnlySpan<byte> packet)
    {
        if (packet.Length == 0)
            return [];
        var flags = packet[0];
        if ((flags & ~(COMPRESSED | LONG_HEADER)) != FLAGS)
            throw Bad($"first byte 0x{flags:x2} is not that of a level-1 packet without a streaming buffer");
        var header = (flags & LONG_HEADER) != 0 ? 9 : 3;
        if (packet.Length < header)
            throw Bad($"{packet.Length} bytes are fewer than the {header}-byte header");
        long packetSize = header == 9 ? BinaryPrimitives.ReadUInt32LittleEndian(packet[1..]) : packet[1];
        long size = header == 9 ? BinaryPrimitives.ReadUInt32LittleEndian(packet[5..]) : packet[2];
        if (packetSize != packet.Length)
            throw Bad($"the header gives the packet {packetSize} bytes, it has {packet.Length}");
        var body = packet[header..];
        if ((flags & COMPRESSED) == 0)
        {
            if (body.Length != size)
                throw Bad($"a stored packet of {body.Length} bytes says its input has {size}");
            return body.ToArray();
        }
        if (size == 0 || size > (long)body.Length * MAX_EXPANSION)
            throw Bad($"{body.Length} compressed bytes cannot hold an input of {size} bytes");
        return Expand(body, (int)size);
    }

    private static byte[] Expand(ReadOnlySpan<byte> body, int size)
    {
        var output = new byte[size];
        var table = new int[HASH_SIZE];
        Array.Fill(table, -1);
        var nextToHash = 0;
        var lastMatchStart = size - LAST_MATCH_FROM_END;
        var at = 0;
        var word = 0u;
        var itemsLeft = 0;
        var literalsOnly = false;
        var dst = 0;
        while (dst < size)
        {
            if (itemsLeft == 0)
            {
                Need(body, at, 4);
                word = BinaryPrimitives.ReadUInt32LittleEndian(body[at..]);
                if ((word & 0x80000000u) == 0)
                    throw Bad($"the control word at body byte {at} lacks its top bit");
                at += 4;
                itemsLeft = ITEMS_PER_WORD;
            }
            var isMatch = (word & 1) != 0;
            word >>= 1;
            itemsLeft--;

            if (isMatch && !literalsOnly)
            {
                Need(body, at, 2);
                var token = BinaryPrimitives.ReadUInt16LittleEndian(body[at..]);
                int length = token & 0xf;
                if (length != 0)
                {
                    length += 2;
                    at += 2;
                }
                else
                {
                    Need(body, at, 3);
                    length = body[at + 2];
                    at += 3;
                    if (length < MIN_MATCH)
                        throw Bad($"a match of {length} bytes at output byte {dst}");
                }
                nextToHash = HashUpTo(output, table, nextToHash, dst - MIN_MATCH);
                var source = table[token >> 4];
                if (source < 0)
                    throw Bad($"the match at output byte {dst} names no earlier data");
                if (length > size - dst)
                    throw Bad($"the match at output byte {dst} runs {length} bytes past the input's {size}");
                // Byte by byte: the source may overlap what is being written.
                for (var i = 0; i < length; i++)
                    output[dst + i] = output[source + i];
                HashUpTo(output, table, nextToHash, dst);
                dst += length;
                nextToHash = dst;
            }
            else
            {
                Need(body, at, 1);
                if (dst >= lastMatchStart)
                    literalsOnly = true;
                output[dst++] = body[at++];
            }
        }
        // Nothing after the last item, bar a short body's padding.
        if (at != body.Length && !(at < MIN_BODY && body.Length == MIN_BODY))
            throw Bad($"{body.Length - at} bytes follow the end of the input");
        return output;
    }

    // Hashes every item start from nextToHash up to and including last; gives the next one to hash.
    private static int HashUpTo(ReadOnlySpan<byte> data, int[] table, int nextToHash, int last)
    {
        for (; nextToHash <= last; nextToHash++)
            table[Hash(data, nextToHash)] = nextToHash;
        return nextToHash;
    }

    private static int Hash(ReadOnlySpan<byte> data, int at)
    {
        var v = data[at] | (data[at + 1] << 8) | (data[at + 2] << 16);
        return ((v >> 12) ^ v) & (HASH_SIZE - 1);
    }

    private static byte[] Stored(ReadOnlySpan<byte> source, int header)
    {
        var output = new byte[header + source.Length];
        source.CopyTo(output.AsSpan(header));
        WriteHeader(output, FLAGS, header, output.Length, source.Length);
        return output;
    }

    private static void WriteHeader(byte[] output, byte flags, int header, int packetSize, int size)
    {
        if (header == 9)
        {
            output[0] = (byte)(flags | LONG_HEADER);
            BinaryPrimitives.WriteUInt32LittleEndian(output.AsSpan(1), (uint)packetSize);
            BinaryPrimitives.WriteUInt32LittleEndian(output.AsSpan(5), (uint)size);
        }
        else
        {
            output[0] = flags;
            output[1] = (byte)packetSize;
            output[2] = (byte)size;
        }
    }

    private static void Need(ReadOnlySpan<byte> body, int at, int count)
    {
        if (body.Length - at < count)
            throw Bad($"the packet ends inside an item at body byte {at}");
    }

    private static InvalidDataException Bad(string what) => new("Not a QuickLZ level-1 packet: " + what + ".");
}
