/*
 * Writes small script bundles to the packaged data folder, loads them through LuaMgr and checks
 * which assets FindFile then returns. WriteLuaBundle makes the file and Load runs the loading
 * coroutine to its end, so they are called in that order. The loaded assets are kept in luaAssets
 * by file name alone, which decides what happens to scripts of the same name and on a reload.
 */
using System.Text;
using Quarry.Engine;

namespace Quarry.Framework.Tests.script;

public sealed class LuaMgrBundleTests
{
    /// <summary>
    /// The file name is fixed, so a second call replaces the bundle on disk. The texts are stored
    /// as plain bytes, which is enough here because FindFile returns the bytes without deciphering
    /// them.
    /// </summary>
    private static void WriteLuaBundle(LuaHost lua, params (string Name, string Text)[] scripts)
    {
        var records = scripts.Select(s => new BundleRecord(s.Name, AssetReaders.TextAssetType, -1, Encoding.UTF8.GetBytes(s.Text))).ToList();
        File.WriteAllBytes(Path.Combine(lua.Host.PackagedDataDirectory, "luabundle.bundle"), new AssetBundleFile("luabundle", [], records).ToBytes());
    }

    /// <summary>
    /// A coroutine needs a behaviour to run on, so an empty Runner is added to a new object. Then
    /// sets the flag after the inner coroutine has finished, and frames are stepped until that
    /// happens.
    /// </summary>
    private static void Load(LuaHost lua)
    {
        var co = new SceneObject("loader").AddComponent<Runner>();
        var done = false;
        co.StartCoroutine(Then(lua.Mgr.LoadLuaAssetBundle(), () => done = true));
        lua.Host.StepUntil(() => done, 10, "the script bundle to load");
    }

    private sealed class Runner : Behaviour;

    private static System.Collections.IEnumerator Then(System.Collections.IEnumerator inner, Action after)
    {
        yield return inner;
        after();
    }

    [Fact]
    public void Scripts_of_one_file_name_keep_the_later_one_and_a_reload_replaces_them()
    {
        using var lua = new LuaHost(RuntimePlatform.Android);
        lua.Mgr.luaAssets.Clear();
        WriteLuaBundle(lua,
            ("assets/lua/ui/main.lua.bytes", "ui main"),
            ("assets/lua/proto/game.pb.bytes", "descriptors"),
            ("assets/lua/luastarter.lua.bytes", "starter"),
            // Same file name in another folder: the later one replaces the earlier.
            ("assets/lua/other/main.lua.bytes", "other main"));
        Load(lua);
        // Four scripts give three keys, as both main.lua.bytes records share one. Lookups drop the
        // folder and ignore the case of the name, so ui/Main finds the script that came from the
        // other folder.
        Assert.Equal(["game.pb.bytes", "luastarter.lua.bytes", "main.lua.bytes"], lua.Mgr.luaAssets.Keys.Order(StringComparer.Ordinal));
        Assert.Equal("other main", Encoding.UTF8.GetString(lua.Mgr.FindFile("ui/Main")));
        Assert.Equal("descriptors", Encoding.UTF8.GetString(lua.Mgr.FindFile("game.pb")));
        Assert.Equal("starter", Encoding.UTF8.GetString(lua.Mgr.FindFile("LuaStarter")));

        // Loading again takes the new bundle in, and the first bundle's assets stay usable meanwhile.
        var first = lua.Mgr.luaAssets["luastarter.lua.bytes"];
        WriteLuaBundle(lua, ("assets/lua/luastarter.lua.bytes", "starter 2"));
        Load(lua);
        Assert.Equal("starter", first.Text);
        Assert.Equal("starter 2", Encoding.UTF8.GetString(lua.Mgr.FindFile("LuaStarter")));
        lua.Mgr.luaAssets.Clear();
    }
}
