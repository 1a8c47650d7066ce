using System.Numerics;
using Quarry.Engine.Text;

namespace Quarry.Engine.Rendering;

/// <summary>
/// The immediate-mode overlay pass, drawn over everything after the canvases. Rectangles are GUI pixels
/// (y down from the top-left) under <see cref="Matrix"/>; smaller <see cref="Depth"/> draws on top.
/// Handlers subscribe to <see cref="FrameRenderer.OverlayPass"/> and call these functions.
/// </summary>
public static class Gui
{
    private readonly record struct Command(int Depth, int Sequence, object? Texture, Rect Screen, Rect Uv, Color Color);

    private static readonly List<Command> commands = [];
    private static readonly TextLayout layout = new();
    private static readonly Stack<(float X, float Y, float Width, float Spacing)> boxes = new();
    private static float cursorY;
    private static int height;
    private static DrawList? target;

    /// <summary>Drawing depth of what follows; lower depth is drawn later (on top).</summary>
    public static int Depth { get; set; }

    /// <summary>Transform applied to every rectangle (a scale matrix fits a design resolution).</summary>
    public static Matrix4x4 Matrix { get; set; } = Matrix4x4.Identity;

    /// <summary>Tint of everything drawn.</summary>
    public static Color Color { get; set; } = Color.White;

    /// <summary>Tint of text only.</summary>
    public static Color ContentColor { get; set; } = Color.White;

    public static int FontSize { get; set; } = 16;

    /// <summary>Whether labels read colour, bold and size tags; false draws every character as written. Reset to true each pass.</summary>
    public static bool RichText { get; set; } = true;

    public static bool InPass => target != null;

    /// <summary>The mouse event this call of the overlay pass handles (Repaint when drawing).</summary>
    public static GuiEvent CurrentEvent => GuiEvent.Current;

    /// <summary>Draws a texture stretched over a rectangle with an opacity.</summary>
    public static void DrawTexture(Rect position, Texture? texture, float alpha = 1)
        => DrawTextureWithTexCoords(position, texture, new Rect(0, 0, 1, 1), alpha);

    /// <summary>Draws part of a texture: <paramref name="texCoords"/> as shares with y up from the bottom.</summary>
    public static void DrawTextureWithTexCoords(Rect position, Texture? texture, Rect texCoords, float alpha = 1)
    {
        if (target == null)
            return;
        var uv = Rect.MinMax(texCoords.XMin, 1 - texCoords.YMax, texCoords.XMax, 1 - texCoords.YMin);
        var c = Color;
        c.A *= alpha;
        commands.Add(new Command(Depth, commands.Count, (object?)texture ?? Texture2D.White, ToScreen(position), uv, c));
    }

    /// <summary>Draws text at the rectangle's top-left, wrapped at its width.</summary>
    public static void Label(Rect position, string text)
    {
        if (target == null || !FontLibrary.HasDefault)
            return;
        var font = FontLibrary.Default;
        var s = new TextSettings(font, FontSize, position.Width, position.Height) { Color = ContentColor * Color, VerticalOverflow = VerticalWrapMode.Overflow, RichText = RichText };
        TextGenerator.Shared.Generate(text, s, layout);
        var scale = MathF.Max(0.01f, Matrix.M11);
        foreach (var g in layout.Glyphs)
        {
            var ch = layout.Styled.Chars[g.CharIndex];
            if (ch == ' ')
                continue;
            var a = GlyphAtlas.Shared.Get(g.Glyph.Face, g.Glyph.Glyph, (int)MathF.Round(g.Size * scale), (g.Glyph.Synthesised & FontStyle.Bold) != 0);
            if (a.IsEmpty)
                continue;
            var ppu = a.PixelsPerEm / g.Size;
            var page = GlyphAtlas.Shared.Pages[a.Page];
            // GUI space is y down: the baseline lies at -Baseline below the top.
            var gx = position.X + g.X + a.OffsetX / ppu;
            var gy = position.Y - g.Baseline + a.OffsetY / ppu;
            var inv = 1f / page.Size;
            commands.Add(new Command(Depth, commands.Count, page, ToScreen(new Rect(gx, gy, a.Width / ppu, a.Height / ppu)),
                new Rect(a.X * inv, a.Y * inv, a.Width * inv, a.Height * inv), g.Color));
        }
    }

    /// <summary>Starts a vertical box: following layout labels stack downwards inside it.</summary>
    public static void BeginVertical(Rect area, float spacing = 2)
    {
        boxes.Push((area.X, area.Y, area.Width, spacing));
        cursorY = area.Y;
    }

    /// <summary>A label in the current vertical box, as tall as its text.</summary>
    public static void LayoutLabel(string text)
    {
        if (boxes.Count == 0 || !FontLibrary.HasDefault)
            return;
        var box = boxes.Peek();
        var s = new TextSettings(FontLibrary.Default, FontSize, box.Width, 0) { RichText = RichText };
        var h = TextGenerator.Shared.GetPreferredHeight(text, s);
        Label(new Rect(box.X, cursorY, box.Width, h), text);
        cursorY += h + box.Spacing;
    }

    /// <summary>
    /// A label on a dark backing box in the current vertical box: the box is as wide as the text (at most the
    /// vertical box's width) with a few pixels of padding, so lines stay readable over any background.
    /// </summary>
    public static void LayoutBox(string text)
    {
        if (boxes.Count == 0 || !FontLibrary.HasDefault)
            return;
        const float pad = 4;
        var box = boxes.Peek();
        var inner = MathF.Max(1, box.Width - 2 * pad);
        var s = new TextSettings(FontLibrary.Default, FontSize, inner, 0) { RichText = RichText };
        var w = MathF.Min(inner, TextGenerator.Shared.GetPreferredWidth(text, s) + 1);
        var h = TextGenerator.Shared.GetPreferredHeight(text, s);
        var tint = Color;
        Color = new Color(0, 0, 0, 0.6f) * tint;
        DrawTexture(new Rect(box.X, cursorY, w + 2 * pad, h + 2 * pad), null);
        Color = tint;
        Label(new Rect(box.X + pad, cursorY + pad, inner, h), text);
        cursorY += h + 2 * pad + box.Spacing;
    }

    public static void EndVertical()
    {
        if (boxes.Count > 0)
            boxes.Pop();
    }

    internal static void BeginPass(DrawList list, int screenWidth, int screenHeight)
    {
        target = list;
        height = screenHeight;
        commands.Clear();
        boxes.Clear();
        Depth = 0;
        Matrix = Matrix4x4.Identity;
        Color = Color.White;
        ContentColor = Color.White;
        RichText = true;
    }

    internal static void EndPass(bool keep = true)
    {
        if (target != null && keep)
        {
            commands.Sort((a, b) => a.Depth != b.Depth ? b.Depth.CompareTo(a.Depth) : a.Sequence.CompareTo(b.Sequence));
            foreach (var c in commands)
                target.AddRect(c.Texture, null, null, c.Screen, c.Uv, c.Color);
        }
        target = null;
        commands.Clear();
    }

    private static Rect ToScreen(Rect gui)
    {
        var p0 = Vector2.Transform(new Vector2(gui.XMin, gui.YMin), Matrix);
        var p1 = Vector2.Transform(new Vector2(gui.XMax, gui.YMax), Matrix);
        // GUI y runs down from the top; screen y runs up from the bottom.
        return Rect.MinMax(MathF.Min(p0.X, p1.X), height - MathF.Max(p0.Y, p1.Y), MathF.Max(p0.X, p1.X), height - MathF.Min(p0.Y, p1.Y));
    }
}
