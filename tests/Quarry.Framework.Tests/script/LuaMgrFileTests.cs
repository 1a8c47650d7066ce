/*
 * Checks how LuaMgr turns a module or file name into script bytes: by search patterns on disk, by
 * entries in the resource store, or by assets of the script bundle. The mode given to LuaHost
 * picks the way require and ReadFile look things up, and search folders have to be added before a
 * script asks for a file. Scripts on disk and in the store are enciphered, so reading also
 * deciphers them. The other tests cover how folders become patterns, and the errors for missing,
 * damaged or relative input.
 */
using System.Text;
using Quarry.Engine;
using static Quarry.Framework.EngineGlobal;

namespace Quarry.Framework.Tests.script;

public sealed class LuaMgrFileTests
{
    /// <summary>
    /// In a loaded chunk the three dots hold the name that require was given, so the returned table
    /// shows that the module keeps its full name wherever its file was found.
    /// </summary>
    private const string Module = "return { name = ... }";

    [Theory]
    // In the hot-update folder names are lower case: UI.Main is ui/main.lua.
    [InlineData(LuaMode.PackMode, "ui/main.lua", "UI.Main")]
    [InlineData(LuaMode.ContentMode, "ui/Login.lua", "ui.Login")]
    [InlineData(LuaMode.ContentMode, "Login.lua", "ui.panel.Login")] // failing the path, the last component
    public void Require_reads_the_file_the_mode_finds(LuaMode mode, string file, string module)
    {
        using var lua = new LuaHost(mode: mode);
        lua.Write(file, Module);
        lua.Mgr.AddLuaSearchPath(lua.Folder);
        // The name must come back as written even where the lookup changed it: UI.Main is read
        // from ui/main.lua but still called UI.Main.
        Assert.Equal(module, lua.Eval($"require('{module}').name"));
    }

    /// <summary>
    /// For proto/game.pb the folder stays part of the entry name, so Lua/game.pb doesn't answer it
    /// and Lua/proto/game.pb does. For ui/main the folder is dropped and Lua/main.lua is found.
    /// Another extension, as in main.txt, doesn't fall back to the .lua entry.
    /// </summary>
    [Theory]
    // Directories are dropped in the resource store, except for protocol descriptions.
    [InlineData("Lua/main.lua", "ui/main", true)]
    [InlineData("Lua/main.lua", "main", true)]
    [InlineData("Lua/main.lua", "ui/main.txt", false)]
    [InlineData("Lua/game.pb", "proto/game.pb", false)]
    [InlineData("Lua/proto/game.pb", "proto/game.pb", true)]
    public void Resource_mode_reads_the_store_entry(string entry, string name, bool found)
    {
        using var lua = new LuaHost(mode: LuaMode.ResourceMode);
        var bytes = Encoding.UTF8.GetBytes("x = 1");
        Resources.Register(entry, new TextAsset(entry, KcmDLL.encryptFile(bytes)));
        // ReadFile gives the deciphered bytes, equal to those before encipherment, and null when
        // there is no entry, not an exception.
        Assert.Equal(found ? bytes : null, lua.Mgr.ReadFile(name));
    }

    [Fact]
    public void Resource_mode_requires_by_the_last_component()
    {
        using var lua = new LuaHost(mode: LuaMode.ResourceMode);
        Resources.Register("Lua/shopview.lua", new TextAsset("shopview.lua", KcmDLL.encryptFile(Encoding.UTF8.GetBytes(Module))));
        // Only shopview is used to find the entry, yet the module is still told its full dotted
        // name.
        Assert.Equal("ui.panel.shopview", lua.Eval("require('ui.panel.shopview').name"));
    }

    [Theory]
    [InlineData(LuaMode.ContentMode, "nowhere/thing")]
    [InlineData(LuaMode.PackMode, "nowhere/thing")] // the names tried in the hot-update folder are lower case
    public void A_missing_module_lists_every_pattern_tried(LuaMode mode, string tried)
    {
        using var lua = new LuaHost(mode: mode);
        var other = Path.Combine(lua.Host.DataDirectory, "more");
        lua.Mgr.AddLuaSearchPath(lua.Folder);
        lua.Mgr.AddFileSearchPath(other);
        // Looking for a missing file is no error here: ReadFile gives null and IsFileExist gives
        // false. Only require turns it into a script error.
        Assert.Null(lua.Mgr.ReadFile("nowhere/thing"));
        Assert.False(lua.Mgr.IsFileExist("nowhere/thing"));
        // Pack mode gets a name with capitals, so the message can show both sides: the module as
        // the script wrote it and the paths in lower case.
        var module = mode == LuaMode.PackMode ? "Nowhere.Thing" : "nowhere.thing";
        var message = lua.Error($"require '{module}'");
        // The patterns are listed in the order they were added. A Lua search folder adds .lua to
        // the name, while a file search folder takes the name as it is.
        Assert.Contains($"module '{module}' not found:\n\tno field package.preload['{module}']\n\tno file '{lua.Folder}/{tried}.lua'\n\tno file '{other}/{tried}'", message);
    }

