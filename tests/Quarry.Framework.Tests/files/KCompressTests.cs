/*
 * Tests KCompress by packing text as gzip and as LZMA, checking header and trailer bytes, and
 * reading the result back. Round trips through KCompress alone could hide an error made the same
 * way in both directions, so the output is also given to the class library's gzip reader and to
 * the external gzip and 7z programs, which must be installed for those tests to pass. Other tests
 * alter or cut packed bytes and expect InvalidDataException. A LogCapture held for the length of a
 * test collects the size messages that compress_gz logs.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.IO.Compression;
using System.Text;
using Quarry.Engine.Logging;
using Quarry.Engine.Testing;

namespace Quarry.Framework.Tests.files;

public sealed class KCompressTests : IDisposable
{
    private readonly LogCapture logs = new();

    public void Dispose() => logs.Dispose();

    /// <summary>
    /// Covers the empty text, a single character, a typical log record, characters of several UTF-8
    /// bytes, and a text of 20000 lines. The multi-byte case makes the byte count differ from the
    /// string length, so a mix-up of the two fails.
    /// </summary>
    public static TheoryData<string> Texts => new()
    {
        "",
        "a",
        "+8 12/18/2026 01:17:27\nNullReferenceException: boom\n  at Foo.Bar()\n",
        "错误日志 — ünïcödé 🙂",
        string.Concat(Enumerable.Range(0, 20000).Select(i => "line " + i + " of a long log\n")),
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void Gzip_is_standard_with_its_length_in_the_time_field_and_system_byte_254(string text)
    {
        var gz = KCompress.compress_gz(text);

        Assert.Equal((0x1f, 0x8b, 8), (gz[0], gz[1], gz[2]));
        // Bytes 4 to 7 are the gzip time field, which readers do not need for unpacking; here they
        // carry the length of the whole packed array, header and trailer included.
        Assert.Equal((uint)gz.Length, BinaryPrimitives.ReadUInt32LittleEndian(gz.AsSpan(4, 4)));
        Assert.Equal(254, gz[9]);
        // The last four bytes of gzip data are the unpacked length in bytes, not characters.
        Assert.Equal((uint)Encoding.UTF8.GetByteCount(text), BinaryPrimitives.ReadUInt32LittleEndian(gz.AsSpan(gz.Length - 4)));

        // Read back by the class library's reader and by our own.
        using (var reader = new StreamReader(new GZipStream(new MemoryStream(gz), CompressionMode.Decompress), Encoding.UTF8))
            Assert.Equal(text, reader.ReadToEnd());
        Assert.Equal(text, KCompress.decompress_gz(gz));

        var info = logs.Texts(LogLevel.Info).ToList();
        Assert.Equal(["input.Length " + Encoding.UTF8.GetByteCount(text), "compressed size " + gz.Length, "file size " + gz.Length], info);
    }

    [Fact]
    public void Gzip_output_is_accepted_by_the_gzip_tool()
    {
        var text = string.Concat(Enumerable.Repeat("error record\n", 500));
        var file = Path.Combine(Path.GetTempPath(), "quarry-gz-" + Guid.NewGuid().ToString("N") + ".gz");
        try
        {
            File.WriteAllBytes(file, KCompress.compress_gz(text));
            Assert.Equal(text, RunTool("gzip", "-dc", file));
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void Gunzip_streams_and_does_not_trust_the_trailers_size()
    {
        var text = string.Concat(Enumerable.Repeat("0123456789", 1000));
        var gz = KCompress.compress_gz(text);

        // A trailer that claims 2 GiB sizes nothing: the lie is found and reported instead.
        BinaryPrimitives.WriteUInt32LittleEndian(gz.AsSpan(gz.Length - 4), 0x8000_0000);
        var e = Assert.Throws<InvalidDataException>(() => KCompress.decompress_gz(gz));
        Assert.Contains("not valid gzip", e.Message, StringComparison.Ordinal);

        Assert.Throws<InvalidDataException>(() => KCompress.decompress_gz([1, 2, 3, 4]));
    }

    [Theory]
    [MemberData(nameof(Texts))]
    public void Lzma_round_trips_with_its_13_byte_header(string text)
    {
        var packed = KCompress.compress_lzma(text);
        // The first five header bytes hold the LZMA properties, and the next eight the unpacked
        // length as a little-endian 64-bit number.
        Assert.Equal(Encoding.UTF8.GetByteCount(text), BinaryPrimitives.ReadInt64LittleEndian(packed.AsSpan(5, 8)));
        Assert.Equal(text, KCompress.decompress_lzma(packed));
    }

    [Fact]
    public void Lzma_output_is_the_lzma_format_that_7z_reads()
    {
        var text = string.Concat(Enumerable.Range(0, 3000).Select(i => "record " + i + "\n"));
        var dir = Path.Combine(Path.GetTempPath(), "quarry-lzma-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var file = Path.Combine(dir, "log.lzma");
            File.WriteAllBytes(file, KCompress.compress_lzma(text));
            Assert.Equal(text, RunTool("7z", "x", "-so", file));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Broken_lzma_data_is_a_clear_error()
    {
        var packed = KCompress.compress_lzma(string.Concat(Enumerable.Range(0, 2000).Select(i => i + ",")));
        // Twelve bytes are one short of the header, which gets its own message; half of the data
        // has a whole header but ends too early.
        Assert.Contains("header of 13 bytes", Assert.Throws<InvalidDataException>(() => KCompress.decompress_lzma(packed[..12])).Message, StringComparison.Ordinal);
        Assert.Throws<InvalidDataException>(() => KCompress.decompress_lzma(packed[..(packed.Length / 2)]));

        // A header that claims more than the data holds.
        var longer = (byte[])packed.Clone();
        // 1L << 40 claims 1 TiB, far beyond what the packed data yields.
        BinaryPrimitives.WriteInt64LittleEndian(longer.AsSpan(5, 8), 1L << 40);
        Assert.Throws<InvalidDataException>(() => KCompress.decompress_lzma(longer));
        var negative = (byte[])packed.Clone();
        BinaryPrimitives.WriteInt64LittleEndian(negative.AsSpan(5, 8), -7);
        Assert.Contains("negative length", Assert.Throws<InvalidDataException>(() => KCompress.decompress_lzma(negative)).Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Runs an external program and returns its standard output, failing the test on a non-zero
    /// exit code or after 30 seconds.
    /// </summary>
    private static string RunTool(string tool, params string[] args)
    {
        var info = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
            info.ArgumentList.Add(a);
        using var process = Process.Start(info) ?? throw new InvalidOperationException(tool + " could not be started");
        // Both pipes are read while the program runs. Waiting for the exit first could hang,
        // because a program that fills an unread pipe stops until someone empties it.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(30)), tool + " did not finish");
        Assert.True(process.ExitCode == 0, tool + " failed: " + errors.GetAwaiter().GetResult());
        return output.GetAwaiter().GetResult();
    }
}
