/*
 * Tests how RichText turns queued items into lines of positioned child objects. setText, addText
 * and the delete methods change the state, and a frame stepped through the fixture lays it out, so
 * nearly every check follows a Step. The lines are read from _elementRenders, whose entries hold
 * the items with their sizes and, where something is drawn, their transforms. Expected widths are
 * measured in the fixture's own font, so no glyph sizes are written into the tests.
 */
using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.EventSystems;
using Quarry.Engine.UI;

namespace Quarry.Framework.Tests.ui.richtext;

public sealed class RichTextLayoutTests : IDisposable
{
    /// <summary>
    /// The rect is 300 wide, which is the wrapping width until a test sets MaxWidth. The fixture's
    /// frames last 0.05 s.
    /// </summary>
    private readonly RichTextFixture f = new(new Vector2(300, 100));

    public void Dispose() => f.Dispose();

    private RichText T => f.Text;

    /// <summary>
    /// One array for each kept line, with the characters of each item. Breaks and pictures have no
    /// characters and show as "".
    /// </summary>
    private string[][] Lines() => [.. T._elementRenders.Select(l => l.objs.Select(o => o.item.GetContent()).ToArray())];

    [Fact]
    public void Defaults_and_the_first_frame_lay_the_queue_out_bottom_up_with_named_objects()
    {
        Assert.Equal(("Arial", 20f, 200, 5, true, -1f, RichText.AligmentV.Lower), (T._fontName, T._fontSize, T._maxline, T._lineSpace, T.Wrap, T.MaxHeight, T.AligmentVertical));
        Assert.Equal(Color.Black, T._fontColor);
        T.setText("ab\ncd");
        // setText alone produces no items in the lines; they appear with the next frame.
        Assert.Empty(T._elementRenders.SelectMany(l => l.objs));
        f.Step();
        // A break belongs to the line it starts, so the second line holds it ahead of "cd".
        Assert.Equal([["ab"], ["", "cd"]], Lines());
        Assert.Equal((1, 2), (T.CurrMinLine, T.CurrMaxLine));
        // Names join the line number and the item's index. "cd" is 2 because the break took 1,
        // though a break gets no object of its own.
        Assert.Equal(["1_0", "2_2"], f.Rect.Children.Select(c => c.Name));
        Assert.Equal("abcd", T.Content);
        var bottom = (RectTransform)f.Rect.Children[1];
        var top = (RectTransform)f.Rect.Children[0];
        // Positions count up from the bottom: the last line is at 0, and the one above starts at
        // that line's height plus the line space of 5.
        Assert.Equal(0, bottom.AnchoredPosition.Y);
        Assert.Equal(T._elementRenders[1].height + 5, top.AnchoredPosition.Y, 3);
        Assert.Equal(300, T.ContentWidth);
    }

    [Fact]
    public void A_run_ending_in_a_blank_keeps_the_gap_before_the_next_run()
    {
        T.setText("<richText>ab </richText><richText>cd</richText>");
        f.Step();
        var objs = T._elementRenders[0].objs;
        Assert.True(objs[0].width > RichTextFixture.Width("ab"));
        Assert.Equal(objs[0].width, objs[1].rectTranfrom!.AnchoredPosition.X, 3);
        // The blank's width is found by taking "c" away from "ab c", so it is measured with a
        // character after it and not as trailing space.
        Assert.Equal(RichTextFixture.Width("ab c") - RichTextFixture.Width("c"), objs[0].width, 2);
    }

    [Fact]
    public void A_run_wider_than_the_whole_width_is_cut_into_pieces_of_at_least_one_character()
    {
        // No letter fits in a width of 1. Each line still has to take one, or wrapping would make
        // no progress.
        T.MaxWidth = 1;
        T.setText("abc");
        f.Step();
        Assert.Equal([["a"], ["b"], ["c"]], Lines());
        // The pieces of a cut run share its index, which ties them together as one item after
        // wrapping.
        Assert.All(T._elementRenders.SelectMany(l => l.objs), o => Assert.Equal(T._elementRenders.SelectMany(l => l.objs).First().item.Index, o.item.Index));
    }

