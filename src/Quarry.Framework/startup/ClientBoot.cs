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
}
