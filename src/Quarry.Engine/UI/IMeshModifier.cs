namespace Quarry.Engine.UI;

/// <summary>A component that edits its graphic's mesh; modifiers run in component order.</summary>
public interface IMeshModifier
{
    void ModifyMesh(UIMesh mesh);
}
