using System.Numerics;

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
            if (BoxColor.A > 0)
            {
                Gui.Color = BoxColor;
                Gui.DrawTexture(Position, null);
                Gui.Color = Color.White;
            }
            Gui.ContentColor = ContentColor;
            Gui.FontSize = FontSize;
            var mouse = Gui.CurrentEvent.MousePosition;
            var text = Text.Replace("{frame}", Time.FrameCount.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal)
                .Replace("{mouse}", $"{mouse.X:0},{mouse.Y:0}", StringComparison.Ordinal);
            Gui.Label(new Rect(Position.X + 6, Position.Y + 4, Position.Width - 12, Position.Height - 8), text);
        }
        finally
        {
            Gui.ContentColor = saved;
            Gui.Matrix = Matrix4x4.Identity;
        }
    }
}
