/*
 * Drives ColorContrast through real mouse input on a UiHost and reads the Rate and ShowGray values
 * of the graphics' materials. The constructor builds the button under test and a second one as a
 * control sample, then steps a frame before a test begins. Dispose resets the shared UI state
 * through UiHost.
 */
using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Rendering;
using Quarry.Engine.UI;

namespace Quarry.Framework.Tests.ui.effects;

/// <summary>Darkening on press and greying when not interactable, on a control with a child label (frames of 0.02 s).</summary>
public sealed class ColorContrastTests : IDisposable
{
    /// <summary>
    /// The middle of the 1280×720 screen, where the button lies; the other one starts 350 units to
    /// the right, clear of the pointer.
    /// </summary>
    private static readonly Vector2 Centre = new(640, 360);
    private readonly UiHost ui = new();
    private readonly KClick button;
    private readonly Image image;
    private readonly Label label;
    private readonly Image other;

    public ColorContrastTests()
    {
        ui.Manager.ChangeToUIMode();
        other = UiHost.AddButton("other", new Vector2(400, 0), new Vector2(100, 100)).SceneObject.GetComponent<Image>()!;
        // The label goes in before ColorContrast, and AddButton adds KClick after both, so the
        // effect can find the label when it wakes.
        button = UiHost.AddButton("button", Vector2.Zero, new Vector2(200, 100), prepare: o =>
        {
            var text = new SceneObject("Label", typeof(RectTransform)) { Layer = o.Layer };
            text.Transform.SetParent(o.Transform, false);
            text.AddComponent<Label>().Text = "OK";
            o.AddComponent<ColorContrast>();
        });
        image = button.SceneObject.GetComponent<Image>()!;
        label = button.GetComponentsInChildren<Label>().Single();
        ui.Host.Step();
    }

    public void Dispose() => ui.Dispose();

    private float Rate(Graphic g) => g.Material.GetFloat(Material.Rate);

    [Fact]
    public void A_press_darkens_at_once_and_the_release_brightens_over_005_s_touching_no_other_control()
    {
        var effect = button.SceneObject.GetComponent<ColorContrast>()!;
        // One entry for the image and one for the child label.
        Assert.Equal(2, effect.mDict.Count);

        ui.Press(Centre);
        Assert.Equal((0.65f, 0.65f), (Rate(image), Rate(label)));
        Assert.Equal(1f, Rate(other));
        // The shared default material must keep its rate, or other graphics drawn with it would
        // darken too.
        Assert.Equal(1f, Material.DefaultUi.GetFloat(Material.Rate));

        ui.Release(Centre);
        ui.Host.Step();
        // Two frames after the release 0.04 s have passed at most, so the rate is still on its
        // way; two more frames take it past 0.05 s.
        Assert.InRange(Rate(image), 0.66f, 0.999f);
        ui.Host.Step(2);
        Assert.Equal((1f, 1f), (Rate(image), Rate(label)));
    }

    [Fact]
    public void A_control_that_cannot_be_used_is_greyed_and_does_not_darken()
    {
        button.interactable = false;
        Assert.Equal((1f, 1f), (image.Material.GetFloat(Material.ShowGray), label.Material.GetFloat(Material.ShowGray)));
        Assert.Equal(0f, other.Material.GetFloat(Material.ShowGray));
        ui.Press(Centre);
        Assert.Equal(1f, Rate(image));
        ui.Release(Centre);

        button.interactable = true;
        Assert.Equal((0f, 0f), (image.Material.GetFloat(Material.ShowGray), label.Material.GetFloat(Material.ShowGray)));
    }

    [Fact]
    public void Enabling_brightens_what_a_press_left_dark()
    {
        var effect = button.SceneObject.GetComponent<ColorContrast>()!;
        // Called directly, so no release follows and only enabling can bring the rate back.
        effect.OnDown();
        effect.Enabled = false;
        effect.Enabled = true;
        ui.Host.Step(4);
        Assert.Equal(1f, Rate(image));
    }
}
