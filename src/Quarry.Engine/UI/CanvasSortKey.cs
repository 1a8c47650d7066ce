namespace Quarry.Engine.UI;

/// <summary>
/// Where a canvas lies in the frame's draw order (see <see cref="CanvasOrder"/>). Keys compare in draw
/// order: the smaller is drawn first, so the larger lies in front.
/// </summary>
public readonly record struct CanvasSortKey(bool Overlay, float CameraDepth, int Layer, int Order, float Distance, long Sequence)
    : IComparable<CanvasSortKey>
{
    public int CompareTo(CanvasSortKey other)
    {
        // Overlay canvases are drawn after every camera; camera-drawn ones with their camera, in depth order.
        if (Overlay != other.Overlay)
            return Overlay ? 1 : -1;
        if (!Overlay && CameraDepth != other.CameraDepth)
            return CameraDepth.CompareTo(other.CameraDepth);
        if (Layer != other.Layer)
            return Layer.CompareTo(other.Layer);
        if (Order != other.Order)
            return Order.CompareTo(other.Order);
        // Farther first within one layer and order, so the nearer is drawn over it.
        if (!Overlay && Distance != other.Distance)
            return other.Distance.CompareTo(Distance);
        return Sequence.CompareTo(other.Sequence);
    }

    public static bool operator <(CanvasSortKey a, CanvasSortKey b) => a.CompareTo(b) < 0;

    public static bool operator >(CanvasSortKey a, CanvasSortKey b) => a.CompareTo(b) > 0;

    public static bool operator <=(CanvasSortKey a, CanvasSortKey b) => a.CompareTo(b) <= 0;

    public static bool operator >=(CanvasSortKey a, CanvasSortKey b) => a.CompareTo(b) >= 0;
}