    [Fact]
    public void Wrapping_fills_each_line_with_the_largest_prefix_within_the_estimate()
    {
        var w = RichTextFixture.Width("iiii");
        // The extra half unit keeps rounding in the measured width from pushing the fourth letter
        // out.
        T.MaxWidth = w + 0.5f;
        T.setText("iiiiiiiiii");
        f.Step();
        Assert.Equal([["iiii"], ["iiii"], ["ii"]], Lines());
        Assert.All(T._elementRenders, l => Assert.True(l.width <= T.MaxWidth));
        // The pieces keep the run's font in the markup, so it reads back the same.
        Assert.Equal(3, T.Text.Split("fontName=\"Arial\"").Length - 1);
    }

    [Fact]
    public void An_emoji_on_a_wrap_boundary_is_never_split()
    {
        var w = RichTextFixture.Width("ab");
        T.MaxWidth = w + 0.5f;
        // The emoji is two UTF-16 units and falls right where "ab" fills the line, so a cut by
        // units could leave half of it on each side.
        T.setText("ab🙂cd");
        f.Step();
        var pieces = T._elementRenders.SelectMany(l => l.objs).Select(o => o.item.GetContent()).ToArray();
        Assert.Equal("ab🙂cd", string.Concat(pieces));
        Assert.Contains(pieces, p => p.StartsWith("🙂", StringComparison.Ordinal));
        // A piece that ends in a high surrogate or starts with a low one would show that the pair
        // was cut.
        Assert.All(pieces, p => Assert.False(char.IsHighSurrogate(p[^1]) || char.IsLowSurrogate(p[0])));
    }

    [Fact]
    public void A_ten_thousand_character_run_at_width_one_keeps_one_character_a_line_and_the_last_200_lines()
    {
        var rng = new Random(5);
        var text = new string([.. Enumerable.Range(0, 10_000).Select(_ => (char)('a' + rng.Next(26)))]);
        T.MaxWidth = 1;
        T.setText(text);
        f.Step();
        Assert.Equal(200, T._elementRenders.Count);
        // Line numbers go on counting as old lines are dropped: 10,000 - 200 + 1 = 9,801 is the
        // first one kept.
        Assert.Equal((9_801, 10_000), (T.CurrMinLine, T.CurrMaxLine));
        Assert.All(T._elementRenders, l => Assert.Single(l.objs));
        Assert.Equal(text[^200..], T.Content);
        Assert.Equal(200, f.Rect.ChildCount);
        Assert.Equal("9801_0", f.Rect.Children[0].Name);
    }

    [Fact]
    public void With_three_lines_kept_five_breaks_leave_lines_4_to_6()
    {
        T._maxline = 3;
        T.setText("a\nb\nc\nd\ne\nf");
        f.Step();
        Assert.Equal([4, 5, 6], T._elementRenders.Select(l => l.line));
        // The three kept lines also hold their breaks, which add no characters to Content.
        Assert.Equal("def", T.Content);
        Assert.Equal(3, f.Rect.ChildCount);

        // With a limit of 0 the newest line is still kept.
        T._maxline = 0;
        T.setText("x\ny");
        f.Step();
        Assert.Equal([["", "y"]], Lines());
    }

    [Fact]
    public void Not_wrapping_the_newest_content_stays_and_the_first_kept_run_loses_the_fewest_characters()
    {
        const string run = "nnnnn";
        var w = RichTextFixture.Width(run);
        T.Wrap = false;
        T.MaxWidth = 100;
        // The case needs one whole run to fit but not two, so that the run before the last has to
        // be cut. This guards against a font change that would make the test meaningless.
        Assert.True(w * 2 > 100 && w < 100);
        T.setText("<richText>nnnnn</richText><richText>nnnnn</richText><richText>nnnnn</richText>");
        f.Step();
        var line = Assert.Single(T._elementRenders);
        // The last run stays whole, the middle one loses characters from its front, and the first
        // is gone.
        Assert.Equal(2, line.objs.Count);
        var kept = line.objs[0].item.GetContent();
        Assert.True(kept.Length < run.Length && kept.Length > 0);
        Assert.True(line.width <= 100, "the line fits");
        // One character fewer cut would not fit.
        Assert.True(RichTextFixture.Width(run[(run.Length - kept.Length - 1)..]) + w > 100);
        Assert.Equal(2, f.Rect.ChildCount);
    }

