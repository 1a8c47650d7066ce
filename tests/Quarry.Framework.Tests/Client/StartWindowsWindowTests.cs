using Quarry.Engine;
using Quarry.Engine.Rendering;
using Quarry.Tests.Shared;

namespace Quarry.Framework.Tests.Client;

/// <summary>The start-up windows showcase drawn in a real window under Xvfb, checked by its pixels (x, y from the top-left).</summary>
public sealed class StartWindowsWindowTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "quarry-startwindows-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(dir))
            Directory.Delete(dir, true);
    }

    private static bool Greenish(Color c) => c.G > c.R + 0.2f && c.G > c.B + 0.15f;

    private static int Count(Texture2D image, int x0, int y0, int x1, int y1, Func<Color, bool> match)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                if (match(image.GetPixel(x, y)))
                    n++;
            }
        }
        return n;
    }

    private static float Brightest(Texture2D image, int x, int y) => MathF.Max(image.GetPixel(x, y).R, MathF.Max(image.GetPixel(x, y).G, image.GetPixel(x, y).B));

    private static float Difference(Color a, Color b) => MathF.Max(MathF.Abs(a.R - b.R), MathF.Max(MathF.Abs(a.G - b.G), MathF.Abs(a.B - b.B)));

    [Fact]
    public async Task The_error_box_the_data_question_the_download_window_and_the_wide_screen_masks()
    {
        using var display = new XvfbDisplay();
        var runs = new (string Name, string[] Extra)[]
        {
            ("error", ["--frames", "60"]),
            ("question", ["--frames", "120"]),
            ("download", ["--frames", "180"]),
            ("wide", ["--frames", "60", "--window-size", "1280x576"]),
        };
        // The four windows are independent: run them side by side.
        var results = runs.Select(run => Task.Run(() =>
        {
            var shot = Path.Combine(dir, run.Name + ".png");
            var (code, output) = ClientProcess.Run(
                ["--scene", "StartWindows", "--screenshot", shot, "--data-dir", Path.Combine(dir, "data-" + run.Name), .. run.Extra],
                new Dictionary<string, string?> { ["DISPLAY"] = display.Display });
            return (run.Name, code, output, shot);
        })).ToArray();
        // Each run gives up on its own after ClientProcess's time-out.
        var finished = await Task.WhenAll(results);
        var images = new Dictionary<string, Texture2D>();
        foreach (var (name, code, output, shot) in finished)
        {
            Assert.True(code == 0, name + ": " + output);
            Assert.DoesNotContain("ERROR", output);
            images[name] = Texture2D.Load(shot);
        }

        // Frame 60: the error box, one green confirm button centred below the message; the panel where the
        // cancel button would be; light text in the message area.
        var error = images["error"];
        Assert.Equal((1280, 720), (error.Width, error.Height));
        Assert.True(Greenish(error.GetPixel(570, 478)), $"confirm button: {error.GetPixel(570, 478)}");
        Assert.True(Difference(error.GetPixel(500, 478), error.GetPixel(400, 478)) < 0.03f, "no cancel button should be drawn");
        Assert.True(Count(error, 500, 300, 780, 390, c => c.R > 0.85f && c.G > 0.85f) > 200, "the message should be drawn");

        // Frame 120: the question with both buttons, and its size in green inside the sentence.
        var question = images["question"];
        Assert.True(Greenish(question.GetPixel(670, 478)), $"confirm button: {question.GetPixel(670, 478)}");
        var cancel = question.GetPixel(470, 478);
        Assert.True(!Greenish(cancel) && Difference(cancel, question.GetPixel(400, 478)) > 0.1f, $"cancel button: {cancel}");
        Assert.True(Count(question, 330, 300, 950, 350, c => Difference(c, Color.Parse("#3FC35BFF")) < 0.12f) > 40, "the size should be green");

        // Frame 180: the box is gone; the download band at the bottom, its bar half filled, the counter drawn.
        var download = images["download"];
        Assert.False(Greenish(download.GetPixel(570, 478)), "the box should be gone");
        var fill = download.GetPixel(300, 661);
        Assert.True(fill.B > 0.7f && fill.B > fill.R + 0.3f, $"the filled part of the bar: {fill}");
        Assert.True(Brightest(download, 1000, 661) < 0.3f, "the empty part of the bar should be dark");
        Assert.True(Count(download, 1100, 596, 1200, 632, c => c.R > 0.8f && c.G > 0.7f && c.B < 0.7f) > 30, "the counter should be drawn in gold");
        Assert.True(Count(download, 80, 596, 170, 632, c => c.R > 0.85f && c.B > 0.85f) > 30, "the state line should be drawn");

        // A screen wider than 16:9: black side masks of 160 UI units (128 pixels) over the backdrop.
        var wide = images["wide"];
        Assert.Equal((1280, 576), (wide.Width, wide.Height));
        foreach (var x in new[] { 0, 64, 127, 1152, 1200, 1279 })
        {
            for (var y = 0; y < wide.Height; y++)
                Assert.True(Brightest(wide, x, y) < 0.01f, $"column {x} row {y} should be black: {wide.GetPixel(x, y)}");
        }
        foreach (var x in new[] { 128, 1151 })
        {
            for (var y = 0; y < wide.Height; y++)
                Assert.True(Brightest(wide, x, y) > 0.15f, $"column {x} row {y} should show the backdrop: {wide.GetPixel(x, y)}");
        }
    }
}
