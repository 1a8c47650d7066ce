using Quarry.Engine;
using Quarry.Engine.Logging;

namespace Quarry.Framework;

/// <summary>
/// Starts scene transitions from templates in the resource store. Placed in the start scene; one transition
/// runs at a time, and a request during one is refused.
/// </summary>
[LuaExport]
public sealed class SMSceneManager : MonoSingleton<SMSceneManager>
{
    public const string DefaultTemplate = "Prefabs/Misc/SMTransitions/SMProgressBar";

    public string defaultTransitionTemplate = DefaultTemplate;

    /// <summary>The template <see cref="LoadScreen(string, bool)"/> uses; an empty value is refused with a warning.</summary>
    public string TransitionTemplate
    {
        get => defaultTransitionTemplate;
        set
        {
            if (string.IsNullOrEmpty(value))
            {
                Log.Warning("SMSceneManager: an empty transition template is ignored; it stays \"" + defaultTransitionTemplate + "\"");
                return;
            }
            defaultTransitionTemplate = value;
        }
    }

    /// <summary>Changes to <paramref name="screenId"/> behind the default transition; false while a transition runs.</summary>
    public bool LoadScreen(string screenId, bool waitLoad)
    {
        if (Refused(screenId))
            return false;
        var transition = Begin(screenId, defaultTransitionTemplate);
        // Set once the transition exists: a template that fails must not leave the next one waiting.
        SMTransition.waitLoad = waitLoad;
        transition.Claim();
        return true;
    }

    /// <summary>
    /// Changes to <paramref name="screenId"/> behind the transition of <paramref name="transitionTemplate"/> (the
    /// default when empty); false while a transition runs. A template without a transition is an argument error.
    /// </summary>
    public bool LoadScreen(string screenId, string transitionTemplate)
    {
        if (Refused(screenId))
            return false;
        if (string.IsNullOrEmpty(transitionTemplate))
        {
            Log.Warning("SMSceneManager.LoadScreen: no transition template given; using \"" + defaultTransitionTemplate + "\"");
            transitionTemplate = defaultTransitionTemplate;
        }
        Begin(screenId, transitionTemplate).Claim();
        return true;
    }

    private static bool Refused(string screenId)
    {
        if (!SMTransition.isLoading)
            return false;
        Log.Warning("SMSceneManager: a transition runs already; \"" + screenId + "\" is not loaded");
        return true;
    }

    private static SMTransition Begin(string screenId, string template)
    {
        var prefab = Resources.Load<EngineObject>(template);
        var copy = prefab is null ? null : EngineObject.Instantiate(prefab) as SceneObject;
        var transition = copy?.GetComponent<SMTransition>();
        if (transition is null)
        {
            if (copy is not null)
                EngineObject.Destroy(copy);
            // The path ends the message, so no parameter name is appended to it.
            throw new ArgumentException("No transition found at template path " + template);
        }
        Log.Info("LoadScene = " + screenId);
        transition.screenId = screenId;
        return transition;
    }
}
