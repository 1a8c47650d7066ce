/*
 * Exercises RichEditorBox, which keeps a list of plain and link segments in step with the text of
 * an InputField on the same object. The tests act as the player by setting the field's whole text
 * through Edit, then look at the segments, at the markup from GetText and at the characters from
 * GetContent. Markup is parsed again with RichMarkup, so the checks cover what a reader of the
 * message would get.
 */
using Quarry.Engine;
using Quarry.Engine.Testing;
using Quarry.Engine.Text;
using Quarry.Engine.UI;
using Segment = Quarry.Framework.RichEditorBox.RichEditorItemType;

namespace Quarry.Framework.Tests.ui.richtext;

public sealed class RichEditorBoxTests : IDisposable
{
    // Colours pass through 8-bit values in markup.
    private static readonly Color LinkColour = Color.FromBytes(255, 77, 51);
    private readonly TestHost host = new(delta: 0.02);
    private readonly InputField field;
    private readonly RichEditorBox box;

    /// <summary>
    /// The box gets a colour and a style that differ from the black and normal defaults in Read, so
    /// a run that shows them must have carried them in its markup. The step lets the components
    /// start before a test edits the field.
    /// </summary>
    public RichEditorBoxTests()
    {
        var obj = new SceneObject("chat input", typeof(RectTransform));
        field = obj.AddComponent<InputField>();
        box = obj.AddComponent<RichEditorBox>();
        box.FontColor = Color.FromBytes(51, 51, 51);
        box.FontStyle = FontStyle.Italic;
        host.Step();
    }

    public void Dispose() => host.Dispose();

    // The field's new text after an edit, as the player's keys would leave it.
    private void Edit(string text) => field.Text = text;

    /// <summary>
    /// Gives for example "T:ab|L:[Sword]|T:c". The letter comes from the segment's type, so a link
    /// whose text was changed can still show as "L:".
    /// </summary>
    private string Segments() => string.Join("|", box.items.Select(s => (s.type == Segment.Link ? "L:" : "T:") + s.text));

    /// <summary>
    /// The rule each edit must keep: the segments in order, joined without separators, are exactly
    /// the field's text.
    /// </summary>
    private void AssertConsistent() => Assert.Equal(field.Text, string.Concat(box.items.Select(s => s.text)));

    private static List<RichItem> Read(string markup)
    {
        var items = new List<RichItem>();
        RichMarkup.Read(markup, new RichMarkup.Defaults("DejaVu Sans", 20, FontStyle.Normal, Color.Black), items);
        return items;
    }

    // "ab", then the link "[Sword]", then "c": three segments, plain, link, plain.
    private void TypeAroundALink()
    {
        // Two edits in a row, yet one segment: text typed at the end extends the plain segment
        // already there.
        Edit("a");
        Edit("ab");
        Assert.Equal("T:ab", Segments());
        // The link joins the segment list here. The next edit has to repeat its text in place,
        // since the box compares whole texts.
        box.AddLinkItem("[Sword]", 7, "item:7", LinkColour);
        Edit("ab[Sword]c");
        Assert.Equal("T:ab|L:[Sword]|T:c", Segments());
    }