    [Fact]
    public void Running_a_missing_file_says_it_cannot_open_it()
    {
        using var lua = new LuaHost();
        lua.Mgr.AddLuaSearchPath(lua.Folder);
        var e = Assert.Throws<LuaScriptException>(() => lua.Mgr.DoFile("LuaStarter.lua"));
        Assert.Equal("cannot open LuaStarter.lua: No such file or directory", e.Message);
    }

    [Theory]
    [InlineData("plain")]     // never enciphered
    [InlineData("tampered")]  // one byte of the cipher text changed
    [InlineData("truncated")]
    public void A_script_that_does_not_decipher_fails_naming_the_file(string damage)
    {
        using var lua = new LuaHost();
        lua.Mgr.AddLuaSearchPath(lua.Folder);
        var path = lua.Write("bad.lua", "return 42");
        var bytes = File.ReadAllBytes(path);
        // Flipping the lowest bit of the last byte or cutting off three bytes must be noticed as
        // damage, not run as a garbled script. The plain row ignores the bytes read and stores the
        // source itself.
        bytes = damage switch
        {
            "plain" => Encoding.UTF8.GetBytes("return 42"),
            "tampered" => bytes.Select((b, i) => i == bytes.Length - 1 ? (byte)(b ^ 1) : b).ToArray(),
            _ => bytes[..^3],
        };
        File.WriteAllBytes(path, bytes);
        // The error names the file as the caller did: require passes bad, DoFile passes bad.lua.
        Assert.Contains("cannot decipher bad", lua.Error("require 'bad'"));
        Assert.Contains("cannot decipher bad.lua", Assert.Throws<LuaScriptException>(() => lua.Mgr.DoFile("bad.lua")).Message);
        // The intact file runs.
        lua.Write("bad.lua", "return 42");
        // The same name works again after the failures, so a failed read is not remembered.
        Assert.Equal(42L, lua.Mgr.DoFile("bad.lua")[0]);
    }

    [Theory]
    [InlineData(RuntimePlatform.Android, false, null)]
    [InlineData(RuntimePlatform.IPhonePlayer, false, null)]
    [InlineData(RuntimePlatform.LinuxPlayer, false, "{packaged}/Content/Lua/?.lua")]
    [InlineData(RuntimePlatform.WindowsPlayer, false, "{packaged}/Content/Lua/?.lua")]
    [InlineData(RuntimePlatform.Android, true, "/project/Assets/Content/Lua/?.lua")]
    public void A_relative_folder_is_joined_on_desktops_and_in_the_editor_and_ignored_on_phones(RuntimePlatform platform, bool editor, string? expected)
    {
        // The editor values are set after the host is made because its constructor resets them.
        // They have to be in place before the folder is added, since that is when it is joined.
        using var lua = new LuaHost(platform);
        LuaMgr.InEditor = editor;
        LuaMgr.EditorDataPath = "/project/Assets";
        lua.Mgr.AddLuaSearchPath("Content/Lua");
        // The packaged folder is known only once the host exists, so the rows hold a placeholder
        // that is filled in here. A null row means that no pattern may be added.
        var want = expected?.Replace("{packaged}", Application.PackagedDataPath, StringComparison.Ordinal);
        Assert.Equal(want == null ? [] : new[] { want }, LuaMgr.Finder.Patterns);
    }

    /// <summary>
    /// A closing slash is dropped and backslashes become slashes before the pattern is built, so
    /// different spellings of a folder give the same text and a repeat can be recognised.
    /// </summary>
    [Theory]
    [InlineData("/abs/scripts", "/abs/scripts/?.lua", "/abs/scripts/?")]
    [InlineData("/abs/scripts/", "/abs/scripts/?.lua", "/abs/scripts/?")]
    [InlineData("/abs\\win\\dir", "/abs/win/dir/?.lua", "/abs/win/dir/?")]
    public void Folders_become_patterns_that_survive_a_restart_and_are_never_doubled(string folder, string module, string file)
    {
        using var lua = new LuaHost();
        lua.Mgr.AddLuaSearchPath(folder);
        lua.Mgr.AddFileSearchPath(folder);
        // The patterns belong to the static Finder and not to the Lua state, so a restart keeps
        // them. Startup code that adds the same folders again must still leave one pattern for
        // each.
        lua.Mgr.Restart();
        lua.Mgr.AddLuaSearchPath(folder);
        lua.Mgr.AddFileSearchPath(folder);
        Assert.Equal([module, file], LuaMgr.Finder.Patterns);
    }

