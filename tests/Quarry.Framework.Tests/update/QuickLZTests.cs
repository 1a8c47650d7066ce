/*
 * Exercises the QuickLZ codec from three sides: reference packets, self-made inputs and damaged
 * packets. The vector theories receive only names and fetch the data through QuickLZVectors, whose
 * lengths and MD5s are the yardstick for decoding and for compressing. The seeded theory builds
 * its own bytes, sends them through Compress and Decompress, and then reads the packet header
 * directly. The damage test works on copies of the same vector packets and accepts
 * InvalidDataException as the sole kind of failure.
 */
namespace Quarry.Framework.Tests.update;

public sealed class QuickLZTests
{
    /// <summary>
    /// Decodes what the reference library made, so the decoder is checked without relying on our
    /// own compressor.
    /// </summary>
    [Theory]
    [MemberData(nameof(QuickLZVectors.Names), MemberType = typeof(QuickLZVectors))]
    public void Every_reference_packet_decodes_to_its_input(string name)
    {
        var vector = QuickLZVectors.Get(name);
        if (vector.Length == 0)
        {
            // No packet: an empty input and back.
            Assert.Empty(vector.Packets);
            Assert.Empty(QuickLZ.Decompress([]));
            return;
        }
        // Only a text gives an expectation independent of the decoder: for the other vectors Input
        // may itself decode a packet, and comparing against that would prove nothing. Those rest
        // on length and MD5 alone.
        var expected = vector.Text is null ? null : QuickLZVectors.Input(vector);
        // Packets known only by length and MD5 carry no bytes to decode and are passed over.
        foreach (var packet in vector.Packets.Where(p => p.Bytes != null))
        {
            // Checks the fixture before the decoder, so a wrong Base64 text shows up here and not
            // as a decoding error.
            Assert.Equal((packet.Length, packet.Md5, packet.FirstByte), (packet.Bytes!.Length, QuickLZVectors.Md5(packet.Bytes), packet.Bytes[0]));
            var decoded = QuickLZ.Decompress(packet.Bytes);
            Assert.Equal((vector.Length, vector.Md5), (decoded.Length, QuickLZVectors.Md5(decoded)));
            if (expected != null)
                Assert.Equal(expected, decoded);
        }
    }

    /// <summary>
    /// Unlike the decoding theory this one covers vectors without packet bytes too, because Input
    /// can rebuild them and the reference's length and first byte are recorded separately.
    /// </summary>
    [Theory]
    [MemberData(nameof(QuickLZVectors.Names), MemberType = typeof(QuickLZVectors))]
    public void Our_packet_of_every_vector_input_decodes_back_and_is_about_as_small_as_the_reference(string name)
    {
        var vector = QuickLZVectors.Get(name);
        var input = QuickLZVectors.Input(vector);
        Assert.Equal((vector.Length, vector.Md5), (input.Length, QuickLZVectors.Md5(input)));

        var packet = QuickLZ.Compress(input);
        if (vector.Length == 0)
        {
            Assert.Empty(packet);
            return;
        }
        Assert.Equal(input, QuickLZ.Decompress(packet));
        // Load adds the "compressed" member before "compressed_i386", so index 0 is the former
        // wherever the fixture has it.
        var reference = vector.Packets[0];
        // Stored or compressed, short or long header, as the reference chose.
        Assert.Equal($"0x{reference.FirstByte:x2}", $"0x{packet[0]:x2}");
        // Allows 2 percent plus 4 bytes over the reference, in whole numbers: a reference of 1000
        // bytes permits 1024, one of 10 bytes permits 14.
        Assert.InRange(packet.Length, 1, reference.Length + reference.Length / 50 + 4);
    }

    /// <summary>
    /// The lengths sit on both sides of 215 and 216, where the header changes from short to long,
    /// and include tiny inputs that leave little room for matches.
    /// </summary>
    public static TheoryData<string, int> Inputs => new()
    {
        { "random", 1 }, { "random", 2 }, { "random", 9 }, { "random", 10 }, { "random", 11 }, { "random", 12 }, { "random", 215 }, { "random", 216 },
        { "random", 4000 }, { "random", 3 << 20 },
        { "zeros", 1 }, { "zeros", 5 }, { "zeros", 11 }, { "zeros", 40 }, { "zeros", 215 }, { "zeros", 216 }, { "zeros", 1 << 20 },
        { "period2", 100 }, { "period2", 100000 }, { "period3", 100000 }, { "runs", 100000 }, { "words", 500000 },
    };

