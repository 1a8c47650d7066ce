using System.Collections;
using Quarry.Engine;
using Quarry.Engine.Logging;
using Quarry.Engine.Rendering;

namespace Quarry.Framework;

/// <summary>
/// A scene change behind a cover: covers the screen, loads <see cref="screenId"/>, stays covered while
/// <see cref="waitLoad"/> holds, uncovers and destroys itself. Only one runs at a time (<see cref="isLoading"/>).
/// The kinds draw their cover in the overlay pass and say how long each phase lasts.
/// </summary>
[LuaExport]
public class SMTransition : OverlayBehaviour
{
    public SMTransitionState state = SMTransitionState.Out;
    public bool loadAsync = true;
    public string? screenId;

    /// <summary>Called with the scene name just before it loads.</summary>
    public static Action<string>? actionSceneLoading;

    /// <summary>Called with the scene name once it has loaded.</summary>
    public static Action<string>? actionSceneLoaded;

    /// <summary>While true the transition stays covered after loading; the scripts clear it when the new scene is ready.</summary>
    public static bool waitLoad;

    /// <summary>True while a transition runs.</summary>
    public static bool isLoading;

    // The transition that set isLoading; whichever way it ends, it clears the flag.
    private static SMTransition? owner;
    private Coroutine? routine;

    /// <summary>The transition's steps, from covering to destroying itself.</summary>
    public virtual IEnumerator DoTransition()
    {
        owner = this;
        isLoading = true;
        yield return Phase(SMTransitionState.Out);
        yield return null;
        state = SMTransitionState.Hold;
        DontDestroyOnLoad(SceneObject);
        yield return null;
        yield return DoLoadLevel();
        while (waitLoad)
            yield return null;
        yield return Phase(SMTransitionState.In);
        yield return null;
        Destroy(SceneObject);
        Finish();
    }

    /// <summary>Calls the loading callback, loads the scene and calls the loaded callback; a failure is logged and ends the load.</summary>
    public virtual IEnumerator DoLoadLevel()
    {
        var name = screenId ?? "";
        AsyncOperation? load = null;
        try
        {
            actionSceneLoading?.Invoke(name);
            load = LoadLevel();
        }
        catch (Exception e)
        {
            Failed(e);
            yield break;
        }
        if (load is not null)
            yield return load;
        try
        {
            actionSceneLoaded?.Invoke(name);
        }
        catch (Exception e)
        {
            Failed(e);
        }
    }

    /// <summary>Starts loading <see cref="screenId"/>: the operation to wait for when <see cref="loadAsync"/>, else loads at once and gives null.</summary>
    public virtual AsyncOperation? LoadLevel()
    {
        var name = screenId ?? "";
        if (loadAsync)
            return SceneManager.LoadSceneAsync(name);
        SceneManager.LoadScene(name);
        return null;
    }

    /// <summary>Gets the cover ready for the phase in <see cref="state"/>.</summary>
    public virtual void Prepare()
    {
    }

    /// <summary>Advances the cover to <paramref name="elapsed"/> seconds into the phase; true while the phase goes on.</summary>
    public virtual bool Process(float elapsed) => false;

    /// <summary>
    /// Marks the transition as running from the moment it is made, before its routine starts on the next
    /// frame, so that a second request in the same frame is refused too.
    /// </summary>
    internal void Claim()
    {
        if (!CoversTheChange)
            return;
        owner = this;
        isLoading = true;
    }

    /// <summary>Whether this kind runs under <see cref="isLoading"/> (every kind but the plain one).</summary>
    protected virtual bool CoversTheChange => true;

    /// <summary>Back to no transition (a restart drops the scripts' callbacks with the rest of the old game).</summary>
    internal static void ResetStatics()
    {
        isLoading = false;
        waitLoad = false;
        owner = null;
        actionSceneLoading = null;
        actionSceneLoaded = null;
    }

    protected override void Start()
    {
        if (LoadManager.Instance is null)
        {
            Log.Warning("SMTransition: there is no LoadManager; the transition to \"" + screenId + "\" does not run");
            Destroy(SceneObject);
            return;
        }
        routine = StartCoroutine(DoTransition());
    }

    // A step that threw ended the routine: the cover goes, and so does the flag, or no transition could run again.
    protected override void LateUpdate()
    {
        if (routine is { IsFinished: true } && owner == this)
        {
            Log.Error("SMTransition: the transition to \"" + screenId + "\" stopped before its end");
            Destroy(SceneObject);
            Finish();
        }
    }

    /// <summary>Draws the cover; the base has none.</summary>
    protected override void OnGui()
    {
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        Finish();
    }

    /// <summary>Draws <paramref name="texture"/> (plain black without one) over the whole screen at <paramref name="alpha"/>.</summary>
    protected static void DrawCover(Texture? texture, float alpha) => DrawTexture(new Rect(0, 0, Screen.Width, Screen.Height), texture, alpha);

    /// <summary>Draws a texture, or plain black without one, over a rectangle of screen pixels (y down).</summary>
    protected static void DrawTexture(Rect position, Texture? texture, float alpha)
    {
        if (alpha <= 0)
            return;
        var tint = Gui.Color;
        if (texture is null)
            Gui.Color = new Color(0, 0, 0, tint.A);
        Gui.DrawTexture(position, texture, alpha);
        Gui.Color = tint;
    }

    /// <summary>The eased share of a phase of <paramref name="duration"/> at <paramref name="elapsed"/>: rising while covering, falling while uncovering; a phase of no length jumps to its end.</summary>
    protected float CoverShare(float elapsed, float duration)
    {
        if (!(duration > 0))
            return state == SMTransitionState.In ? 0 : 1;
        var t = state == SMTransitionState.In ? duration - elapsed : elapsed;
        return SMTransitionUtils.SmoothStep(Math.Clamp(t, 0, duration) / duration);
    }

    private IEnumerator Phase(SMTransitionState phase)
    {
        state = phase;
        Prepare();
        var elapsed = 0f;
        while (Process(elapsed))
        {
            elapsed += Time.DeltaTime;
            yield return null;
        }
    }

    private void Failed(Exception e)
    {
        Log.Error("SMTransition: loading \"" + screenId + "\" failed: " + e.Message);
        // Nothing waits for a scene that never came.
        waitLoad = false;
    }

    private void Finish()
    {
        if (owner != this)
            return;
        owner = null;
        isLoading = false;
    }
}
