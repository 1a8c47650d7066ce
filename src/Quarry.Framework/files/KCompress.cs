using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Quarry.Engine.Logging;
using SharpCompress.Compressors.LZMA;

namespace Quarry.Framework;

/// <summary>Gzip and LZMA compression of text, as the error-log upload and the scripts use them.</summary>
[LuaExport]
public static class KCompress
{
    /// <summary>The operating-system byte of our gzip header.</summary>
    internal const byte GzipOsByte = 254;

    private const int GzipHeaderLength = 10;
    private const int LzmaPropertiesLength = 5;
    private const int LzmaHeaderLength = LzmaPropertiesLength + 8;

    private static readonly UTF8Encoding utf8NoBom = new(false);

    /// <summary>
    /// Gzip of the UTF-8 bytes of <paramref name="content"/> at the highest level. The header's time field
    /// holds the total length of the gzip data (little-endian) and its system byte is 254; any gzip reader
    /// accepts it.
    /// </summary>
    public static byte[] compress_gz(string content)
    {
        var source = utf8NoBom.GetBytes(content ?? "");
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "input.Length {0}", source.Length));
        var gz = Gzip(source);
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "compressed size {0}", gz.Length));
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "file size {0}", BinaryPrimitives.ReadUInt32LittleEndian(gz.AsSpan(4, 4))));
        return gz;
    }

    /// <summary>Un-gzips <paramref name="bytes"/> (streamed: the trailer's size is not trusted) and decodes UTF-8.</summary>
    public static string decompress_gz(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        using var input = new GZipStream(new MemoryStream(bytes, writable: false), CompressionMode.Decompress);
        using var reader = new StreamReader(input, utf8NoBom, detectEncodingFromByteOrderMarks: false);
        try
        {
            return reader.ReadToEnd();
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException("The data is not valid gzip: " + e.Message, e);
        }
    }

    /// <summary>
    /// LZMA of the UTF-8 bytes of <paramref name="content"/> with its 13-byte header: the five coder
    /// properties, then the uncompressed length as a little-endian 64-bit number.
    /// </summary>
    public static byte[] compress_lzma(string content)
    {
        var source = utf8NoBom.GetBytes(content ?? "");
        using var packed = new MemoryStream();
        byte[] properties;
        using (var encoder = LzmaStream.Create(new LzmaEncoderProperties(eos: false), false, packed))
        {
            encoder.Write(source, 0, source.Length);
            properties = encoder.Properties;
        }

        var result = new byte[LzmaHeaderLength + packed.Length];
        properties.AsSpan(0, LzmaPropertiesLength).CopyTo(result);
        BinaryPrimitives.WriteInt64LittleEndian(result.AsSpan(LzmaPropertiesLength, 8), source.Length);
        packed.GetBuffer().AsSpan(0, (int)packed.Length).CopyTo(result.AsSpan(LzmaHeaderLength));
        return result;
    }

    /// <summary>
    /// The text of <paramref name="bytes"/> made by <see cref="compress_lzma"/> (or any LZMA data with that
    /// header). The output is streamed, never sized from the header; data that ends before the length the
    /// header states is an error.
    /// </summary>
    public static string decompress_lzma(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length < LzmaHeaderLength)
            throw new InvalidDataException("LZMA data needs a header of " + LzmaHeaderLength + " bytes; got " + bytes.Length + ".");
        var properties = bytes.AsSpan(0, LzmaPropertiesLength).ToArray();
        var declared = BinaryPrimitives.ReadInt64LittleEndian(bytes.AsSpan(LzmaPropertiesLength, 8));
        if (declared < -1)
            throw new InvalidDataException("LZMA header states a negative length (" + declared + ").");
        if (declared == 0)
            return "";
        using var output = new MemoryStream();
        try
        {
            var input = new MemoryStream(bytes, LzmaHeaderLength, bytes.Length - LzmaHeaderLength, writable: false);
            using var decoder = LzmaStream.Create(properties, input, input.Length, declared, leaveOpen: false);
            decoder.CopyTo(output);
        }
        catch (Exception e) when (e is not InvalidDataException and not OutOfMemoryException)
        {
            throw new InvalidDataException("The data is not valid LZMA: " + e.Message, e);
        }

        if (declared >= 0 && output.Length != declared)
            throw new InvalidDataException("LZMA data ended after " + output.Length + " of the " + declared + " bytes its header states.");
        return utf8NoBom.GetString(output.GetBuffer(), 0, (int)output.Length);
    }

    /// <summary>Our gzip form of <paramref name="source"/>: the standard stream with its header's time and system fields set.</summary>
    internal static byte[] Gzip(ReadOnlySpan<byte> source)
    {
        using var memory = new MemoryStream();
        using (var gzip = new GZipStream(memory, CompressionLevel.SmallestSize, leaveOpen: true))
            gzip.Write(source);
        // The encoder writes nothing at all for no input; the empty member is a header, an empty final block and a zero trailer.
        var gz = memory.Length > 0 ? memory.ToArray() : [0x1f, 0x8b, 8, 0, 0, 0, 0, 0, 2, 0, 3, 0, 0, 0, 0, 0, 0, 0, 0, 0];
        if (gz.Length < GzipHeaderLength || gz[0] != 0x1f || gz[1] != 0x8b)
            throw new InvalidOperationException("The gzip encoder wrote no gzip header.");

        // The time field carries the data's own length; readers ignore it, the log service reads it.
        BinaryPrimitives.WriteUInt32LittleEndian(gz.AsSpan(4, 4), unchecked((uint)gz.Length));
        gz[9] = GzipOsByte;
        return gz;
    }
}