    [Theory]
    [MemberData(nameof(Inputs))]
    public void Seeded_inputs_round_trip_from_tiny_to_large(string kind, int length)
    {
        // The seed depends only on the row, so a failing row fails again with the same bytes:
        // "random" with length 1 gives 1 * 31 + 6 = 37.
        var random = new Random(length * 31 + kind.Length);
        var input = new byte[length];
        // "zeros" needs no case, since a new array is already all zero.
        switch (kind)
        {
            case "random":
                random.NextBytes(input);
                break;
            case "period2" or "period3":
                var period = kind == "period2" ? 2 : 3;
                for (var i = 0; i < length; i++)
                    input[i] = (byte)('a' + i % period);
                break;
            case "runs":
                // The outer loop has no step of its own; it ends because each run is at least one
                // byte long. Runs are 1 to 299 bytes of a value from 0 to 3, and the last is cut
                // at the input's end.
                for (var i = 0; i < length;)
                {
                    var value = (byte)random.Next(4);
                    for (var run = random.Next(1, 300); run > 0 && i < length; run--)
                        input[i++] = value;
                }
                break;
            case "words":
                string[] words = ["harbour", "stone", "kettle", " ", "\n", "market", "river", "cloud", "0", "1"];
                for (var i = 0; i < length;)
                {
                    foreach (var c in words[random.Next(words.Length)])
                    {
                        // Drops the tail of the last word once the input is full.
                        if (i < length)
                            input[i++] = (byte)c;
                    }
                }
                break;
        }

        var packet = QuickLZ.Compress(input);
        Assert.Equal(input, QuickLZ.Decompress(packet));
        // The header says how long the packet and its input are.
        var longHeader = length >= 216;
        // Bit 1 of the first byte marks the long header. It has two four-byte sizes, at offsets 1
        // and 5, where the short one has single bytes at 1 and 2; an input of 215 bytes is thus
        // read from packet[2], one of 216 from packet[5] on.
        Assert.Equal(longHeader, (packet[0] & 2) != 0);
        Assert.Equal(packet.Length, longHeader ? BitConverter.ToInt32(packet, 1) : packet[1]);
        Assert.Equal(length, longHeader ? BitConverter.ToInt32(packet, 5) : packet[2]);
        // Incompressible input goes in stored.
        if (kind == "random" && length > 100)
            Assert.Equal(0x46, packet[0] | 0x02);
        // The "or" joins the three patterns before "&&" applies, so the length limit holds for all
        // three kinds: "period2" with 100 bytes is exempt, with 100000 it must shrink below 10000.
        if (kind is "zeros" or "period2" or "period3" && length >= 40000)
            Assert.True(packet.Length < length / 10, $"{packet.Length} bytes for {length} repetitive ones");
    }

    [Fact]
    public void Damaged_packets_are_refused_with_a_clear_error_and_nothing_else()
    {
        // The pattern also drops packets whose bytes are null. The size limit keeps the 200
        // decodes per packet further down affordable.
        var vectors = QuickLZVectors.All.SelectMany(v => v.Packets).Where(p => p.Bytes is { Length: < 70000 }).Select(p => p.Bytes!).ToList();
        foreach (var packet in vectors)
        {
            // Every cut-off packet: its header no longer matches its length.
            foreach (var cut in new[] { 1, 2, 3, 8, 9, packet.Length / 2, packet.Length - 1 }.Where(c => c < packet.Length))
                Assert.Throws<InvalidDataException>(() => QuickLZ.Decompress(packet.AsSpan(0, cut)));
            Assert.Throws<InvalidDataException>(() => QuickLZ.Decompress([.. packet, 0]));
        }

        // A match before any data, a control word without its top bit, a foreign first byte.
        Assert.Contains("names no earlier data", Assert.Throws<InvalidDataException>(() => QuickLZ.Decompress([0x45, 12, 20, 0x01, 0, 0, 0x80, 0x13, 0x00, 0, 0, 0])).Message);
        // Laid out as first byte, packet length 12, input size 1, four control bytes and then
        // data; the last control byte, 0x00, is where the top bit is missing.
        Assert.Throws<InvalidDataException>(() => QuickLZ.Decompress([0x45, 12, 1, 0, 0, 0, 0x00, 0x61, 0, 0, 0, 0]));
        Assert.Throws<InvalidDataException>(() => QuickLZ.Decompress([0x4d, 12, 1, 0, 0, 0, 0x80, 0x61, 0, 0, 0, 0]));
        // A stored packet with a correct total length of 5 that promises 3 bytes of input but
        // carries only 2.
        Assert.Throws<InvalidDataException>(() => QuickLZ.Decompress([0x44, 5, 3, 1, 2]));
        // An input size no body could hold is refused before anything is allocated for it.
        Assert.Throws<InvalidDataException>(() => QuickLZ.Decompress([0x47, 18, 0, 0, 0, 0xff, 0xff, 0xff, 0xff, 0, 0, 0, 0x80, 1, 2, 3, 4, 5]));

        // Flipped bytes decode to something or are refused; they never throw anything else.
        var random = new Random(5);
        // The fixed seed makes the damage the same on every run.
        foreach (var packet in vectors)
        {
            for (var round = 0; round < 200; round++)
            {
                // The vectors are shared static data, so the damage is done to a copy.
                var damaged = packet.ToArray();
                // One to three bytes change, each by a nonzero XOR. Starting at index 3 spares a
                // whole short header, but in a long one the size fields can still be hit.
                for (var flips = random.Next(1, 4); flips > 0; flips--)
                    damaged[random.Next(3, damaged.Length)] ^= (byte)random.Next(1, 256);
                try
                {
                    QuickLZ.Decompress(damaged);
                }
                catch (InvalidDataException)
                {
                }
            }
        }
    }
}
