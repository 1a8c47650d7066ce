using Quarry.Engine;

namespace Quarry.Framework;

/// <summary>The world map's own place, holding every other place.</summary>
[LuaExport]
public sealed class GameMap : SceneNode
{
    /// <summary>The scene object that holds all places.</summary>
    public SceneObject? AllScenes;
}
