namespace Quarry.Framework;

/// <summary>The common base of the components that mark the places of the world map.</summary>
[LuaExport]
public class BaseNode : QuarryBehaviour
{
}
