using System.Numerics;
using Quarry.Engine.Rendering;

namespace Quarry.Engine.UI;

/// <summary>Conversions between screen pixels (y up) and rectangle-local points, through a camera or none (overlay).</summary>
public static class RectTransformUtility
{
    /// <summary>Where a screen point lands on the rectangle's plane, in its local space; false when the ray misses the plane.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector2 localPoint)
    {
        localPoint = default;
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, camera, out var world))
            return false;
        var local = rect.InverseTransformPoint(world);
        localPoint = new Vector2(local.X, local.Y);
        return true;
    }

    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector3 worldPoint)
    {
        if (camera == null)
        {
            // Overlay canvases live in screen pixels; intersect along the view axis with the rectangle's plane.
            var n = rect.Forward;
            var p = rect.Position;
            if (MathF.Abs(n.Z) < 1e-6f)
            {
                worldPoint = new Vector3(screenPoint, p.Z);
                return true;
            }
            var z = p.Z - (n.X * (screenPoint.X - p.X) + n.Y * (screenPoint.Y - p.Y)) / n.Z;
            worldPoint = new Vector3(screenPoint, z);
            return true;
        }
        return camera.ScreenPointToPlane(screenPoint, rect.Position, rect.Forward, out worldPoint)
            || camera.ScreenPointToPlane(screenPoint, rect.Position, -rect.Forward, out worldPoint);
    }

    /// <summary>Whether a screen point lies inside the rectangle as the camera (or the overlay) sees it.</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? camera = null) =>
        ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var local) && rect.Rect.Contains(local);

    public static Vector2 WorldToScreenPoint(Camera? camera, Vector3 worldPoint)
    {
        if (camera == null)
            return new Vector2(worldPoint.X, worldPoint.Y);
        var s = camera.WorldToScreenPoint(worldPoint);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>The camera a rectangle's canvas is seen through for pointer maths (null for overlay canvases).</summary>
    public static Camera? EventCameraOf(Transform t)
    {
        var canvas = t.SceneObject.GetComponentInParent<Canvas>();
        if (canvas == null)
            return Camera.Main;
        var root = canvas.RootCanvas;
        return root.EffectiveRenderMode == RenderMode.ScreenSpaceOverlay ? null : root.WorldCamera ?? Camera.Main;
    }
}
