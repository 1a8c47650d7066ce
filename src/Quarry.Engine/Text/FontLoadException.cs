namespace Quarry.Engine.Text;

/// <summary>A font file that could not be read as TrueType or OpenType; the message names the file.</summary>
public sealed class FontLoadException : Exception
{
    public FontLoadException(string path, string reason, Exception? inner = null)
        : base($"Font file '{path}' could not be loaded: {reason}", inner)
    {
        Path = path;
    }

    /// <summary>The file (or source name) that failed.</summary>
    public string Path { get; }
}