    [Fact]
    public void A_right_aligned_shorter_line_starts_at_the_difference()
    {
        RichTextFixture.AddSprite("UI/w150", 150, 10);
        T.MaxWidth = 200;
        T.AligmentHorizontal = RichText.AligmentH.Right;
        T.setText("<richImage>UI/w150.png</richImage>");
        f.Step();
        var first = T._elementRenders[^1].objs[0].rectTranfrom!;
        // ContentWidth reports the limit of 200 and not the 150 in use, and the line is shifted by
        // the difference of 50.
        Assert.Equal((200f, 150f), (T.ContentWidth, T._elementRenders[^1].width));
        Assert.Equal(50, first.AnchoredPosition.X, 3);
    }

    [Fact]
    public void A_line_holding_only_a_break_is_font_size_high_and_pictures_size_and_wrap_by_their_sprite()
    {
        T.setText("\n\n");
        f.Step();
        Assert.Equal(RichItemType.RICH_ITEM_NEWLINE, Assert.Single(T._elementRenders[1].objs).item.Type);
        // With nothing to measure, the height comes from the font size of 20.
        Assert.Equal(20, T._elementRenders[1].height);

        RichTextFixture.AddSprite("UI/icon", 40, 30);
        T.setText("<richImage scale=\"2\">UI/icon.png</richImage><richImage>UI/missing.png</richImage><richImage>../UI/icon.png</richImage>");
        f.Step();
        var objs = T._elementRenders[0].objs;
        Assert.Equal(3, objs.Count);
        // The sprite's 40 by 30 is doubled by the scale. The object gets the factor as its local
        // scale, while layout uses the scaled size.
        Assert.Equal((80f, 60f), (objs[0].width, objs[0].height));
        Assert.Equal(new Vector3(2, 2, 1), objs[0].rectTranfrom!.LocalScale);
        // A sprite that is missing, or whose path climbs with "..", keeps its place in the line
        // but gets no object.
        Assert.Null(objs[1].rectTranfrom);
        Assert.Null(objs[2].rectTranfrom);
        Assert.Equal(60, T._elementRenders[0].height);
        // The index ends in 2 because the two breaks of the earlier text took 0 and 1: setText
        // restarts the lines but not the indexes.
        Assert.Equal(["1_2"], f.Rect.Children.Select(c => c.Name));
    }

    [Fact]
    public void Animated_pictures_step_through_their_frames()
    {
        var a = RichTextFixture.AddSprite("UI/a", 10, 10);
        var b = RichTextFixture.AddSprite("UI/b", 10, 10);
        T.setText("<richImage deltaTime=\"0.1\">UI/a.png,UI/b.png</richImage>");
        f.Step();
        // Frames of 0.05 s: each picture shows for two.
        var image = f.Rect.Children[0].SceneObject.GetComponent<Image>()!;
        Assert.Same(a, image.Sprite);
        // The frame that laid the picture out already counted 0.05 s, so this second one reaches
        // 0.1 and switches.
        f.Step();
        Assert.Same(b, image.Sprite);
        f.Step();
        Assert.Same(b, image.Sprite);
        f.Step();
        Assert.Same(a, image.Sprite);
    }

    [Fact]
    public void Links_report_their_id_and_context_and_underlines_follow_the_run()
    {
        (int, string)? clicked = null;
        T.OnLinkClick = (id, ctx) => clicked = (id, ctx);
        T.setText("<richText linkId=\"7\" linkContext=\"item:3\" underLineColor=\"255,0,0\">Sword</richText>");
        f.Step();
        var run = f.Rect.Children[0];
        var trigger = run.SceneObject.GetComponent<EventTrigger>()!;
        var entry = Assert.Single(trigger.Triggers);
        Assert.Equal(EventTrigger.EventTriggerType.PointerClick, entry.EventId);
        trigger.OnPointerClick(new PointerEventData(null));
        Assert.Equal((7, "item:3"), clicked);
        // The underline is a child of the run's object, found by name, as wide as the text and 1
        // high.
        var bar = (RectTransform)run.Find(RichText.UNDERLINE_NAME)!;
        Assert.Equal(new Vector2(RichTextFixture.Width("Sword"), 1), bar.SizeDelta);
        Assert.Equal(Color.Red, bar.SceneObject.GetComponent<Image>()!.Color);
        // A link not marked One loses a single character. The same bar object is then resized, so
        // the reference taken above stays valid.
        T.deleteBack();
        f.Step();
        Assert.Equal(RichTextFixture.Width("Swor"), bar.SizeDelta.X, 3);
    }

