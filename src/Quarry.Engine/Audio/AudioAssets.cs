namespace Quarry.Engine.Audio;

/// <summary>Sound files as clips: ".ogg", ".mp3" and ".wav" in the resource store, "AudioClip" records in bundles.</summary>
internal static class AudioAssets
{
    public const string ClipType = "AudioClip";

    public static void RegisterLoaders()
    {
        foreach (var ext in new[] { ".ogg", ".mp3", ".wav" })
            Resources.RegisterLoader(ext, typeof(AudioClip), static (n, f) => AudioDecoder.Decode(File.ReadAllBytes(f), n));
    }

    public static void RegisterBundleReaders() =>
        AssetReaders.Register(ClipType, typeof(AudioClip), static (r, _) => AudioDecoder.Decode(r.Data.ToArray(), AssetReaders.ShortName(r.Name)));
}
