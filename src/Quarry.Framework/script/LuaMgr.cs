namespace Quarry.Framework;

/// <summary>Owner of the Lua state: search paths, script files, global calls.</summary>
public sealed class LuaMgr : Singleton<LuaMgr>
{
    /// <summary>(Re)creates the script state.</summary>
    public void Restart() => NotBuiltYet.SayEachTime("LuaMgr.Restart", "no Lua state is created");

    public void AddLuaSearchPath(string path) => NotBuiltYet.SayEachTime("LuaMgr.AddLuaSearchPath", $"'{path}' is not added");

    public void AddFileSearchPath(string path) => NotBuiltYet.SayEachTime("LuaMgr.AddFileSearchPath", $"'{path}' is not added");

    /// <summary>Runs a script file by name on the state.</summary>
    public void DoFile(string fileName) => NotBuiltYet.SayEachTime("LuaMgr.DoFile", $"'{fileName}' is not run");

    /// <summary>Calls a global script function by (dotted) name; null when it does not exist.</summary>
    public object[]? CallFunction(string funcName, params object?[] args)
    {
        NotBuiltYet.SayEachTime("LuaMgr.CallFunction", $"'{funcName}' is not called");
        return null;
    }
}
