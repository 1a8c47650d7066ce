/*
 * Checks that KFileUtil.ReadFile finds a relative script name through the search path added to the
 * Lua manager and returns its bytes, or null when no file matches.
 */
using System.Text;
using Quarry.Framework.Tests.script;
using LuaMode = Quarry.Framework.EngineGlobal.LuaMode;

namespace Quarry.Framework.Tests.files;

public sealed class KFileUtilScriptFileTests
{
    [Fact]
    public void ReadFile_reads_script_files_as_the_script_runtime_finds_and_deciphers_them()
    {
        using var lua = new LuaHost(mode: LuaMode.ContentMode);
        lua.Write("ui/Login.lua", "return 1");
        lua.Mgr.AddLuaSearchPath(lua.Folder);
        Assert.Equal(Encoding.UTF8.GetBytes("return 1"), KFileUtil.ReadFile("ui/Login.lua"));
        Assert.Null(KFileUtil.ReadFile("ui/Missing.lua"));
    }
}
