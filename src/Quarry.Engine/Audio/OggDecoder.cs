namespace Quarry.Engine.Audio;

/// <summary>Decodes Ogg Vorbis through NVorbis.</summary>
internal static class OggDecoder
{
    public static bool Sniff(ReadOnlySpan<byte> data) => data.Length >= 4 && data[..4].SequenceEqual("OggS"u8);

    /// <exception cref="InvalidDataException">Not an Ogg Vorbis stream, or a damaged one.</exception>
    public static AudioClip Decode(byte[] data, string name)
    {
        try
        {
            using var reader = new NVorbis.VorbisReader(new MemoryStream(data, writable: false), closeOnDispose: true);
            var channels = reader.Channels;
            var rate = reader.SampleRate;
            if (channels < 1 || rate < 1)
                throw new InvalidDataException($"Audio '{name}': {channels} channel(s) at {rate} Hz is not a playable format.");
            var expected = reader.TotalSamples > 0 && reader.TotalSamples * channels <= Array.MaxLength ? (int)(reader.TotalSamples * channels) : 0;
            var samples = new SampleBuffer(expected);
            var chunk = new float[4096 * channels];
            int read;
            while ((read = reader.ReadSamples(chunk, 0, chunk.Length)) > 0)
                samples.Append(chunk.AsSpan(0, read));
            return AudioClip.FromSamples(name, samples.ToArray(), channels, rate);
        }
        catch (Exception e) when (e is not InvalidDataException and not OutOfMemoryException)
        {
            throw new InvalidDataException($"Audio '{name}' is not a readable Ogg Vorbis stream: {e.Message}", e);
        }
    }
}
