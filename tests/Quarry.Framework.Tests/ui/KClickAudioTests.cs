/*
 * Clicks and long-presses a button and looks at which clips are playing. The constructor enters UI
 * mode and puts an AudioManager on the UI manager's object; Playing reads clip names from that
 * manager's sound entries after the input has run.
 */
using System.Numerics;
using Quarry.Engine.Audio;

namespace Quarry.Framework.Tests.ui;

/// <summary>A control's <see cref="UIAudio"/> sounds go through the audio manager's UI sound.</summary>
public sealed class KClickAudioTests : IDisposable
{
    private static readonly Vector2 Centre = new(640, 360);
    private readonly UiHost ui = new();
    private readonly AudioManager audio;

    public KClickAudioTests()
    {
        ui.Manager.ChangeToUIMode();
        audio = ui.Manager.SceneObject.AddComponent<AudioManager>();
    }

    public void Dispose() => ui.Dispose();

    /// <summary>
    /// Two seconds of silence in one channel (2 * 44100 samples at 44100 a second), so a clip is
    /// still playing when the test looks.
    /// </summary>
    private static AudioClip Clip(string name) => AudioClip.FromSamples(name, new float[2 * 44100], 1, 44100);

    [Fact]
    public void A_click_plays_the_click_clip_once_and_a_long_press_its_own_clip()
    {
        var click = Clip("click");
        var hold = Clip("hold");
        var c = UiHost.AddButton("button", Vector2.Zero, new Vector2(200, 100), prepare: o =>
        {
            var sounds = o.AddComponent<UIAudio>();
            sounds.click = click;
            sounds.longPress = hold;
        });
        c.onClick = _ => { };
        ui.Host.Step();

        ui.Click(Centre);
        Assert.Equal(["click"], Playing());

        c.onLongpress = _ => { };
        ui.Press(Centre);
        // A quarter second passes with the button held, then one more frame runs. The click clip
        // may still be sounding, so the check is Contains and not an exact list.
        ui.Host.StepBy(0.25);
        ui.Host.Step();
        Assert.Contains("hold", Playing());
    }

    [Fact]
    public void A_control_without_sounds_plays_nothing()
    {
        var c = UiHost.AddButton("button", Vector2.Zero, new Vector2(200, 100));
        c.onClick = _ => { };
        ui.Host.Step();
        ui.Click(Centre);
        Assert.Empty(Playing());
    }

    /// <summary>
    /// Counts entries whose sound is alive and playing; an entry with a null, destroyed or finished
    /// sound is left out.
    /// </summary>
    private List<string> Playing() =>
        [.. audio.audioSE.Values.Where(t => t.snd is { IsAlive: true } s && s.IsPlaying).Select(t => t.snd!.Clip!.Name)];
}
