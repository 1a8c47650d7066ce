/*
 * Drives whole scene changes frame by frame and observes them through the static flags of
 * SMTransition, the callback journal, the log and the drawn frame. LoadScreen either refuses or
 * starts a transition, which goes from Out through the load and Hold to In and then destroys
 * itself. The flags and callbacks are static, so they are reset around each test. A load started
 * with true stays covered until waitLoad is cleared, so a test must clear it before it can run
 * such a transition to its end.
 */
using Quarry.Engine;
using Quarry.Engine.Logging;
using Quarry.Engine.Rendering;

namespace Quarry.Framework.Tests.ui.transitions;

/// <summary>
/// Scene changes through <see cref="SMSceneManager"/> on a 1280×720 headless host (frames of 0.02 s), with a
/// fade of 0.1 s as the default template and a registered scene "Next".
/// </summary>
public sealed class SMTransitionTests : IDisposable
{
    private const string Fade = "Tests/Transitions/Fade";
    private readonly UiHost ui;
    private readonly SMSceneManager manager;
    /// <summary>
    /// Filled by the two scene callbacks in call order; a count of 2 therefore means that the load
    /// has been announced and finished.
    /// </summary>
    private readonly List<string> journal = [];

    public SMTransitionTests()
    {
        // Static state outlives a test instance, so what an earlier test left must go before the
        // manager is created.
        SMTransition.ResetStatics();
        ui = new UiHost();
        manager = ui.Manager.SceneObject.AddComponent<SMSceneManager>();
        manager.TransitionTemplate = Fade;
        UiHost.AddTemplate(Fade, """{ "root": { "name": "Fade", "components": [ { "type": "SMFadeTransition", "fields": { "duration": 0.1 } } ] } }""");
        UiHost.AddTemplate("Tests/Transitions/Plain", """{ "root": { "name": "Plain", "components": [ { "type": "SMPlainTransition" } ] } }""");
        // Has a component but no transition, for the tests of templates that must be rejected.
        UiHost.AddTemplate("Tests/Transitions/None", """{ "root": { "name": "None", "components": [ { "type": "Image" } ] } }""");
        SceneManager.RegisterScene("Next", _ => new SceneObject("next-root"));
        // The "(there)" suffix records whether the new scene's root existed at the time of the
        // call, which shows on which side of the load each callback ran.
        SMTransition.actionSceneLoading = name => journal.Add("loading " + name + (SceneObject.Find("next-root") is null ? "" : " (there)"));
        SMTransition.actionSceneLoaded = name => journal.Add("loaded " + name + (SceneObject.Find("next-root") is null ? "" : " (there)"));
    }

    public void Dispose()
    {
        ui.Dispose();
        // Also drops the callbacks, which capture this instance's journal.
        SMTransition.ResetStatics();
    }

    /// <summary>
    /// Finds the fade by searching the live objects, so null means that it has not been created yet
    /// or is already destroyed.
    /// </summary>
    private static SMFadeTransition? Running => EngineObject.FindObjectsOfType<SMFadeTransition>().FirstOrDefault();

    /// <summary>
    /// Waits for both the flag and the object, as either could outlast the other. It would time out
    /// on a transition still held by waitLoad.
    /// </summary>
    private void RunToEnd() => ui.Host.StepUntil(() => !SMTransition.isLoading && Running is null, 5, "the transition to end");

    // The cover is a full-screen rectangle of the screen pass; its opacity is what it drew with.
    private static float? CoverAlpha()
    {
        // Takes the last pass of the latest frame and walks its vertices four at a time, one
        // rectangle each. Vertices i and i + 2 are opposite corners, and Min and Max make their
        // order irrelevant. A full-screen rectangle with no red counts as the cover; null means
        // that none was drawn.
        var list = FrameRenderer.LastFrame[^1].DrawList;
        for (var i = 0; i + 3 < list.Vertices.Count; i += 4)
        {
            var xs = new[] { list.Vertices[i].Position.X, list.Vertices[i + 2].Position.X };
            var ys = new[] { list.Vertices[i].Position.Y, list.Vertices[i + 2].Position.Y };
            if (xs.Min() == 0 && xs.Max() == 1280 && ys.Min() == 0 && ys.Max() == 720 && list.Vertices[i].Color.R == 0)
                return list.Vertices[i].Color.A;
        }
        return null;
    }

