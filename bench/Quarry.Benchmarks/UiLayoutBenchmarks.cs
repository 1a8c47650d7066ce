using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quarry.Engine;
using Quarry.Engine.EventSystems;
using Quarry.Engine.Rendering;
using Quarry.Engine.Testing;
using Quarry.Engine.UI;

namespace Quarry.Benchmarks;

/// <summary>
/// Layout and raycast of a canvas of 1,000 images (100 panels of 9 children): every rectangle dirty after a
/// canvas resize, then a raycast through the pointer; against a walk that reads every rectangle unchanged.
/// The steady frame is a whole headless frame with nothing changed (event system, drawing lists included).
/// </summary>
[MemoryDiagnoser]
public class UiLayoutBenchmarks
{
    private readonly List<RaycastResult> hits = [];
    private TestHost host = null!;
    private Canvas canvas = null!;
    private RectTransform[] all = [];
    private PointerEventData pointer = null!;
    private EventSystem eventSystem = null!;
    private bool flip;

    [Params(1000)]
    public int Elements;

    [GlobalSetup]
    public void Setup()
    {
        host = new TestHost(delta: 1.0 / 60.0);
        var root = new SceneObject("canvas", typeof(RectTransform));
        canvas = root.AddComponent<Canvas>();
        root.AddComponent<GraphicRaycaster>();
        var es = new SceneObject("events");
        eventSystem = es.AddComponent<EventSystem>();
        es.AddComponent<StandaloneInputModule>();
        var list = new List<RectTransform>();
        var panels = Elements / 10;
        for (var p = 0; p < panels; p++)
        {
            var panel = Make($"panel {p}", root.Transform, new Vector2(p % 10 / 10f, p / 10 / 10f), new Vector2((p % 10 + 1) / 10f, (p / 10 + 1) / 10f));
            list.Add(panel);
            for (var c = 0; c < 9; c++)
                list.Add(Make($"item {p}.{c}", panel, new Vector2(c % 3 / 3f, c / 3 / 3f), new Vector2((c % 3 + 1) / 3f, (c / 3 + 1) / 3f)));
        }
        all = [.. list];
        pointer = new PointerEventData(eventSystem) { Position = new Vector2(641, 359) };
        host.Input.MoveMouse(pointer.Position);
        host.Step(3);
    }

    private static RectTransform Make(string name, Transform parent, Vector2 min, Vector2 max)
    {
        var obj = new SceneObject(name, typeof(RectTransform));
        var rt = (RectTransform)obj.Transform;
        rt.SetParent(parent, false);
        rt.AnchorMin = min;
        rt.AnchorMax = max;
        rt.SizeDelta = new Vector2(-4, -4);
        rt.AnchoredPosition = Vector2.Zero;
        obj.AddComponent<Image>();
        return rt;
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    /// <summary>Reads every rectangle and its world corners with nothing to recompute.</summary>
    [Benchmark(Baseline = true)]
    public float ReadAllRects()
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        float sum = 0;
        foreach (var rt in all)
        {
            rt.GetWorldCorners(corners);
            sum += corners[2].X;
        }
        return sum;
    }

    /// <summary>A screen resize makes every rectangle recompute; then the pointer's raycast.</summary>
    [Benchmark]
    public int LayoutAllDirtyAndRaycast()
    {
        flip = !flip;
        canvas.UpdateRoot(flip ? 1281 : 1280, 720);
        eventSystem.RaycastAll(pointer, hits);
        return hits.Count;
    }

    /// <summary>One whole headless frame with nothing changed.</summary>
    [Benchmark]
    public void SteadyFrame() => host.Step();

    /// <summary>The frame's drawing lists alone (meshes of the 1,000 images).</summary>
    [Benchmark]
    public int BuildDrawLists() => FrameRenderer.Build(1280, 720)[^1].DrawList.Batches.Count;
}
