/*
 * Runs tween shortcuts on images, canvas groups, materials, labels and transforms, then reads the
 * tweened values back. A test starts its tweens, steps the fixture's host a counted number of
 * frames and compares the state with what the elapsed time should give. xUnit builds a new
 * instance for each test, so the fixture is not shared, but the time scale and the default tween
 * engine are static, and Dispose has to put them back.
 */
using System.Numerics;
using Quarry.Engine.Rendering;
using Quarry.Engine.Tests.UI;
using Quarry.Engine.Tweening;
using Quarry.Engine.UI;

namespace Quarry.Engine.Tests.Tweening;

/// <summary>Tweens of engine objects driven by the tween root through host frames of 0.02 s.</summary>
public sealed class TweenShortcutTests : IDisposable
{
    private readonly UiFixture ui = new();

    public void Dispose()
    {
        // The pause test sets this static value to 0; left there, scaled tweens in later tests
        // would stand still.
        Time.TimeScale = 1;
        // Some tests end with one-second tweens still running, so they are killed before the
        // objects they drive are disposed.
        TweenEngine.Default.KillAll();
        ui.Dispose();
    }

    [Fact]
    public void Alpha_colour_position_and_scale_reach_their_ends_on_time()
    {
        var img = ui.Add<Image>("img", 0, 0, 10, 10);
        var group = img.SceneObject.AddComponent<CanvasGroup>();
        var material = new Material();
        img.TweenAlpha(0.2f, 0.2f).SetEase(Ease.Linear);
        group.TweenAlpha(0, 0.2f).SetEase(Ease.Linear);
        material.TweenFloat(Material.Rate, 0.5f, 0.2f).SetEase(Ease.Linear);
        img.RectTransform.TweenAnchoredPosition(new Vector2(100, 50), 0.2f).SetEase(Ease.Linear);
        img.Transform.TweenScale(2, 0.2f).SetEase(Ease.Linear);
        // Five frames are 0.1 s, half of the duration, so linear tweens are at their midpoints:
        // alpha from 1 to 0.2 is at 0.6, and x from 0 to 100 is at 50.
        ui.Host.Step(5);
        Assert.Equal(0.6f, img.Color.A, 3);
        Assert.Equal(0.5f, group.Alpha, 3);
        Assert.Equal(0.75f, material.GetFloat(Material.Rate), 3);
        Assert.Equal(50f, img.RectTransform.AnchoredPosition.X, 3);
        Assert.Equal(25f, img.RectTransform.AnchoredPosition.Y, 3);
        ui.Host.Step(5);
        Assert.Equal(0.2f, img.Color.A, 3);
        Assert.Equal(0f, group.Alpha, 3);
        Assert.Equal(0.5f, material.GetFloat(Material.Rate), 3);
        Assert.Equal(new Vector3(2, 2, 2), img.Transform.LocalScale);
    }

    [Fact]
    public void Typed_text_keeps_tags_whole_and_ends_with_the_full_markup()
    {
        Text.TestFonts.Default();
        var label = ui.Add<Label>("label", 0, 0, 300, 40);
        const string markup = "ab<color=#3FC35BFF>绿色</color>c";
        var seen = new List<string>();
        // The tween lasts five frames, so the six steps below run past its end while the callback
        // collects the partial texts.
        label.TweenText(markup, 0.1f).OnUpdate(() => seen.Add(label.Text));
        ui.Host.Step(6);
        Assert.Equal(markup, label.Text);
        Assert.Contains("ab<color=#3FC35BFF>绿</color>", seen);
        // A tag cut in the middle, such as "ab<color", would have one "<" and no ">".
        Assert.All(seen, s => Assert.Equal(s.Count(c => c == '<'), s.Count(c => c == '>')));
    }

    [Fact]
    public void Kill_all_of_a_target_and_unscaled_cross_fades()
    {
        var img = ui.Add<Image>("img", 0, 0, 10, 10);
        img.TweenAlpha(0, 1);
        img.TweenColor(Color.Red, 1);
        var other = ui.Add<Image>("other", 0, 0, 10, 10);
        var survivor = other.TweenAlpha(0, 1);
        // The count covers the alpha and colour tweens of this image; the tween on the other image
        // is left out and lives on.
        Assert.Equal(2, img.KillTweens());
        Assert.True(survivor.IsActive);

        // A cross-fade in real time runs while the game is paused.
        Time.TimeScale = 0;
        img.CrossFadeAlpha(0, 0.1f, ignoreTimeScale: true);
        // With the time scale at 0 this fade gets no time, and neither does the surviving alpha
        // tween, so the other image stays at alpha 1.
        other.CrossFadeAlpha(0, 0.1f, ignoreTimeScale: false);
        ui.Host.Step(6);
        Assert.Equal(0f, img.Color.A, 3);
        Assert.Equal(1f, other.Color.A, 3);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_cross_fade_replaces_only_the_previous_cross_fade(bool alpha)
    {
        var img = ui.Add<Image>("img", 0, 0, 10, 10);
        var move = img.Transform.TweenLocalPosition(new System.Numerics.Vector3(10, 0, 0), 1);
        var fade = img.TweenAlpha(0.5f, 1);
        Tween Start() => alpha ? img.CrossFadeAlpha(0, 0.1f, false) : img.CrossFadeColor(Color.Red, 0.1f, false, false);
        var first = Start();
        var second = Start();
        // No frame has been stepped since the first call, so it is the second call itself that
        // ended the first fade.
        Assert.False(first.IsActive);
        Assert.True(second.IsActive);
        // Tweens of the graphic that are not cross-fades go on.
        Assert.True(fade.IsActive);
        Assert.True(move.IsActive);
        // Killing the graphic's tweens still takes the cross-fade with them.
        img.KillTweens();
        Assert.False(second.IsActive);
    }
}