    [Fact]
    public void OnUpdate_runs_only_in_frames_that_changed_the_layout()
    {
        var calls = 0;
        T.OnUpdate = () => calls++;
        // A frame with nothing queued lays out nothing, so the callback stays silent from the
        // start.
        f.Step();
        Assert.Equal(0, calls);
        T.setText("a");
        f.Step();
        Assert.Equal(1, calls);
        f.Step(3);
        Assert.Equal(1, calls);
        T.addText("x");
        f.Step(2);
        Assert.Equal(2, calls);
        T.deleteBack();
        f.Step(2);
        Assert.Equal(3, calls);
    }

    [Fact]
    public void Deleting_from_the_back_of_a_run_marked_one_unit_that_wrapped_removes_both_pieces()
    {
        // Room for about three letters makes "abcdef" wrap after the "x", so the unit is spread
        // over several lines when it is deleted.
        T.MaxWidth = RichTextFixture.Width("abc") + 0.5f;
        T.setText("x<richText One=\"true\">abcdef</richText>");
        f.Step();
        Assert.True(T._elementRenders.Count >= 2);
        Assert.Equal("xabcdef", T.Content);
        T.deleteBack();
        f.Step();
        Assert.Equal([["x"]], Lines());
        T.deleteFront();
        f.Step();
        // Deleting everything leaves one empty line and not an empty list, so later text has a
        // line to go to.
        Assert.Equal([[]], Lines());
        Assert.Equal(0, f.Rect.ChildCount);
    }

    [Fact]
    public void Deleting_characters_cuts_by_code_point_and_drops_emptied_lines()
    {
        T.setText("🙂a\nb🙂");
        f.Step();
        // One call removes the whole emoji, both of its UTF-16 units; deleteBack below does the
        // same at the other end.
        T.deleteFront();
        f.Step();
        Assert.Equal([["a"], ["", "b🙂"]], Lines());
        T.deleteBack();
        f.Step();
        Assert.Equal([["a"], ["", "b"]], Lines());
        T.deleteFront();
        f.Step();
        Assert.Equal([["", "b"]], Lines());
        Assert.Equal((2, 2), (T.CurrMinLine, T.CurrMaxLine));
        // Removing the last line leaves one empty line, and the count starts again at 1.
        T.deleteBackLine();
        f.Step();
        Assert.Equal([[]], Lines());
        Assert.Equal(1, T.CurrMaxLine);
    }

    [Fact]
    public void A_height_limit_keeps_the_lines_that_reach_it()
    {
        // The oldest lines go first, as with the line limit, and the newest text stays visible.
        T.MaxHeight = 50;
        T.setText("a\nb\nc\nd");
        f.Step();
        Assert.Equal(["c", "d"], T._elementRenders.Select(l => string.Concat(l.objs.Select(o => o.item.GetContent()))));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void Non_finite_limits_are_refused(float value)
    {
        // The setter itself throws, so a bad limit never reaches the layout.
        Assert.Throws<ArgumentOutOfRangeException>(() => T.MaxWidth = value);
        Assert.Throws<ArgumentOutOfRangeException>(() => T.MaxHeight = value);
    }

    [Fact]
    public void Markup_is_shown_as_characters_and_font_paths_load_only_listed_assets()
    {
        // Neither the entities nor the <b> tags belong to the item markup, so they must reach the
        // label as characters, with its own rich text switched off.
        T.setText("<richText fontName=\"../../etc/font.ttf\">&lt;b&gt;<b>x</b></richText>");
        f.Step();
        var label = f.Rect.Children[0].SceneObject.GetComponent<Label>()!;
        Assert.False(label.SupportRichText);
        Assert.Equal("&lt;b&gt;<b>x</b>", label.Text);
        // A font name that is a path outside the listed assets ends in the same font as the
        // default Arial.
        Assert.Same(FontResMgr.loadFont("Arial", 20), label.Font);
    }
}
