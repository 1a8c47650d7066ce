using Quarry.Engine;

namespace Quarry.Framework;

/// <summary>Marks an object of a window that the scripts delete; no behaviour of its own.</summary>
[LuaExport]
public class UIDeleteNode : Behaviour
{
}
