using System.Numerics;
using Quarry.Engine.Rendering;
using Quarry.Engine.Testing;

namespace Quarry.Engine.Tests.Rendering;

public sealed class OverlayPassTests : IDisposable
{
    private readonly TestHost host = new(delta: 0.02);
    private readonly List<string> seen = [];

    public OverlayPassTests() => FrameRenderer.OverlayPass += Record;

    public void Dispose()
    {
        FrameRenderer.OverlayPass -= Record;
        host.Dispose();
    }

    private void Record()
    {
        var e = Gui.CurrentEvent;
        if (e.Type != GuiEventType.Repaint)
            seen.Add($"{e.Type} {e.MousePosition.X},{e.MousePosition.Y} d{e.Delta.X},{e.Delta.Y} b{e.Button}");
        else
            seen.Add("Repaint");
    }

    [Fact]
    public void Mouse_events_reach_the_overlay_in_gui_pixels_before_each_repaint()
    {
        // Screen input is y up from the bottom of the 720-pixel screen; the overlay's y runs down from the top.
        host.Input.MoveMouse(new Vector2(100, 700));
        host.Input.PressMouse();
        host.Step();
        host.Input.MoveMouse(new Vector2(120, 690));
        host.Step();
        host.Input.ReleaseMouse();
        host.Step();
        host.Input.Scroll(new Vector2(0, 1));
        host.Step();
        Assert.Equal(
            ["MouseDown 100,20 d0,0 b0", "Repaint", "MouseDrag 120,30 d20,10 b0", "Repaint", "MouseUp 120,30 d0,0 b0", "Repaint", "ScrollWheel 120,30 d0,1 b0", "Repaint"],
            seen);
    }

    [Fact]
    public void Vertical_layout_stacks_labels_and_the_scale_matrix_scales_rectangles()
    {
        Text.TestFonts.Default();
        void Draw()
        {
            if (Gui.CurrentEvent.Type != GuiEventType.Repaint)
                return;
            Gui.Matrix = Matrix4x4.CreateScale(2, 2, 1);
            Gui.DrawTextureWithTexCoords(new Rect(10, 10, 20, 5), null, new Rect(0, 0.5f, 1, 0.5f));
            Gui.Matrix = Matrix4x4.Identity;
            Gui.BeginVertical(new Rect(0, 100, 300, 400));
            Gui.LayoutLabel("first line");
            Gui.LayoutLabel("second 第二行");
            Gui.EndVertical();
        }
        FrameRenderer.OverlayPass += Draw;
        try
        {
            var list = FrameRenderer.Build(1280, 720)[^1].DrawList;
            // The scaled rectangle covers GUI pixels 20..60 across and 20..30 down: screen y 690..700.
            var quad = list.Vertices.Take(4).ToArray();
            Assert.Equal(20f, quad.Min(v => v.Position.X));
            Assert.Equal(60f, quad.Max(v => v.Position.X));
            Assert.Equal(690f, quad.Min(v => v.Position.Y));
            Assert.Equal(700f, quad.Max(v => v.Position.Y));
            // The upper half of the texture (texture rectangle y 0.5..1 from the bottom) is v 0..0.5 from the top.
            Assert.Equal(0f, quad.Min(v => v.Uv.Y));
            Assert.Equal(0.5f, quad.Max(v => v.Uv.Y));
            // Glyphs of the second label lie below (lower on screen) those of the first.
            var glyphs = list.Vertices.Skip(4).ToArray();
            var firstLabel = glyphs.Take(9 * 4).Min(v => v.Position.Y);
            var secondLabel = glyphs.Skip(9 * 4).Max(v => v.Position.Y);
            Assert.True(secondLabel < firstLabel, $"{secondLabel} should be below {firstLabel}");
        }
        finally
        {
            FrameRenderer.OverlayPass -= Draw;
        }
    }

    [Fact]
    public void An_overlay_label_box_grows_to_hold_text_that_wraps()
    {
        Text.TestFonts.Default();
        var label = new SceneObject("label").AddComponent<OverlayLabel>();
        label.Position = new Rect(100, 20, 160, 30);
        label.Text = "a line far too long for the box, so it wraps onto more lines";
        var list = FrameRenderer.Build(1280, 720)[^1].DrawList;
        // The first quad is the box, the rest the glyphs (screen y runs up from the bottom).
        var box = list.Vertices.Take(4).ToArray();
        var glyphs = list.Vertices.Skip(4).ToArray();
        Assert.NotEmpty(glyphs);
        var lines = glyphs.Where((_, i) => i % 4 == 0).Select(v => v.Position.Y).Distinct().Count();
        Assert.True(lines > 1, "the text should wrap");
        Assert.True(glyphs.Min(v => v.Position.Y) >= box.Min(v => v.Position.Y), "the text spills out of the bottom of its box");
        Assert.True(glyphs.Max(v => v.Position.Y) <= box.Max(v => v.Position.Y), "the text spills out of the top of its box");
        Assert.True(glyphs.Max(v => v.Position.X) <= box.Max(v => v.Position.X));
        // A text that fits keeps the box as placed.
        label.Text = "ok";
        box = FrameRenderer.Build(1280, 720)[^1].DrawList.Vertices.Take(4).ToArray();
        Assert.Equal(30, box.Max(v => v.Position.Y) - box.Min(v => v.Position.Y), 3);
    }

    [Theory]
    [InlineData(true, "redgreen", 0f)]
    [InlineData(false, "<color=red>red</color>green", 1f)]
    public void Labels_read_tags_unless_the_plain_text_mode_is_on(bool richText, string drawn, float firstGreen)
    {
        Text.TestFonts.Default();
        void Draw()
        {
            if (Gui.CurrentEvent.Type != GuiEventType.Repaint)
                return;
            Gui.RichText = richText;
            Gui.ContentColor = Color.White;
            Gui.Label(new Rect(0, 0, 900, 40), "<color=red>red</color>green");
        }
        FrameRenderer.OverlayPass += Draw;
        try
        {
            var glyphs = FrameRenderer.Build(1280, 720)[^1].DrawList.Vertices;
            // One quad per character drawn.
            Assert.Equal(drawn.Length * 4, glyphs.Count);
            // Read as markup the first word is red; as plain text every character keeps the content colour.
            Assert.Equal(firstGreen, glyphs[0].Color.G);
            Assert.Equal(Color.White, glyphs[^1].Color);
        }
        finally
        {
            FrameRenderer.OverlayPass -= Draw;
        }
        // Each pass starts with tags read again.
        FrameRenderer.Build(1280, 720);
        Assert.True(Gui.RichText);
    }
}
