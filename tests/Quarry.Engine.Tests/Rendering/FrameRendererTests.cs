/*
 * Checks the passes and draw lists that FrameRenderer.Build makes from cameras, canvases,
 * particles, overlay code and custom drawables. A test sets up a scene through the UI fixture,
 * builds a frame of 1280 by 720, and reads colours, clips, materials or textures out of the pass
 * that goes to the screen. Nothing is really drawn, so order is judged by the position of vertices
 * and batches in the list. Drawables and overlay handlers are registered in static state, so the
 * tests that add them remove them in a finally block.
 */
using System.Numerics;
using Quarry.Engine.Rendering;
using Quarry.Engine.Tests.UI;
using Quarry.Engine.UI;

namespace Quarry.Engine.Tests.Rendering;

public sealed class FrameRendererTests : IDisposable
{
    private readonly UiFixture ui = new();

    public void Dispose() => ui.Dispose();

    /// <summary>
    /// A pass without a target goes to the screen. Single also fails the test if there is none or
    /// more than one.
    /// </summary>
    private static RenderPass Screen(IReadOnlyList<RenderPass> passes) => passes.Single(p => p.Target == null);

    /// <summary>Colours of the batches' first vertices, in drawing order.</summary>
    private static List<Color> BatchColours(DrawList list) => list.Batches.Select(b => list.Vertices[list.Indices[b.FirstIndex]].Color).ToList();

    /// <summary>
    /// Takes the first vertex of each group of four, so it holds only for lists made of quads.
    /// </summary>
    private static List<Color> QuadColours(DrawList list) => list.Vertices.Where((_, i) => i % 4 == 0).Select(v => v.Color).ToList();

    private Camera MakeCamera(float depth = 0, RenderTexture? target = null)
    {
        var obj = new SceneObject("cam");
        obj.Tag = Tags.MainCamera;
        obj.Transform.LocalPosition = new Vector3(0, 0, -10);
        var cam = obj.AddComponent<Camera>();
        cam.Orthographic = true;
        // At 720 pixels height this shows 7.2 units, or 100 pixels per unit.
        cam.OrthographicSize = 3.6f;
        cam.Depth = depth;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.TargetTexture = target;
        return cam;
    }

    [Theory]
    [InlineData(10, true)]
    [InlineData(-1, false)]
    [InlineData(0, false)] // same layer, order and distance: world renderers draw under the canvas
    public void Particles_sort_with_camera_canvases_by_order(int particleOrder, bool particlesOnTop)
    {
        var cam = MakeCamera();
        ui.Canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        ui.Canvas.WorldCamera = cam;
        // The camera stands at z = -10 and the particle system at the origin, so both are 10 away.
        // In the row with order 0, neither layer, order nor distance decides, and the tier has to.
        ui.Canvas.PlaneDistance = 10;
        ui.Add<Image>("panel", 0, 0, 1280, 720).Color = Color.Blue;
        var sparks = new SceneObject("sparks").AddComponent<ParticleSystem>();
        sparks.SortingOrder = particleOrder;
        sparks.StartColor = sparks.EndColor = Color.Red;
        // Gives the system time to emit; without a living particle there would be no red quad to
        // compare.
        ui.Host.Step(10);
        Assert.True(sparks.ParticleCount > 0);

        // Untextured quads share one batch, so the order is read per quad.
        var colours = QuadColours(Screen(FrameRenderer.Build(1280, 720)).DrawList);
        var panel = colours.FindIndex(c => c == Color.Blue);
        var spark = colours.FindIndex(c => c.R > 0.9f && c.B < 0.1f);
        // FindIndex returns -1 for a missing colour. Without this check a missing panel would let
        // spark > panel pass.
        Assert.True(panel >= 0 && spark >= 0);
        Assert.Equal(particlesOnTop, spark > panel);
    }