    [Fact]
    public void A_transition_covers_loads_holds_while_asked_uncovers_and_refuses_others_meanwhile()
    {
        Assert.True(manager.LoadScreen("Next", true));
        Assert.True(SMTransition.isLoading);
        Assert.Contains("LoadScene = Next", ui.Host.Logs.Texts(LogLevel.Info));
        // Refused from the first frame on, before the transition's routine has started.
        Assert.False(manager.LoadScreen("Other", false));
        // The refused call passed false, yet the wait requested by the first call still stands.
        Assert.True(SMTransition.waitLoad);
        // Two frames are 0.04 s of the 0.1 s fade, so the cover must be strictly between its ends.
        ui.Host.Step(2);
        var transition = Running!;
        Assert.Equal(SMTransitionState.Out, transition.state);
        Assert.Equal("Next", transition.screenId);
        Assert.InRange(transition.progress, 0.01f, 0.99f);

        // Both forms are refused while it runs, and nothing else starts.
        Assert.False(manager.LoadScreen("Other", false));
        Assert.False(manager.LoadScreen("Other", Fade));
        Assert.Single(EngineObject.FindObjectsOfType<SMTransition>());

        ui.Host.StepUntil(() => journal.Count == 2, 5, "the scene to load");
        Assert.Equal(["loading Next", "loaded Next (there)"], journal);
        // The same transition object survives the scene change and goes on covering the new scene.
        Assert.Same(transition, Running);
        Assert.Equal(SMTransitionState.Hold, transition.state);

        // Covered for as long as the scripts hold it.
        ui.Host.Step(30);
        // Thirty frames are 0.6 s, six times the fade's length, so elapsed time alone does not end
        // the hold.
        Assert.Equal(SMTransitionState.Hold, transition.state);
        Assert.Equal(1f, CoverAlpha());
        Assert.True(SMTransition.isLoading);

        // Clearing the flag is the script's signal that the new scene may be shown.
        SMTransition.waitLoad = false;
        ui.Host.Step(2);
        Assert.Equal(SMTransitionState.In, transition.state);
        RunToEnd();
        Assert.False(transition.IsAlive);
        Assert.Null(CoverAlpha());
        Assert.NotNull(SceneObject.Find("next-root"));
        // Being accepted again proves that the finished transition no longer blocks others.
        Assert.True(manager.LoadScreen("Next", false));
    }

