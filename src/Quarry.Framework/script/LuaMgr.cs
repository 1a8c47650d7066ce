using Quarry.Engine;
using Quarry.Engine.Logging;
using static Quarry.Framework.LuaNative;

namespace Quarry.Framework;

/// <summary>
/// Owner of the one script state: restarts it, decides where script files are read from in each script
/// mode (always deciphered), calls global script functions by name and starts the per-frame script events.
/// </summary>
[LuaExport]
public sealed partial class LuaMgr : Singleton<LuaMgr>
{
    private static readonly LuaFileFinder finder = new();

    /// <summary>The script state; replaced by <see cref="Restart"/>, released by <see cref="Close"/>.</summary>
    public LuaState? lua;

    /// <summary>Script files from the script bundle by lower-case file name; empty until the bundle is loaded.</summary>
    public Dictionary<string, TextAsset> luaAssets = new(StringComparer.Ordinal);

    /// <summary>A slot for the scripts; the framework never calls it.</summary>
    public Action<string, string> LoadLuaError = static (_, _) => { };

    /// <summary>The search patterns (they live here, not in the state, so they survive a restart).</summary>
    public static LuaFileFinder Finder => finder;

    /// <summary>True when running inside the authoring editor (never on the desktop client; tests switch it).</summary>
    internal static bool InEditor { get; set; }

    /// <summary>The project data folder relative folders are joined to in the editor.</summary>
    internal static string EditorDataPath { get; set; } = "";

    /// <summary>The script mode files are read in: <see cref="EngineGlobal.luaMode"/> unless a test chose one.</summary>
    internal static EngineGlobal.LuaMode? ModeOverride { get; set; }

    private static EngineGlobal.LuaMode Mode => ModeOverride ?? EngineGlobal.luaMode;

    /// <summary>(Re)creates the script state: the old one (with everything scripts held in it) is released first.</summary>
    /// <remarks>Asked for from inside a script, the old state is released once the outermost call into it has returned.</remarks>
    public void Restart()
    {
        var old = lua;
        lua = null;
        if (old != null)
        {
            Log.Info("LuaMgr: releasing the old Lua state");
            old.Dispose();
        }
        var state = new LuaState
        {
            FileReader = ReadFile,
            NotFoundText = finder.NotFoundText,
        };
        lua = state;
        CoroutineManager.Install(state);
        if (InEditor)
            SetDebugServerIp(state, "localhost");
    }

    /// <summary>Sets the global "DebugServerIp" that the scripts' remote debugger reads.</summary>
    public void OpenZbsDebugger(string ip) => SetDebugServerIp(State, ip);

    // The address is stored as a string value, never built into source text, so it can never become code.
    private static void SetDebugServerIp(LuaState state, string ip)
    {
        var L = state.Handle;
        lua_rawgeti(L, LUA_REGISTRYINDEX, 2);
        PushString(L, "DebugServerIp");
        PushString(L, ip);
        lua_rawset(L, -3);
        Pop(L, 1);
    }

    /// <summary>Runs the runtime's start step: creates the script event tables (once per state).</summary>
    public void LuaStart() => LuaEvents.Install(State);

    /// <summary>
    /// The start step, then the native modules, then the per-frame driver on <paramref name="go"/> (one driver
    /// however often this is called); reading a member a bound object lacks gives nil from here on.
    /// </summary>
    public void LaterStart(SceneObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        var state = State;
        LuaStart();
        NativeModules.Open(state.Lua, _ => state.IndexError = false);
        LuaFrameDriver.Attach(go, state);
        // From inside a script call the stack belongs to the calling wrapper; Open restored it already.
        if (state.CallDepth == 0)
            lua_settop(state.Handle, 0);
    }

    /// <summary>Adds a module search pattern (folder + "/?.lua"); see <see cref="ResolveFolder"/> for relative folders.</summary>
    /// <exception cref="LuaScriptException">The folder is still not a full path (" is not a full path").</exception>
    public void AddLuaSearchPath(string path)
    {
        var folder = ResolveFolder(path);
        if (folder != null)
            finder.AddModuleFolder(folder);
    }

    /// <summary>Adds a file search pattern (folder + "/?"), with the same rule for relative folders.</summary>
    public void AddFileSearchPath(string path)
    {
        var pattern = path.Replace('\\', '/');
        if (!pattern.EndsWith('/'))
            pattern += "/";
        pattern += "?";
        var resolved = ResolveFolder(pattern);
        if (resolved != null)
            finder.AddPattern(resolved);
    }

    /// <summary>
    /// A rooted path unchanged; a relative one joined with "/" to the project data folder in the editor or to
    /// the packaged data directory on desktop players (the emulated desktop and windows platforms); null
    /// (ignored) on the phones.
    /// </summary>
    private static string? ResolveFolder(string path)
    {
        if (Path.IsPathRooted(path))
            return path;
        if (InEditor)
            return EditorDataPath + "/" + path;
        if (Application.Platform is RuntimePlatform.WindowsPlayer or RuntimePlatform.LinuxPlayer)
            return Application.PackagedDataPath + "/" + path;
        return null;
    }

