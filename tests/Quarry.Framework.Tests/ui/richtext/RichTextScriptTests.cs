/*
 * One script runs in a fresh Lua host and leaves each result in a global. The test then reads the
 * globals back with Eval, so an assertion covers both the binding's names and the value that
 * crosses from C# to Lua and back.
 */
using Quarry.Framework.Tests.script;

namespace Quarry.Framework.Tests.ui.richtext;

/// <summary>Scripts build rich text items and markup through the generated binding, under their dotted names.</summary>
public sealed class RichTextScriptTests
{
    [Fact]
    public void Scripts_build_items_and_markup_under_the_MyRichText_names()
    {
        using var lua = new LuaHost();
        lua.Run("""
            local run = MyRichText.RichItemText.New()
            run:setText("Hi", "Title", 22.5)
            run.FontColor = Color.New(1, 0, 0, 1)
            run:setLink(7, "item:3")
            run:UseDefaultName()
            markup = run:ToString()
            content = run:GetContent()
            kind = run.Type
            built = MyRichText.RichText.GetItemsContentDefault({ Color.New(0, 0, 1, 1), "Yo", "plain" })
            right = MyRichText.RichText.AligmentH.Right
            textKind = MyRichText.RichItemType.RICH_ITEM_TEXT
            opener = MyRichText.RichText.RICHTEXT_START
            vertical = UTableView.DirectionType.Vertical
            """);
        // Colour channels from 0 to 1 come out as 0 to 255, so Color.New(1, 0, 0, 1) gives
        // "255,0,0,255". The "Title" argument does not appear in the markup.
        Assert.Equal("<richText One=\"False\" size=\"22.5\" color=\"255,0,0,255\" linkId=\"7\" linkContext=\"item:3\">Hi</richText>", lua.Eval("markup"));
        Assert.Equal("Hi", lua.Eval("content"));
        Assert.Equal(1L, lua.Eval("kind"));
        // The colour applies only to the text right after it: "Yo" is blue, while "plain" gets no
        // color attribute.
        Assert.Equal("<richText One=\"False\" color=\"0,0,255,255\">Yo</richText><richText One=\"False\">plain</richText>", lua.Eval("built"));
        Assert.Equal(2L, lua.Eval("right"));
        Assert.Equal(1L, lua.Eval("textKind"));
        Assert.Equal("<richText", lua.Eval("opener"));
        Assert.Equal(1L, lua.Eval("vertical"));
    }
}