    [Fact]
    public void Masked_children_draw_clipped_to_the_mask_and_a_hidden_mask_graphic_draws_nothing()
    {
        var mask = ui.Add<Image>("mask", 100, 100, 200, 100);
        mask.Color = Color.Green;
        // The mask still clips its children when its own graphic is hidden, so green must be
        // absent while the clip is present.
        mask.SceneObject.AddComponent<Mask>().ShowMaskGraphic = false;
        ui.Add<Image>("row", 50, 150, 400, 30, mask.Transform).Color = Color.Red;
        ui.Add<Image>("outside", 500, 500, 10, 10).Color = Color.Blue;
        var list = Screen(FrameRenderer.Build(1280, 720)).DrawList;
        Assert.DoesNotContain(Color.Green, BatchColours(list));
        var row = list.Batches.Single(b => list.Vertices[list.Indices[b.FirstIndex]].Color == Color.Red);
        // The row is 400 wide and cannot fit into the 200 wide mask. The limit reaches the batch
        // as a clip rectangle equal to the mask's own.
        Assert.Equal(new Rect(100, 100, 200, 100), row.Clip);
        var outside = list.Batches.Single(b => list.Vertices[list.Indices[b.FirstIndex]].Color == Color.Blue);
        // This image is not a child of the mask, so its batch carries no clip.
        Assert.Null(outside.Clip);
    }

    [Fact]
    public void Canvas_group_alpha_multiplies_and_state_tint_applies()
    {
        var panel = ui.Place("panel", 0, 0, 100, 100);
        panel.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var img = ui.Add<Image>("img", 0, 0, 50, 50, panel);
        img.Color = new Color(1, 1, 1, 0.8f);
        img.SetTint(new Color(0.5f, 0.5f, 0.5f, 1), 0);
        var c = BatchColours(Screen(FrameRenderer.Build(1280, 720)).DrawList).Single();
        // The image's alpha 0.8 times the group's 0.5 gives 0.4. Red is 1 times the tint's 0.5,
        // and the tint's alpha of 1 changes nothing.
        Assert.Equal(0.4f, c.A, 4);
        Assert.Equal(0.5f, c.R, 4);
    }

    [Fact]
    public void Grey_and_darkened_materials_reach_the_batch_and_shade_colours()
    {
        var gray = ui.Add<Image>("gray", 0, 0, 50, 50);
        // Setting a value through MaterialInstance gives the image a material of its own. The
        // shared default must stay untouched, or other images such as "plain" would turn grey too.
        gray.MaterialInstance.SetFloat(Material.ShowGray, 1);
        var dark = ui.Add<Image>("dark", 100, 0, 50, 50);
        dark.MaterialInstance.SetFloat(Material.Rate, 0.5f);
        var plain = ui.Add<Image>("plain", 200, 0, 50, 50);
        Assert.NotSame(gray.Material, dark.Material);
        Assert.Same(Material.DefaultUi, plain.Material);
        Assert.Equal(0f, Material.DefaultUi.GetFloat(Material.ShowGray));

        var list = Screen(FrameRenderer.Build(1280, 720)).DrawList;
        // Different materials cannot share a batch, so three images make three batches, in the
        // order they were added.
        Assert.Equal(3, list.Batches.Count);
        Assert.Same(gray.Material, list.Batches[0].Material);
        Assert.Same(dark.Material, list.Batches[1].Material);
        // The default material is passed on as null.
        Assert.Null(list.Batches[2].Material);

        var red = new Color(1, 0, 0, 1);
        // Grey replaces each channel by the weighted brightness, and pure red contributes 0.299.
        // The rate in the next check scales the colour channels, 1 * 0.5, and leaves alpha alone.
        Assert.Equal(new Color(0.299f, 0.299f, 0.299f, 1), gray.Material.Shade(red));
        Assert.Equal(new Color(0.5f, 0, 0, 1), dark.Material.Shade(red));
        Assert.Equal(red, plain.Material.Shade(red));
    }

    [Fact]
    public void Render_texture_cameras_draw_first_and_headless_read_back_says_why_it_is_empty()
    {
        var rt = new RenderTexture(64, 32);
        // Its depth of 5 would place it after the main camera, so coming first must be due to its
        // target texture.
        var offscreen = MakeCamera(depth: 5, target: rt);
        offscreen.BackgroundColor = Color.Red;
        var main = MakeCamera(depth: 0);
        main.BackgroundColor = Color.Blue;
        var raw = ui.Add<RawImage>("view", 0, 0, 64, 32);
        raw.Texture = rt;

        var passes = FrameRenderer.Build(1280, 720);
        Assert.Same(rt, passes[0].Target);
        Assert.Equal(Color.Red, passes[0].ClearColor);
        Assert.Null(passes[^1].Target);
        // The raw image shows the texture in the screen pass, which is why the camera that fills
        // it has to come earlier.
        Assert.Contains(Screen(passes).DrawList.Batches, b => ReferenceEquals(b.Texture, rt));

        // There are no pixels without a window, so the result is null and the log gives the
        // reason.
        Assert.Null(rt.ReadPixels());
        Assert.True(ui.Host.Logs.Contains("nothing is drawn without a window", Logging.LogLevel.Warning));
    }

