/*
 * Loads the fixture once into immutable records and hands them to the QuickLZ theories by name.
 * Names feeds the theories, Get turns a name back into its vector, and Input finds or rebuilds the
 * uncompressed bytes. Input tries the cheapest source first: text, then empty, then a packet, then
 * a recipe. The recipe draws from PythonRandom in a fixed sequence, so its result can be compared
 * with the recorded MD5.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Quarry.Framework.Tests.update;

/// <summary>
/// The QuickLZ level-1 vectors (Fixtures/quicklz-vectors.json): each input's length and MD5, the packets the
/// format's reference library made of it on 64-bit and 32-bit builds, and the input itself, taken from its
/// text, decoded from its packet (checked against the MD5 by the caller) or made again from its recipe.
/// </summary>
public sealed class QuickLZVectors
{
    /// <summary>
    /// Bytes is null when the fixture records only the packet's length, MD5 and first byte.
    /// </summary>
    public sealed record Packet(byte FirstByte, int Length, string Md5, byte[]? Bytes);

    public sealed record Vector(string Name, int Length, string Md5, string? Text, IReadOnlyList<Packet> Packets);

    /// <summary>
    /// Filled during static initialisation, so an unreadable fixture fails whatever test touches
    /// this class first.
    /// </summary>
    public static IReadOnlyList<Vector> All { get; } = Load();

    public static TheoryData<string> Names => [.. All.Select(v => v.Name)];

    /// <summary>
    /// Single throws for an unknown name and for a duplicate one, so names in the fixture must be
    /// unique.
    /// </summary>
    public static Vector Get(string name) => All.Single(v => v.Name == name);

    /// <summary>
    /// Lower-case hex, because callers compare it as plain text with the fixture's MD5s.
    /// </summary>
    public static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    private static List<Vector> Load()
    {
        using var document = JsonDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "update", "Fixtures", "quicklz-vectors.json")));
        var vectors = new List<Vector>();
        foreach (var v in document.RootElement.GetProperty("vectors").EnumerateArray())
        {
            var packets = new List<Packet>();
            // The order matters: callers take Packets[0] as the reference to measure against.
            foreach (var member in new[] { "compressed", "compressed_i386" })
            {
                // A member that is absent or JSON null adds no packet, so the list may be empty.
                if (v.TryGetProperty(member, out var p) && p.ValueKind == JsonValueKind.Object)
                {
                    // Base 16 parsing takes the first byte with or without a "0x" prefix.
                    packets.Add(new Packet(Convert.ToByte(p.GetProperty("first_byte").GetString()!, 16), p.GetProperty("length").GetInt32(),
                        p.GetProperty("md5").GetString()!, p.TryGetProperty("base64", out var b) ? Convert.FromBase64String(b.GetString()!) : null));
                }
            }
            vectors.Add(new Vector(v.GetProperty("name").GetString()!, v.GetProperty("length").GetInt32(), v.GetProperty("md5").GetString()!,
                v.TryGetProperty("text", out var text) ? text.GetString() : null, packets));
        }
        return vectors;
    }

    /// <summary>The vector's input: its text, the decoding of its packet, or its recipe made again.</summary>
    public static byte[] Input(Vector vector)
    {
        if (vector.Text is { } text)
            return Encoding.ASCII.GetBytes(text);
        if (vector.Length == 0)
            return [];
        // This uses the decoder under test, so the result proves nothing until its MD5 has been
        // compared.
        if (vector.Packets.FirstOrDefault(p => p.Bytes != null) is { } packet)
            return Quarry.Framework.QuickLZ.Decompress(packet.Bytes);
        return vector.Name == "mixed_1m" ? Mixed1M() : throw new InvalidOperationException("no way to make the input of " + vector.Name);
    }

    // The recipe of "mixed_1m", call for call.
    private static byte[] Mixed1M()
    {
        // All draws come from this one generator. Adding, dropping or reordering a single call
        // changes everything after it, and the MD5 no longer matches.
        var r = new PythonRandom(7);
        var words = ("the of and to in is that for it as with was on be by this are from at or an which have not "
            + "but they their one all were can has more also when been if would there will use may who into "
            + "its than other some these time only new harbour stone bread kettle market cloud river").Split(' ');
        var output = new StringBuilder();
        while (output.Length < 1048576)
        {
            // Of the six values, 0 to 2 give a sentence and 3, 4 and 5 give a comma-separated
            // line, a JSON line and a hex line.
            var k = r.Below(6);
            if (k < 3)
            {
                var count = r.Range(3, 16);
                // The lazy Select is enumerated once, by Join, so there is exactly one draw per
                // word, in order; count is 3 to 15.
                var line = string.Join(" ", Enumerable.Range(0, (int)count).Select(_ => r.Choice(words)));
                output.Append(char.ToUpperInvariant(line[0])).Append(line[1..]).Append(".\n");
            }
            else if (k == 3)
            {
                var a = r.Below(1000000);
                var b = r.Range(-500, 500);
                // Drawn before the word in the next statement, and formatted invariantly so the
                // decimal point does not depend on the machine.
                var c = (r.Random() * 1000).ToString("F3", CultureInfo.InvariantCulture);
                output.Append(CultureInfo.InvariantCulture, $"{a},{b},{c},{r.Choice(words)}\n");
            }
            else if (k == 4)
            {
                var id = r.Below(100000);
                var word = r.Choice(words);
                var n = r.Below(100);
                output.Append(CultureInfo.InvariantCulture, $"{{\"id\": {id}, \"name\": \"{word}{n}\", \"ok\": {r.Choice(new[] { "true", "false" })}}}\n");
            }
            else
            {
                // The length, 8 to 63, is drawn before the bytes, giving 16 to 126 hex digits.
                output.Append(Convert.ToHexStringLower(r.Bytes((int)r.Range(8, 64)))).Append('\n');
            }
        }
        // The last record usually overshoots, so the text is cut to exactly 1048576 characters,
        // one byte each in ASCII.
        return Encoding.ASCII.GetBytes(output.ToString(0, 1048576));
    }
}
