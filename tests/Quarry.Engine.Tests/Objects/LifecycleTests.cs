/*
 * Checks when behaviours get their lifecycle calls, from being added to being destroyed, and what
 * activation, exceptions and delayed destruction change about them. The Probe behaviour writes
 * each call to a static Journal as "label.Hook", with "p" until a test sets another label. Some
 * calls happen at once, inside AddComponent, SetActive or DestroyImmediate, while others need a
 * host step. Tests therefore compare the journal both before and after stepping.
 */
using Quarry.Engine.Logging;
using Quarry.Engine.Testing;

namespace Quarry.Engine.Tests.Objects;

public sealed class LifecycleTests : IDisposable
{
    /// <summary>
    /// With frames of 0.02 seconds each step runs FixedUpdate once, which the expected journals
    /// count on.
    /// </summary>
    private readonly TestHost host = new(delta: 0.02);

    /// <summary>
    /// The journal is static, so calls from an earlier test would otherwise appear in this one.
    /// </summary>
    public LifecycleTests() => Probe.Journal.Clear();

    public void Dispose() => host.Dispose();

    [Fact]
    public void Hooks_run_in_engine_order_from_add_to_destroy()
    {
        var obj = new SceneObject("a");
        obj.AddComponent<Probe>();
        // Awake and OnEnable ran inside AddComponent; Start waits for the first frame.
        Assert.Equal(["p.Awake", "p.OnEnable"], Probe.Journal);

        host.Step();
        Assert.Equal(["p.Awake", "p.OnEnable", "p.Start", "p.FixedUpdate", "p.Update", "p.LateUpdate"], Probe.Journal);

        Probe.Journal.Clear();
        EngineObject.Destroy(obj);
        Assert.True(obj.IsAlive);
        host.Step();
        Assert.False(obj.IsAlive);
        Assert.False(EngineObject.Exists(obj));
        // Destruction waits for the end of the frame: this frame's calls still happen.
        Assert.Equal(["p.FixedUpdate", "p.Update", "p.LateUpdate", "p.OnDisable", "p.OnDestroy"], Probe.Journal);
    }

    [Fact]
    public void Inactive_object_defers_awake_and_disabled_behaviour_gets_no_updates()
    {
        var obj = new SceneObject("a");
        // Must come before AddComponent: on an active object Awake would run at once.
        obj.SetActive(false);
        var p = obj.AddComponent<Probe>();
        Assert.Empty(Probe.Journal);
        host.Step();
        Assert.Empty(Probe.Journal);

        obj.SetActive(true);
        Assert.Equal(["p.Awake", "p.OnEnable"], Probe.Journal);
        p.Enabled = false;
        Assert.Equal("p.OnDisable", Probe.Journal[^1]);
        Probe.Journal.Clear();
        host.Step(3);
        // Not even Start is logged, because the behaviour was disabled before its first frame.
        Assert.Empty(Probe.Journal);
        Assert.False(p.IsActiveAndEnabled);
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_and_reactivating_starts_once()
    {
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform);
        var p = child.AddComponent<Probe>();
        // Start has to run before the parent is switched off; the check below is that switching it
        // on again does not repeat it.
        host.Step();
        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        // The child's own flag is untouched; only its effective state follows the parent.
        Assert.True(child.ActiveSelf);
        Assert.Equal("p.OnDisable", Probe.Journal[^1]);
        parent.SetActive(true);
        host.Step();
        // Passes only when the journal holds this entry exactly once.
        Assert.Single(Probe.Journal, "p.Start");
        Assert.Single(Probe.Journal, "p.Awake");
        Assert.True(p.IsActiveAndEnabled);
    }