    [Fact]
    public void Overlay_pass_draws_over_the_canvases_with_smaller_depth_on_top()
    {
        ui.Add<Image>("panel", 0, 0, 100, 100).Color = Color.Blue;
        void Draw()
        {
            // The handler may be called for other event types as well, and only Repaint is meant
            // for drawing.
            if (Gui.CurrentEvent.Type != GuiEventType.Repaint)
                return;
            // Red is issued first but has the smaller depth, so it must end up after green in the
            // list and therefore on top.
            Gui.Depth = 0;
            Gui.Color = Color.Red;
            Gui.DrawTexture(new Rect(0, 0, 10, 10), null);
            Gui.Depth = 1;
            Gui.Color = Color.Green;
            Gui.DrawTexture(new Rect(0, 0, 10, 10), null);
        }
        // The event is static, so a handler left behind would also draw in later tests.
        FrameRenderer.OverlayPass += Draw;
        try
        {
            var list = Screen(FrameRenderer.Build(1280, 720)).DrawList;
            var colours = QuadColours(list);
            Assert.Equal([Color.Blue, Color.Green, Color.Red], colours);
            // GUI rectangles are y-down from the top: (0, 0, 10, 10) lies at the screen's top-left.
            var red = list.Vertices.Skip(8).Take(4).ToArray();
            // The blue and green quads take the first eight vertices, so these four are the red
            // one. Vertices count y upwards, which turns 0 and 10 from the top into 720 and 710.
            Assert.Equal(720f, red.Max(v => v.Position.Y));
            Assert.Equal(710f, red.Min(v => v.Position.Y));
        }
        finally
        {
            FrameRenderer.OverlayPass -= Draw;
        }
    }

    [Fact]
    public void Label_draws_one_atlas_quad_per_visible_character_in_its_colour()
    {
        Text.TestFonts.Default();
        var label = ui.Add<Label>("label", 100, 100, 400, 40);
        label.Text = "A <color=#3FC35BFF>绿</color>b";
        label.FontSize = 20;
        var list = Screen(FrameRenderer.Build(1280, 720)).DrawList;
        // The colour tags produce no glyphs, so three characters remain, each a quad of two
        // triangles with six indices.
        Assert.Equal(3 * 6, list.Indices.Count);
        Assert.All(list.Batches, b => Assert.IsType<Quarry.Engine.Text.GlyphAtlasPage>(b.Texture));
        var green = Color.Parse("#3FC35BFF");
        // Vertex 4 starts the second quad, the character inside the tag; vertex 0 belongs to the
        // "A" before it.
        Assert.Equal(green, list.Vertices[4].Color);
        Assert.Equal(Color.White, list.Vertices[0].Color);
        // Every glyph lies inside the label's rectangle.
        Assert.All(list.Vertices, v => Assert.InRange(v.Position.X, 100f, 500f));
        Assert.All(list.Vertices, v => Assert.InRange(v.Position.Y, 100f, 140f));
    }

