using Quarry.Engine.Backends.Headless;
using Quarry.Engine.Logging;

namespace Quarry.Engine.Audio;

/// <summary>
/// The device the host plays the mix on. With none given, or when the given one cannot open, the null
/// device runs instead: sources still advance in time, silently.
/// </summary>
public static class AudioOutput
{
    /// <summary>The device of the running host.</summary>
    public static IAudioDevice Current { get; private set; } = new NullAudioDevice();

    /// <summary>Opens <paramref name="device"/> (null for the null device); a failure is one warning naming its cause.</summary>
    internal static void Open(IAudioDevice? device)
    {
        Close();
        if (device is null or NullAudioDevice)
        {
            Current = device ?? new NullAudioDevice();
            return;
        }
        try
        {
            device.Open();
            Current = device;
        }
        catch (Exception e)
        {
            Log.Warning($"Audio: {device.Name} could not be opened: {e.Message}; sound goes to the null device (silent)");
            device.Dispose();
            Current = new NullAudioDevice();
        }
    }

    /// <summary>Feeds the device for one frame; a failing device is reported and replaced by the null one.</summary>
    internal static void Update(double deltaSeconds)
    {
        try
        {
            Current.Update(deltaSeconds);
        }
        catch (Exception e) when (Current is not NullAudioDevice)
        {
            Log.Warning($"Audio: {Current.Name} failed: {e.Message}; sound goes to the null device (silent)");
            Close();
        }
    }

    /// <summary>Closes the device; the null one takes its place.</summary>
    internal static void Close()
    {
        var old = Current;
        Current = new NullAudioDevice();
        old.Dispose();
    }
}
