using Quarry.Engine;
using Quarry.Engine.Audio;
using Quarry.Engine.Testing;

namespace Quarry.Framework.Tests.audio;

/// <summary>
/// A headless host stepping exactly 1/64 s a frame (on the null audio device) with an audio manager on a
/// "GameMain" object, the process-wide settings at their start values, and clips of exact lengths.
/// </summary>
public sealed class AudioFixture : IDisposable
{
    public const double Frame = 1.0 / 64;

    public AudioFixture()
    {
        AudioManager.SEVolume = 1f;
        AudioManager.SEMute = false;
        AudioManager.BGMVolume = 0.8f;
        AudioManager.BGMMute = false;
        AudioManager.VoiceVolume = 1f;
        AudioManager.VoiceMute = false;
        AudioManager.soundSpeed = 1f;
        Host = new TestHost(Frame);
        Manager = new SceneObject("GameMain").AddComponent<AudioManager>();
    }

    public TestHost Host { get; }

    public AudioManager Manager { get; }

    /// <summary>Callback results in the order they came, by name.</summary>
    public List<(string Name, bool Result)> Calls { get; } = [];

    /// <summary>A callback recording its result under <paramref name="name"/>.</summary>
    public Action<bool> Record(string name) => r => Calls.Add((name, r));

    /// <summary>A mono clip at the output rate holding a level of 0.5 throughout.</summary>
    public static AudioClip Clip(double seconds, int rate = AudioMixer.SampleRate) =>
        AudioClip.FromSamples("clip", Enumerable.Repeat(0.5f, (int)Math.Round(seconds * rate)).ToArray(), 1, rate);

    public void Step(int frames = 1) => Host.Step(frames);

    public AudioSource Bgm(string key) => Manager.audioBGM[key].snd!;

    public void Dispose() => Host.Dispose();
}
