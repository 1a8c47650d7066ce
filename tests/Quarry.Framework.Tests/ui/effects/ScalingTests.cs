/*
 * Presses a button that carries a Scaling component and follows its scale through the shrink, the
 * release and the component's disabling and destruction. The host is stepped between pointer
 * events because the tweens advance only with frames.
 */
using System.Numerics;
using Quarry.Engine;

namespace Quarry.Framework.Tests.ui.effects;

/// <summary>The press shrink on a 200×100 control at the centre of a 1280×720 screen (frames of 0.02 s).</summary>
public sealed class ScalingTests : IDisposable
{
    private static readonly Vector2 Centre = new(640, 360);
    private readonly UiHost ui = new();

    public ScalingTests() => ui.Manager.ChangeToUIMode();

    public void Dispose() => ui.Dispose();

    [Fact]
    public void A_press_shrinks_the_control_to_095_in_005_s_and_the_release_restores_it_and_still_clicks()
    {
        var clicks = 0;
        // The component is added in the prepare callback, so it is already there when the first
        // frame runs.
        var button = UiHost.AddButton("button", Vector2.Zero, new Vector2(200, 100), prepare: o => o.AddComponent<Scaling>());
        button.onClick = _ => clicks++;
        ui.Host.Step();
        var scaling = button.SceneObject.GetComponent<Scaling>()!;
        Assert.Equal(Vector3.One, scaling.srcScale);

        ui.Press(Centre);
        ui.Host.Step();
        // One frame is 0.02 s of the 0.05 s shrink, so the scale must lie strictly between 1 and
        // 0.95; a jump to the end value would fail.
        Assert.InRange(button.Transform.LocalScale.X, 0.951f, 0.999f);
        // Three frames make 0.06 s, just past the end of the tween.
        ui.Host.Step(2);
        Assert.Equal(new Vector3(0.95f, 0.95f, 0), button.Transform.LocalScale);
        Assert.Null(scaling.outTween);

        // The flattened control is still hit where it is drawn, so the release is a click.
        ui.Release(Centre);
        ui.Host.Step(3);
        Assert.Equal(Vector3.One, button.Transform.LocalScale);
        Assert.Null(scaling.andTween);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Re_enabling_restores_the_scale_it_was_made_with_and_destroying_kills_the_tweens()
    {
        var button = UiHost.AddButton("button", Vector2.Zero, new Vector2(200, 100), prepare: o =>
        {
            // Set before Scaling is added, so that (2, 2, 1) is the scale to be restored, not one.
            o.Transform.LocalScale = new Vector3(2, 2, 1);
            o.AddComponent<Scaling>();
        });
        ui.Host.Step();
        var scaling = button.SceneObject.GetComponent<Scaling>()!;
        ui.Press(Centre);
        scaling.Enabled = false;
        scaling.Enabled = true;
        Assert.Equal(new Vector3(2, 2, 1), button.Transform.LocalScale);

        scaling.OnDown();
        // Kept in a local so the tween can still be queried once its component is destroyed.
        var tween = scaling.outTween!;
        EngineObject.DestroyImmediate(scaling);
        Assert.False(tween.IsActive);
    }
}
