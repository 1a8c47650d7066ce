/*
 * Builds a button with press and release particle templates and checks the copies that
 * UIEffectParticle makes of them. The Control helper sets up the component and runs one frame,
 * after which the copies exist and wait inactive. The tests then press through the pointer or call
 * OnDown directly, and read timeDown to see whether a burst was started or held back by the
 * cool-down.
 */
using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Rendering;
using Quarry.Engine.UI;

namespace Quarry.Framework.Tests.ui.effects;

/// <summary>A particle burst on press and on release, with cool-downs, on a control under the UI root.</summary>
public sealed class UIEffectParticleTests : IDisposable
{
    private static readonly Vector2 Centre = new(640, 360);
    private readonly UiHost ui = new();

    public UIEffectParticleTests() => ui.Manager.ChangeToUIMode();

    public void Dispose() => ui.Dispose();

    /// <summary>
    /// Makes a template below the control and deactivates it, so that the template itself does not
    /// play.
    /// </summary>
    private static ParticleSystem Template(SceneObject parent, string name)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent.Transform, false);
        var ps = obj.AddComponent<ParticleSystem>();
        ps.EmissionRate = 100;
        obj.SetActive(false);
        return ps;
    }

    /// <summary>
    /// Assigns the settings in the prepare callback, before the first frame, because the copies are
    /// already made from them when this returns. One cool-down value serves both press and release.
    /// </summary>
    private (KClick Button, UIEffectParticle Effect) Control(float cooldown, bool withParent = true)
    {
        var button = UiHost.AddButton("button", Vector2.Zero, new Vector2(200, 100), prepare: o =>
        {
            var effect = o.AddComponent<UIEffectParticle>();
            // Without a parent object there is no canvas to sort against, which leads to the fixed
            // sorting order of 10000 checked below.
            effect.ParentObject = withParent ? UIManager.GetUIRoot()!.SceneObject : null;
            effect.ParticleClickDown = Template(o, "down");
            effect.ParticleClickUp = Template(o, "up");
            effect.DownCDTime = effect.UpCDTime = cooldown;
            effect.ParticX = 12;
            effect.ParticY = -7;
        });
        ui.Host.Step();
        return (button, button.SceneObject.GetComponent<UIEffectParticle>()!);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_copies_wait_inactive_on_the_control_sorted_above_its_canvas(bool withParent)
    {
        var (button, effect) = Control(0.25f, withParent);
        Assert.Same(button.SceneObject.GetComponent<KClick>(), effect.clickIntert);
        foreach (var copy in new[] { effect.PicParentOnDown!, effect.PicParentOnUp! })
        {
            Assert.False(copy.ActiveSelf);
            Assert.Same(button.Transform, copy.Transform.Parent);
            Assert.Equal(5, copy.Layer);
            Assert.Equal(new Vector3(12, -7, 0), copy.Transform.LocalPosition);
            Assert.NotNull(copy.GetComponent<RectTransform>());
            var renderer = copy.GetComponent<ParticleSystem>()!;
            Assert.Equal(withParent ? effect.parentCanvers!.SortingOrder + 1 : 10000, renderer.SortingOrder);
            // A burst plays once for each press, so the copy must not loop.
            Assert.False(renderer.Loop);
        }
    }

    [Fact]
    public void A_second_press_within_the_cool_down_plays_nothing_and_the_cool_down_runs_by_frame_time()
    {
        var (_, effect) = Control(0.25f);
        ui.Press(Centre);
        var down = effect.PicParentOnDown!;
        Assert.True(down.ActiveSelf);
        Assert.True(down.GetComponent<ParticleSystem>()!.IsPlaying);
        // The press has set the cool-down to 0.25 s; the range leaves room for frame time already
        // taken off.
        Assert.InRange(effect.timeDown, 0.2f, 0.25f);

        // Frames of 0.1 s, five fixed steps each: the cool-down falls by the frame, not by one fixed step.
        ui.Host.StepBy(0.1);
        ui.Release(Centre);
        ui.Press(Centre);
        // About 0.25 - 0.1 = 0.15 s is left, less the time the pointer events take. Had the second
        // press restarted the cool-down, the value would be above 0.2.
        Assert.InRange(effect.timeDown, 0.01f, 0.12f);
        // The release burst plays although the press burst is still cooling down.
        Assert.True(effect.PicParentOnUp!.ActiveSelf);

        ui.Host.StepBy(0.1);
        Assert.True(effect.timeDown <= 0);
        // The copy is hidden once the cool-down has run out, so finding it active after the next
        // press proves a new burst.
        Assert.False(down.ActiveSelf);
        ui.Release(Centre);
        ui.Press(Centre);
        Assert.True(down.ActiveSelf);
        Assert.InRange(effect.timeDown, 0.2f, 0.25f);
    }

    [Fact]
    public void A_control_that_cannot_be_used_plays_nothing()
    {
        var (button, effect) = Control(0.25f);
        button.interactable = false;
        // Called directly, so it is the component's own check of interactable that must refuse,
        // not the pointer handling.
        effect.OnDown();
        Assert.False(effect.PicParentOnDown!.ActiveSelf);
        // A refused press must not start the cool-down.
        Assert.True(effect.timeDown <= 0);
    }
}
