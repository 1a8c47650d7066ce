/*
 * Setup builds one 600×400 rich text on a canvas in a headless host and fills it to its line limit
 * before anything is measured. Both benchmarks then step that same host, so lines appended by one
 * invocation are still there for the next. The counter n runs on through setup and measurement,
 * which keeps each appended line different from those before it.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quarry.Engine;
using Quarry.Engine.Testing;
using Quarry.Engine.Text;
using Quarry.Engine.UI;
using Quarry.Framework;

namespace Quarry.Benchmarks;

/// <summary>
/// A chat window: a rich text keeping 500 lines, full; one headless frame that appends a line of three styled
/// runs (the oldest line drops), against one frame in which nothing changed.
/// </summary>
[MemoryDiagnoser]
public class RichTextBenchmarks
{
    private TestHost host = null!;
    private RichText chat = null!;
    private int n;

    [Params(500)]
    public int Lines;

    [GlobalSetup]
    public void Setup()
    {
        FontLibrary.UseSystemFonts = false;
        FontLibrary.UseShippedFonts(FindFonts(), "DejaVu Sans", "DejaVuSans", "DroidSansFallbackFull");
        host = new TestHost(delta: 1.0 / 60.0);
        var canvas = new SceneObject("canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        var obj = new SceneObject("chat", typeof(RectTransform));
        var rt = (RectTransform)obj.Transform;
        rt.SetParent(canvas.Transform, false);
        rt.SizeDelta = new Vector2(600, 400);
        chat = obj.AddComponent<RichText>();
        chat._maxline = Lines;
        host.Step();
        for (var i = 0; i < Lines; i++)
            chat.addText(Line());
        host.Step();
    }

    private string Line() =>
        "\n<richText color=\"255,200,0\">[World]</richText><richText linkId=\"" + (++n) + "\" underLineColor=\"0,0,255\">Player" + (n % 97) + "</richText>: hello 你好 " + n;

    [Benchmark(Baseline = true)]
    public void UnchangedFrame() => host.Step();

    [Benchmark]
    public void AppendLine()
    {
        chat.addText(Line());
        host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    /// <summary>
    /// Climbs from the benchmark's own folder towards the root until game/Fonts holds
    /// DejaVuSans.ttf, the one file it checks for.
    /// </summary>
    private static string FindFonts()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, "game", "Fonts");
            if (File.Exists(Path.Combine(candidate, "DejaVuSans.ttf")))
                return candidate;
        }
        throw new DirectoryNotFoundException("game/Fonts not found");
    }
}