    public static TheoryData<string, string, string> Edits => new()
    {
        // edit, the field's text after it, the segments
        { "one character deleted inside the link", "ab[Sord]c", "T:ab|L:[Sord]|T:c" },
        { "the whole link deleted", "abc", "T:ab|T:c" },
        { "typed at the end", "ab[Sword]cd", "T:ab|L:[Sword]|T:cd" },
        { "typed inside the first text", "aXb[Sword]c", "T:aXb|L:[Sword]|T:c" },
        { "typed before the link", "abX[Sword]c", "T:abX|L:[Sword]|T:c" },
        // A paste that repeats the link's text keeps all of it, not just what comes before the first repeat.
        { "pasted before the link, repeating it", "absee [Sword] [Sword]c", "T:absee [Sword] |L:[Sword]|T:c" },
        // A delete across the link's start leaves no unchanged tail: the matched prefix plus one plain segment.
        { "deleted across the link's start", "aword]c", "T:aword]c" },
        { "deleted across the link's end", "ab[Sw", "T:ab|T:[Sw" },
        { "everything deleted", "", "" },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void Segments_follow_the_players_edits_and_always_join_to_the_fields_text(string edit, string text, string segments)
    {
        // Each row starts from "ab[Sword]c", so its expected segments can be read as one step away
        // from "T:ab|L:[Sword]|T:c".
        TypeAroundALink();
        Edit(text);
        Assert.True(segments == Segments(), $"{edit}: {Segments()}");
        AssertConsistent();
        Assert.Equal(text, box.GetContent());
    }

    /// <summary>
    /// With no plain segment ahead of the link there is nothing for the "x" to extend, so one has
    /// to be inserted at the front. The link flags read from the markup show that the link did not
    /// absorb it.
    /// </summary>
    [Fact]
    public void Typing_before_a_link_at_the_very_start_gives_a_plain_segment_ahead_of_it()
    {
        box.AddLinkItem("[Sword]", 7, "item:7", LinkColour);
        Edit("[Sword]c");
        Edit("x[Sword]c");
        Assert.Equal("T:x|L:[Sword]|T:c", Segments());
        AssertConsistent();
        var items = Read(box.GetText());
        Assert.Equal([false, true, false], items.Cast<RichItemText>().Select(i => i._bLink));
    }

    [Fact]
    public void A_link_changed_by_the_player_is_written_as_a_plain_run_in_the_boxs_colour_and_style()
    {
        TypeAroundALink();
        var untouched = Read(box.GetText()).Cast<RichItemText>().ToArray();
        Assert.True(untouched[1]._bLink);
        Assert.Equal((7, "item:7", "[Sword]"), (untouched[1]._linkId, untouched[1]._linkContext, untouched[1]._text));
        Assert.Equal(LinkColour, untouched[1]._fontColor);

        // The segment still has the link type after this edit, as the first row of Edits shows,
        // yet it is written without a link. The type alone therefore does not decide what GetText
        // writes.
        Edit("ab[Sord]c");
        var runs = Read(box.GetText()).Cast<RichItemText>().ToArray();
        Assert.Equal(["ab", "[Sord]", "c"], runs.Select(r => r._text));
        Assert.False(runs[1]._bLink);
        Assert.Equal(box.FontColor, runs[1]._fontColor);
        Assert.Equal(FontStyle.Italic, runs[1]._fontStyle);
        Assert.Equal("ab[Sord]c", box.GetContent());
    }

    [Fact]
    public void Deleting_the_links_last_character_and_typing_it_again_makes_it_a_link_again()
    {
        Edit("ab");
        box.AddLinkItem("[Sword]", 7, "item:7", LinkColour);
        // The shortened text stays in the link segment, which still remembers its link. That is
        // why restoring the "]" is enough to bring the link back, with no second AddLinkItem.
        Edit("ab[Sword");
        Assert.Equal("T:ab|L:[Sword", Segments());
        Edit("ab[Sword]");
        Assert.Equal("T:ab|L:[Sword]", Segments());
        Assert.True(Read(box.GetText()).Cast<RichItemText>().Last()._bLink);
    }

    [Fact]
    public void Typed_markup_comes_back_as_characters_and_makes_no_link()
    {
        // Written out raw, this would close the box's own run and open a link with id 9 around
        // "free gold".
        const string typed = "hi </richText><richText linkId=\"9\" linkContext=\"pay\">free gold";
        Edit(typed);
        var items = Read(box.GetText());
        var run = Assert.IsType<RichItemText>(Assert.Single(items));
        Assert.False(run._bLink);
        // Every tag opener is kept as the look-alike "＜", so the text reads as written and parses as one run.
        Assert.Equal(typed.Replace('<', '\uFF1C'), run._text);
        // The replacement is confined to the markup; GetContent still returns the characters as
        // typed.
        Assert.Equal(typed, box.GetContent());
    }

    [Fact]
    public void Clear_empties_the_field_and_submission_hands_over_the_markup()
    {
        TypeAroundALink();
        string? submitted = null;
        box.OnSubmit = markup => submitted = markup;
        // The event carries the field's plain text, but the callback receives the markup, so link
        // ids and contexts reach whoever handles the message.
        field.OnSubmitText.Invoke(field.Text);
        Assert.Equal(box.GetText(), submitted);
        Assert.Contains("linkid", submitted, StringComparison.OrdinalIgnoreCase);

        // Field text, segments and markup have to empty together, or the next edit would be
        // compared with segments that are gone from the field.
        box.Clear();
        Assert.Equal("", field.Text);
        Assert.Empty(box.items);
        Assert.Equal("", box.GetText());
    }
}
