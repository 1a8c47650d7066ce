using Quarry.Engine;

namespace Quarry.Framework;

/// <summary>Marks a UI object with the name of its script, for the UI code and the scripts; no behaviour.</summary>
[LuaExport]
public sealed class UILuaScript : Behaviour
{
    public string luaName = "";
}
