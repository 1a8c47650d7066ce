namespace Quarry.Framework;

/// <summary>A map place of its own kind, with the fields of every place.</summary>
[LuaExport]
public sealed class MultiSceneNode : SceneNode
{
}
