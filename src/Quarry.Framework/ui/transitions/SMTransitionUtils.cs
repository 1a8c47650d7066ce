namespace Quarry.Framework;

/// <summary>Shares of a timed phase, for drawing covers.</summary>
[LuaExport]
public static class SMTransitionUtils
{
    /// <summary>How far a phase of <paramref name="duration"/> starting at <paramref name="startOffset"/> is at <paramref name="time"/>, 0..1; a phase of no length is done once it starts.</summary>
    public static float Progress(float startOffset, float duration, float time)
    {
        if (!(duration > 0))
            return time >= startOffset ? 1 : 0;
        return Math.Clamp(time - startOffset, 0, duration) / duration;
    }

    /// <summary><see cref="Progress"/> eased in and out (smoothstep).</summary>
    public static float SmoothProgress(float startOffset, float duration, float time) => SmoothStep(Progress(startOffset, duration, time));

    /// <summary>A size as given (pixels), or as a share of <paramref name="maxSize"/> when it is at most 1.</summary>
    public static float ToAbsoluteSize(float value, float maxSize) => value <= 1 ? value * maxSize : value;

    internal static float SmoothStep(float x)
    {
        x = Math.Clamp(x, 0, 1);
        return x * x * (3 - 2 * x);
    }
}
