using Quarry.Engine;

namespace Quarry.Framework;

/// <summary>Marks an object of a window with an id the scripts look up; no behaviour of its own.</summary>
[LuaExport]
public class UICommonID : Behaviour
{
    public string ID = "";
}
