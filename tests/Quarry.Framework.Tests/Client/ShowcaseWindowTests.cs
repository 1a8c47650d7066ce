using Quarry.Engine;
using Quarry.Engine.Rendering;
using Quarry.Tests.Shared;

namespace Quarry.Framework.Tests.Client;

/// <summary>The UI showcase drawn in a real window under Xvfb, checked by its pixels.</summary>
public sealed class ShowcaseWindowTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "quarry-showcase-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(dir))
            Directory.Delete(dir, true);
    }

    /// <summary>Average colour of a square of pixels (x, y from the top-left).</summary>
    private static Color Average(Texture2D image, int x, int y, int size)
    {
        float r = 0, g = 0, b = 0;
        for (var j = 0; j < size; j++)
        {
            for (var i = 0; i < size; i++)
            {
                var c = image.GetPixel(x + i, y + j);
                r += c.R;
                g += c.G;
                b += c.B;
            }
        }
        var n = size * size;
        return new Color(r / n, g / n, b / n, 1);
    }

    private static float Spread(Texture2D image, int x, int y, int size)
    {
        float worst = 0;
        for (var j = 0; j < size; j++)
        {
            for (var i = 0; i < size; i++)
            {
                var c = image.GetPixel(x + i, y + j);
                worst = MathF.Max(worst, MathF.Max(c.R, MathF.Max(c.G, c.B)) - MathF.Min(c.R, MathF.Min(c.G, c.B)));
            }
        }
        return worst;
    }

    [Fact]
    public void Showcase_draws_grey_and_darkened_images_masks_rows_and_overlays_text()
    {
        using var display = new XvfbDisplay();
        var shot = Path.Combine(dir, "showcase.png");
        var (code, output) = ClientProcess.Run(
            ["--scene", "UIShowcase", "--frames", "20", "--screenshot", shot, "--data-dir", Path.Combine(dir, "data")],
            new Dictionary<string, string?> { ["DISPLAY"] = display.Display });
        Assert.True(code == 0, output);
        Assert.DoesNotContain("ERROR", output);
        var image = Texture2D.Load(shot);
        Assert.Equal((1280, 720), (image.Width, image.Height));

        // The three icons: in colour, in greys ("_ShowGray"), darkened ("_Rate" 0.4).
        Assert.True(Spread(image, 72, 204, 20) > 0.3f, "the plain icon should be colourful");
        Assert.True(Spread(image, 160, 204, 20) < 0.04f, "the greyed icon should have no colour");
        var plain = Average(image, 72, 204, 20);
        var dark = Average(image, 248, 204, 20);
        Assert.InRange((dark.R + dark.G + dark.B) / (plain.R + plain.G + plain.B), 0.3f, 0.5f);

        // Rows of the scroll view stop at the viewport's lower edge (y 672) though row 15 reaches y 690:
        // below it lies the darker frame of the scroll view.
        var rowAbove = Average(image, 700, 666, 4);
        var belowMask = Average(image, 700, 673, 2);
        Assert.True(belowMask.B < rowAbove.B * 0.7f, $"row drawn past the mask: {rowAbove} above, {belowMask} below");

        // The overlay pass: a dark box with light text in the top-right corner, over everything.
        var brightest = 0f;
        for (var x = 860; x < 1240; x++)
        {
            for (var y = 18; y < 44; y++)
                brightest = MathF.Max(brightest, image.GetPixel(x, y).R);
        }
        Assert.True(brightest > 0.8f, "overlay text should be drawn");
        Assert.True(Average(image, 1244, 40, 4).R < 0.08f, "the overlay box should be dark");
    }
}