    /// <summary>The deciphered bytes of a script or data file of the current script mode, or null.</summary>
    /// <exception cref="InvalidDataException">The file was found but does not decipher (tampered, truncated or plain).</exception>
    public byte[]? ReadFile(string fileName)
    {
        byte[]? bytes;
        if (Mode == EngineGlobal.LuaMode.ResourceMode)
        {
            var name = fileName;
            if (!name.EndsWith("pb", StringComparison.Ordinal))
            {
                name = name[(name.LastIndexOf('/') + 1)..];
                if (!name.Contains('.', StringComparison.Ordinal))
                    name += ".lua";
            }
            bytes = Resources.Load<TextAsset>("Lua/" + name)?.Bytes;
        }
        else
        {
            finder.LowerCaseNames = Mode == EngineGlobal.LuaMode.PackMode;
            var path = finder.Find(fileName) ?? finder.Find(LastComponent(fileName));
            if (path == null || !File.Exists(path))
                return null;
            bytes = File.ReadAllBytes(path);
        }
        if (bytes == null)
            return null;
        try
        {
            return KcmDLL.decryptFile(bytes);
        }
        catch (Exception e) when (e is InvalidDataException or System.Security.Cryptography.CryptographicException)
        {
            throw new InvalidDataException("cannot decipher " + fileName + ": " + e.Message, e);
        }
    }

    /// <summary>Whether the file finder finds the name (or, failing that, its last path component).</summary>
    public bool IsFileExist(string fileName)
    {
        finder.LowerCaseNames = Mode == EngineGlobal.LuaMode.PackMode;
        var path = finder.Find(fileName) ?? finder.Find(LastComponent(fileName));
        return path != null && File.Exists(path);
    }

    private static string LastComponent(string name) => name[(name.LastIndexOf('/') + 1)..];

    /// <summary>The bytes of a file of the script bundle (not deciphered).</summary>
    /// <exception cref="LuaScriptException">The bundle has no such file.</exception>
    public byte[] FindFile(string name)
    {
        var parts = name.Split('/');
        var last = parts[^1];
        var dots = last.Count(c => c == '.');
        if (parts.Length > 1 || dots == 0)
            last += ".lua.bytes";
        else if (dots == 1)
            last += ".bytes";
        var key = last.ToLowerInvariant();
        if (luaAssets.TryGetValue(key, out var asset))
            return asset.Bytes;
        throw new LuaScriptException("FindFile: no script asset '" + key + "' for '" + name + "'");
    }

    /// <summary>Runs a script file by name on the state (read like every script; see <see cref="ReadFile"/>).</summary>
    public object?[] DoFile(string fileName) => State.DoFile(fileName);

    /// <summary>
    /// Calls the global function <paramref name="funcName"/> (a dotted name walks nested tables) and gives all
    /// its results; null, and nothing reported, when there is no such function.
    /// </summary>
    /// <exception cref="LuaScriptException">The function raised an error (message and traceback).</exception>
    public object?[]? CallFunction(string funcName, params object?[] args) => CallFunction(State, funcName, args);

    /// <summary>The same on an explicit state; null when that state is absent.</summary>
    public object?[]? CallFunction(LuaState? state, string funcName, params object?[] args)
    {
        if (state == null)
            return null;
        var L = state.Handle;
        var top = lua_gettop(L);
        state.PushTraceback(L);
        state.PushCompiled(L, CallByNameSource, "=CallFunction");
        PushString(L, funcName);
        foreach (var a in args)
            LuaConv.PushObject(L, state, a);
        var results = state.CallPrepared(L, top, 1 + args.Length);
        if (results.Length == 0 || results[0] is not true)
            return null;
        return results[1..];
    }

    // Run as a chunk with (name, args...): walks the dotted name, then calls what it found.
    private const string CallByNameSource = """
        local name = ...
        local v = _G
        for part in name:gmatch("[^%.]+") do
          if type(v) ~= "table" and type(v) ~= "userdata" then return false end
          local nv = type(v) == "table" and rawget(v, part) or nil
          if nv == nil and getmetatable(v) ~= nil then
            local ok, x = pcall(function() return v[part] end)
            if ok then nv = x end
          end
          v = nv
        end
        if type(v) ~= "function" then
          local mt = getmetatable(v)
          if not (type(mt) == "table" and mt.__call) then return false end
        end
        return true, v(select(2, ...))
        """;

    /// <summary>
    /// A coroutine that fills <see cref="luaAssets"/> from "luabundle.bundle" in the packaged data, each asset
    /// under the last "/" component of its name (a later asset of the same file name replaces an earlier one).
    /// A missing or damaged bundle is logged as an error and leaves <see cref="luaAssets"/> as it was.
    /// </summary>
    public System.Collections.IEnumerator LoadLuaAssetBundle()
    {
        var url = Application.PackagedDataPath + "/luabundle.bundle";
        using var request = Quarry.Engine.Web.WebRequestAssetBundle.GetAssetBundle(url);
        yield return request.SendWebRequest();
        var bundle = Quarry.Engine.Web.DownloadHandlerAssetBundle.GetContent(request);
        if (bundle == null)
        {
            var why = request.Error ?? (request.DownloadHandler as Quarry.Engine.Web.DownloadHandlerAssetBundle)?.Error ?? "not a bundle";
            Log.Error("LuaMgr.LoadLuaAssetBundle: cannot load " + url + ": " + why);
            yield break;
        }
        try
        {
            foreach (var name in bundle.GetAllAssetNames())
            {
                if (bundle.LoadAsset<TextAsset>(name) is { } asset)
                    luaAssets[name[(name.LastIndexOf('/') + 1)..]] = asset;
            }
        }
        finally
        {
            // The text assets stay loaded; the bundle itself is not needed any more.
            bundle.Unload(false);
        }
    }

    /// <summary>Runs a full garbage collection of the script state.</summary>
    public void LuaGC() => State.FullGC();

    /// <summary>Releases the state and forgets it; later calls that need it throw <see cref="LuaStateClosedException"/>.</summary>
    public void Close()
    {
        var old = lua;
        lua = null;
        old?.Dispose();
    }

    private LuaState State => lua ?? throw new LuaStateClosedException("LuaMgr has no Lua state (it was closed, or Restart was never called).");
}
