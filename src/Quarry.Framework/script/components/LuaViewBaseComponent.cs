using Quarry.Engine;

namespace Quarry.Framework;

/// <summary>A holder the scripts fill and read: a script table and a script component; no behaviour.</summary>
[LuaExport]
public sealed class LuaViewBaseComponent : Behaviour
{
    // A copy made by Instantiate starts without the scripts' table, as it starts without an instance.
    [NonSerialized]
    public LuaTableRef? RefTable;

    public LuaMono? LuaMono;
}
