namespace Quarry.Engine.Rendering;

/// <summary>Holds the mesh its object's mesh renderer draws.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? Mesh;
}
