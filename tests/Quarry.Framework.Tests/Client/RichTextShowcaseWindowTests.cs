using static Quarry.Framework.Tests.Client.WindowShot;

namespace Quarry.Framework.Tests.Client;

/// <summary>The rich text showcase in a real window under Xvfb: the chat window with its input line, the item list and no errors.</summary>
public sealed class RichTextShowcaseWindowTests
{
    [Fact]
    public void The_showcase_draws_the_chat_window_and_the_item_list_without_errors()
    {
        using var window = new WindowShot("richtext");
        var (image, _) = window.Take("--scene", "RichTextShowcase", "--frames", "90");

        // The chat window: a dark blue panel on the left holding yellow player names (links) and light text.
        Assert.True(Count(image, 400, 120, 540, 160, c => c.B > c.R + 0.05f && c.B > 0.15f) > 3000, "the chat panel");
        Assert.True(Count(image, 30, 190, 560, 670, c => c.R > 0.8f && c.G > 0.6f && c.B < 0.5f) > 200, "yellow player names");
        Assert.True(Count(image, 30, 190, 560, 670, c => c.R > 0.8f && c.G > 0.8f && c.B > 0.8f) > 500, "chat text");

        // The chat input: a light box under the log holding the next draft; the sent draft's item link shows blue in the log.
        Assert.True(Count(image, 40, 638, 540, 666, c => c.R > 0.7f && c.G > 0.7f && c.B > 0.7f) > 6000, "the input box");
        Assert.True(Count(image, 40, 638, 540, 666, c => c.R < 0.3f && c.G < 0.3f && c.B < 0.4f) > 300, "the draft in the input box");
        Assert.True(Count(image, 30, 190, 560, 630, c => c.R < 0.55f && c.G > 0.65f && c.B > 0.9f) > 150, "the sent item link");

        // The item list: cells of a purple grey on the right with white item names.
        Assert.True(Count(image, 870, 130, 1240, 660, c => c.R > 0.22f && c.R < 0.45f && c.B > c.G) > 20_000, "item cells");
        Assert.True(Count(image, 950, 140, 1100, 170, c => c.R > 0.85f && c.G > 0.85f && c.B > 0.85f) > 50, "an item name");
    }
}
