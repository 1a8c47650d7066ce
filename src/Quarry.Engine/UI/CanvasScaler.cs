using System.Numerics;

namespace Quarry.Engine.UI;

/// <summary>Sets the scale factor of its canvas: constant, or scaled with the screen against a reference resolution.</summary>
public sealed class CanvasScaler : Behaviour
{
    public enum ScaleMode
    {
        ConstantPixelSize,
        ScaleWithScreenSize,
        ConstantPhysicalSize,
    }

    public enum ScreenMatchMode
    {
        MatchWidthOrHeight,
        Expand,
        Shrink,
    }

    public ScaleMode UiScaleMode = ScaleMode.ConstantPixelSize;
    public Vector2 ReferenceResolution = new(800, 600);
    public ScreenMatchMode MatchMode = ScreenMatchMode.MatchWidthOrHeight;

    /// <summary>0 matches the width, 1 the height, between blends them (in log space).</summary>
    public float MatchWidthOrHeight;

    public float ScaleFactor = 1;
    public float ReferencePixelsPerUnit = 100;
    public float DefaultSpriteDpi = 96;
    public float FallbackScreenDpi = 96;

    /// <summary>The scale factor for a screen of the given pixels.</summary>
    public float ComputeScaleFactor(int screenWidth, int screenHeight)
    {
        switch (UiScaleMode)
        {
            case ScaleMode.ScaleWithScreenSize:
                if (ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0 || screenWidth <= 0 || screenHeight <= 0)
                    return 1;
                var w = screenWidth / ReferenceResolution.X;
                var h = screenHeight / ReferenceResolution.Y;
                return MatchMode switch
                {
                    ScreenMatchMode.Expand => MathF.Min(w, h),
                    ScreenMatchMode.Shrink => MathF.Max(w, h),
                    _ => MathF.Pow(2, float.Lerp(MathF.Log2(w), MathF.Log2(h), Math.Clamp(MatchWidthOrHeight, 0, 1))),
                };
            case ScaleMode.ConstantPhysicalSize:
                var dpi = Screen.Dpi > 0 ? Screen.Dpi : FallbackScreenDpi;
                return dpi / DefaultSpriteDpi;
            default:
                return ScaleFactor;
        }
    }

    protected override void OnEnable() => GetComponent<Canvas>()?.UpdateRoot(Screen.Width, Screen.Height);
}