    [Fact]
    public void Immediate_destruction_takes_children_and_components_at_once()
    {
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform);
        var p = child.AddComponent<Probe>();
        EngineObject.DestroyImmediate(parent);
        Assert.False(child.IsAlive);
        Assert.False(p.IsAlive);
        // No Start, since no frame ran between adding and destroying.
        Assert.Equal(["p.Awake", "p.OnEnable", "p.OnDisable", "p.OnDestroy"], Probe.Journal);
        Assert.Null(SceneObject.Find("child"));
    }

    [Fact]
    public void Destroyed_component_reads_as_none_and_is_not_found()
    {
        var obj = new SceneObject("a");
        var p = obj.AddComponent<Probe>();
        EngineObject.DestroyImmediate(p);
        Assert.False(EngineObject.Exists(p));
        Assert.Null(obj.GetComponent<Probe>());
        Assert.Empty(EngineObject.FindObjectsOfType<Probe>());
        // Destroying a component leaves the object that carried it alive.
        Assert.True(obj.IsAlive);
    }

    [Fact]
    public void Delayed_destroy_waits_the_game_time()
    {
        var obj = new SceneObject("a");
        EngineObject.Destroy(obj, 0.1f);
        // Four frames make 0.08 seconds, short of 0.1, and two more make 0.12. The exact 0.1 is
        // stepped over, so rounding cannot decide the result.
        host.Step(4);
        Assert.True(obj.IsAlive);
        host.Step(2);
        Assert.False(obj.IsAlive);
    }

    [Fact]
    public void A_throwing_behaviour_is_logged_and_the_loop_goes_on()
    {
        var a = new SceneObject("a").AddComponent<Probe>();
        a.Label = "a";
        a.OnUpdateAction = _ => throw new InvalidOperationException("boom in update");
        var b = new SceneObject("b").AddComponent<Probe>();
        b.Label = "b";
        // The first behaviour throws in both frames, and the second must still get its Update and
        // LateUpdate in each.
        host.Step(2);

        Assert.Equal(2, Probe.Journal.Count(j => j == "b.Update"));
        Assert.Equal(2, Probe.Journal.Count(j => j == "b.LateUpdate"));
        var errors = host.Logs.Messages.Where(m => m.Level == LogLevel.Exception).ToList();
        // One report per failing frame; the failing behaviour is not switched off after its first
        // exception.
        Assert.Equal(2, errors.Count);
        Assert.Contains("boom in update", errors[0].Text);
        // The lambda that throws is written in this class, so its name must show in the trace.
        Assert.Contains("LifecycleTests", errors[0].StackTrace);
        Assert.StartsWith("EXCEPTION System.InvalidOperationException: boom in update", errors[0].Format());
    }

    [Fact]
    public void Behaviours_added_during_update_start_before_their_first_update()
    {
        Probe? added = null;
        var a = new SceneObject("a").AddComponent<Probe>();
        a.Label = "a";
        a.OnUpdateAction = self =>
        {
            // Adds one behaviour only; without the check every frame would add another.
            if (added is null)
            {
                added = self.SceneObject.AddComponent<Probe>();
                added.Label = "n";
            }
        };
        host.Step(2);
        // Both log as "p" until their labels are set right after they were added; the first pair is a's.
        var n = Probe.Journal.Where(j => !j.StartsWith("a.", StringComparison.Ordinal)).Skip(2).ToList();
        // In the frame in which it is added, the new behaviour has missed FixedUpdate and gets no
        // Update, only Start and LateUpdate. The second frame brings the full set.
        Assert.Equal(["p.Awake", "p.OnEnable", "n.Start", "n.LateUpdate", "n.FixedUpdate", "n.Update", "n.LateUpdate"], n);
    }

    [Fact]
    public void Focus_and_pause_reach_behaviours_through_injected_events()
    {
        new SceneObject("a").AddComponent<Probe>();
        host.InjectFocus(false);
        host.InjectPause(true);
        host.Step();
        Assert.Contains("p.Focus:False", Probe.Journal);
        Assert.Contains("p.Pause:True", Probe.Journal);
        Assert.False(Application.IsFocused);
    }
}