    [Fact]
    public void A_folder_that_stays_relative_is_refused()
    {
        using var lua = new LuaHost();
        // With a relative editor path the joined folder is still relative, which is the case being
        // refused. The list must stay empty, so the check comes before anything is stored.
        LuaMgr.InEditor = true;
        LuaMgr.EditorDataPath = "relative";
        var e = Assert.Throws<LuaScriptException>(() => lua.Mgr.AddLuaSearchPath("Content/Lua"));
        Assert.Equal("relative/Content/Lua is not a full path", e.Message);
        Assert.Empty(LuaMgr.Finder.Patterns);
    }

    /// <summary>
    /// Each row names the one key that is present. A plain name is put in lower case and gets
    /// .lua.bytes, so Main finds main.lua.bytes. A .pb name may be stored with .bytes or with
    /// .lua.bytes, and a.b.c is found under exactly that key.
    /// </summary>
    [Theory]
    [InlineData("x.pb", "x.pb.bytes")]
    [InlineData("a/x.pb", "x.pb.lua.bytes")]
    [InlineData("Main", "main.lua.bytes")]
    [InlineData("a.b.c", "a.b.c")]
    public void FindFile_looks_up_the_bundle_name(string name, string key)
    {
        // No LuaHost is made here, so nothing resets the shared manager afterwards. The finally
        // block empties its assets even if a check fails.
        var mgr = LuaMgr.Instance;
        var bytes = new byte[] { 1, 2, 3 };
        mgr.luaAssets.Clear();
        mgr.luaAssets[key] = new TextAsset(key, bytes);
        try
        {
            Assert.Equal(bytes, mgr.FindFile(name));
            mgr.luaAssets.Clear();
            // With the entry gone the same lookup must throw, which also shows that the first
            // result came from luaAssets and from nowhere else.
            Assert.Throws<LuaScriptException>(() => mgr.FindFile(name));
        }
        finally
        {
            mgr.luaAssets.Clear();
        }
    }

    [Fact]
    public void A_rooted_name_is_read_as_it_is_with_lua_added()
    {
        using var lua = new LuaHost();
        var path = lua.Write("direct.lua", "return 'direct'");
        // path[..^4] cuts the four characters of ".lua", so the file is found only if the
        // extension is added back. No search folder was added either, so a full path has to work
        // without patterns.
        Assert.True(lua.Mgr.IsFileExist(path[..^4]));
        Assert.Equal("direct", lua.Mgr.DoFile(path[..^4])[0]);
        // An empty name counts as not found and must not match a folder or throw.
        Assert.False(lua.Mgr.IsFileExist(""));
    }

    [Fact]
    public void The_script_bundle_fills_the_assets_that_FindFile_reads()
    {
        using var lua = new LuaHost();
        var bundle = new AssetBundleFile("luabundle", [],
        [
            new BundleRecord("assets/lua/ui/panel.lua.bytes", AssetReaders.TextAssetType, -1, KcmDLL.encryptFile(Encoding.UTF8.GetBytes("return 'panel'"))),
            new BundleRecord("assets/lua/proto/game.pb.bytes", AssetReaders.TextAssetType, -1, new byte[] { 1, 2, 3 }),
        ]);
        File.WriteAllBytes(Path.Combine(lua.Host.PackagedDataDirectory, "luabundle.bundle"), bundle.ToBytes());
        var run = CoroutineManager.Instance.StartCoroutine(lua.Mgr.LoadLuaAssetBundle());
        lua.Host.StepUntil(() => run.IsFinished, 10, "the script bundle to load");
        // FindFile returns the stored bytes, still enciphered for a script, so the test deciphers
        // them itself. The .pb record was stored as plain bytes and must come back unchanged.
        Assert.Equal("return 'panel'", Encoding.UTF8.GetString(KcmDLL.decryptFile(lua.Mgr.FindFile("ui/Panel"))));
        Assert.Equal([1, 2, 3], lua.Mgr.FindFile("game.pb"));
    }

    [Theory]
    [InlineData(null)]           // no bundle at all
    [InlineData("not a bundle")] // damaged
    public void A_missing_or_damaged_script_bundle_is_an_error_and_changes_nothing(string? content)
    {
        using var lua = new LuaHost();
        if (content != null)
            File.WriteAllText(Path.Combine(lua.Host.PackagedDataDirectory, "luabundle.bundle"), content);
        // An asset from before shows that a failed load neither empties luaAssets nor adds to it.
        lua.Mgr.luaAssets["kept.lua.bytes"] = new TextAsset("kept", [9]);
        var run = CoroutineManager.Instance.StartCoroutine(lua.Mgr.LoadLuaAssetBundle());
        // The coroutine must come to its end on failure too, or code waiting for the scripts would
        // hang. The failure shows only in the log.
        lua.Host.StepUntil(() => run.IsFinished, 10, "the script bundle load to give up");
        Assert.Contains(lua.Host.Logs.Texts(Quarry.Engine.Logging.LogLevel.Error), t => t.StartsWith("LuaMgr.LoadLuaAssetBundle: cannot load ", StringComparison.Ordinal));
        Assert.Equal(["kept.lua.bytes"], lua.Mgr.luaAssets.Keys);
    }
}
