/*
 * Gives a test its own folder under the system temp path, named with a fresh GUID so that parallel
 * tests do not collide. Its members are called Path and File, so the System.IO types are written
 * out in full.
 */
namespace Quarry.Pipeline.Tests;

/// <summary>A temporary folder removed on dispose, with helpers to lay out files in it.</summary>
public sealed class TempDir : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "quarry-pipeline-" + Guid.NewGuid().ToString("N"));

    public TempDir()
    {
        Directory.CreateDirectory(Path);
    }

    public string File(string relative, string text) => File(relative, System.Text.Encoding.UTF8.GetBytes(text));

    public string File(string relative, byte[] bytes)
    {
        var full = System.IO.Path.Combine(Path, relative);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        System.IO.File.WriteAllBytes(full, bytes);
        return full;
    }

    public string Combine(string relative) => System.IO.Path.Combine(Path, relative);

    public void Dispose()
    {
        try
        {
            // An IOException is swallowed so that a leftover folder does not fail a test; other
            // exceptions pass through.
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