    [Fact]
    public void Drawables_sort_by_layer_order_distance_farther_first_tier_then_the_order_they_were_added()
    {
        var cam = MakeCamera();
        var drawn = new List<string>();
        // Probe is the nested class below, which hides the behaviour of the same name in the
        // enclosing namespace. The array order is the order of adding, and it differs from the
        // expected drawing order so that sorting has to do the work.
        Probe[] probes =
        [
            new("ui tie b", drawn, new DrawSortKey(0, 0, 5, DrawSortKey.UiTier)),
            new("world tie", drawn, new DrawSortKey(0, 0, 5, DrawSortKey.WorldTier)),
            new("ui tie c", drawn, new DrawSortKey(0, 0, 5, DrawSortKey.UiTier)),
            new("upper layer", drawn, new DrawSortKey(1, -100, 50, DrawSortKey.WorldTier)),
            new("near", drawn, new DrawSortKey(0, 0, 1, DrawSortKey.WorldTier)),
            new("far", drawn, new DrawSortKey(0, 0, 9, DrawSortKey.UiTier)),
            new("higher order", drawn, new DrawSortKey(0, 1, 99, DrawSortKey.WorldTier)),
            new("removed", drawn, new DrawSortKey(0, 0, 0, DrawSortKey.WorldTier)),
            new("screen", drawn, new DrawSortKey(-5, 0, 0, DrawSortKey.UiTier)) { OnScreen = true },
        ];
        foreach (var p in probes)
            FrameRenderer.Add(p);
        // The probe also keeps its first place, since "ui tie b" must still come before "ui tie
        // c", and it is drawn once.
        FrameRenderer.Add(probes[0]); // a second add changes nothing
        FrameRenderer.Remove(probes[7]);
        try
        {
            var list = Screen(FrameRenderer.Build(1280, 720)).DrawList;
            // The camera's view first, then the screen over it, even with a lower layer.
            Assert.Equal(["far", "world tie", "ui tie b", "ui tie c", "near", "higher order", "upper layer", "screen"], drawn);
            // A probe adds one rectangle of six indices, so the index total divided by six must
            // equal the eight recorded names.
            Assert.Equal(drawn.Count, list.Batches.Sum(b => b.IndexCount) / 6);
            // The screen probe is drawn with a null camera, the others with the camera of their
            // view.
            Assert.All(probes.Where(p => p != probes[7]), p => Assert.Equal(p.OnScreen ? null : cam, p.Camera));
        }
        finally
        {
            foreach (var p in probes)
                FrameRenderer.Remove(p);
        }
    }

    [Fact]
    public void Within_a_layer_and_order_a_lower_render_queue_draws_first_whatever_the_distance()
    {
        MakeCamera();
        var drawn = new List<string>();
        // A key without a queue counts as 3000, so those two fall between 2200 and 3005 and are
        // sorted by distance, 9 before 2. "order 1" has the lowest queue of all but still comes
        // last, because order is compared before the queue.
        Probe[] probes =
        [
            new("3005 near", drawn, new DrawSortKey(0, 0, 1, DrawSortKey.WorldTier, 3005)),
            new("3000 far", drawn, new DrawSortKey(0, 0, 9, DrawSortKey.WorldTier)),
            new("3000 near", drawn, new DrawSortKey(0, 0, 2, DrawSortKey.UiTier)),
            new("2200 nearest", drawn, new DrawSortKey(0, 0, 0.5f, DrawSortKey.WorldTier, 2200)),
            new("order 1", drawn, new DrawSortKey(0, 1, 9, DrawSortKey.WorldTier, 1000)),
        ];
        foreach (var p in probes)
            FrameRenderer.Add(p);
        try
        {
            FrameRenderer.Build(1280, 720);
            Assert.Equal(["2200 nearest", "3000 far", "3000 near", "3005 near", "order 1"], drawn);
        }
        finally
        {
            foreach (var p in probes)
                FrameRenderer.Remove(p);
        }

        // A renderer sorts by its material's queue, the transparent queue without a material.
        var cam = MakeCamera();
        var effect = new SceneObject("effect").AddComponent<ParticleSystem>();
        // The key is asked for directly, without building a frame, as the queue is the only thing
        // of interest.
        Assert.True(((IDrawable)effect).TryGetSortKey(cam, out var plain));
        Assert.Equal(3000, plain.Queue);
        // The sort key follows the material's present queue, so the change shows at the next call.
        effect.Material.RenderQueue = 3005;
        Assert.True(((IDrawable)effect).TryGetSortKey(cam, out var raised));
        Assert.Equal(3005, raised.Queue);
    }

    /// <summary>Draws one quad and records its name; sorts with a fixed key in one view.</summary>
    private sealed class Probe(string name, List<string> drawn, DrawSortKey key) : IDrawable
    {
        public bool OnScreen { get; init; }

        public Camera? Camera { get; private set; }

        public bool TryGetSortKey(Camera? camera, out DrawSortKey sortKey)
        {
            // The key is set in either case, but the result is true only in the matching view: a
            // null camera stands for the screen, so a probe with OnScreen false refuses it and
            // accepts a camera.
            sortKey = key;
            return (camera == null) == OnScreen;
        }

        public void Draw(Camera? camera, DrawList list)
        {
            // Keeps the view it was last drawn in, while the shared list collects the names in the
            // order of the calls.
            Camera = camera;
            drawn.Add(name);
            list.AddRect(null, null, null, new Rect(0, 0, 1, 1), new Rect(0, 0, 1, 1), Color.White);
        }
    }
}
