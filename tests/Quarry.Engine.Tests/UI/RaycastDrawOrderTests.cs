/*
 * Compares two separate answers to which canvas is on top: the pass list built by the frame
 * renderer and the hit list built by the event system. For each layout pair the test builds both
 * canvases, runs one frame, reads the top image from the vertex colours, raycasts the screen
 * centre and expects the same image first. Make parses the layout text, CameraOf supplies shared
 * cameras, and AddImage fills each canvas with its colour. The camera list is shared state within
 * a round and must be emptied before the next one.
 */
using System.Globalization;
using System.Numerics;
using Quarry.Engine.EventSystems;
using Quarry.Engine.Rendering;
using Quarry.Engine.UI;

namespace Quarry.Engine.Tests.UI;

/// <summary>
/// Two overlapping canvases, A (red) and B (blue), in every arrangement of sorting layer, order and render
/// mode: the hit the pointer gets first is the one the frame renderer draws last.
/// </summary>
public sealed class RaycastDrawOrderTests : IDisposable
{
    /// <summary>
    /// The colours double as identity tags: DrawnLast finds each image by searching the vertices
    /// for its exact colour.
    /// </summary>
    private static readonly Color ColourA = new(1, 0, 0, 1);
    private static readonly Color ColourB = new(0, 0, 1, 1);
    private readonly UiFixture ui = new();
    private readonly List<Camera> cameras = [];

    public void Dispose() => ui.Dispose();

    /// <summary>
    /// A canvas as "mode layer order [distance]". Modes: overlay, camera (depth 0), camera1 (a second camera
    /// of depth 1), world (in front of the first camera); and for A only, inside B: nested (overrides sorting,
    /// own raycaster), nestedplain (overrides sorting, hit through B's raycaster), inner (B's sorting, own raycaster).
    /// </summary>
    [Theory]
    // The fault as it was seen: layer "UI" draws over "Default" whatever the order.
    [InlineData("overlay UI 0", "overlay Default 5")]
    [InlineData("overlay Default 5", "overlay UI 0")]
    [InlineData("overlay Default 1", "overlay Default 2")]
    [InlineData("overlay UI -3", "overlay UI -3")]
    [InlineData("camera UI 0", "camera Default 5")]
    [InlineData("camera Default 5", "camera UI 0")]
    [InlineData("camera Default 0 5", "camera Default 0 20")]
    [InlineData("camera Default 0 20", "camera Default 0 5")]
    [InlineData("camera Default 2", "camera Default 2")]
    [InlineData("camera UI 9", "overlay Default -5")]
    [InlineData("world UI 0", "overlay Default 0")]
    [InlineData("world Default 2 12", "camera UI 1 12")]
    [InlineData("world UI 2 12", "camera Default 1 12")]
    [InlineData("camera1 Default 0", "camera UI 9")]
    [InlineData("camera1 Default 0", "world UI 9")]
    [InlineData("nested UI 0", "overlay Default 5")]
    [InlineData("nested Default 0", "overlay UI 5")]
    [InlineData("nested Default 5", "overlay Default 5")]
    [InlineData("nestedplain UI 0", "overlay Default 5")]
    [InlineData("nestedplain Default 0", "overlay UI 1")]
    [InlineData("nested UI 0", "camera Default 5")]
    [InlineData("nested Default 0", "camera UI 0")]
    [InlineData("inner UI 7", "overlay Default 0")]
    [InlineData("inner Default 0", "camera UI 3")]
    public void The_first_hit_is_the_canvas_drawn_last(string a, string b)
    {
        // Both creation orders are tried, so equal layers and orders also test how ties are
        // broken: the winner may change, but drawing and hitting must agree.
        foreach (var aFirst in new[] { true, false })
        {
            // Holds root canvases only; a nested A is destroyed along with B, its parent.
            var made = new List<SceneObject>();
            if (IsInside(a))
            {
                // A goes inside B; whether it lies before or after B's image follows the creation order.
                var bRoot = Make("B", b, null, made);
                if (!aFirst)
                    AddImage(bRoot, "B", ColourB);
                AddImage(Make("A", a, bRoot, made), "A", ColourA);
                if (aFirst)
                    AddImage(bRoot, "B", ColourB);
            }
            else
            {
                foreach (var (name, layout, colour) in aFirst ? new[] { ("A", a, ColourA), ("B", b, ColourB) } : [("B", b, ColourB), ("A", a, ColourA)])
                    AddImage(Make(name, layout, null, made), name, colour);
            }

            ui.Host.Step();
            var drawnLast = DrawnLast();
            var results = new List<RaycastResult>();
            // (640, 360) is the centre of the 1280×720 screen, where the two images overlap.
            ui.EventSystem.RaycastAll(new PointerEventData(ui.EventSystem) { Position = new Vector2(640, 360) }, results);
            var hits = results.Select(r => r.SceneObject!.Name).ToArray();
            var order = aFirst ? "A made first" : "B made first";
            Assert.True(hits.Length == 2, $"{order}: expected both images hit, got [{string.Join(", ", hits)}]");
            Assert.True(hits[0] == drawnLast, $"{order}: {drawnLast} is drawn on top but the pointer hits [{string.Join(", ", hits)}]");

            foreach (var o in made)
                EngineObject.DestroyImmediate(o);
            foreach (var c in cameras)
                EngineObject.DestroyImmediate(c.SceneObject);
            // The list must be cleared, or CameraOf would hand the destroyed cameras to the next
            // round.
            cameras.Clear();
        }
    }

