namespace Quarry.Engine.Audio;

/// <summary>Decodes MPEG audio (layers I to III) through NLayer.</summary>
internal static class Mp3Decoder
{
    /// <summary>An ID3v2 tag or an MPEG frame sync at the start.</summary>
    public static bool Sniff(ReadOnlySpan<byte> data) =>
        (data.Length >= 3 && data[..3].SequenceEqual("ID3"u8)) || (data.Length >= 2 && data[0] == 0xFF && (data[1] & 0xE0) == 0xE0);

    /// <exception cref="InvalidDataException">No MPEG audio frames, or a damaged stream.</exception>
    public static AudioClip Decode(byte[] data, string name)
    {
        int channels, rate;
        float[] samples;
        try
        {
            using var mpeg = new NLayer.MpegFile(new MemoryStream(data, writable: false));
            channels = mpeg.Channels;
            rate = mpeg.SampleRate;
            var all = new SampleBuffer(0);
            var chunk = new float[4608 * Math.Max(1, channels)];
            int read;
            while ((read = mpeg.ReadSamples(chunk, 0, chunk.Length)) > 0)
                all.Append(chunk.AsSpan(0, read));
            samples = all.ToArray();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException($"Audio '{name}' is not a readable MP3 stream: {e.Message}", e);
        }
        if (channels < 1 || rate < 1 || samples.Length == 0)
            throw new InvalidDataException($"Audio '{name}' holds no MPEG audio frames.");
        return AudioClip.FromSamples(name, samples, channels, rate);
    }
}
