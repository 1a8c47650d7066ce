using Quarry.Engine.Logging;
using Quarry.Engine.Text;

namespace Quarry.Engine.Tests.Text;

/// <summary>The shipped fonts of the sample game, found from the test's output directory upwards.</summary>
internal static class TestFonts
{
    private static readonly Lazy<string> directory = new(() =>
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "game", "Fonts");
            if (File.Exists(Path.Combine(candidate, "DejaVuSans.ttf")))
                return candidate;
        }
        throw new DirectoryNotFoundException("game/Fonts not found above " + AppContext.BaseDirectory);
    });

    public static string Directory => directory.Value;

    /// <summary>Configures the default chain (DejaVu Sans, then Droid Sans Fallback) and returns it.</summary>
    public static Font Default()
    {
        if (!FontLibrary.HasDefault || FontLibrary.Default.Name != "DejaVu Sans")
            FontLibrary.UseShippedFonts(Directory, "DejaVu Sans", "DejaVuSans", "DroidSansFallbackFull");
        return FontLibrary.Default;
    }
}

/// <summary>Collects log messages while alive.</summary>
internal sealed class LogCapture : ILogSink, IDisposable
{
    private readonly IDisposable handle;

    public LogCapture()
    {
        handle = Log.AddSink(this);
    }

    public List<LogMessage> Messages { get; } = [];

    public void Write(in LogMessage message)
    {
        lock (Messages)
            Messages.Add(message);
    }

    public void Dispose() => handle.Dispose();
}
