/*
 * Builds a demonstration scene in code and keeps it moving. Start makes a title, two windows, a
 * column of buttons and a capture column under the UI root; it gives up, leaving the fields null,
 * when there is no UIManager or root. Update then works by frame number: it presses and releases
 * the spark button and takes a fresh picture at intervals through Capture. The build methods hand
 * their objects to these later steps through the fields, which is why Update and Capture check
 * them for null.
 */
using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Logging;
using Quarry.Engine.Rendering;
using Quarry.Engine.UI;
using static Quarry.Framework.ShowcaseUi;

namespace Quarry.Framework;

/// <summary>
/// Drives the "EffectsShowcase" scene: a window greyed out as a control that cannot be used, buttons with
/// their press effects (shrink, darken, a particle burst) held down, and an object photographed into a
/// render texture, shown beside its read-back copy.
/// </summary>
public sealed class EffectsShowcase : Behaviour
{
    private const int CaptureLayer = 8;
    /// <summary>
    /// The first picture is taken at this frame, later ones at 30, 60, 90 and so on.
    /// </summary>
    private const int CaptureFrame = 5;

    private UIEffectParticle? sparkle;
    private RenderTextureGenerator? generator;
    private SceneObject? subject;
    private RawImage? shot;
    private RawImage? readBack;
    private Label? readBackNote;

    protected override void Start()
    {
        if (UIManager.Instance is not { } ui)
        {
            Log.Error("EffectsShowcase: the scene holds no UIManager; nothing is shown.");
            return;
        }
        // Set before the builders run, because Sparks loads its texture through LoadManager.
        LoadManager.UseResourceOnly = true;
        ui.ChangeToSceneMode();
        if (UIManager.GetUIRoot() is not { } root)
        {
            Log.Error("EffectsShowcase: there is no UI root; nothing is shown.");
            return;
        }
        Text(root, "Title", "Press effects · greying · render-texture capture", 30, new Color(0.95f, 0.83f, 0.55f), new Vector2(0, 318), new Vector2(1200, 44));
        BuildWindows(root);
        BuildButtons(root);
        BuildCapture(root);
    }

    protected override void Update()
    {
        var frame = Time.FrameCount;
        // The burst fires by itself every second and a half, as a press would fire it.
        if (sparkle is not null && frame % 90 == 70)
            sparkle.OnDown();
        // Released 15 frames after the press: pressed at 70, 160, 250 and released at 85, 175,
        // 265.
        if (sparkle is not null && frame % 90 == 85)
            sparkle.OnUp();
        if (frame == CaptureFrame)
            Capture();
        if (frame > CaptureFrame && frame % 30 == 0)
            Capture();
    }

    private static void BuildWindows(Transform root)
    {
        Window(root, "ColourWindow", new Vector2(-470, 150), "In colour", true);
        Window(root, "GreyWindow", new Vector2(-470, -150), "Greyed out", false);
    }

    // A small window of an icon, a title and a button; greyed through its press effect when it cannot be used.
    private static void Window(Transform root, string name, Vector2 position, string title, bool usable)
    {
        var window = Make(name, root, position, new Vector2(300, 260));
        window.SceneObject.Layer = root.SceneObject.Layer;
        Panel(window, new Color(0.25f, 0.42f, 0.78f));
        Text(window, "Title", title, 24, new Color(1f, 0.9f, 0.5f), new Vector2(0, 100), new Vector2(280, 34));
        Icon(window, "Icon", new Vector2(-80, 10), 96);
        var ok = Make("Button", window, new Vector2(60, 10), new Vector2(120, 50));
        Panel(ok, new Color(0.3f, 0.75f, 0.35f));
        Text(ok, "Label", "OK", 24, Color.White, Vector2.Zero, new Vector2(120, 50));
        Text(window, "Note", usable ? "can be pressed" : "cannot be pressed", 18, new Color(0.95f, 0.95f, 1f), new Vector2(0, -90), new Vector2(280, 30));
        // ColorContrast collects the graphics below it once, at first use, so it comes after the
        // panels, icon and texts; one added later would keep its colour.
        window.SceneObject.AddComponent<ColorContrast>();
        var click = window.SceneObject.AddComponent<KClick>();
        // Besides texts and position this is the only difference between the two windows; no call
        // here asks for the greying itself.
        click.interactable = usable;
    }

