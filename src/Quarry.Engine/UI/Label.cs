using System.Numerics;
using Quarry.Engine.Rendering;
using Quarry.Engine.Text;

namespace Quarry.Engine.UI;

/// <summary>
/// The text label: font (a font asset, or a font name looked up on the machine), size, style, colour,
/// alignment, wrapping, overflow, line spacing and the colour/size/bold/italic tags. Layout comes from font
/// metrics alone, so preferred sizes are the same with and without a window.
/// </summary>
public sealed class Label : Graphic
{
    private readonly TextLayout layout = new();
    private string text = "";
    private LayoutKey? layoutKey;
    private bool warnedNoFont;

    public Font? Font;

    /// <summary>Font looked up by name when <see cref="Font"/> is not set; an unknown name draws the default face.</summary>
    public string FontName = "";

    public int FontSize = 14;
    public FontStyle FontStyle = FontStyle.Normal;
    public TextAnchor Alignment = TextAnchor.UpperLeft;
    public bool SupportRichText = true;
    public float LineSpacing = 1;

    /// <summary>Draws a line under each line of text in the colour of its first character.</summary>
    public bool Underline;
    public HorizontalWrapMode HorizontalOverflow = HorizontalWrapMode.Wrap;
    public VerticalWrapMode VerticalOverflow = VerticalWrapMode.Truncate;

    /// <summary>Raised when code or the user changes the text.</summary>
    public event Action<string>? TextChanged;

    public string Text
    {
        get => text;
        set
        {
            value ??= "";
            if (value == text)
                return;
            text = value;
            TextChanged?.Invoke(value);
        }
    }

    public Font ResolvedFont => Font ?? FontLibrary.Get(FontName);

    /// <summary>Whether a font is at hand: one set on the label, or a default chain configured.</summary>
    public bool HasFont => Font != null || FontLibrary.HasDefault;

    public float PreferredWidth => HasFont ? TextGenerator.Shared.GetPreferredWidth(text, Settings(0, 0)) : 0;

    public float PreferredHeight => HasFont ? TextGenerator.Shared.GetPreferredHeight(text, Settings(RectTransform.Rect.Width, 0)) : 0;

    /// <summary>The current layout in the rectangle (lines, glyph pen positions).</summary>
    public TextLayout Layout
    {
        get
        {
            var r = RectTransform.Rect;
            var key = new LayoutKey(text, FontSize, FontStyle, Alignment, SupportRichText, LineSpacing, HorizontalOverflow, VerticalOverflow,
                r.Width, r.Height, ResolvedFont, Color);
            // Compared field by field: a hash alone could match a different text and keep a stale layout.
            if (key != layoutKey)
            {
                TextGenerator.Shared.Generate(text, Settings(r.Width, r.Height), layout);
                layoutKey = key;
            }
            return layout;
        }
    }

    private readonly record struct LayoutKey(string Text, int Size, FontStyle Style, TextAnchor Alignment, bool Rich, float Spacing,
        HorizontalWrapMode Horizontal, VerticalWrapMode Vertical, float Width, float Height, Font Font, Color Color);

    /// <summary>Pixels per UI unit the glyphs are rasterised at.</summary>
    public float PixelScale
    {
        get
        {
            var canvas = Canvas;
            var s = canvas?.ScaleFactor ?? 1;
            if (canvas != null && canvas.RootCanvas.EffectiveRenderMode != RenderMode.ScreenSpaceOverlay)
                return s;
            var ls = Transform.LossyScale;
            return MathF.Max(0.01f, MathF.Max(MathF.Abs(ls.X), MathF.Abs(ls.Y)));
        }
    }

    public TextSettings Settings(float width, float height) => new(ResolvedFont, FontSize, width, height)
    {
        Style = FontStyle,
        Color = Color,
        Alignment = Alignment,
        RichText = SupportRichText,
        LineSpacing = LineSpacing,
        HorizontalOverflow = HorizontalOverflow,
        VerticalOverflow = VerticalOverflow,
    };

    protected override void OnPopulateMesh(UIMesh mesh)
    {
        if (!HasFont)
        {
            if (!warnedNoFont)
                Logging.Log.Error($"Label '{Name}' has no font and no default font chain is configured; its text is not drawn.");
            warnedNoFont = true;
            return;
        }
        var lay = Layout;
        var r = RectTransform.Rect;
        var scale = PixelScale;
        var atlas = GlyphAtlas.Shared;
        foreach (var g in lay.Glyphs)
        {
            var cp = lay.Styled.Chars[g.CharIndex];
            if (cp == ' ' || cp == '\t' || cp == '\u3000')
                continue;
            var bold = (g.Glyph.Synthesised & FontStyle.Bold) != 0;
            var pixels = (int)MathF.Round(g.Size * scale);
            var a = atlas.Get(g.Glyph.Face, g.Glyph.Glyph, pixels, bold);
            if (a.IsEmpty)
                continue;
            var ppu = a.PixelsPerEm / g.Size; // atlas pixels per UI unit
            var page = atlas.Pages[a.Page];
            var slot = mesh.SlotFor(page);
            var x0 = r.XMin + g.X + a.OffsetX / ppu;
            var top = r.YMax + g.Baseline - a.OffsetY / ppu;
            var w = a.Width / ppu;
            var h = a.Height / ppu;
            var inv = 1f / page.Size;
            var uv = new Rect(a.X * inv, a.Y * inv, a.Width * inv, a.Height * inv);
            var start = mesh.Vertices.Count;
            mesh.AddRect(new Rect(x0, top - h, w, h), uv, g.Color * new Color(1, 1, 1, 1), slot);
            if ((g.Glyph.Synthesised & FontStyle.Italic) != 0)
            {
                // Slant: shift each corner right by a fifth of its height above the baseline.
                var baseY = r.YMax + g.Baseline;
                for (var i = start; i < start + 4; i++)
                {
                    var v = mesh.Vertices[i];
                    v.Position.X += (v.Position.Y - baseY) * 0.2f;
                    mesh.Vertices[i] = v;
                }
            }
        }
        if (Underline)
            AddUnderlines(mesh, lay, r, scale);
    }

    private void AddUnderlines(UIMesh mesh, TextLayout lay, Rect r, float scale)
    {
        foreach (var line in lay.Lines)
        {
            if (line.GlyphCount == 0 || line.Width <= 0)
                continue;
            var first = lay.Glyphs[line.FirstGlyph];
            var size = first.Size;
            // Below the baseline by an eighth of the size, at least one screen pixel thick.
            var thickness = MathF.Max(1 / scale, size * 0.06f);
            var y = r.YMax + first.Baseline - size * 0.12f;
            var x0 = r.XMin + first.X;
            mesh.AddRect(new Rect(x0, y - thickness, line.Width, thickness), new Rect(0, 0, 1, 1), first.Color, mesh.SlotFor(null));
        }
    }


    public override void SetNativeSize()
    {
        var rt = RectTransform;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = HasFont ? new Vector2(PreferredWidth, TextGenerator.Shared.GetPreferredHeight(text, Settings(0, 0))) : Vector2.Zero;
    }
}
