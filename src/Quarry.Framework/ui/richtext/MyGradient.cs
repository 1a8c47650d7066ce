using Quarry.Engine;
using Quarry.Engine.UI;

namespace Quarry.Framework;

/// <summary>
/// A vertical colour gradient on a text's mesh: the vertex colours are replaced, per character quad
/// (<see cref="MultiLine"/>) or across the whole text from its lowest to its highest vertex.
/// </summary>
public sealed class MyGradient : Behaviour, IMeshModifier
{
    /// <summary>Top colour, in 8-bit steps.</summary>
    public Color topColor = Color.White;

    /// <summary>Bottom colour, in 8-bit steps.</summary>
    public Color bottomColor = Color.Black;

    public bool MultiLine = true;

    /// <summary>The colour in the 8-bit RGBA steps the gradient keeps (each component ×255 truncated).</summary>
    public static Color To8Bit(Color c) => new(Step(c.R), Step(c.G), Step(c.B), Step(c.A));

    public void ModifyMesh(UIMesh mesh)
    {
        if (!IsActiveAndEnabled || mesh.Vertices.Count == 0)
            return;
        var v = mesh.Vertices;
        if (MultiLine)
        {
            if (v.Count <= 5)
                return;
            for (var q = 0; q + 3 < v.Count; q += 4)
            {
                v[q] = v[q] with { Color = topColor };
                v[q + 1] = v[q + 1] with { Color = topColor };
                v[q + 2] = v[q + 2] with { Color = bottomColor };
                v[q + 3] = v[q + 3] with { Color = bottomColor };
            }
            return;
        }
        var bottom = float.MaxValue;
        var top = float.MinValue;
        foreach (var vertex in v)
        {
            bottom = MathF.Min(bottom, vertex.Position.Y);
            top = MathF.Max(top, vertex.Position.Y);
        }
        var height = top - bottom;
        for (var i = 0; i < v.Count; i++)
        {
            var t = height > 0 ? (v[i].Position.Y - bottom) / height : 1f;
            v[i] = v[i] with { Color = Color.LerpUnclamped(bottomColor, topColor, t) };
        }
    }

    private static float Step(float x) => (int)Math.Clamp(Math.Round((double)x * 255, 4), 0, 255) / 255f;
}