    /// <summary>
    /// Only the first layout is tested for this; the second is built without a parent, so it must
    /// not use these modes.
    /// </summary>
    private static bool IsInside(string layout) => layout.Split(' ')[0] is "nested" or "nestedplain" or "inner";

    /// <summary>Which image the screen pass draws last where the two overlap.</summary>
    private static string DrawnLast()
    {
        // The pass with no target is the one that goes to the screen; Single fails the test if
        // there is none or more than one.
        var list = FrameRenderer.Build(1280, 720).Single(p => p.Target == null).DrawList;
        // An image is taken as four vertices, so every fourth one gives one colour per quad, in
        // drawing order. With A's quad at index 0 and B's at 1, the last indices are 0 and 1 and
        // the answer is B.
        var colours = list.Vertices.Where((_, i) => i % 4 == 0).Select(v => v.Color).ToList();
        var a = colours.LastIndexOf(ColourA);
        var b = colours.LastIndexOf(ColourB);
        Assert.True(a >= 0 && b >= 0, "both images should be drawn");
        return a > b ? "A" : "B";
    }

    /// <summary>
    /// Creates cameras on demand up to the index. Asking for index 1 first also makes camera 0, so
    /// depth equals index whichever canvas asks first, and canvases naming the same index share a
    /// camera.
    /// </summary>
    private Camera CameraOf(int index)
    {
        while (cameras.Count <= index)
        {
            var obj = new SceneObject("cam" + cameras.Count);
            obj.Transform.LocalPosition = new Vector3(0, 0, -10);
            var cam = obj.AddComponent<Camera>();
            cam.Orthographic = true;
            cam.OrthographicSize = 3.6f;
            cam.Depth = cameras.Count;
            cam.ClearFlags = CameraClearFlags.Nothing;
            if (cameras.Count == 0)
                obj.Tag = Tags.MainCamera;
            cameras.Add(cam);
        }
        return cameras[index];
    }

    /// <summary>Makes the canvas of <paramref name="name"/> as <paramref name="layout"/> says, inside <paramref name="parent"/> when given.</summary>
    private SceneObject Make(string name, string layout, SceneObject? parent, List<SceneObject> made)
    {
        var parts = layout.Split(' ');
        var mode = parts[0];
        var obj = new SceneObject("canvas " + name, typeof(RectTransform));
        if (parent == null)
            made.Add(obj);
        var canvas = obj.AddComponent<Canvas>();
        canvas.SortingLayerName = parts[1];
        canvas.SortingOrder = int.Parse(parts[2], CultureInfo.InvariantCulture);
        // Distance defaults to 10 and is read only by the camera and world modes.
        var distance = parts.Length > 3 ? float.Parse(parts[3], CultureInfo.InvariantCulture) : 10;
        switch (mode)
        {
            case "camera" or "camera1":
                canvas.RenderMode = RenderMode.ScreenSpaceCamera;
                canvas.WorldCamera = CameraOf(mode == "camera1" ? 1 : 0);
                canvas.PlaneDistance = distance;
                break;
            case "world":
                canvas.RenderMode = RenderMode.WorldSpace;
                canvas.WorldCamera = CameraOf(0);
                var rt = (RectTransform)obj.Transform;
                // 200 units at scale 0.01 span 2 world units. The camera sits at z -10, so
                // distance 10 puts the canvas at z 0 and distance 12 at z 2.
                rt.SizeDelta = new Vector2(200, 200);
                rt.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);
                rt.LocalPosition = new Vector3(0, 0, -10 + distance);
                break;
            case "nested" or "nestedplain" or "inner":
                Stretch((RectTransform)obj.Transform, parent!);
                // An inner canvas leaves the override off, so the layer and order set above should
                // not count: "inner UI 7" is expected to sort as B does.
                canvas.OverrideSorting = mode != "inner";
                break;
        }
        if (mode != "nestedplain")
            obj.AddComponent<GraphicRaycaster>();
        return obj;
    }

    private static void AddImage(SceneObject canvas, string name, Color colour)
    {
        var img = new SceneObject(name, typeof(RectTransform));
        Stretch((RectTransform)img.Transform, canvas);
        img.AddComponent<Image>().Color = colour;
    }

    /// <summary>
    /// Anchors at the parent's corners with a zero size delta make the rect equal the parent's,
    /// whatever its size.
    /// </summary>
    private static void Stretch(RectTransform rt, SceneObject parent)
    {
        rt.SetParent(parent.Transform, false);
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
    }
}
