using KeraLua;

namespace Quarry.Framework;

/// <summary>
/// Stands in for a native module this build does not have ("protobuf_c"): requiring it works, and
/// its first use (reading a member or calling it) raises "&lt;name&gt; is not available in this build".
/// </summary>
internal static class UnavailableModule
{
    private const string Builder = """
        local name = ...
        local message = name .. " is not available in this build"
        local function fail() error(message, 2) end
        return setmetatable({}, { __index = fail, __newindex = fail, __call = fail, __metatable = false })
        """;

    /// <summary>Pushes the stand-in table for <paramref name="name"/>.</summary>
    public static void Open(Lua lua, string name)
    {
        lua.PushString(name);
        ModuleChunk.Run(lua, Builder, name, 1, 1);
    }
}
