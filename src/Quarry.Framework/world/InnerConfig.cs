namespace Quarry.Framework;

/// <summary>An inner place of a map place: its resource path and its characters.</summary>
[LuaExport]
[Serializable]
public sealed class InnerConfig
{
    public string path = "";
    public string npcs = "";
}
