/*
 * Checks the meshes that images and labels build, by calling BuildMesh directly and inspecting
 * quads and vertices, without rendering a frame. For images it covers nine-slice borders, partial
 * fills and native size. For labels it covers the order in which mesh modifiers on the same object
 * run and where underlines are placed. Vertex positions are compared with numbers worked out from
 * the graphic's rectangle.
 */
using System.Numerics;
using Quarry.Engine.Rendering;
using Quarry.Engine.Text;
using Quarry.Engine.UI;

namespace Quarry.Engine.Tests.UI;

public sealed class GraphicTests : IDisposable
{
    private readonly UiFixture ui = new();
    /// <summary>
    /// Reused between builds. BuildMesh starts afresh, as the second build in the sliced test
    /// yields 8 quads and not 17.
    /// </summary>
    private readonly UIMesh mesh = new();

    public void Dispose() => ui.Dispose();

    /// <summary>
    /// The border vector runs left, bottom, right, top, as the expected edges of the sliced test
    /// show.
    /// </summary>
    private static Sprite NineSlice() => Sprite.Create(new Texture2D(48, 48), new Vector4(12, 10, 8, 6));

    [Fact]
    public void Sliced_image_keeps_its_borders_and_stretches_the_middle()
    {
        var img = ui.Add<Image>("panel", 0, 0, 200, 100);
        img.Sprite = NineSlice();
        img.Type = Image.ImageType.Sliced;
        img.BuildMesh(mesh);
        // Three columns by three rows. The inner edges keep their border sizes: 12 and 200 - 8 =
        // 192 across, 10 and 100 - 6 = 94 up.
        Assert.Equal(9, mesh.QuadCount);
        var xs = mesh.Vertices.Select(v => v.Position.X).Distinct().Order().ToArray();
        var ys = mesh.Vertices.Select(v => v.Position.Y).Distinct().Order().ToArray();
        Assert.Equal([0f, 12, 192, 200], xs);
        Assert.Equal([0f, 10, 94, 100], ys);
        img.FillCenter = false;
        img.BuildMesh(mesh);
        Assert.Equal(8, mesh.QuadCount);
    }

    [Theory]
    [InlineData(Image.FillMethod.Horizontal, 0, 0.25f, 0f, 0f, 50f, 100f)]
    [InlineData(Image.FillMethod.Horizontal, 1, 0.25f, 150f, 0f, 200f, 100f)]
    [InlineData(Image.FillMethod.Vertical, 0, 0.5f, 0f, 0f, 200f, 50f)]
    [InlineData(Image.FillMethod.Vertical, 1, 0.5f, 0f, 50f, 200f, 100f)]
    public void Filled_image_draws_its_share_from_the_origin(Image.FillMethod method, int origin, float amount, float x0, float y0, float x1, float y1)
    {
        // Origin 0 fills from the left or bottom and origin 1 from the right or top. A share of
        // 0.25 of 200 is 50 wide, so it covers 0 to 50 or 150 to 200.
        var img = ui.Add<Image>("bar", 0, 0, 200, 100);
        img.Type = Image.ImageType.Filled;
        img.Fill = method;
        img.FillOrigin = origin;
        img.FillAmount = amount;
        img.BuildMesh(mesh);
        Assert.Equal(x0, mesh.Vertices.Min(v => v.Position.X));
        Assert.Equal(y0, mesh.Vertices.Min(v => v.Position.Y));
        Assert.Equal(x1, mesh.Vertices.Max(v => v.Position.X));
        Assert.Equal(y1, mesh.Vertices.Max(v => v.Position.Y));
    }

    [Fact]
    public void Native_size_comes_from_the_sprite()
    {
        var img = ui.Add<Image>("icon", 0, 0, 10, 10);
        // The sprite takes a 40×24 part of a 64×64 texture, so the result shows that the part
        // counts, not the texture or the image's earlier 10×10 size.
        img.Sprite = new Sprite(new Texture2D(64, 64), new Rect(0, 0, 40, 24), new Vector2(0.5f, 0.5f));
        img.SetNativeSize();
        Assert.Equal(new Vector2(40, 24), img.RectTransform.Rect.Size);
    }

