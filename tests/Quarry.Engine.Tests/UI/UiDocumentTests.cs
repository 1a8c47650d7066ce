/*
 * Runs scenes described as data through loading, stepping and drawing, and checks the live objects
 * that result. The host is given the game's data directory, so most tests load the showcase scene
 * by name and look up its objects by theirs; one parses a small document of its own instead.
 * Renaming an object in the showcase scene breaks the lookups here. The checks also cover pointer
 * input, text width, a missing asset and tweens across a scene load.
 */
using System.Numerics;
using Quarry.Engine.EventSystems;
using Quarry.Engine.Rendering;
using Quarry.Engine.Testing;
using Quarry.Engine.Tweening;
using Quarry.Engine.UI;

namespace Quarry.Engine.Tests.UI;

public sealed class UiDocumentTests : IDisposable
{
    /// <summary>
    /// The game directory is taken to be the parent of the test font directory, so moving the fonts
    /// would also move where packaged data is sought.
    /// </summary>
    private static readonly string GameDirectory = Path.GetDirectoryName(Text.TestFonts.Directory)!;
    private readonly TestHost host = new(delta: 0.02, packagedDataDirectory: GameDirectory);

    public UiDocumentTests() => Text.TestFonts.Default();

    public void Dispose() => host.Dispose();

    [Fact]
    public void Showcase_scene_builds_without_errors_and_its_controls_answer_the_pointer()
    {
        SceneManager.LoadScene("UIShowcase");
        host.Step(3);
        Assert.Empty(host.Logs.Texts(Logging.LogLevel.Error));
        Assert.Empty(host.Logs.Texts(Logging.LogLevel.Exception));

        var slider = SceneObject.Find("Slider")!.GetComponent<Slider>()!;
        Assert.Equal(0.65f, slider.Value, 4);
        var rows = SceneObject.Find("Content")!.Transform.ChildCount;
        Assert.Equal(30, rows);
        // The pattern yields the material only when it exists and its grey value is above 0.5, so
        // the one assertion covers both conditions.
        Assert.NotNull(SceneObject.Find("Icon Grey")!.GetComponent<Image>()!.Material is { } m && m.GetFloat(Material.ShowGray) > 0.5f ? m : null);
        var panel = SceneObject.Find("Controls Panel")!.GetComponent<Image>()!;
        Assert.Equal(new Vector4(14, 14, 14, 14), panel.Sprite!.Border);

        // The scene draws the row labels, the particles and the line, and the tween root runs its tweens.
        var passes = FrameRenderer.Build(1280, 720);
        Assert.True(passes[^1].DrawList.Batches.Count > 10);
        Assert.True(SceneObject.Find("Sparks")!.GetComponent<ParticleSystem>()!.ParticleCount > 0);
        // LocalScale is a value, so this keeps the scale from before the ten frames for the
        // comparison.
        var tweened = SceneObject.Find("Tween Scale")!.Transform.LocalScale;
        host.Step(10);
        Assert.NotEqual(tweened, SceneObject.Find("Tween Scale")!.Transform.LocalScale);
        Assert.NotNull(SceneObject.Find(TweenRunner.RootName));

        // Pressing at the slider's right end moves it there.
        var area = (RectTransform)SceneObject.Find("Handle Slide Area")!.Transform;
        var corners = area.GetWorldCorners();
        var cam = Camera.Main!;
        // Corners 2 and 3 are the top and bottom of the right edge, so their mean is its middle.
        // The pointer goes one pixel inside it, which is why the value is checked as a range up to
        // 1.
        var right = cam.WorldToScreenPoint((corners[2] + corners[3]) / 2);
        host.Input.MoveMouse(new Vector2(right.X - 1, right.Y));
        host.Step();
        host.Input.PressMouse();
        host.Step();
        Assert.InRange(slider.Value, 0.98f, 1f);
        Assert.True(EventSystem.Current!.IsPointerOverGameObject());
    }

    [Fact]
    public void Showcase_overlay_line_fits_its_box_on_one_line_at_its_longest()
    {
        SceneManager.LoadScene("UIShowcase");
        host.Step();
        var overlay = Assert.Single(EngineObject.FindObjectsOfType<OverlayLabel>());
        // The longest the frame count and the mouse position get in a long session on a 1280×720 window.
        var text = overlay.Text.Replace("{frame}", "999999", StringComparison.Ordinal).Replace("{mouse}", "1280,720", StringComparison.Ordinal);
        var settings = new Quarry.Engine.Text.TextSettings(Quarry.Engine.Text.FontLibrary.Default, overlay.FontSize, 0, 0);
        var width = Quarry.Engine.Text.TextGenerator.Shared.GetPreferredWidth(text, settings);
        // The text may use the box's width less 12; the message gives both numbers when it does
        // not fit.
        Assert.True(width <= overlay.Position.Width - 12, $"'{text}' is {width} wide; the box holds {overlay.Position.Width - 12}");
        Assert.True(overlay.Position.X + overlay.Position.Width <= 1280, "the box should stay on the screen");
    }

    [Fact]
    public void Missing_sprite_is_an_error_naming_it_and_the_image_still_draws()
    {
        // The sprite path leads nowhere while the colour is opaque red, so a red vertex later
        // shows that the image was drawn and its other field applied.
        var doc = SceneDocument.Parse("""
            { "objects": [ { "name": "Canvas", "transformType": "RectTransform", "components": [ { "type": "Canvas" } ], "children": [
              { "name": "Broken", "transformType": "RectTransform", "components": [ { "type": "Image", "fields": { "Sprite": { "$asset": "UI/nope" }, "Color": "#FF0000FF" } } ] }
            ] } ] }
            """, "broken.scene.json");
        doc.Instantiate(SceneManager.ActiveScene);
        host.Step();
        Assert.True(host.Logs.Contains("references missing asset 'UI/nope'", Logging.LogLevel.Error));
        var list = FrameRenderer.Build(1280, 720)[^1].DrawList;
        Assert.Contains(list.Vertices, v => v.Color == Color.Red);
    }

    [Fact]
    public void Tween_root_survives_scene_loads_and_keeps_running()
    {
        var obj = new SceneObject("mover");
        var tween = obj.Transform.TweenLocalPosition(new Vector3(10, 0, 0), 1).SetEase(Ease.Linear);
        SceneManager.LoadScene("UIShowcase");
        // 25 frames of 0.02 s are half the tween's one second, so a tween found inactive below was
        // killed and did not simply finish.
        host.Step(25);
        var root = SceneObject.Find(TweenRunner.RootName);
        Assert.NotNull(root);
        Assert.Equal("DontDestroyOnLoad", root!.Scene.Name);
        // The mover went with the old scene: its tween is killed rather than left writing to a dead object,
        // while the showcase's own tweens run.
        Assert.False(obj.IsAlive);
        Assert.False(tween.IsActive);
        Assert.True(TweenEngine.Default.Count > 0);
    }
}
