using Quarry.Engine.Logging;
using Quarry.Engine.Text;

namespace Quarry.Engine.Tests.Text;

public sealed class FontLibraryTests
{
    [Fact]
    public void UnknownNameMapsToDefaultWithOneWarning()
    {
        var def = TestFonts.Default();
        FontLibrary.ResetCache();
        var before = FontLibrary.UseSystemFonts;
        FontLibrary.UseSystemFonts = false;
        try
        {
            using var log = new LogCapture();
            var a = FontLibrary.Get("Arial");
            var b = FontLibrary.Get("Arial");
            var c = FontLibrary.Get("arial");
            Assert.Same(def, a);
            Assert.Same(def, b);
            Assert.Same(def, c);
            var warnings = log.Messages.Where(m => m.Level == LogLevel.Warning && m.Text.Contains("Arial", StringComparison.Ordinal)).ToList();
            Assert.Single(warnings);
            Assert.Contains("DejaVu Sans", warnings[0].Text, StringComparison.Ordinal);
        }
        finally
        {
            FontLibrary.UseSystemFonts = before;
        }
    }

    [Fact]
    public void SystemLookupDoesNotAcceptFontconfigSubstitutes()
    {
        TestFonts.Default();
        FontLibrary.ResetCache();
        // fontconfig answers every query with some face; a made-up family must still count as absent.
        Assert.Null(FontLibrary.FindSystemFont("Quarry No Such Family"));
        // Pattern syntax is refused before any query.
        Assert.Null(FontLibrary.FindSystemFont("DejaVu Sans:style=Bold"));
    }

    [Fact]
    public void FindsInstalledSystemFamily()
    {
        const string mono = "/usr/share/fonts/truetype/dejavu/DejaVuSansMono.ttf";
        if (!File.Exists(mono))
            return; // this machine has no such family to find
        var path = FontLibrary.FindSystemFont("DejaVu Sans Mono");
        Assert.NotNull(path);
        Assert.EndsWith(".ttf", path, StringComparison.OrdinalIgnoreCase);
        TestFonts.Default();
        var font = FontLibrary.Get("DejaVu Sans Mono");
        Assert.Equal("DejaVu Sans Mono", font.Name);
        // Its chain still ends in the CJK fallback.
        Assert.True(font.HasCharacter('中'));
    }

    [Theory]
    [InlineData(new byte[0], "too short")]
    [InlineData(new byte[] { 0x3C, 0x68, 0x74, 0x6D, 0x6C, 0x3E, 0, 0, 0, 0, 0, 0, 0, 0 }, "not a TrueType")]
    [InlineData(new byte[] { 0, 1, 0, 0, 0, 9, 0, 0, 0, 0, 0, 0, 1, 2, 3, 4 }, "damaged")]
    public void BadFontFileIsClearErrorNamingIt(byte[] content, string reason)
    {
        var path = Path.Combine(Path.GetTempPath(), "quarry-bad-" + Guid.NewGuid().ToString("N") + ".ttf");
        File.WriteAllBytes(path, content);
        try
        {
            var e = Assert.Throws<FontLoadException>(() => FontLibrary.LoadFile(path));
            Assert.Contains(path, e.Message, StringComparison.Ordinal);
            Assert.Contains(reason, e.Message, StringComparison.Ordinal);
            Assert.Equal(path, e.Path);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void MissingFontFileIsClearError()
    {
        var path = Path.Combine(Path.GetTempPath(), "quarry-missing-" + Guid.NewGuid().ToString("N") + ".ttf");
        var e = Assert.Throws<FontLoadException>(() => FontFace.Load(path));
        Assert.Contains(path, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void FallbackChainCoversChineseAndLatin()
    {
        var font = TestFonts.Default();
        var latin = font.Resolve('A', FontStyle.Normal);
        var han = font.Resolve('汉', FontStyle.Normal);
        Assert.False(latin.Missing);
        Assert.False(han.Missing);
        Assert.Contains("DejaVuSans", latin.Face.Source, StringComparison.Ordinal);
        Assert.Contains("DroidSansFallback", han.Face.Source, StringComparison.Ordinal);
        // Bold has its own file; a CJK bold is synthesised from the regular fallback face.
        Assert.Contains("Bold", font.Resolve('A', FontStyle.Bold).Face.Source, StringComparison.Ordinal);
        Assert.Equal(FontStyle.Bold, font.Resolve('汉', FontStyle.Bold).Synthesised);
        Assert.True(font.Resolve('\uE000', FontStyle.Normal).Missing);
    }
}
