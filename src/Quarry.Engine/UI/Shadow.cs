/*
 * Puts a shifted, tinted copy of the vertices ahead of the originals: ModifyMesh snapshots the
 * list, empties it, lets AddCopy append the copy, then puts the originals back.
 */
using System.Numerics;

namespace Quarry.Engine.UI;

/// <summary>A copy of the graphic's quads, offset and tinted, drawn beneath it.</summary>
public class Shadow : Behaviour, IMeshModifier
{
    public Color EffectColor = new(0, 0, 0, 0.5f);
    public Vector2 EffectDistance = new(1, -1);
    public bool UseGraphicAlpha = true;

    public virtual void ModifyMesh(UIMesh mesh)
    {
        var original = mesh.Vertices.ToArray();
        mesh.Vertices.Clear();
        AddCopy(mesh, original, EffectDistance);
        mesh.Vertices.AddRange(original);
    }

    protected void AddCopy(UIMesh mesh, UIVertex[] source, Vector2 offset)
    {
        foreach (var v in source)
        {
            var c = EffectColor;
            // Fades the copy with its source: both alphas at 0.5 give 0.25.
            if (UseGraphicAlpha)
                c.A *= v.Color.A;
            mesh.Vertices.Add(v with { Position = v.Position + new Vector3(offset, 0), Color = c });
        }
    }
}
