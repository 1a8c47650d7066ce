/*
 * Checks how a font name or path becomes a Font, and what happens when it cannot. FontLibrary.Get
 * falls back to the default chain, FindSystemFont asks a fontconfig program and then searches
 * directories by file name, and LoadFile reads one file and puts the default chain behind it.
 * FontLibrary is static, so tests configure it through TestFonts.Default first and put back the
 * switches they change. A FontSearch passed to FindSystemFont sets the program, time limit,
 * environment and directories, which keeps those tests independent of the machine's own setup.
 */
using Quarry.Engine.Logging;
using Quarry.Engine.Text;

namespace Quarry.Engine.Tests.Text;

public sealed class FontLibraryTests
{
    [Fact]
    public void UnknownNameMapsToDefaultWithOneWarning()
    {
        // The default chain is set up before the reset and must survive it, since the lookups
        // below are compared with this instance.
        var def = TestFonts.Default();
        FontLibrary.ResetCache();
        var before = FontLibrary.UseSystemFonts;
        // Process-wide switch: with system fonts on, a machine that has Arial could answer with it
        // and no warning would come. The finally block restores the earlier value even when an
        // assertion fails.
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
            // Two lookups spelled the same leave one warning, so a script asking for a font in
            // each frame does not flood the log. The warning also names the font used instead.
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

    private static readonly string ShippedRegular = Path.Combine(TestFonts.Directory, "DejaVuSans.ttf");

    [Fact]
    public void Fontconfig_finds_the_shipped_family_by_name()
    {
        // A fontconfig of this test's own, whose only font directory holds the shipped faces.
        var fontconfig = FontSearch.Machine.Program;
        // Fails with the remedy in the message when the program is absent, where a silent skip
        // would hide that this path went untested.
        Assert.True(File.Exists("/usr/bin/fc-match") || File.Exists("/usr/local/bin/fc-match"),
            "fontconfig's fc-match is not installed; scripts/test.sh installs it (apt-get install fontconfig)");
        var dir = Directory.CreateTempSubdirectory("quarry-fontconfig-").FullName;
        try
        {
            // Both the configuration and fontconfig's cache live in the temporary directory, so
            // deleting it removes all that the test wrote.
            var conf = Path.Combine(dir, "fonts.conf");
            File.WriteAllText(conf, $"""
                <?xml version="1.0"?>
                <fontconfig><dir>{TestFonts.Directory}</dir><cachedir>{dir}</cachedir></fontconfig>
                """);
            // The directory list is empty, so a hit can only have come from fontconfig. The
            // generous time limit leaves room for building a cold cache.
            var search = new FontSearch(fontconfig, TimeSpan.FromSeconds(30), new Dictionary<string, string> { ["FONTCONFIG_FILE"] = conf }, []);
            var found = FontLibrary.FindSystemFont("DejaVu Sans", search);
            Assert.Equal(ShippedRegular, found);
            Assert.Null(FontLibrary.FindSystemFont("Quarry No Such Family", search));

            // A machine font found so keeps the default chain behind it, down to the CJK fallback.
            TestFonts.Default();
            var font = FontLibrary.LoadFile(found!);
            Assert.True(font.HasCharacter('中'));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Without_fontconfig_the_font_directories_are_searched_by_file_name()
    {
        // The program does not exist, so starting it fails and the directory list decides. "DejaVu
        // Sans" must match DejaVuSans.ttf although the file name has no blank.
        var search = new FontSearch("/nonexistent/fc-match", TimeSpan.FromSeconds(5), new Dictionary<string, string>(), [TestFonts.Directory]);
        Assert.Equal(ShippedRegular, FontLibrary.FindSystemFont("DejaVu Sans", search));
        Assert.Null(FontLibrary.FindSystemFont("Quarry No Such Family", search));
    }

    [Theory]
    // Wedged: never answers, so the lookup gives up on it and searches the font directories.
    [InlineData("exec sleep 120", false)]
    // Writes more to standard error than a pipe holds, then answers: unread, it would wait for ever.
    [InlineData("head -c 300000 /dev/zero | tr '\\0' x >&2; printf 'DejaVu Sans\\n%s\\n' \"$QUARRY_FONT\"", true)]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void A_fontconfig_helper_cannot_block_the_lookup(string script, bool answers)
    {
        var dir = Directory.CreateTempSubdirectory("quarry-fc-").FullName;
        try
        {
            var helper = Path.Combine(dir, "fc-match");
            File.WriteAllText(helper, "#!/bin/sh\n" + script + "\n");
            File.SetUnixFileMode(helper, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            // This file is never created. Its path only shows which route answered: the helper
            // prints it, while the directory search can only give the shipped file.
            var answer = Path.Combine(dir, "Answered.ttf");
            // One second for the helper stands against its 120 second sleep and the 30 seconds
            // allowed to the whole lookup, so a pass means the limit was applied.
            var search = new FontSearch(helper, TimeSpan.FromSeconds(1), new Dictionary<string, string> { ["QUARRY_FONT"] = answer }, [TestFonts.Directory]);
            string? found = null;
            // Runs on a background thread so that a stuck lookup fails the Join below and cannot
            // keep the test process alive. The result is read only after Join has returned true.
            var lookup = new Thread(() => found = FontLibrary.FindSystemFont("DejaVu Sans", search)) { IsBackground = true };
            lookup.Start();
            Assert.True(lookup.Join(TimeSpan.FromSeconds(30)), "the lookup did not return");
            Assert.Equal(answers ? answer : ShippedRegular, found);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Three kinds of bad content, each with its own reason in the message: no bytes at all, a file
    /// of another kind, and one whose header is accepted but whose contents do not hold together.
    /// </summary>
    [Theory]
    [InlineData(new byte[0], "too short")]
    [InlineData(new byte[] { 0x3C, 0x68, 0x74, 0x6D, 0x6C, 0x3E, 0, 0, 0, 0, 0, 0, 0, 0 }, "not a TrueType")]
    [InlineData(new byte[] { 0, 1, 0, 0, 0, 9, 0, 0, 0, 0, 0, 0, 1, 2, 3, 4 }, "damaged")]
    public void BadFontFileIsClearErrorNamingIt(byte[] content, string reason)
    {
        // A fresh name for each case keeps parallel runs apart and makes the path check in the
        // message meaningful.
        var path = Path.Combine(Path.GetTempPath(), "quarry-bad-" + Guid.NewGuid().ToString("N") + ".ttf");
        File.WriteAllBytes(path, content);
        try
        {
            // Assert.Throws accepts this exact type only, so an index or I/O exception escaping
            // from the parser fails the test.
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
        // Calls FontFace.Load directly, one level below LoadFile: the missing file must already
        // surface there as a FontLoadException and not as a plain file exception.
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
        // Synthesised names the style that the chosen face lacks and that has to be imitated when
        // drawing.
        Assert.Equal(FontStyle.Bold, font.Resolve('汉', FontStyle.Bold).Synthesised);
        // U+E000 is a private use character that neither font covers. Resolve still returns a
        // result, marked Missing, and does not throw.
        Assert.True(font.Resolve('\uE000', FontStyle.Normal).Missing);
    }
}
