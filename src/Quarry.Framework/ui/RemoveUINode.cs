using Quarry.Engine;

namespace Quarry.Framework;

/// <summary>Marks an object of a window that the scripts may remove once confirmed; no behaviour of its own.</summary>
[LuaExport]
public class RemoveUINode : Behaviour
{
    public bool ConfirmRemove;
}
