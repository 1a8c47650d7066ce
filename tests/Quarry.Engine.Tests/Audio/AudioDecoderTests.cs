/*
 * Checks that WAV, Ogg Vorbis and MP3 bytes decode to clips with the right frame count, rate and
 * sample values, and that broken files are refused by name. Real files come from SampleSounds,
 * while Wav writes small files byte by byte where exact values or faults are needed. The last test
 * takes the same formats through the two other ways in, the Resources store and the bundle asset
 * readers.
 */
using System.Text;
using Quarry.Engine.Audio;
using Quarry.Engine.Testing;

namespace Quarry.Engine.Tests.Audio;

public sealed class AudioDecoderTests
{
    [Theory]
    // sox's WAV: 0.06 s at 44.1 kHz.
    [InlineData("click.wav", 2646, 44100, 1)]
    [InlineData("login.ogg", 352800, 44100, 2)]
    // espeak-ng writes 22050 Hz.
    [InlineData("welcome.ogg", 32504, 22050, 1)]
    // 0.25 s (11025 frames) encoded without a LAME tag: the decoder gives 11 whole MPEG frames of 1152,
    // the encoder's delay and padding included.
    [InlineData("chime.mp3", 11 * 1152, 44100, 1)]
    public void Each_format_decodes_to_its_frames_and_rate(string file, int frames, int rate, int channels)
    {
        var clip = AudioDecoder.Decode(SampleSounds.Read(file), file);
        Assert.Equal((frames, rate, channels), (clip.Samples, clip.Frequency, clip.Channels));
        // Divides as double and narrows once, to match the clip's own rounding exactly; 2646 /
        // 44100 gives 0.06 s.
        Assert.Equal((float)((double)frames / rate), clip.Length);
        var samples = new float[clip.Samples * clip.Channels];
        Assert.True(clip.GetData(samples, 0));
        // Guards against a decoder that returns the right number of samples but only silence.
        Assert.Contains(samples, s => Math.Abs(s) > 0.05f);
        // Lossy formats can overshoot full scale slightly, hence the margin of 0.01.
        Assert.All(samples, s => Assert.InRange(s, -1.01f, 1.01f));
    }

    [Fact]
    public void Wav_samples_are_read_as_signed_16_bit_little_endian()
    {
        // Low byte first: 00 40 is 16384, and 16384 / 32768 = 0.5; 00 C0 is -16384, or -0.5; FF 7F
        // is 32767; 00 80 is -32768, or -1. Four samples over two channels make two frames.
        var clip = AudioDecoder.Decode(Wav(channels: 2, rate: 8000, bits: 16, data: [0x00, 0x40, 0x00, 0xC0, 0xFF, 0x7F, 0x00, 0x80]), "w");
        Assert.Equal((2, 8000, 2), (clip.Samples, clip.Frequency, clip.Channels));
        var samples = new float[4];
        clip.GetData(samples, 0);
        Assert.Equal([0.5f, -0.5f, 32767 / 32768f, -1f], samples);
    }

    /// <summary>
    /// Each row is a label, the bytes and a part of the expected message. "cut short" drops two of
    /// the four data bytes that the header still declares. "no data chunk" keeps 36 bytes, which
    /// end exactly after the format chunk: 12 for the RIFF header and 24 for the chunk.
    /// </summary>
    public static TheoryData<string, byte[], string> BadFiles => new()
    {
        { "empty", [], "is not a WAV, Ogg Vorbis or MP3 file" },
        { "text", Encoding.ASCII.GetBytes("hello, not a sound"), "is not a WAV, Ogg Vorbis or MP3 file" },
        { "8-bit", Wav(1, 8000, 8, [1, 2, 3]), "only 16-bit integer PCM" },
        { "float", Wav(1, 8000, 32, [0, 0, 0, 0], format: 3), "only 16-bit integer PCM" },
        { "cut short", Wav(1, 8000, 16, [1, 2, 3, 4])[..^2], "runs past the end of the file" },
        { "no data chunk", Wav(1, 8000, 16, [])[..36], "has no data chunk" },
        { "no channels", Wav(0, 8000, 16, [1, 2]), "not a playable format" },
        { "ogg cut short", SampleSounds.Read("login.ogg")[..200], "not a readable Ogg Vorbis stream" },
        { "mp3 sync then noise", [0xFF, 0xFB, 0x00, 0x00, 0x01, 0x02], "MP3" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Bad_files_are_refused_with_a_message_naming_them(string name, byte[] data, string message)
    {
        var e = Assert.Throws<InvalidDataException>(() => AudioDecoder.Decode(data, "bad-" + name));
        Assert.Contains("bad-" + name, e.Message, StringComparison.Ordinal);
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_resource_store_and_bundles_read_all_three_formats_as_clips()
    {
        using var host = new TestHost();
        var store = Path.Combine(host.PackagedDataDirectory, "Resources", "Sounds");
        Directory.CreateDirectory(store);
        foreach (var f in new[] { "click.wav", "welcome.ogg", "chime.mp3" })
            File.Copy(Path.Combine(SampleSounds.Directory, f), Path.Combine(store, f));

        // The path is given without its extension, so the store has to find the format itself.
        Assert.Equal(2646, Resources.Load<AudioClip>("Sounds/click")!.Samples);
        Assert.Equal(22050, Resources.Load<AudioClip>("Sounds/welcome")!.Frequency);
        Assert.Equal("chime", Resources.Load<AudioClip>("Sounds/chime")!.Name);

        Assert.Equal(typeof(AudioClip), AssetReaders.TypeOf("AudioClip"));
        var read = AssetReaders.ReaderOf("AudioClip")!;
        var clip = (AudioClip)read(new BundleRecord("assets/rawresources/audio/welcome.ogg", "AudioClip", -1, SampleSounds.Read("welcome.ogg")), null);
        // The clip's name is the record's file name without directory or extension.
        Assert.Equal(("welcome", 32504), (clip.Name, clip.Samples));
    }

    /// <summary>A RIFF/WAVE file with one format chunk and one data chunk.</summary>
    private static byte[] Wav(int channels, int rate, int bits, byte[] data, ushort format = 1)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        // The RIFF size leaves out its own 8-byte header: 4 for "WAVE", 24 for the format chunk
        // and 8 for the data chunk's header make 36, plus the data.
        w.Write(36 + data.Length);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write(format);
        // The cast matters, because BinaryWriter picks the field width from the argument type and
        // this field is two bytes.
        w.Write((ushort)channels);
        w.Write(rate);
        // Bytes per second; 8000 Hz, 2 channels and 16 bits give 32000.
        w.Write(rate * channels * bits / 8);
        // Bytes per frame; 2 channels of 16 bits give 4.
        w.Write((ushort)(channels * bits / 8));
        w.Write((ushort)bits);
        w.Write("data"u8);
        w.Write(data.Length);
        w.Write(data);
        w.Flush();
        return ms.ToArray();
    }
}
