/*
 * Drives UIClickEffect with simulated presses, drags and releases and watches the trail copy it
 * shows. A copy is held in dragObj during a stroke and moves to freeList on release, where the
 * latest one stays active until a later stroke replaces it. The constructor must finish loading
 * the template before a press can draw anything.
 */
using System.Numerics;
using Quarry.Engine;

namespace Quarry.Framework.Tests.ui.effects;

/// <summary>The touch trail following the mouse on a 1280×720 screen (frames of 0.02 s), with a registered trail template.</summary>
public sealed class UIClickEffectTests : IDisposable
{
    private const string Trail = "Tests/Effects/Trail";
    private readonly UiHost ui = new();
    private readonly UIClickEffect effect;

    public UIClickEffectTests()
    {
        // The switch is static, so it is set here and again in Dispose to keep the tests
        // independent of each other.
        UIClickEffect.bShowClickEffect = true;
        ui.Manager.ChangeToUIMode();
        UiHost.AddTemplate(Trail, """{ "root": { "name": "Trail", "components": [ { "type": "ParticleSystem" } ] } }""");
        effect = new SceneObject("ClickEffect").AddComponent<UIClickEffect>();
        effect.effectGoPath = Trail;
        effect.destroyDelay = 0.1f;
        // The template is not there at once; frames are run until it arrives, with a limit so that
        // a failed load ends the test.
        ui.Host.StepUntil(() => effect.effectGo is not null, 5, "the trail template to load");
        ui.Host.Step();
    }

    public void Dispose()
    {
        UIClickEffect.bShowClickEffect = true;
        ui.Dispose();
    }

    /// <summary>
    /// Draws one whole stroke and returns its copy, which must be read before the release because
    /// that clears dragObj.
    /// </summary>
    private SceneObject Stroke(Vector2 from, Vector2 to)
    {
        ui.Press(from);
        var copy = effect.dragObj!;
        ui.Drag(to);
        ui.Release(to);
        return copy;
    }

    [Fact]
    public void A_held_pointer_draws_a_pooled_trail_that_follows_it_and_lingers_after_release()
    {
        Assert.True(effect.preUpdateClickable);
        ui.Press(new Vector2(100, 100));
        var copy = effect.dragObj;
        Assert.NotNull(copy);
        Assert.True(copy.ActiveInHierarchy);
        Assert.True(effect.pressed);
        ui.Drag(new Vector2(300, 200));
        Assert.Same(copy, effect.dragObj);
        // The trail is expected 4 units in front of the UI camera, under the pointer.
        var expected = UIManager.uiCamera!.ScreenToWorldPoint(new Vector3(300, 200, 4));
        Assert.True(Vector3.Distance(expected, copy.Transform.Position) < 1e-3f, copy.Transform.Position.ToString());

        ui.Release(new Vector2(300, 200));
        Assert.Null(effect.dragObj);
        Assert.False(effect.pressed);
        Assert.Equal([copy], effect.freeList);
        // The latest copy stays to fade out; a later release gives the earlier one back to the pool.
        ui.Host.StepBy(0.15);
        Assert.Equal([copy], effect.freeList);
        // 0.15 s is past the destroyDelay of 0.1 s, yet the only copy is still active.
        Assert.True(copy.ActiveSelf);
        var second = Stroke(new Vector2(500, 500), new Vector2(520, 480));
        ui.Host.StepBy(0.15);
        Assert.Equal([second], effect.freeList);
        Assert.False(copy.ActiveSelf);
    }

    [Fact]
    public void No_trail_shows_while_switched_off_and_a_trail_that_was_there_is_forgotten()
    {
        ui.Press(new Vector2(100, 100));
        var copy = effect.dragObj!;
        UIClickEffect.SetClickEffectEnable(false);
        ui.Drag(new Vector2(200, 100));
        // The switch takes effect during the stroke: the next drag drops the copy and hides it.
        Assert.Null(effect.dragObj);
        Assert.False(copy.ActiveSelf);
        ui.Release(new Vector2(200, 100));
        ui.Press(new Vector2(100, 100));
        // A fresh press while switched off must not create a copy either.
        Assert.Null(effect.dragObj);
        ui.Release(new Vector2(100, 100));

        // Switched on again in the middle of a stroke: the next press draws.
        ui.Press(new Vector2(100, 100));
        UIClickEffect.SetClickEffectEnable(true);
        ui.Release(new Vector2(100, 100));
        ui.Press(new Vector2(100, 100));
        Assert.NotNull(effect.dragObj);
    }
}
