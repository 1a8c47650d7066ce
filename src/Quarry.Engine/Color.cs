/*
 * Stores a colour as four floats and converts it to and from bytes and hex text. Nothing is
 * clamped on construction or in the operators, so intermediate results may leave the 0 to 1 range;
 * B8 brings them back when ToRgba32 or ToHtmlRgba needs bytes. Parse is the throwing form of
 * TryParseHtml, and both read the digits in the order ToHtmlRgba writes them.
 */
using System.Globalization;

namespace Quarry.Engine;

/// <summary>A colour of four single-precision components from 0 to 1.</summary>
public struct Color : IEquatable<Color>
{
    public float R;
    public float G;
    public float B;
    public float A;

    public Color(float r, float g, float b, float a = 1f)
    {
        R = r;
        G = g;
        B = b;
        A = a;
    }

    public static Color White => new(1, 1, 1, 1);

    public static Color Black => new(0, 0, 0, 1);

    public static Color Clear => new(0, 0, 0, 0);

    public static Color Red => new(1, 0, 0, 1);

    public static Color Green => new(0, 1, 0, 1);

    public static Color Blue => new(0, 0, 1, 1);

    public static Color Gray => new(0.5f, 0.5f, 0.5f, 1);
    public static Color Yellow => new(1, 0.92f, 0.016f, 1);

    /// <summary>The same colour with another alpha.</summary>
    public readonly Color WithAlpha(float alpha) => new(R, G, B, alpha);

    /// <summary>
    /// A t outside 0 to 1 extrapolates: from 0 to 1 with t = 1.5 a component becomes 1.5.
    /// </summary>
    public static Color LerpUnclamped(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>
    /// Alpha is scaled too; follow with WithAlpha to keep the old one.
    /// </summary>
    public static Color operator *(Color a, float f) => new(a.R * f, a.G * f, a.B * f, a.A * f);

    public static Color operator +(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);

    public static Color operator -(Color a, Color b) => new(a.R - b.R, a.G - b.G, a.B - b.B, a.A - b.A);

    /// <summary>Components as bytes, rounded and clamped.</summary>
    public readonly uint ToRgba32() => (uint)(B8(R) << 24 | B8(G) << 16 | B8(B) << 8 | B8(A));

    public static Color Lerp(Color a, Color b, float t)
    {
        // Clamping pins the result to the end colours, so t = -0.5 gives the same as t = 0.
        t = Math.Clamp(t, 0f, 1f);
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA" (the leading "#" optional).</summary>
    public static Color Parse(string text)
    {
        if (!TryParseHtml(text, out var c))
            throw new FormatException($"'{text}' is not a colour of the form #RRGGBB or #RRGGBBAA.");
        return c;
    }

    public static bool TryParseHtml(string text, out Color color)
    {
        // On failure the caller is left with transparent black.
        color = default;
        var s = text.StartsWith('#') ? text[1..] : text;
        // The length is checked because hex parsing alone would also accept short forms such as
        // "FFF".
        if ((s.Length != 6 && s.Length != 8) || !uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
            return false;
        // Six digits get an opaque alpha in the low byte: FF8000 becomes FF8000FF, so one
        // unpacking serves both lengths.
        if (s.Length == 6)
            v = (v << 8) | 0xFF;
        color = new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }

    /// <summary>"RRGGBBAA" in upper-case hex.</summary>
    public readonly string ToHtmlRgba() =>
        string.Create(CultureInfo.InvariantCulture, $"{B8(R):X2}{B8(G):X2}{B8(B):X2}{B8(A):X2}");

    /// <summary>
    /// Exact comparison without tolerance: 0.5 and 128 / 255 both convert to byte 128, yet they are
    /// not equal.
    /// </summary>
    public readonly bool Equals(Color other) => R == other.R && G == other.G && B == other.B && A == other.A;

    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);

    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);

    public static bool operator ==(Color a, Color b) => a.Equals(b);

    public static bool operator !=(Color a, Color b) => !a.Equals(b);

    /// <summary>
    /// Works component by component, alpha included, so multiplying by White changes nothing.
    /// </summary>
    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    public override readonly string ToString() => string.Create(CultureInfo.InvariantCulture, $"RGBA({R:F3}, {G:F3}, {B:F3}, {A:F3})");

    /// <summary>
    /// Clamps first so that a component cannot spill into its neighbour when packed: 1.7 gives 255,
    /// and 0.5 gives 127.5, rounded to 128.
    /// </summary>
    private static int B8(float v) => (int)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
