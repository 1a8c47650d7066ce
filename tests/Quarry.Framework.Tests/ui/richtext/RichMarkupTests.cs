/*
 * Pins down the markup language of rich text: what RichMarkup.Read makes of a string and what the
 * items' ToString writes back. Read parses with fixed defaults into a fresh list, Write joins the
 * items' markup, and most tests compare one direction or a round trip through both. Malformed
 * elements become plain characters, and unusable attribute values fall back to the defaults. The
 * last tests cover RichText helpers that build markup from a list of values.
 */
using Quarry.Engine;
using Quarry.Engine.Text;

namespace Quarry.Framework.Tests.ui.richtext;

public sealed class RichMarkupTests
{
    /// <summary>
    /// A run takes these where its markup gives no usable value, so black, size 20 or the normal
    /// style in an expectation below often means that an attribute was refused.
    /// </summary>
    private static readonly RichMarkup.Defaults defaults = new("Arial", 20, FontStyle.Normal, Color.Black);

    private static List<RichItem> Read(string markup)
    {
        var items = new List<RichItem>();
        RichMarkup.Read(markup, defaults, items);
        return items;
    }

    private static string Write(IEnumerable<RichItem> items) => string.Concat(items.Select(i => i.ToString()));

    /// <summary>
    /// Fails the test when the item is not a text run, so callers can go straight to the run's
    /// properties.
    /// </summary>
    private static RichItemText Run(RichItem item) => Assert.IsType<RichItemText>(item);

    /// <summary>
    /// A run read without attributes has its four font flags set as well as the default values. The
    /// flags decide whether ToString writes a font attribute, so such a run spells out its defaults
    /// when written again.
    /// </summary>
    private static void AssertDefaults(RichItemText run)
    {
        Assert.Equal(("Arial", 20f, FontStyle.Normal, Color.Black), (run.FontName, run.FontSize, run.FontStyle, run.FontColor));
        Assert.True(run.bFontName && run.bFontSize && run.bFontStyle && run.bFontColor);
        Assert.False(run.OutLine || run.Shadow || run.Gradient || run.Link || run.UnderLine || run.One);
    }

    [Fact]
    public void A_red_run_writes_the_documented_markup()
    {
        // Setting FontColor marks the colour for writing. Name, size and style were not set, so
        // their attributes are left out, while One is written even when false.
        var hi = new RichItemText { Text = "Hi", FontColor = new Color(1, 0, 0, 1) };
        Assert.Equal("<richText One=\"False\" color=\"255,0,0,255\">Hi</richText>", hi.ToString());
        Assert.Equal("Hi", hi.GetContent());
        Assert.Equal(RichItemType.RICH_ITEM_TEXT, hi.Type);
    }

    /// <summary>
    /// The numbers are the expected parts over 255. A missing alpha reads as 255, and blanks around
    /// parts are accepted. Too few parts, too many or a non-number refuse the whole colour, which
    /// leaves the default black 0,0,0,255. Values outside 0 to 255 are kept: 300 becomes 300/255.
    /// </summary>
    [Theory]
    [InlineData("color=\"10,20,30\"", 10, 20, 30, 255)]
    [InlineData("color=\" 10, 20 ,30,128 \"", 10, 20, 30, 128)]
    [InlineData("color=\"10,20\"", 0, 0, 0, 255)]
    [InlineData("color=\"10,20,x\"", 0, 0, 0, 255)]
    [InlineData("color=\"1,2,3,4,5\"", 0, 0, 0, 255)]
    [InlineData("color=\"300,-5,0\"", 300, -5, 0, 255)]
    public void Colours_take_three_or_four_integer_parts_over_255(string attribute, int r, int g, int b, int a)
    {
        var run = Run(Assert.Single(Read("<richText " + attribute + ">a</richText>")));
        Assert.Equal(new Color(r / 255f, g / 255f, b / 255f, a / 255f), run.FontColor);
    }

    /// <summary>
    /// An element with an empty body gives no item, even with valid attributes, so the round-trip
    /// tests must give each run some text.
    /// </summary>
    [Theory]
    [InlineData("<richText></richText>")]
    [InlineData("<richImage></richImage>")]
    [InlineData("<richText color=\"1,2,3\"></richText><richImage scale=\"2\"></richImage>")]
    public void Empty_elements_add_nothing(string markup) => Assert.Empty(Read(markup));

