using System.Text;
using BenchmarkDotNet.Attributes;
using Quarry.Engine.Text;

namespace Quarry.Benchmarks;

/// <summary>
/// Measuring and wrapping 10,000 mixed Chinese and Latin characters at 600 units with warm glyphs, against
/// measuring the same text on one line. The cold figure makes a new font over the same font files' bytes first
/// (as another label's font is made): its own resolve cache starts empty, while the faces, with the glyph
/// lookups and metrics already read, are shared.
/// </summary>
[MemoryDiagnoser]
public class TextLayoutBenchmarks
{
    private readonly TextLayout layout = new();
    private string text = "";
    private Font font = null!;
    private byte[] latin = [];
    private byte[] cjk = [];

    [Params(10_000)]
    public int Characters;

    [GlobalSetup]
    public void Setup()
    {
        var dir = FindFonts();
        latin = File.ReadAllBytes(Path.Combine(dir, "DejaVuSans.ttf"));
        cjk = File.ReadAllBytes(Path.Combine(dir, "DroidSansFallbackFull.ttf"));
        font = MakeFont();
        string[] words = ["Quarry", "引擎", "layout", "排版测试", "mixed", "中文与", "English", "文字", "wrap,", "换行。"];
        var sb = new StringBuilder();
        var rng = new Random(7);
        while (sb.Length < Characters)
            sb.Append(words[rng.Next(words.Length)]).Append(rng.Next(3) == 0 ? "" : " ");
        text = sb.ToString(0, Characters);
        Wrap();
    }

    private Font MakeFont() =>
        new("bench", new FontFamily("DejaVu Sans", FontFace.FromBytes(latin, "DejaVuSans.ttf")),
            [new FontFamily("Droid Sans Fallback", FontFace.FromBytes(cjk, "DroidSansFallbackFull.ttf"))]);

    private static string FindFonts()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, "game", "Fonts");
            if (File.Exists(Path.Combine(candidate, "DejaVuSans.ttf")))
                return candidate;
        }
        throw new DirectoryNotFoundException("game/Fonts not found above " + AppContext.BaseDirectory);
    }

    [Benchmark(Baseline = true)]
    public float MeasureOneLine() => TextGenerator.Shared.GetPreferredWidth(text, new TextSettings(font, 20, 0, 0));

    [Benchmark]
    public int Wrap()
    {
        TextGenerator.Shared.Generate(text, new TextSettings(font, 20, 600, 0) { VerticalOverflow = VerticalWrapMode.Overflow }, layout);
        return layout.Lines.Count;
    }

    [Benchmark]
    public int WrapCold()
    {
        var cold = MakeFont();
        TextGenerator.Shared.Generate(text, new TextSettings(cold, 20, 600, 0) { VerticalOverflow = VerticalWrapMode.Overflow }, layout);
        return layout.Lines.Count;
    }
}