    /// <summary>Records the quads it is given and paints them, to see where in the order it runs.</summary>
    private sealed class Painter : Behaviour, IMeshModifier
    {
        public int QuadsSeen;

        /// <summary>
        /// The with expression yields a changed copy, so it must be written back to the list. The
        /// number of quads stays as it was.
        /// </summary>
        public void ModifyMesh(UIMesh m)
        {
            QuadsSeen = m.QuadCount;
            for (var i = 0; i < m.Vertices.Count; i++)
                m.Vertices[i] = m.Vertices[i] with { Color = Color.Red };
        }
    }

    [Fact]
    public void Mesh_modifiers_run_in_component_order_over_per_glyph_quads()
    {
        Text.TestFonts.Default();
        var label = ui.Add<Label>("label", 0, 0, 300, 40);
        label.Text = "ab中";
        label.SceneObject.AddComponent<Outline>();
        var painter = label.SceneObject.AddComponent<Painter>();
        label.BuildMesh(mesh);
        // Three glyphs, each with four outline copies under it.
        Assert.Equal(15, painter.QuadsSeen);
        Assert.All(mesh.Vertices, v => Assert.Equal(Color.Red, v.Color));

        // With the painter added before the shadow, it sees the three bare glyph quads, and the
        // shadow then doubles them to six.
        var shadowFirst = ui.Add<Label>("label2", 0, 100, 300, 40);
        shadowFirst.Text = "ab中";
        var early = shadowFirst.SceneObject.AddComponent<Painter>();
        shadowFirst.SceneObject.AddComponent<Shadow>();
        shadowFirst.BuildMesh(mesh);
        Assert.Equal(3, early.QuadsSeen);
        Assert.Equal(6, mesh.QuadCount);
        // The shadow after the painter draws in its own colour beneath the painted glyphs.
        Assert.Equal(new Color(0, 0, 0, 0.5f), mesh.Vertices[0].Color);
        // Quads are drawn in list order, so the first vertices lie underneath and the last on top.
        Assert.Equal(Color.Red, mesh.Vertices[^1].Color);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft)]
    [InlineData(TextAnchor.UpperCenter)]
    public void Underline_spans_each_line_under_its_glyphs(TextAnchor alignment)
    {
        Text.TestFonts.Default();
        // The narrow width makes the text wrap, so there is more than one line to underline.
        var label = ui.Add<Label>("label", 0, 0, 120, 200);
        label.FontSize = 20;
        label.Alignment = alignment;
        label.Text = "underline 下划线 wraps here";
        label.Underline = true;
        label.BuildMesh(mesh);
        var lines = label.Layout.Lines;
        Assert.True(lines.Count >= 2);
        // Underline quads are told from glyph quads by having no texture. A quad owns four
        // vertices in a row, so q * 4 is its first, whose slot leads to the texture.
        var untextured = Enumerable.Range(0, mesh.QuadCount).Where(q => mesh.Textures[mesh.Vertices[q * 4].TextureSlot] == null).ToArray();
        Assert.Equal(lines.Count, untextured.Length);
        for (var i = 0; i < lines.Count; i++)
        {
            // Relies on underlines being emitted in line order, so the i-th untextured quad
            // belongs to line i.
            var quad = mesh.Vertices.Skip(untextured[i] * 4).Take(4).ToArray();
            var glyphs = label.Layout.Glyphs.Skip(lines[i].FirstGlyph).Take(lines[i].GlyphCount).ToArray();
            // Glyph x counts from the rectangle's left edge and the baseline from its top, so both
            // are offset before comparing. The underline's top may lie up to 0.3 of the font size
            // of 20, that is 6 units, below the baseline.
            var rect = label.RectTransform.Rect;
            Assert.Equal(rect.XMin + glyphs[0].X, quad.Min(v => v.Position.X), 3);
            Assert.Equal(lines[i].Width, quad.Max(v => v.Position.X) - quad.Min(v => v.Position.X), 3);
            // Just under the baseline.
            Assert.InRange(quad.Max(v => v.Position.Y), rect.YMax + glyphs[0].Baseline - 20 * 0.3f, rect.YMax + glyphs[0].Baseline);
        }
    }
}