    [Fact]
    public void Plain_text_around_an_element_makes_runs_with_the_defaults()
    {
        var items = Read("ab<richText>cd</richText>ef");
        Assert.Equal(["ab", "cd", "ef"], items.Select(i => Run(i).Text));
        foreach (var i in items)
            AssertDefaults(Run(i));
    }

    [Fact]
    public void Line_feeds_split_a_run_into_copies_a_break_and_the_run_itself()
    {
        // The text before the break is a copy of the run and loses One. The run itself ends up
        // holding the text after the last break and keeps One, so deleting by unit treats "x" and
        // "y" differently.
        var items = Read("<richText One=\"true\" size=\"30\">x\ny</richText>");
        Assert.Equal(3, items.Count);
        var x = Run(items[0]);
        Assert.Equal(("x", false, 30f), (x.Text, x.One, x.FontSize));
        // The piece keeps the run's flags, so its markup still carries its size.
        Assert.True(x.bFontName && x.bFontSize && x.bFontStyle && x.bFontColor);
        Assert.IsType<RichItemNewLine>(items[1]);
        Assert.True(items[1].One);
        Assert.Equal("\n", items[1].ToString());
        var y = Run(items[2]);
        Assert.Equal(("y", true), (y.Text, y.One));
        Assert.True(y.bFontSize);

        // Breaks with no text before them add no empty runs: two line feeds and "z" give exactly
        // three items.
        Assert.Equal([typeof(RichItemNewLine), typeof(RichItemNewLine), typeof(RichItemText)], Read("\n\nz").Select(i => i.GetType()));
    }

    [Fact]
    public void Images_read_one_path_or_several_frames()
    {
        // A comma in the body makes the image an animated one. The first frame is also its single
        // path, and without a deltaTime each frame lasts 0.2.
        var d = Assert.IsType<RichItemDynamicImage>(Assert.Single(Read("<richImage scale=\"2\">a,b,c</richImage>")));
        Assert.Equal((RichItemType.RICH_ITEM_DYNAMICIMAGE, "a", 0.2f, 2f, true), (d.Type, d._filePath, d._deltaTime, d._scale, d.One));
        Assert.Equal(["a", "b", "c"], d._filePaths);
        Assert.Equal("<richImage One=\"True\" scale=\"2\" deltaTime=\"0.2\">a,b,c</richImage>", d.ToString());

        // One stays true for an image although the markup says False, and a frame time on a single
        // picture is not written back.
        var i = Assert.IsType<RichItemImage>(Assert.Single(Read("<richImage One=\"False\" deltaTime=\"1\">UI/icon.png</richImage>")));
        Assert.Equal(("UI/icon.png", 1f, true, ""), (i._filePath, i._scale, i.One, i.GetContent()));
        Assert.Equal("<richImage One=\"True\" scale=\"1\">UI/icon.png</richImage>", i.ToString());
    }

    [Fact]
    public void Outline_and_shadow_colours_bring_their_default_distances_and_distances_alone_switch_nothing_on()
    {
        // The colour attribute is what switches an effect on. Distances not given become 1 and -1,
        // the given -3 is kept, and " FALSE " is read with its blanks and case ignored.
        var a = Run(Read("<richText outlineColor=\"0,0,255\" shadowColor=\"1,1,1\" shadowDistanceY=\"-3\" shadowUseGraphicAlpha=\" FALSE \">t</richText>")[0]);
        Assert.Equal((true, 1f, -1f, true), (a.OutLine, a.OutlineDistanceX, a.OutlineDistanceY, a.OutlineUseGraphicAlpha));
        Assert.Equal(new Color(0, 0, 1, 1), a.OutlineColor);
        Assert.Equal((true, 1f, -3f, false), (a.Shadow, a.ShadowDistanceX, a.ShadowDistanceY, a.ShadowUseGraphicAlpha));

        // The distance is stored although the outline is off. A gradient needs both of its
        // colours, and a context without a linkId is dropped.
        var b = Run(Read("<richText outlineDistanceX=\"4\" gradientTopColor=\"1,2,3\" linkContext=\"c\">t</richText>")[0]);
        Assert.False(b.OutLine);
        Assert.Equal(4f, b.OutlineDistanceX);
        Assert.False(b.Gradient);
        Assert.False(b.Link);
        Assert.Equal("", b.LinkContext);

        // The id is trimmed and may be negative. The bottom gradient colour comes first here, so
        // attribute order does not matter.
        var c = Run(Read("<richText linkId=\" -7 \" linkContext=\"item:3\" underLineColor=\"9,9,9\" gradientBottomColor=\"0,0,0\" gradientTopColor=\"255,255,255\">t</richText>")[0]);
        Assert.Equal((true, -7, "item:3", true, true), (c.Link, c.LinkId, c.LinkContext, c.UnderLine, c.Gradient));
        Assert.Equal(Color.White, c.GradientTopColor);
    }

