namespace Quarry.Framework;

/// <summary>A named event or entry condition of a map place.</summary>
[LuaExport]
[Serializable]
public sealed class SceneEvent
{
    public string name = "";
    public string content = "";
}
