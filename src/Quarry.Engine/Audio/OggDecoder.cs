/*
 * Turns an Ogg Vorbis file held in memory into an AudioClip. Decode pulls floats from the NVorbis
 * reader chunk by chunk, gathers them in a SampleBuffer and passes the finished array to
 * AudioClip.FromSamples. A decoder failure other than running out of memory surfaces as
 * InvalidDataException with the cause inside.
 */
namespace Quarry.Engine.Audio;

/// <summary>Decodes Ogg Vorbis through NVorbis.</summary>
internal static class OggDecoder
{
    public static bool Sniff(ReadOnlySpan<byte> data) => data.Length >= 4 && data[..4].SequenceEqual("OggS"u8);

    /// <exception cref="InvalidDataException">Not an Ogg Vorbis stream, or a damaged one.</exception>
    public static AudioClip Decode(byte[] data, string name)
    {
        int channels, rate;
        float[] samples;
        try
        {
            using var reader = new NVorbis.VorbisReader(new MemoryStream(data, writable: false), closeOnDispose: true);
            channels = reader.Channels;
            rate = reader.SampleRate;
            var total = reader.TotalSamples * channels;
            // The stated total is only a starting capacity: when it is zero, negative or too large
            // for an array, 0 is passed and the buffer grows with what is really read.
            var all = new SampleBuffer(total > 0 && total <= Array.MaxLength ? (int)total : 0);
            // Room for 4096 samples per channel, so 8192 floats for stereo.
            var chunk = new float[4096 * Math.Max(1, channels)];
            int read;
            while ((read = reader.ReadSamples(chunk, 0, chunk.Length)) > 0)
                all.Append(chunk.AsSpan(0, read));
            samples = all.ToArray();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException($"Audio '{name}' is not a readable Ogg Vorbis stream: {e.Message}", e);
        }
        if (channels < 1 || rate < 1)
            throw new InvalidDataException($"Audio '{name}': {channels} channel(s) at {rate} Hz is not a playable format.");
        return AudioClip.FromSamples(name, samples, channels, rate);
    }
}
