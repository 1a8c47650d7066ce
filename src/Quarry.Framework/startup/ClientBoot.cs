using Quarry.Engine;
using Quarry.Engine.Logging;

namespace Quarry.Framework;

/// <summary>Brings the client up inside a running host: the start scene, then one <see cref="GameMain.GameStart"/>.</summary>
public static class ClientBoot
{
    public const string StartScene = "StartMain";

    /// <summary>
    /// Loads <paramref name="sceneName"/> (the start scene by default). For the start scene it calls
    /// GameStart on its <see cref="GameMain"/> once the scene has loaded; a showcase scene just opens.
    /// </summary>
    public static bool Boot(string? sceneName = null)
    {
        var name = sceneName ?? StartScene;
        try
        {
            SceneManager.LoadScene(name, LoadSceneMode.Single);
        }
        catch (SceneLoadException e)
        {
            Log.Error(e.Message);
            Application.Quit(1);
            return false;
        }

        if (name != StartScene)
            return true;
        var main = GameMain.Instance;
        if (main is null)
        {
            Log.Error($"The start scene \"{StartScene}\" holds no active GameMain.");
            Application.Quit(1);
            return false;
        }

        main.GameStart();
        return true;
    }

    /// <summary>Puts an on-screen logger in a kept object, so every log line from here on shows over the game (until a restart clears the scene).</summary>
    public static ScreenLogger ShowScreenLogger()
    {
        if (ScreenLogger.Instance is { } existing)
            return existing;
        var obj = new SceneObject("ScreenLogger");
        EngineObject.DontDestroyOnLoad(obj);
        return obj.AddComponent<ScreenLogger>();
    }

    /// <summary>
    /// Closes the game's connections once the frame loop has ended, before the servers they talk to stop;
    /// waits up to <paramref name="wait"/> for their threads, which say so in the log as they close.
    /// </summary>
    public static void CloseConnections(TimeSpan wait)
    {
        var deadline = DateTime.UtcNow + wait;
        foreach (var thread in NetHandlerRegistry.DestroyAll())
        {
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero || !thread.Join(left))
                break;
        }
    }
}
