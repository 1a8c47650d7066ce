using System.Collections;
using Quarry.Engine;
using Quarry.Engine.Logging;

namespace Quarry.Framework;

/// <summary>A scene change with no cover: the next frame loads the scene at once; the transition goes with the old scene.</summary>
[LuaExport]
public class SMPlainTransition : SMTransition
{
    protected override bool CoversTheChange => false;

    public override IEnumerator DoTransition()
    {
        yield return null;
        var name = screenId ?? "";
        try
        {
            actionSceneLoading?.Invoke(name);
            SceneManager.LoadScene(name);
            actionSceneLoaded?.Invoke(name);
        }
        catch (Exception e)
        {
            Log.Error("SMPlainTransition: loading \"" + name + "\" failed: " + e.Message);
            Destroy(SceneObject);
        }
    }
}
