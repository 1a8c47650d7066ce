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
    private int layoutKey;
    private int layoutVersion = -1;

    public Font? Font;

    /// <summary>Font looked up by name when <see cref="Font"/> is not set; an unknown name draws the default face.</summary>
    public string FontName = "";

    public int FontSize = 14;
    public FontStyle FontStyle = FontStyle.Normal;
    public TextAnchor Alignment = TextAnchor.UpperLeft;
    public bool SupportRichText = true;
    public float LineSpacing = 1;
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

    public float PreferredWidth => TextGenerator.Shared.GetPreferredWidth(text, Settings(0, 0));

    public float PreferredHeight => TextGenerator.Shared.GetPreferredHeight(text, Settings(RectTransform.Rect.Width, 0));

    /// <summary>The current layout in the rectangle (lines, glyph pen positions).</summary>
    public TextLayout Layout
    {
        get
        {
            var r = RectTransform.Rect;
            var key = HashCode.Combine(text, FontSize, FontStyle, Alignment, SupportRichText, LineSpacing, HorizontalOverflow,
                HashCode.Combine(VerticalOverflow, r.Width, r.Height, ResolvedFont, Color));
            if (key != layoutKey || layoutVersion < 0)
            {
                TextGenerator.Shared.Generate(text, Settings(r.Width, r.Height), layout);
                layoutKey = key;
                layoutVersion = 0;
            }
            return layout;
        }
    }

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
    }

    public override void SetNativeSize()
    {
        var rt = RectTransform;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new Vector2(PreferredWidth, TextGenerator.Shared.GetPreferredHeight(text, Settings(0, 0)));
    }
}
