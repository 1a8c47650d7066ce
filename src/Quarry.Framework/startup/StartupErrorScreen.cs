/*
 * Draws the error with immediate-mode calls on each repaint and keeps no layout, so a changed
 * Message or FontSize shows at the next one. OnGui measures heading and message at the wrapping
 * width, derives the band's height and position from them, then paints background, left strip and
 * labels in that order. The Gui colours and font size it changes are put back at the end, even
 * after an exception.
 */
using Quarry.Engine;
using Quarry.Engine.Rendering;
using Quarry.Engine.Text;

namespace Quarry.Framework;

/// <summary>
/// Shows why the start-up stopped, over everything: a dark band across the middle of the screen with a
/// heading and the error text. It stands in for the start-up's own error windows until they are built.
/// </summary>
public sealed class StartupErrorScreen : OverlayBehaviour
{
    public const string Heading = "The start-up stopped";

    public string Message = "";

    public int FontSize = 18;

    protected override void OnGui()
    {
        if (Gui.CurrentEvent.Type != GuiEventType.Repaint || !FontLibrary.HasDefault)
            return;
        var width = Screen.Width;
        var margin = MathF.Max(16, width * 0.08f);
        // The 40 is an inset of 20 on both sides: a width of 1000 gives margin 80, band 840 and
        // text 800.
        var textWidth = MathF.Max(100, width - 2 * margin - 40);
        var headingSize = FontSize + 6;
        var headingHeight = TextGenerator.Shared.GetPreferredHeight(Heading, new TextSettings(FontLibrary.Default, headingSize, textWidth, 0));
        var messageHeight = TextGenerator.Shared.GetPreferredHeight(Message, new TextSettings(FontLibrary.Default, FontSize, textWidth, 0));
        var height = 20 + headingHeight + 12 + messageHeight + 20;
        // A band taller than the screen starts at 0, so its heading stays visible and the excess
        // runs off the bottom.
        var top = MathF.Max(0, (Screen.Height - height) / 2);
        var savedColor = Gui.Color;
        var savedContent = Gui.ContentColor;
        var savedSize = Gui.FontSize;
        try
        {
            Gui.Color = new Color(0.06f, 0.06f, 0.08f, 0.94f);
            Gui.DrawTexture(new Rect(margin, top, width - 2 * margin, height), null);
            Gui.Color = new Color(0.85f, 0.2f, 0.2f, 1f);
            Gui.DrawTexture(new Rect(margin, top, 6, height), null);
            Gui.Color = Color.White;
            Gui.FontSize = headingSize;
            Gui.ContentColor = new Color(1f, 0.55f, 0.5f, 1f);
            Gui.Label(new Rect(margin + 20, top + 20, textWidth, headingHeight), Heading);
            Gui.FontSize = FontSize;
            Gui.ContentColor = new Color(0.95f, 0.95f, 0.95f, 1f);
            // These offsets repeat the terms summed in height, so change both together.
            Gui.Label(new Rect(margin + 20, top + 20 + headingHeight + 12, textWidth, messageHeight), Message);
        }
        finally
        {
            Gui.Color = savedColor;
            Gui.ContentColor = savedContent;
            Gui.FontSize = savedSize;
        }
    }
}