    /// <summary>
    /// Each row holds the failure's name, the scene to load and a text that the logged error must
    /// contain. The test picks the callback to break by searching the name for "loading" or
    /// "loaded".
    /// </summary>
    public static TheoryData<string, string, string> Failures => new()
    {
        { "missing scene", "Nowhere", "no such scene" },
        { "throwing loading callback", "Next", "the loading callback broke" },
        { "throwing loaded callback", "Next", "the loaded callback broke" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_transition_after_a_failed_load_runs(string failure, string scene, string message)
    {
        if (failure.Contains("loading"))
            SMTransition.actionSceneLoading = _ => throw new InvalidOperationException(message);
        if (failure.Contains("loaded"))
            SMTransition.actionSceneLoaded = _ => throw new InvalidOperationException(message);

        // Asks for a hold that nobody releases here, so reaching the end shows that a failed load
        // clears waitLoad itself.
        Assert.True(manager.LoadScreen(scene, true));
        RunToEnd();
        Assert.Contains(ui.Host.Logs.Texts(LogLevel.Error), t => t.StartsWith("SMTransition: loading \"" + scene + "\" failed", StringComparison.Ordinal) && t.Contains(message));
        Assert.False(SMTransition.waitLoad);

        // Removes the throwing callbacks, so that the second load can succeed.
        SMTransition.actionSceneLoading = SMTransition.actionSceneLoaded = null;
        Assert.True(manager.LoadScreen("Next", false));
        ui.Host.StepUntil(() => SceneObject.Find("next-root") is not null, 5, "the next transition to load its scene");
        RunToEnd();
    }

    [Fact]
    public void A_transition_destroyed_half_way_or_dropped_by_the_restart_lets_the_next_one_run()
    {
        Assert.True(manager.LoadScreen("Next", true));
        ui.Host.Step(2);
        // The cover is destroyed before it finishes, so the flag has to be released without the
        // transition reaching its end.
        EngineObject.Destroy(Running!.SceneObject);
        ui.Host.Step();
        Assert.False(SMTransition.isLoading);
        Assert.True(manager.LoadScreen("Next", true));
        ui.Host.Step(2);

        // The restart clears the transition state with the scripts' callbacks.
        ReStartGame.ForgetScriptStatics();
        Assert.False(SMTransition.isLoading);
        Assert.False(SMTransition.waitLoad);
        Assert.Null(SMTransition.actionSceneLoading);
        Assert.Null(SMTransition.actionSceneLoaded);
    }

    /// <summary>
    /// An exception in Process must not leave isLoading set, since that would refuse all later
    /// loads. The broken component is removed and the log says that the transition stopped early.
    /// </summary>
    [Fact]
    public void A_step_that_throws_ends_the_transition_and_its_flag()
    {
        UiHost.AddTemplate("Tests/Transitions/Broken", """{ "root": { "name": "Broken", "components": [ { "type": "BrokenTransition" } ] } }""");
        // The template refers to the component by its type name, so the type is registered before
        // LoadScreen builds it.
        ComponentTypes.Register(typeof(BrokenTransition));
        Assert.True(manager.LoadScreen("Next", "Tests/Transitions/Broken"));
        ui.Host.Step(3);
        Assert.False(SMTransition.isLoading);
        Assert.Empty(EngineObject.FindObjectsOfType<BrokenTransition>());
        Assert.Contains(ui.Host.Logs.Texts(LogLevel.Error), t => t.Contains("stopped before its end"));
    }

    /// <summary>
    /// One path has no template at all, the other builds an object without a transition. Both must
    /// throw out of LoadScreen itself and leave neither the flag nor a transition behind.
    /// </summary>
    [Theory]
    [InlineData("Tests/Transitions/Missing")]
    [InlineData("Tests/Transitions/None")]
    public void A_template_without_a_transition_is_an_argument_error_naming_it(string template)
    {
        var e = Assert.Throws<ArgumentException>(() => manager.LoadScreen("Next", template));
        Assert.EndsWith(template, e.Message);
        Assert.StartsWith("No transition found at template path", e.Message);
        Assert.False(SMTransition.isLoading);
        Assert.Empty(EngineObject.FindObjectsOfType<SMTransition>());
    }

    [Fact]
    public void A_default_template_that_fails_leaves_nothing_waiting()
    {
        manager.TransitionTemplate = "Tests/Transitions/None";
        // Passing true asks for a wait, but the exception comes before any transition could
        // consume it, so waitLoad must end up false.
        Assert.Throws<ArgumentException>(() => manager.LoadScreen("Next", true));
        Assert.False(SMTransition.waitLoad);
        Assert.False(SMTransition.isLoading);
    }

    [Fact]
    public void An_empty_template_falls_back_to_the_default_with_a_warning()
    {
        manager.TransitionTemplate = "";
        // The empty value is not stored: the property still reads as the path set in the
        // constructor.
        Assert.Equal(Fade, manager.TransitionTemplate);
        Assert.Contains(ui.Host.Logs.Texts(LogLevel.Warning), t => t.Contains("empty transition template"));
        Assert.True(manager.LoadScreen("Next", ""));
        Assert.Contains(ui.Host.Logs.Texts(LogLevel.Warning), t => t.Contains("no transition template given"));
        ui.Host.Step();
        // A running SMFadeTransition proves that the default template was used for the empty path.
        Assert.NotNull(Running);
        RunToEnd();
    }

    [Fact]
    public void A_plain_transition_loads_on_the_next_frame_without_a_cover_or_the_flag()
    {
        Assert.True(manager.LoadScreen("Next", "Tests/Transitions/Plain"));
        ui.Host.Step();
        // A plain transition does not raise isLoading, so the test waits for the journal instead
        // of using RunToEnd.
        Assert.False(SMTransition.isLoading);
        ui.Host.StepUntil(() => journal.Count == 2, 5, "the plain load");
        Assert.Equal(["loading Next", "loaded Next (there)"], journal);
        ui.Host.Step();
        Assert.Empty(EngineObject.FindObjectsOfType<SMPlainTransition>());
    }

    /// <summary>A transition whose covering step throws.</summary>
    public sealed class BrokenTransition : SMTransition
    {
        public override bool Process(float elapsed) => throw new InvalidOperationException("the cover broke");
    }
}