    private void BuildButtons(Transform root)
    {
        var column = Make("PressEffects", root, new Vector2(-20, -20), new Vector2(360, 560));
        Panel(column, new Color(0.12f, 0.15f, 0.24f, 0.95f));
        Text(column, "Header", "Press effects (held)", 24, new Color(0.7f, 0.8f, 1f), new Vector2(0, 245), new Vector2(340, 34));

        var shrink = Button(column, "Scaling", new Vector2(0, 140), new Color(0.85f, 0.45f, 0.25f), obj => obj.AddComponent<Scaling>());
        shrink.GetComponent<Scaling>()!.downValue = 0.8f;
        // Nothing here calls OnUp afterwards, so the button stays in its held look.
        shrink.GetComponent<Scaling>()!.OnDown();
        Text(column, "ScalingNote", "Scaling: shrunk to 80 %", 17, new Color(0.8f, 0.82f, 0.9f), new Vector2(0, 85), new Vector2(340, 26));

        var darken = Button(column, "ColorContrast", new Vector2(0, 10), new Color(0.85f, 0.45f, 0.25f), obj => obj.AddComponent<ColorContrast>());
        // The default downValue of 0.35 leaves a brightness of 1 - 0.35 = 0.65, which the caption
        // below states as 35 % darker.
        darken.GetComponent<ColorContrast>()!.OnDown();
        Text(column, "ContrastNote", "ColorContrast: darkened by 35 %", 17, new Color(0.8f, 0.82f, 0.9f), new Vector2(0, -45), new Vector2(340, 26));

        // The effect is set up inside the delegate, so it is complete before Button adds the
        // KClick.
        var burst = Button(column, "Particles", new Vector2(0, -120), new Color(0.85f, 0.45f, 0.25f), obj =>
        {
            var effect = obj.AddComponent<UIEffectParticle>();
            effect.ParentObject = UIManager.GetUIRoot()?.SceneObject;
            effect.ParticleClickDown = Sparks(obj.Transform);
            effect.DownCDTime = 0.6f;
        });
        sparkle = burst.GetComponent<UIEffectParticle>();
        Text(column, "ParticleNote", "UIEffectParticle: a burst on press", 17, new Color(0.8f, 0.82f, 0.9f), new Vector2(0, -175), new Vector2(340, 26));
    }

    private static SceneObject Button(Transform parent, string name, Vector2 position, Color color, Action<SceneObject> effects)
    {
        var rt = Make(name, parent, position, new Vector2(220, 70));
        Panel(rt, color);
        Text(rt, "Label", name, 22, Color.White, Vector2.Zero, new Vector2(220, 70));
        // Runs after the panel and label exist, so that a ColorContrast added here finds both
        // among its graphics.
        effects(rt.SceneObject);
        rt.SceneObject.AddComponent<KClick>();
        return rt.SceneObject;
    }

    // The burst's template: a short-lived, golden cone of sparks, kept inactive under the button.
    private static ParticleSystem Sparks(Transform parent)
    {
        var obj = new SceneObject("Sparks") { Layer = parent.SceneObject.Layer };
        obj.Transform.SetParent(parent, false);
        var ps = obj.AddComponent<ParticleSystem>();
        ps.StartLifetime = 0.7f;
        ps.StartSpeed = 3f;
        ps.StartSize = 0.14f;
        // 150 sparks a second for 0.3 seconds make about 45 per burst.
        ps.EmissionRate = 150;
        ps.Duration = 0.3f;
        ps.ConeAngle = 75;
        ps.Texture = LoadManager.Instance?.LoadSync<Texture2D>("UI/knob.png");
        ps.Gravity = new Vector3(0, -2, 0);
        ps.StartColor = new Color(1f, 0.85f, 0.3f);
        ps.EndColor = new Color(1f, 0.4f, 0.1f, 0);
        ps.Seed = 7;
        obj.SetActive(false);
        return ps;
    }

