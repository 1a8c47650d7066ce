using Quarry.Engine;
using Quarry.Engine.Rendering;

namespace Quarry.Framework;

/// <summary>The default transition: a fading cover with a loading bar near the bottom of the screen that fills as the cover comes in.</summary>
[LuaExport]
public class SMProgressBar : SMTransition
{
    public float duration = 0.5f;
    public Texture? overlayTexture;
    public Texture? sliderBg;
    public Texture? sliderFore;
    public Texture? sliderThumb;

    /// <summary>The stretchable middle of <see cref="sliderBg"/>, in its pixels.</summary>
    public Rect bgTile;

    /// <summary>The stretchable middle of <see cref="sliderFore"/>, in its pixels.</summary>
    public Rect foreTile;

    public bool mSliderShow = true;
    public float fadeProgress;
    public float loadProgress;

    public override bool Process(float elapsed)
    {
        var a = CoverShare(elapsed, duration);
        fadeProgress = a;
        loadProgress = state == SMTransitionState.In ? 0 : a;
        return elapsed < duration;
    }

    /// <summary>Where the bar's background lies on a screen of <paramref name="width"/> × <paramref name="height"/> pixels (y down).</summary>
    internal static Rect BarRect(float width, float height, float barHeight) => new(0.1f * width, 0.95f * height - 48, 0.8f * width, barHeight);

    /// <summary>Where the fill lies inside the bar at <paramref name="share"/> loaded.</summary>
    internal static Rect FillRect(Rect bar, float share) => new(bar.X + 8, bar.Y + 17, bar.Width * share - 18, bar.Height);

    /// <summary>The thumb's rectangle, centred on the loaded end of the bar, half way down the bar.</summary>
    internal static Rect ThumbRect(float width, Rect bar, float share, float thumbWidth, float thumbHeight) =>
        new(bar.Width * share + 0.1f * width - thumbWidth / 2, bar.Y + bar.Height / 2 - thumbHeight / 2, thumbWidth, thumbHeight);

    /// <summary>
    /// The three pieces of a texture drawn into <paramref name="r"/>: the caps left and right of
    /// <paramref name="middle"/> at their own width, the middle stretched between them. Each is (screen, texture
    /// coordinates with y up); a middle squeezed to nothing is left out.
    /// </summary>
    internal static List<(Rect Screen, Rect Uv)> ThreeSlice(Rect r, Rect middle, int textureWidth, int textureHeight)
    {
        float tw = textureWidth, th = textureHeight;
        Rect Uv(float x, float y, float w, float h) => new(x / tw, 1 - (y + h) / th, w / tw, h / th);
        var right = tw - middle.XMax;
        var pieces = new List<(Rect, Rect)>
        {
            (new Rect(r.X, r.Y, middle.XMin, middle.Height), Uv(0, 0, middle.XMin, middle.Height)),
        };
        var stretch = r.Width - middle.XMin - right;
        if (stretch > 0)
            pieces.Add((new Rect(r.X + middle.XMin, r.Y, stretch, middle.Height), Uv(middle.X, middle.Y, middle.Width, middle.Height)));
        pieces.Add((new Rect(r.XMax - tw + middle.XMax, r.Y, right, middle.Height), Uv(middle.XMax, 0, right, middle.Height)));
        return pieces;
    }

    protected override void OnGui()
    {
        if (Gui.CurrentEvent.Type != GuiEventType.Repaint)
            return;
        Gui.Depth = 0;
        DrawCover(overlayTexture, fadeProgress);
        if (loadProgress <= 0 || !mSliderShow || sliderBg is null)
            return;
        float w = Screen.Width, h = Screen.Height;
        var bar = BarRect(w, h, sliderBg.Height);
        Slice(sliderBg, bgTile, bar);
        if (sliderFore is not null)
            Slice(sliderFore, foreTile, FillRect(bar, loadProgress));
        if (sliderThumb is not null)
            Gui.DrawTexture(ThumbRect(w, bar, loadProgress, sliderThumb.Width, sliderThumb.Height), sliderThumb);
    }

    private static void Slice(Texture texture, Rect middle, Rect r)
    {
        foreach (var (screen, uv) in ThreeSlice(r, middle, texture.Width, texture.Height))
        {
            if (screen.Width > 0 && screen.Height > 0)
                Gui.DrawTextureWithTexCoords(screen, texture, uv);
        }
    }
}
