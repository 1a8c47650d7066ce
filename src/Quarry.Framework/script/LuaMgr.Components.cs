using Quarry.Engine;

namespace Quarry.Framework;

public sealed partial class LuaMgr
{
    /// <summary>
    /// The instance of the first script component of the loaded scenes (in the engine's order, inactive
    /// objects included) whose class is exactly <paramref name="luaClass"/>; nothing when there is none.
    /// </summary>
    public LuaTableRef? GetComponentLua(string luaClass)
    {
        foreach (var mono in EngineObject.FindObjectsOfType<LuaMono>(includeInactive: true))
        {
            if (string.Equals(mono.LuaClass, luaClass, StringComparison.Ordinal))
                return mono.LuaScriptIns is { IsAlive: true } ins ? ins : null;
        }
        return null;
    }
}
