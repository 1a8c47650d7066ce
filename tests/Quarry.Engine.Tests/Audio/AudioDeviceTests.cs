/*
 * Covers what happens when sound output cannot be opened: the host falls back to the silent
 * NullAudioDevice, and the Raylib device explains its refusal. The first test hands a GameHost a
 * device whose Open throws, then runs frames to show that playback still advances. The second
 * opens the real device, so its outcome depends on whether the machine has /dev/snd.
 */
using Quarry.Engine.Audio;
using Quarry.Engine.Backends.Headless;
using Quarry.Engine.Hosting;
using Quarry.Engine.Logging;
using Quarry.Engine.Raylib;
using Quarry.Engine.Testing;
using Quarry.Engine.Timing;

namespace Quarry.Engine.Tests.Audio;

public sealed class AudioDeviceTests
{
    /// <summary>
    /// Open fails with a known cause for the log. Update throws too, so a host that kept using this
    /// device would fail the test.
    /// </summary>
    private sealed class Unopenable : IAudioDevice
    {
        public bool Disposed;

        public string Name => "the test device";

        public void Open() => throw new InvalidOperationException("it is unplugged");

        public void Update(double deltaSeconds) => throw new InvalidOperationException("never opened");

        public void Dispose() => Disposed = true;
    }

    [Fact]
    public void A_device_that_cannot_open_is_one_warning_naming_the_cause_and_the_null_device_runs()
    {
        var data = Path.Combine(Path.GetTempPath(), "quarry-audio-" + Guid.NewGuid().ToString("N"));
        // Capture starts before the host is built, because the warning comes while the host is
        // being set up.
        using var logs = new LogCapture();
        var device = new Unopenable();
        try
        {
            using (var host = new GameHost(new HostOptions { DataDirectory = data, PackagedDataDirectory = data }, new HeadlessBackend(), new ManualClock(), device))
            {
                Assert.IsType<NullAudioDevice>(AudioOutput.Current);
                Assert.True(device.Disposed);
                var source = new SceneObject("s").AddComponent<AudioSource>();
                source.Clip = AudioClip.Create("silence", 44100, 1, 44100);
                source.Play();
                for (var i = 0; i < 32; i++)
                    host.RunFrame(1.0 / 64);
                // 32 frames of 1/64 s are half a second, or 22050 of the clip's 44100 frames.
                Assert.Equal(22050, source.TimeSamples);
            }
            var warnings = logs.Texts(LogLevel.Warning).ToList();
            // Comparing the whole list also proves that no second warning came, not even while the
            // host was closing.
            Assert.Equal(["Audio: the test device could not be opened: it is unplugged; sound goes to the null device (silent)"], warnings);
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    [Fact]
    public void Without_a_sound_card_the_raylib_device_refuses_to_open_and_says_why()
    {
        using var device = new RaylibAudioDevice();
        // With /dev/snd present either outcome is accepted; without it the exact message is
        // required.
        if (Directory.Exists("/dev/snd"))
        {
            // A machine with sound: the device either opens or names its cause.
            try
            {
                device.Open();
            }
            catch (InvalidOperationException e)
            {
                Assert.Contains("playback device", e.Message, StringComparison.Ordinal);
            }
            return;
        }
        var error = Assert.Throws<InvalidOperationException>(device.Open);
        Assert.Equal("no playback device could be initialised (this machine has no sound card: /dev/snd does not exist)", error.Message);
    }
}
