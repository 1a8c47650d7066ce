using System.Text;
using Quarry.Engine;
using Quarry.Engine.Testing;

namespace Quarry.Framework.Tests.script;

/// <summary>
/// A headless host with a fresh script state in <see cref="LuaMgr"/>, and a folder for enciphered script files.
/// Resets the manager's process-wide parts (patterns, mode, editor switch) on both ends.
/// </summary>
public sealed class LuaHost : IDisposable
{
    public LuaHost(RuntimePlatform platform = RuntimePlatform.LinuxPlayer, EngineGlobal.LuaMode? mode = null)
    {
        Reset();
        Host = new TestHost(delta: 0.02, platform: platform);
        Folder = Path.Combine(Host.DataDirectory, "scripts");
        Directory.CreateDirectory(Folder);
        LuaMgr.ModeOverride = mode;
        Mgr.Restart();
    }

    public TestHost Host { get; }

    public string Folder { get; }

    public LuaMgr Mgr => LuaMgr.Instance;

    public LuaState State => Mgr.lua ?? throw new InvalidOperationException("no state");

    /// <summary>Writes a script enciphered (as every mode reads them) under <paramref name="root"/> (the folder by default).</summary>
    public string Write(string relative, string source, string? root = null)
    {
        var path = Path.Combine(root ?? Folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, KcmDLL.encryptFile(Encoding.UTF8.GetBytes(source)));
        return path;
    }

    public object?[] Run(string code) => State.DoString(code, "=test");

    public object? Eval(string expression) => Run("return " + expression)[0];

    /// <summary>The message of the script error <paramref name="code"/> raises.</summary>
    public string Error(string code) => Assert.Throws<LuaScriptException>(() => Run(code)).Message;

    public void Dispose()
    {
        Reset();
        Host.Dispose();
    }

    private static void Reset()
    {
        LuaMgr.Instance.Close();
        LuaMgr.Instance.luaAssets.Clear();
        LuaMgr.Finder.Clear();
        LuaMgr.ModeOverride = null;
        LuaMgr.InEditor = false;
        LuaMgr.EditorDataPath = "";
        GameMain.onFocus = null;
        GameMain.onPause = null;
        GameMain.onQuit = null;
    }
}