    /// <summary>
    /// In the second and third rows the first "&gt;" belongs to the closer, so the opener never
    /// ends. The characters are kept whole, with no part of the element dropped or applied.
    /// </summary>
    [Theory]
    [InlineData("<richText>abc", "<richText>abc")]
    [InlineData("x<richText color=\"1,2,3\"</richText>y", "x<richText color=\"1,2,3\"</richText>y")]
    [InlineData("<richImage scale=\"2\"</richImage>", "<richImage scale=\"2\"</richImage>")]
    [InlineData("a</richText>b", "a</richText>b")]
    public void An_element_without_its_closer_or_its_closing_bracket_is_plain_text(string markup, string run)
    {
        var item = Run(Assert.Single(Read(markup)));
        Assert.Equal(run, item.Text);
        AssertDefaults(item);
    }

    [Fact]
    public void Attributes_and_bodies_stay_inside_their_element()
    {
        // The first run must stay black: a search for attributes that ran past its opener would
        // pick up the second run's red.
        var items = Read("<richText>a</richText><richText color=\"255,0,0\">b</richText>");
        Assert.Equal(Color.Black, Run(items[0]).FontColor);
        Assert.Equal(Color.Red, Run(items[1]).FontColor);

        // The ">" within quotes does not end the opener; otherwise the context would be cut to "a"
        // and the linkId lost.
        var link = Run(Assert.Single(Read("<richText linkContext=\"a>b\" linkId=\"3\">t</richText>")));
        Assert.Equal(("a>b", "t"), (link.LinkContext, link.Text));

        // A name inside another attribute's value is not an attribute.
        var inside = Run(Assert.Single(Read("<richText fontName=\"x size=\" size=\"30\">t</richText>")));
        Assert.Equal(("x size=", 30f), (inside.FontName, inside.FontSize));

        // An image opener inside a text body is the run's characters; one before it is taken first.
        Assert.Equal(["a<richImage>p</richImage>"], Read("<richText>a<richImage>p</richImage></richText>").Select(i => Run(i).Text));
        var mixed = Read("<richImage>p</richImage><richText>t</richText>");
        Assert.IsType<RichItemImage>(mixed[0]);
        Assert.Equal("t", Run(mixed[1]).Text);
    }

    /// <summary>
    /// "2.5e1" is 25 and outer blanks are ignored. A comma is not taken as a thousands separator,
    /// so "22,5" is refused and not read as 225. NaN, infinity and an empty value also give the
    /// default 20, while a finite but huge size is cut to the maximum.
    /// </summary>
    [Theory]
    [InlineData("size=\"2.5e1\"", 25f)]
    [InlineData("size=\" 22.5 \"", 22.5f)]
    [InlineData("size=\"1e9\"", RichMarkup.MaxFontSize)]
    [InlineData("size=\"NaN\"", 20f)]
    [InlineData("size=\"Infinity\"", 20f)]
    [InlineData("size=\"22,5\"", 20f)]
    [InlineData("size=\"\"", 20f)]
    public void Sizes_read_in_the_invariant_culture_finite_and_capped(string attribute, float size) =>
        Assert.Equal(size, Run(Read("<richText " + attribute + ">t</richText>")[0]).FontSize);

    [Fact]
    public void Image_scales_are_capped_and_frame_times_have_a_floor()
    {
        // Two frames are needed to get an item with a frame time. A time of 0 is raised to the
        // floor, so an animation cannot ask for a switch with no time between frames.
        var d = Assert.IsType<RichItemDynamicImage>(Read("<richImage scale=\"1000\" deltaTime=\"0\">a,b</richImage>")[0]);
        Assert.Equal((RichMarkup.MaxImageScale, RichMarkup.MinFrameTime), (d._scale, d._deltaTime));
    }

