using System.Numerics;

namespace Quarry.Engine.UI;

/// <summary>Four offset copies of the graphic's quads around it, tinted: an outline.</summary>
public sealed class Outline : Shadow
{
    public override void ModifyMesh(UIMesh mesh)
    {
        var original = mesh.Vertices.ToArray();
        mesh.Vertices.Clear();
        var d = EffectDistance;
        AddCopy(mesh, original, new Vector2(d.X, d.Y));
        AddCopy(mesh, original, new Vector2(d.X, -d.Y));
        AddCopy(mesh, original, new Vector2(-d.X, d.Y));
        AddCopy(mesh, original, new Vector2(-d.X, -d.Y));
        mesh.Vertices.AddRange(original);
    }
}
