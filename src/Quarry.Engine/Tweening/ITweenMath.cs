/*
 * Gives the generic Tweener the arithmetic it cannot do on an open type T. Each TweenEngine.To
 * overload passes the shared, stateless Instance for its value type. Tweener.Apply moves the start
 * by whole loops with Subtract, Scale and Add, then calls Lerp, and Round only when snapping.
 */
using System.Numerics;

namespace Quarry.Engine.Tweening;

/// <summary>The arithmetic a tween needs of its value type.</summary>
public interface ITweenMath<T>
{
    /// <summary>
    /// Must extrapolate, since back and elastic eases pass t outside 0..1: from 0 to 10, t = 1.1
    /// gives 11.
    /// </summary>
    T Lerp(T a, T b, float t);

    T Add(T a, T b);

    T Subtract(T a, T b);

    /// <summary>
    /// Incremental loops pass the loop index as f: 0 to 10 in loop 2 starts at 20.
    /// </summary>
    T Scale(T a, float f);

    T Round(T a);
}

internal sealed class FloatMath : ITweenMath<float>
{
    public static readonly FloatMath Instance = new();

    public float Lerp(float a, float b, float t) => a + (b - a) * t;

    public float Add(float a, float b) => a + b;

    public float Subtract(float a, float b) => a - b;

    public float Scale(float a, float f) => a * f;

    /// <summary>
    /// Halves go to the even neighbour: 2.5 becomes 2 and 3.5 becomes 4.
    /// </summary>
    public float Round(float a) => MathF.Round(a);
}

internal sealed class Vector2Math : ITweenMath<Vector2>
{
    public static readonly Vector2Math Instance = new();

    public Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + (b - a) * t;

    public Vector2 Add(Vector2 a, Vector2 b) => a + b;

    public Vector2 Subtract(Vector2 a, Vector2 b) => a - b;

    public Vector2 Scale(Vector2 a, float f) => a * f;

    public Vector2 Round(Vector2 a) => new(MathF.Round(a.X), MathF.Round(a.Y));
}

internal sealed class Vector3Math : ITweenMath<Vector3>
{
    public static readonly Vector3Math Instance = new();

    public Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * t;

    public Vector3 Add(Vector3 a, Vector3 b) => a + b;

    public Vector3 Subtract(Vector3 a, Vector3 b) => a - b;

    public Vector3 Scale(Vector3 a, float f) => a * f;

    public Vector3 Round(Vector3 a) => new(MathF.Round(a.X), MathF.Round(a.Y), MathF.Round(a.Z));
}

internal sealed class ColorMath : ITweenMath<Color>
{
    public static readonly ColorMath Instance = new();

    public Color Lerp(Color a, Color b, float t) => Color.LerpUnclamped(a, b, t);

    public Color Add(Color a, Color b) => a + b;

    public Color Subtract(Color a, Color b) => a - b;

    public Color Scale(Color a, float f) => a * f;

    /// <summary>
    /// Returned unchanged, so snapping has no effect on colour tweens.
    /// </summary>
    public Color Round(Color a) => a;
}
