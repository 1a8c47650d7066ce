/*
 * Walks the chunks that follow the 12-byte RIFF header and turns the samples into an AudioClip.
 * The format chunk fills channels, rate and bits and has to come before the data chunk, because
 * the samples cannot be split into frames without it. The first data chunk ends the walk; chunks
 * of other kinds are skipped, and unusable input throws InvalidDataException.
 */
using System.Buffers.Binary;

namespace Quarry.Engine.Audio;

/// <summary>Reads RIFF/WAVE files of 16-bit integer PCM (plain or extensible format).</summary>
internal static class WavDecoder
{
    private const ushort FormatPcm = 1;
    private const ushort FormatExtensible = 0xFFFE;

    public static bool Sniff(ReadOnlySpan<byte> data) =>
        data.Length >= 12 && data[..4].SequenceEqual("RIFF"u8) && data.Slice(8, 4).SequenceEqual("WAVE"u8);

    /// <exception cref="InvalidDataException">Not a WAVE file of 16-bit PCM, or cut short.</exception>
    public static AudioClip Decode(ReadOnlySpan<byte> data, string name)
    {
        if (!Sniff(data))
            throw new InvalidDataException($"Audio '{name}' is not a RIFF/WAVE file.");
        int channels = 0, rate = 0, bits = 0;
        var pos = 12;
        // A chunk header takes 8 bytes, so a shorter tail is ignored.
        while (pos + 8 <= data.Length)
        {
            var id = data.Slice(pos, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(pos + 4, 4));
            var body = pos + 8;
            // Compared unsigned and before the cast to int, so a size above int.MaxValue is
            // rejected here instead of turning negative in the slice.
            if (size > (uint)(data.Length - body))
                throw new InvalidDataException($"Audio '{name}': the '{System.Text.Encoding.ASCII.GetString(id)}' chunk runs past the end of the file.");
            var chunk = data.Slice(body, (int)size);
            if (id.SequenceEqual("fmt "u8))
            {
                if (chunk.Length < 16)
                    throw new InvalidDataException($"Audio '{name}': the format chunk is too short.");
                var format = BinaryPrimitives.ReadUInt16LittleEndian(chunk);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(chunk[2..]);
                // Capped so that the cast cannot give a negative rate.
                rate = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]), int.MaxValue);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(chunk[14..]);
                // Extensible headers name the real format in the first two bytes of their sub-format GUID.
                if (format == FormatExtensible && chunk.Length >= 26)
                    format = BinaryPrimitives.ReadUInt16LittleEndian(chunk[24..]);
                if (format != FormatPcm || bits != 16)
                    throw new InvalidDataException($"Audio '{name}': only 16-bit integer PCM is read (format {format}, {bits} bits).");
                if (channels < 1 || rate < 1)
                    throw new InvalidDataException($"Audio '{name}': {channels} channel(s) at {rate} Hz is not a playable format.");
            }
            else if (id.SequenceEqual("data"u8))
            {
                // An accepted format chunk has at least one channel, so 0 means none has been read
                // yet.
                if (channels == 0)
                    throw new InvalidDataException($"Audio '{name}': the data chunk comes before the format chunk.");
                // Only whole frames count: 10 bytes of stereo give 10 / 4 = 2 frames, hence 4
                // samples, and the last 2 bytes are dropped.
                var frames = chunk.Length / (2 * channels);
                var samples = new float[frames * channels];
                // Dividing by 32768 maps -32768 to exactly -1 and 32767 to just under 1.
                for (var i = 0; i < samples.Length; i++)
                    samples[i] = BinaryPrimitives.ReadInt16LittleEndian(chunk[(2 * i)..]) / 32768f;
                return AudioClip.FromSamples(name, samples, channels, rate);
            }

            // Chunks are padded to an even length.
            pos = body + (int)size + (int)(size & 1);
        }

        throw new InvalidDataException(channels == 0 ? $"Audio '{name}' has no format chunk." : $"Audio '{name}' has no data chunk.");
    }
}
