using System.Numerics;
using Quarry.Engine.Rendering;

namespace Quarry.Engine.UI;

/// <summary>
/// The one order canvases are drawn in, which is also the order their hits lie in (drawn later is in front).
/// A canvas sorts as its sorting canvas: itself at the root or when it overrides sorting, else the nearest
/// such canvas above it, whose tree draws it in place. Overlay canvases come after every camera, by sorting
/// layer (its index in <see cref="SortingLayer.Layers"/>), then order, then the order they were enabled in.
/// Camera and world-space canvases are drawn by their camera (cameras in depth order), by sorting layer,
/// then order, then farther first, then the order they were enabled in.
/// </summary>
public static class CanvasOrder
{
    /// <summary>The canvas whose sorting <paramref name="canvas"/> follows.</summary>
    public static Canvas SortingCanvas(Canvas canvas)
    {
        var c = canvas;
        while (!c.IsRootCanvas && !c.OverrideSorting)
            c = c.ParentCanvas!;
        return c;
    }

    /// <summary>The key of <paramref name="canvas"/> in the pass of <paramref name="camera"/> (not used for overlay canvases).</summary>
    public static CanvasSortKey KeyOf(Canvas canvas, Camera? camera)
    {
        var sorting = SortingCanvas(canvas);
        var layer = SortingLayer.GetLayerValueFromName(sorting.SortingLayerName);
        if (canvas.EffectiveRenderMode == RenderMode.ScreenSpaceOverlay || camera == null)
            return new CanvasSortKey(true, 0, layer, sorting.SortingOrder, 0, sorting.Sequence);
        var distance = Vector3.Transform(sorting.Transform.Position, camera.WorldToCameraMatrix).Z;
        return new CanvasSortKey(false, camera.Depth, layer, sorting.SortingOrder, distance, sorting.Sequence);
    }

    /// <summary>The key of <paramref name="canvas"/> as its viewing camera (its root's, else the main camera) draws it.</summary>
    public static CanvasSortKey KeyOf(Canvas canvas) => KeyOf(canvas, ViewingCamera(canvas));

    /// <summary>The camera a canvas is seen through: none for overlay canvases.</summary>
    public static Camera? ViewingCamera(Canvas canvas)
    {
        var root = canvas.RootCanvas;
        return canvas.EffectiveRenderMode == RenderMode.ScreenSpaceOverlay ? null : root.WorldCamera ?? Camera.Main;
    }

    /// <summary>Draw order of two canvases as their viewing cameras draw them: negative when <paramref name="a"/> is drawn first (behind).</summary>
    public static int Compare(Canvas a, Canvas b) => KeyOf(a).CompareTo(KeyOf(b));
}
