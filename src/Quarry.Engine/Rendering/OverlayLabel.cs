using System.Numerics;
using Quarry.Engine.Text;

namespace Quarry.Engine.Rendering;

/// <summary>
/// A text drawn in the overlay pass over everything, on an optional backing box, at a GUI rectangle
/// (pixels, y down) scaled by <see cref="Scale"/>. "{frame}" and "{mouse}" in the text show the frame count
/// and the mouse position.
/// </summary>
public sealed class OverlayLabel : OverlayBehaviour
{
    public string Text = "";
    public Rect Position = new(10, 10, 300, 40);
    public int FontSize = 16;
    public Color ContentColor = Color.White;
    public Color BoxColor = new(0, 0, 0, 0.6f);
    public float Scale = 1;

    protected override void OnGui()
    {
        if (Gui.CurrentEvent.Type != GuiEventType.Repaint)
            return;
        Gui.Matrix = Matrix4x4.CreateScale(Scale, Scale, 1);
        var saved = Gui.ContentColor;
        try
        {
            var mouse = Gui.CurrentEvent.MousePosition;
            var text = Text.Replace("{frame}", Time.FrameCount.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal)
                .Replace("{mouse}", $"{mouse.X:0},{mouse.Y:0}", StringComparison.Ordinal);
            // The box grows downwards with text that wraps, so no line of it lies outside the box.
            var box = Position;
            if (FontLibrary.HasDefault)
            {
                var textHeight = TextGenerator.Shared.GetPreferredHeight(text, new TextSettings(FontLibrary.Default, FontSize, Position.Width - 12, 0));
                box.Height = MathF.Max(Position.Height, textHeight + 8);
            }
            if (BoxColor.A > 0)
            {
                Gui.Color = BoxColor;
                Gui.DrawTexture(box, null);
                Gui.Color = Color.White;
            }
            Gui.ContentColor = ContentColor;
            Gui.FontSize = FontSize;
            Gui.Label(new Rect(box.X + 6, box.Y + 4, box.Width - 12, box.Height - 8), text);
        }
        finally
        {
            Gui.ContentColor = saved;
            Gui.Matrix = Matrix4x4.Identity;
        }
    }
}
