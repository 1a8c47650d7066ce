using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;

namespace Quarry.Engine;

/// <summary>
/// The bundle file format. Layout: "QBDL", format version (u16), reserved (u16), payload length (u32), the
/// payload, then the XXH128 of everything before it, so a truncated or damaged file is always refused. The
/// digest guards against damage, not forgery (the manifest's content hashes name the versions); a fast one
/// keeps the check well below the cost of reading the file.
/// Payload: bundle name; direct dependencies (count, names); records (count; each name, type tag, parent
/// index as i32, data length, data). Strings are a u32 byte count and UTF-8. All integers little-endian.
/// </summary>
public sealed class AssetBundleFile
{
    public const ushort FormatVersion = 2;
    private const int HeaderLength = 12;
    private const int DigestLength = 16;
    private static ReadOnlySpan<byte> Magic => "QBDL"u8;

    // One strict decoder for every name read: invalid UTF-8 throws instead of turning into replacement characters.
    private static readonly UTF8Encoding strictUtf8 = new(false, true);

    public AssetBundleFile(string name, IReadOnlyList<string> dependencies, IReadOnlyList<BundleRecord> records)
    {
        Name = name;
        Dependencies = dependencies;
        Records = records;
    }

    public string Name { get; }

    /// <summary>The bundles this one references directly.</summary>
    public IReadOnlyList<string> Dependencies { get; }

    public IReadOnlyList<BundleRecord> Records { get; }

    /// <summary>The file's bytes.</summary>
    public byte[] ToBytes()
    {
        using var payload = new MemoryStream();
        using (var w = new BinaryWriter(payload, Encoding.UTF8, leaveOpen: true))
        {
            WriteString(w, Name);
            w.Write(Dependencies.Count);
            foreach (var d in Dependencies)
                WriteString(w, d);
            w.Write(Records.Count);
            for (var i = 0; i < Records.Count; i++)
            {
                var r = Records[i];
                if (r.Parent >= i || (r.Parent >= 0 && Records[r.Parent].IsSubAsset))
                    throw new ArgumentException($"record '{r.Name}' must follow the main asset it belongs to");
                WriteString(w, r.Name);
                WriteString(w, r.Type);
                w.Write(r.Parent);
                w.Write(r.Data.Length);
                w.Write(r.Data.Span);
            }
        }
        var body = payload.ToArray();
        var bytes = new byte[HeaderLength + body.Length + DigestLength];
        Magic.CopyTo(bytes);
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(4), FormatVersion);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(8), (uint)body.Length);
        body.CopyTo(bytes, HeaderLength);
        XxHash128.Hash(bytes.AsSpan(0, HeaderLength + body.Length), bytes.AsSpan(HeaderLength + body.Length));
        return bytes;
    }

    /// <summary>Reads a bundle file; anything short of an intact one throws naming <paramref name="location"/>.</summary>
    /// <exception cref="InvalidAssetBundleException">The bytes are not an intact bundle file.</exception>
    public static AssetBundleFile Parse(ReadOnlyMemory<byte> file, string location)
    {
        var bytes = file.Span;
        if (bytes.Length < HeaderLength + DigestLength || !bytes[..4].SequenceEqual(Magic))
            throw new InvalidAssetBundleException(location, "not a bundle file");
        var version = BinaryPrimitives.ReadUInt16LittleEndian(bytes[4..]);
        if (version != FormatVersion)
            throw new InvalidAssetBundleException(location, $"format version {version} is not supported");
        var length = BinaryPrimitives.ReadUInt32LittleEndian(bytes[8..]);
        if (length != (ulong)(bytes.Length - HeaderLength - DigestLength))
            throw new InvalidAssetBundleException(location, "truncated or extended");
        Span<byte> digest = stackalloc byte[DigestLength];
        XxHash128.Hash(bytes[..^DigestLength], digest);
        if (!digest.SequenceEqual(bytes[^DigestLength..]))
            throw new InvalidAssetBundleException(location, "damaged (checksum mismatch)");
        var r = new Reader(file.Slice(HeaderLength, (int)length), location);
        var name = r.String();
        var dependencies = new string[r.Count(4)];
        for (var i = 0; i < dependencies.Length; i++)
            dependencies[i] = r.String();
        var records = new BundleRecord[r.Count(16)];
        for (var i = 0; i < records.Length; i++)
        {
            var recordName = r.String();
            var type = r.String();
            var parent = r.Int32();
            if (parent >= i || parent < -1 || (parent >= 0 && records[parent].IsSubAsset))
                throw new InvalidAssetBundleException(location, $"record {i} names a bad main asset");
            records[i] = new BundleRecord(recordName, type, parent, r.Bytes());
        }
        if (!r.End)
            throw new InvalidAssetBundleException(location, "trailing bytes");
        return new AssetBundleFile(name, dependencies, records);
    }

    private static void WriteString(BinaryWriter w, string s)
    {
        var b = Encoding.UTF8.GetBytes(s);
        w.Write(b.Length);
        w.Write(b);
    }

    private ref struct Reader(ReadOnlyMemory<byte> memory, string location)
    {
        private readonly ReadOnlyMemory<byte> memory = memory;
        private readonly ReadOnlySpan<byte> data = memory.Span;
        private int pos;

        public readonly bool End => pos == data.Length;

        public int Int32()
        {
            if (data.Length - pos < 4)
                throw new InvalidAssetBundleException(location, "payload ends early");
            var v = BinaryPrimitives.ReadInt32LittleEndian(data[pos..]);
            pos += 4;
            return v;
        }

        // A count can never exceed what the remaining bytes could hold, so a damaged one cannot allocate wildly.
        public int Count(int minimumEach)
        {
            var n = Int32();
            if (n < 0 || (long)n * minimumEach > data.Length - pos)
                throw new InvalidAssetBundleException(location, "bad count");
            return n;
        }

        /// <summary>A view of the next length-prefixed payload (no copy).</summary>
        public ReadOnlyMemory<byte> Bytes()
        {
            var n = Count(1);
            var b = memory.Slice(pos, n);
            pos += n;
            return b;
        }

        public string String()
        {
            try
            {
                return strictUtf8.GetString(Bytes().Span);
            }
            catch (DecoderFallbackException e)
            {
                throw new InvalidAssetBundleException(location, "bad text", e);
            }
        }
    }
}
