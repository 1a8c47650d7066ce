using Quarry.Engine;
using Quarry.Engine.Rendering;
using Quarry.Tests.Shared;

namespace Quarry.Framework.Tests.Client;

/// <summary>
/// A client run in a real window under Xvfb, on a fresh data directory, that must end cleanly; and pixel counts
/// over the screenshot it leaves.
/// </summary>
internal sealed class WindowShot : IDisposable
{
    private readonly string dir;

    public WindowShot(string name) => dir = Path.Combine(Path.GetTempPath(), $"quarry-{name}-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(dir))
            Directory.Delete(dir, true);
    }

    /// <summary>
    /// Runs the client with <paramref name="args"/>, a screenshot and its own data directory; fails on a non-zero
    /// exit or an ERROR or EXCEPTION in the output. Gives the 1280×720 screenshot and the output.
    /// </summary>
    public (Texture2D Image, string Output) Take(params string[] args)
    {
        using var display = new XvfbDisplay();
        var shot = Path.Combine(dir, "shot.png");
        var (code, output) = ClientProcess.Run(
            [.. args, "--screenshot", shot, "--data-dir", Path.Combine(dir, "data")],
            new Dictionary<string, string?> { ["DISPLAY"] = display.Display });
        Assert.True(code == 0, output);
        Assert.DoesNotContain("ERROR", output);
        Assert.DoesNotContain("EXCEPTION", output);
        var image = Texture2D.Load(shot);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        return (image, output);
    }

    /// <summary>How many pixels of the rectangle [x0, x1) × [y0, y1) (from the top-left) pass <paramref name="test"/>.</summary>
    public static int Count(Texture2D image, int x0, int y0, int x1, int y1, Func<Color, bool> test)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                if (test(image.GetPixel(x, y)))
                    n++;
            }
        }
        return n;
    }
}