    /// <summary>
    /// Unlike numbers and colours, a style is neither trimmed nor matched without regard to case.
    /// An unknown name leaves the default Normal, which is then written out by name.
    /// </summary>
    [Theory]
    [InlineData("Bold", FontStyle.Bold)]
    [InlineData("BoldAndItalic", FontStyle.BoldAndItalic)]
    [InlineData("Italic", FontStyle.Italic)]
    [InlineData("bold", FontStyle.Normal)]
    [InlineData(" Bold", FontStyle.Normal)]
    public void Style_names_match_exactly(string style, FontStyle expected)
    {
        var run = Run(Read("<richText style=\"" + style + "\">t</richText>")[0]);
        Assert.Equal(expected, run.FontStyle);
        Assert.Contains(" style=\"" + expected + "\"", run.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void Values_are_written_in_the_documented_formats()
    {
        // Colour parts are cut and not rounded: 0.5 * 255 = 127.5 gives 127, and 0.999 * 255 =
        // 254.745 gives 254.
        var run = new RichItemText { Text = "t", FontSize = 22.5f, FontColor = new Color(0.5f, 1, 0, 0.999f) };
        Assert.Contains(" size=\"22.5\"", run.ToString(), StringComparison.Ordinal);
        Assert.Contains(" color=\"127,255,0,254\"", run.ToString(), StringComparison.Ordinal);
        run.setOutline(Color.White, 1.25f, -1, true);
        run.setShadow(Color.Black, 0.1f, 3, false);
        run.setLink(12, "ctx");
        run.setUnderLine(Color.Red);
        run.setGradient(Color.White, Color.Black);
        // Both values were set above and written. These calls take them out of the markup again,
        // so the expected string has neither a size nor a color.
        run.UseDefaultFontSize();
        run.UseDefaultFontColor();
        // The order of the attributes is fixed by the writer and does not depend on the order of
        // the calls above.
        Assert.Equal(
            "<richText One=\"False\" outlineColor=\"255,255,255,255\" outlineDistanceX=\"1.25\" outlineDistanceY=\"-1\" outlineUseGraphicAlpha=\"True\""
            + " shadowColor=\"0,0,0,255\" shadowDistanceX=\"0.1\" shadowDistanceY=\"3\" shadowUseGraphicAlpha=\"False\""
            + " gradientTopColor=\"255,255,255,255\" gradientBottomColor=\"0,0,0,255\" linkId=\"12\" linkContext=\"ctx\" underLineColor=\"255,0,0,255\">t</richText>",
            run.ToString());

        // Because parts are cut, n / 255 * 255 landing just under n would come back as n - 1.
        // Trying all 256 values shows that none drifts. A colour that fails to parse gives "" and
        // so fails the comparison.
        for (var n = 0; n <= 255; n++)
            Assert.Equal("color=\"" + n + "," + n + "," + n + "," + n + "\"", RichMarkup.TryColor(n + "," + n + "," + n + "," + n, out var c) ? "color=\"" + RichMarkup.FormatColor(c) + "\"" : "");
    }

    [Fact]
    public void The_copy_constructor_copies_text_font_and_effects_but_not_one_nor_the_flags()
    {
        var a = new RichItemText { Text = "t", FontName = "F", FontSize = 3, FontStyle = FontStyle.Italic, FontColor = Color.Red, One = true, Index = 4 };
        a.setOutline(Color.Blue, 2, 3, true);
        a.setLink(5, "c");
        a.setUnderLine(Color.Green);
        // With its font flags unset the copy has the values but would not write them as
        // attributes. Code that copies a run and needs its font in the markup has to set the flags
        // itself.
        var b = new RichItemText(a);
        Assert.Equal(("t", "F", 3f, FontStyle.Italic, Color.Red), (b.Text, b.FontName, b.FontSize, b.FontStyle, b.FontColor));
        Assert.Equal((true, Color.Blue, 2f, 3f, true), (b.OutLine, b.OutlineColor, b.OutlineDistanceX, b.OutlineDistanceY, b.OutlineUseGraphicAlpha));
        Assert.Equal((true, 5, "c", true, Color.Green), (b.Link, b.LinkId, b.LinkContext, b.UnderLine, b.UnderLineColor));
        Assert.False(b.One || b.bFontName || b.bFontSize || b.bFontStyle || b.bFontColor);

        var fresh = new RichItemText();
        Assert.Equal(("", "", 0f, false, 0), (fresh.Text, fresh.FontName, fresh.FontSize, fresh.One, fresh.Index));
        // setText marks the name and size for writing, as setting the properties does, but leaves
        // the colour unmarked.
        fresh.setText("x", "G", 7);
        Assert.True(fresh.bFontName && fresh.bFontSize && !fresh.bFontColor);
    }

    /// <summary>
    /// Strings chosen to confuse a parser: doubled quotes, a stray closer, an opener inside a body,
    /// line feeds, look-alike brackets and characters made of two UTF-16 units.
    /// </summary>
    public static TheoryData<string> Hostile => new()
    {
        "<richText linkId=\"1\" linkContext=\"say \"\"hi\"\"\">a</richText>",
        "plain <richText>a</richText> x </richText> y",
        "<richText>body with <richText inside</richText>",
        "<richImage>a,b</richImage><richText size=\"9\">q\n\nr</richText>tail\n",
        "\uFF1CrichText>not an element\uFF1C/richText>",
        "<richText color=\"1,2,3\" fontName=\"a\"b\">t</richText>",
        "🙂<richText>🙂</richText>🙂",
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void Markup_read_and_written_is_stable_after_one_pass(string markup)
    {
        // The first pass may change the string, since it escapes tag openers and spells out
        // defaults. What it produces must then be a fixed point, or text would keep changing each
        // time it is stored and loaded.
        var once = Write(Read(markup));
        Assert.Equal(once, Write(Read(once)));
    }

    [Fact]
    public void Items_written_read_back_the_same_even_with_tag_openers_in_bodies_and_quotes_in_values()
    {
        // A fixed seed repeats the same 200 cases on each run, so a failure can be reproduced.
        var rng = new Random(82);
        string[] pieces = ["a", "<richText", "</richText>", "<richImage", "</richImage>", "\"", ">", "<", "=\"", " size=\"", "中文", "🙂", ","];
        string Text(int n) => string.Concat(Enumerable.Range(0, n).Select(_ => pieces[rng.Next(pieces.Length)]));
        for (var k = 0; k < 200; k++)
        {
            // The body gets at least one piece, since an empty one would read back as no item and
            // fail Assert.Single. Sizes are halves from 1 to 44.5, which floats and short decimals
            // hold exactly.
            var run = new RichItemText { Text = Text(1 + rng.Next(6)).Replace("\n", "", StringComparison.Ordinal), FontName = Text(rng.Next(3)), FontSize = rng.Next(2, 90) / 2f, One = rng.Next(2) == 0 };
            run.setLink(rng.Next(), Text(rng.Next(4)));
            var back = Run(Assert.Single(Read(run.ToString())));
            // Compared with its own second reading and not with the first run, because reading
            // also marks style and colour for writing, which the first run left unset.
            Assert.Equal(back.ToString(), Run(Assert.Single(Read(back.ToString()))).ToString());
            Assert.Equal(Escaped(run.Text), back.Text);
            // Values are delimited by quotes, so a quote inside one becomes the full-width U+FF02.
            // In a body quotes are harmless and stay as they are.
            Assert.Equal(Escaped(run.LinkContext).Replace('"', '\uFF02'), back.LinkContext);
            Assert.Equal(run.LinkId, back.LinkId);
            Assert.Equal(run.One, back.One);
            Assert.Equal(run.FontSize, back.FontSize);
        }
    }

    /// <summary>
    /// The expected result of escaping: the "&lt;" of the four tag openers becomes U+FF1C and the
    /// rest of the text is kept. A "&lt;" followed by anything else stays, so "a&lt;b" is
    /// unchanged.
    /// </summary>
    private static string Escaped(string s)
    {
        foreach (var tag in new[] { "<richText", "</richText", "<richImage", "</richImage" })
            s = s.Replace(tag, "\uFF1C" + tag[1..], StringComparison.Ordinal);
        return s;
    }

    [Fact]
    public void GetItemsContent_styles_the_text_after_each_colour_and_passes_markup_through()
    {
        // A colour applies to the next text and is then used up: "Hi" is red, "plain" has no
        // colour, and the closing blue, with no text after it, writes nothing. A size of 0 leaves
        // the attribute out, and the number 7 is written as text.
        var s = RichText.GetItemsContent("Title", 0, [Color.Red, "Hi", "<richText>x</richText>", "plain", 7, Color.Blue]);
        Assert.Equal(
            "<richText One=\"False\" fontName=\"Title\" color=\"255,0,0,255\">Hi</richText><richText>x</richText>"
            + "<richText One=\"False\" fontName=\"Title\">plain</richText><richText One=\"False\" fontName=\"Title\">7</richText>", s);
        // An empty font name is left out just as a zero size is.
        Assert.Equal("<richText One=\"False\" size=\"24\">a</richText>", RichText.GetItemsContent("", 24, ["a"]));
        Assert.Equal("<richText One=\"False\">a</richText>", RichText.GetItemsContentDefault(["a"]));
        Assert.Null(RichText.GetLinkContent(1, "c", "t"));
    }
}
