using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Rendering;
using Quarry.Engine.UI;

namespace Quarry.Framework;

/// <summary>
/// Sits on "CanvasRoot" and keeps the content inside the design aspect: bands left and right on wider
/// screens, top and bottom on taller ones, a share <see cref="Percent"/> of the full band. Applied again
/// whenever the UI camera's pixel size or the share changes.
/// </summary>
[LuaExport]
public class AutoAdjustCanvasRoot : Behaviour
{
    /// <summary>The last instance that started.</summary>
    public static AutoAdjustCanvasRoot? Inst;

    /// <summary>Wanted share of the full padding: 0 none, 1 full.</summary>
    public float Percent = 1;

    /// <summary>Padding last applied on each side, in UI units.</summary>
    public float Padding;

    private float _nowPercent;
    private int _lastPixelWidth;
    private int _lastPixelHeight;

    /// <summary>Pads "CanvasRoot" for the UI camera's current pixel size; nothing without a UI root, a UI camera or a screen.</summary>
    public void SetVerticalPadding()
    {
        var camera = UIManager.uiCamera;
        if (!EngineObject.Exists(camera) || !HasPixels(camera!) || UIManager.GetUIRoot() is not RectTransform rt)
            return;
        var manager = UIManager.Instance;
        float designWidth = manager?.DesignWidth ?? DefaultDesignWidth;
        float designHeight = manager?.DesignHeight ?? DefaultDesignHeight;
        float pw = camera!.PixelWidth;
        float ph = camera.PixelHeight;
        if (ph / pw > designHeight / designWidth)
        {
            Padding = _nowPercent * ((ph / pw * designWidth - designHeight) * 0.5f);
            rt.OffsetMin = new Vector2(0, Padding);
            rt.OffsetMax = new Vector2(0, -Padding);
        }
        else
        {
            Padding = _nowPercent * ((pw / ph * designHeight - designWidth) * 0.5f);
            rt.OffsetMin = new Vector2(Padding, 0);
            rt.OffsetMax = new Vector2(-Padding, 0);
        }

        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
    }

    /// <summary>Sets the share; it takes effect at the next padding or the next change of the camera's size.</summary>
    public void SetPercent(float percent)
    {
        Percent = percent;
        _nowPercent = percent;
    }

    protected override void Start()
    {
        Inst = this;
        _nowPercent = Percent;
    }

    protected override void Update()
    {
        var camera = UIManager.uiCamera;
        // A minimised window has no pixels (the camera's size reads 1): the last padding stays.
        if (!EngineObject.Exists(camera) || !HasPixels(camera!))
            return;
        if (camera!.PixelWidth == _lastPixelWidth && camera.PixelHeight == _lastPixelHeight && MathF.Abs(_nowPercent - Percent) <= float.Epsilon)
            return;
        _nowPercent = Percent;
        SetVerticalPadding();
        _lastPixelWidth = camera.PixelWidth;
        _lastPixelHeight = camera.PixelHeight;
    }

    private const int DefaultDesignWidth = 720;
    private const int DefaultDesignHeight = 1280;

    private static bool HasPixels(Camera camera)
    {
        var r = camera.PixelRect;
        return r.Width >= 1 && r.Height >= 1;
    }
}
