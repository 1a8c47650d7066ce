/*
 * Finds the game/Audio directory by walking up from the test binaries and reads sound files from
 * it for the audio tests.
 */
namespace Quarry.Engine.Tests.Audio;

/// <summary>The sample game's sound files, found above the test binaries.</summary>
internal static class SampleSounds
{
    public static string Directory { get; } = Find();

    public static byte[] Read(string file) => File.ReadAllBytes(Path.Combine(Directory, file));

    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var audio = Path.Combine(dir.FullName, "game", "Audio");
            // The solution file must be there too, so an unrelated game/Audio directory on the way
            // up is passed over.
            if (File.Exists(Path.Combine(dir.FullName, "Quarry.slnx")) && System.IO.Directory.Exists(audio))
                return audio;
        }
        throw new DirectoryNotFoundException("game/Audio not found above " + AppContext.BaseDirectory);
    }
}
