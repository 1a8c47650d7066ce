namespace Quarry.Engine.Audio;

/// <summary>Turns the bytes of a sound file into a clip: WAV (16-bit PCM), Ogg Vorbis or MP3, by content.</summary>
public static class AudioDecoder
{
    /// <summary>Decodes <paramref name="data"/>; the clip is named <paramref name="name"/>.</summary>
    /// <exception cref="InvalidDataException">Not a sound file of a known format, or a damaged one; the message names it.</exception>
    public static AudioClip Decode(byte[] data, string name)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (WavDecoder.Sniff(data))
            return WavDecoder.Decode(data, name);
        if (OggDecoder.Sniff(data))
            return OggDecoder.Decode(data, name);
        // MP3 last: its frame sync is two bytes and matches by chance more easily than the others' magic.
        if (Mp3Decoder.Sniff(data))
            return Mp3Decoder.Decode(data, name);
        throw new InvalidDataException($"Audio '{name}' is not a WAV, Ogg Vorbis or MP3 file.");
    }
}
