/*
 * Puts a UI3DObject on a model, runs one frame and reads the local scale that results. Under a
 * canvas, X and Y become the reference pixels per unit while Z is kept; without a canvas the scale
 * stays as it was.
 */
using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Testing;
using Quarry.Engine.UI;

namespace Quarry.Framework.Tests.ui.effects;

public sealed class UI3DObjectTests : IDisposable
{
    private readonly TestHost host = new();

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData(true, 100f, 100f)]
    [InlineData(true, 32f, 32f)]
    // A canvas without a scaler has the default reference of 100 pixels per unit.
    [InlineData(false, 0f, 100f)]
    public void A_model_on_a_canvas_is_scaled_by_its_reference_pixels_per_unit_keeping_its_depth(bool scaler, float ppu, float scale)
    {
        var canvas = new SceneObject("canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        // In the row without a scaler ppu is unused, and the expected 100 comes from the canvas.
        if (scaler)
            canvas.AddComponent<CanvasScaler>().ReferencePixelsPerUnit = ppu;
        var panel = new SceneObject("panel", typeof(RectTransform));
        panel.Transform.SetParent(canvas.Transform, false);
        var model = new SceneObject("model");
        model.Transform.SetParent(panel.Transform, false);
        // X and Y start at 2, unlike any expected scale, so they must be overwritten; the odd
        // depth of 0.5 shows that Z is not.
        model.Transform.LocalScale = new Vector3(2, 2, 0.5f);
        model.AddComponent<UI3DObject>();
        host.Step();
        Assert.Equal(new Vector3(scale, scale, 0.5f), model.Transform.LocalScale);
    }

    [Fact]
    public void A_model_outside_any_canvas_keeps_its_scale()
    {
        var model = new SceneObject("model");
        // Three different values reveal a change or a swap on any axis.
        model.Transform.LocalScale = new Vector3(2, 3, 4);
        model.AddComponent<UI3DObject>();
        host.Step();
        Assert.Equal(new Vector3(2, 3, 4), model.Transform.LocalScale);
    }
}