    private void BuildCapture(Transform root)
    {
        var column = Make("Capture", root, new Vector2(420, -20), new Vector2(400, 560));
        Panel(column, new Color(0.16f, 0.13f, 0.2f, 0.95f));
        Text(column, "Header", "Render-texture capture", 24, new Color(1f, 0.85f, 0.7f), new Vector2(0, 245), new Vector2(380, 34));
        shot = Make("Shot", column, new Vector2(0, 70), new Vector2(256, 256)).SceneObject.AddComponent<RawImage>();
        // Transparent until Capture has a texture to show, so that no empty image is seen before
        // then.
        shot.Color = new Color(1, 1, 1, 0);
        Text(column, "ShotNote", "drawn by a camera into a texture", 17, new Color(0.8f, 0.82f, 0.9f), new Vector2(0, -75), new Vector2(380, 26));
        readBack = Make("ReadBack", column, new Vector2(0, -165), new Vector2(128, 128)).SceneObject.AddComponent<RawImage>();
        readBack.Color = new Color(1, 1, 1, 0);
        readBackNote = Text(column, "ReadBackNote", "", 15, new Color(0.7f, 0.7f, 0.78f), new Vector2(0, -245), new Vector2(380, 22));
        subject = Subject();
        // The same size as the Shot image, so the picture is shown at one texel per UI unit;
        // ReadBack shows it at half size.
        generator = new RenderTextureGenerator(256, 256);
    }

    // A square of a colour sweep with its split triangles shrunk about their incentres: far off to the side,
    // on a layer of its own, seen only by the capture.
    private static SceneObject Subject()
    {
        var obj = new SceneObject("CaptureSubject") { Layer = CaptureLayer };
        obj.Transform.Position = new Vector3(40, 0, 0);
        var square = MeshGenerator.CreateSquareMesh(2, 2, 1, 1);
        square.Colors = [new Color(0.1f, 0.12f, 0.3f), new Color(0.2f, 0.1f, 0.35f), new Color(0.1f, 0.25f, 0.35f), new Color(0.25f, 0.2f, 0.4f)];
        Place(obj, square, new Vector3(-1, -1, 0));
        // A null result counts as no pieces, which leaves the bare square.
        var pieces = MeshGenerator.SplitMesh(square, 2, 2) ?? [];
        // Eight colours, indexed by piece: a split into more than eight pieces would run past the
        // end, so a finer SplitMesh needs more of them.
        Color[] colours = [new(1f, 0.35f, 0.3f), new(1f, 0.7f, 0.25f), new(0.4f, 0.85f, 0.35f), new(0.3f, 0.75f, 0.95f),
            new(0.6f, 0.45f, 1f), new(1f, 0.45f, 0.8f), new(0.95f, 0.95f, 0.5f), new(0.45f, 1f, 0.8f)];
        for (var i = 0; i < pieces.Count; i++)
        {
            var piece = pieces[i];
            var inner = MeshGenerator.GetTriangleInner(piece);
            // Each corner keeps 80 % of its distance to the incentre: one 0.5 away ends 0.4 away,
            // which opens gaps between neighbours.
            piece.Vertices = [.. piece.Vertices.Select(v => inner + (v - inner) * 0.8f)];
            // One colour per corner of the triangle; the darker third gives each piece a gradient.
            piece.Colors = [colours[i], colours[i], colours[i] * 0.7f];
            var child = new SceneObject("Piece " + i) { Layer = CaptureLayer };
            child.Transform.SetParent(obj.Transform, false);
            // The small z offset keeps the pieces out of the square's plane, where the two would
            // compete for the same depth.
            Place(child, piece, new Vector3(-1, -1, -0.01f));
        }
        return obj;
    }

    private static void Place(SceneObject obj, Mesh mesh, Vector3 offset)
    {
        // Moves the vertices of the given mesh itself, not the object, so placing one mesh twice
        // would shift it twice.
        mesh.Vertices = [.. mesh.Vertices.Select(v => v + offset)];
        obj.AddComponent<MeshFilter>().Mesh = mesh;
        obj.AddComponent<MeshRenderer>();
    }

    private void Capture()
    {
        // Does nothing until the column is built and a main camera exists; Update tries again at
        // the next capture frame.
        if (generator is null || subject is null || shot is null || Camera.Main is not { } main)
            return;
        shot.Texture = generator.GetTargetRenderTexture(main, subject, null);
        shot.Color = Color.White;
        // Comes after the render above, whose result it reads back. Null leaves the earlier copy
        // on show and changes only the note.
        var pixels = generator.GetTexture2D();
        if (pixels is not null && readBack is not null)
        {
            readBack.Texture = pixels;
            readBack.Color = Color.White;
        }
        if (readBackNote is not null)
            readBackNote.Text = pixels is null ? "no pixels to read without a window" : "read back to the CPU: " + pixels.Width + "×" + pixels.Height;
    }
}
