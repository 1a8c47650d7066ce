/*
 * Checks that Strip removes the tags it understands and leaves the rest as characters, and that
 * VisiblePrefix cuts after a number of visible characters, closing tags still open.
 */
using Quarry.Engine.Text;

namespace Quarry.Engine.Tests.Text;

public sealed class LabelMarkupTests
{
    [Theory]
    [InlineData("<color=#zz>x</color>", "<color=#zz>x</color>")]
    [InlineData("a</b>c", "a</b>c")]
    [InlineData("<u>x</u>", "<u>x</u>")]
    [InlineData("<b>open", "open")]
    [InlineData("<b><i>x</b>y", "xy")]
    [InlineData("1 < 2 > 0", "1 < 2 > 0")]
    [InlineData("<size=-3>x</size>", "<size=-3>x</size>")]
    public void MalformedTagsStayAsText(string markup, string visible) => Assert.Equal(visible, LabelMarkup.Strip(markup));

    /// <summary>
    /// Only visible characters count: two of "abc" give a and b, with both open tags closed. Counts
    /// past the end give everything.
    /// </summary>
    [Theory]
    [InlineData("<color=#FF0000FF>你好</color>世界", 1, "<color=#FF0000FF>你</color>")]
    [InlineData("<color=#FF0000FF>你好</color>世界", 3, "<color=#FF0000FF>你好</color>世")]
    [InlineData("<b>a<i>b</i>c</b>", 2, "<b>a<i>b</i></b>")]
    [InlineData("plain", 0, "")]
    [InlineData("plain", 99, "plain")]
    public void VisiblePrefixKeepsTagsWhole(string markup, int count, string expected) =>
        Assert.Equal(expected, LabelMarkup.VisiblePrefix(markup, count));
}
