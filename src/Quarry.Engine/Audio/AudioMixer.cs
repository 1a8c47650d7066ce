using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Quarry.Engine.Audio;

/// <summary>
/// The engine's mixer: every playing source, resampled from its clip's rate to <see cref="SampleRate"/> by
/// linear interpolation and scaled by its level, summed into one interleaved stereo buffer. Rendering is
/// what advances the sources, so whichever device consumes the mix sets the pace of playback.
/// </summary>
public static class AudioMixer
{
    /// <summary>Output frames per second.</summary>
    public const int SampleRate = 44100;

    /// <summary>Output channels (left, right), interleaved.</summary>
    public const int Channels = 2;

    /// <summary>
    /// Overwrites <paramref name="output"/> (interleaved stereo) with the next <c>output.Length / 2</c> frames
    /// of the mix and advances every playing source by as much.
    /// </summary>
    public static void Render(Span<float> output)
    {
        output.Clear();
        var frames = output.Length / Channels;
        if (frames == 0)
            return;
        var listener = AudioListener.Current;
        var sources = AudioSource.Heard;
        for (var i = 0; i < sources.Count; i++)
        {
            var source = sources[i];
            if (!source.IsPlaying || source.Clip is not { Samples: > 0 } clip)
                continue;
            var gain = source.Mute ? 0f : source.Volume * SpatialGain(source, listener);
            Mix(source, clip, gain, output, frames);
        }
    }

    /// <summary>The level a source's position gives it: 1 when it is plain or no listener is enabled.</summary>
    public static float SpatialGain(AudioSource source, AudioListener? listener)
    {
        var blend = source.SpatialBlend;
        if (blend <= 0 || listener is null)
            return 1;
        var distance = Vector3.Distance(source.Transform.Position, listener.Transform.Position);
        var min = source.MinDistance;
        var max = Math.Max(min, source.MaxDistance);
        float rolloff;
        if (source.RolloffMode == AudioRolloffMode.Linear)
            rolloff = distance <= min ? 1 : distance >= max ? 0 : (max - distance) / (max - min);
        else
        {
            var d = Math.Clamp(distance, min, max);
            rolloff = d <= 0 ? 1 : min / d;
        }
        return 1 + (rolloff - 1) * blend;
    }

    private static void Mix(AudioSource source, AudioClip clip, float gain, Span<float> output, int frames)
    {
        // Frames of the clip per output frame.
        var step = source.Pitch * (double)clip.Frequency / SampleRate;
        if (step <= 0)
            return;
        var length = clip.Samples;
        var loop = source.Loop;
        var pos = source.Position;
        var done = 0;
        var ended = false;
        while (done < frames)
        {
            // Output frames until the clip's end: positions pos + k * step stay below the length.
            var run = (int)Math.Min(frames - done, Math.Ceiling((length - pos) / step));
            while (run > 0 && pos + (run - 1) * step >= length)
                run--;
            if (gain != 0 && run > 0)
                MixRun(clip, pos, step, gain, loop, output.Slice(done * Channels, run * Channels));
            done += run;
            pos += run * step;
            if (pos < length)
                continue;
            if (!loop)
            {
                ended = true;
                break;
            }
            pos %= length;
        }
        source.Advance(pos, ended);
    }

    /// <summary>Adds one stretch of a clip that stays inside it; <paramref name="output"/> is interleaved stereo.</summary>
    private static void MixRun(AudioClip clip, double pos, double step, float gain, bool loop, Span<float> output)
    {
        var data = clip.Data;
        var channels = clip.Channels;
        var frames = output.Length / Channels;
        // PERF: a clip at the output rate from a whole frame needs no interpolation; stereo is then one
        // vectorised multiply-add over the interleaved samples.
        if (step == 1 && pos == Math.Floor(pos) && channels <= 2)
        {
            var start = (int)pos;
            if (channels == 2)
                AddScaled(data.Slice(start * 2, frames * 2), gain, output);
            else
            {
                var mono = data.Slice(start, frames);
                for (var f = 0; f < mono.Length; f++)
                {
                    var v = mono[f] * gain;
                    output[2 * f] += v;
                    output[2 * f + 1] += v;
                }
            }
            return;
        }

        Interpolate(data, channels, clip.Samples - 1, pos, step, gain, loop, output, frames);
    }

    private static void AddScaled(ReadOnlySpan<float> source, float gain, Span<float> output)
    {
        var i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            var g = new Vector<float>(gain);
            for (; i <= source.Length - Vector<float>.Count; i += Vector<float>.Count)
                (new Vector<float>(output[i..]) + new Vector<float>(source[i..]) * g).CopyTo(output[i..]);
        }
        for (; i < source.Length; i++)
            output[i] += source[i] * gain;
    }

    /// <summary>Linear interpolation between neighbouring frames; the last frame's neighbour is the first when looping.</summary>
    private static void Interpolate(ReadOnlySpan<float> data, int channels, int last, double pos, double step, float gain, bool loop,
        Span<float> output, int frames)
    {
        // PERF: references instead of indexers: the run stays inside the clip, so the bounds are known.
        ref var d = ref MemoryMarshal.GetReference(data);
        ref var o = ref MemoryMarshal.GetReference(output);
        var wrapTo = loop ? 0 : last;
        if (channels == 1)
        {
            for (var f = 0; f < frames; f++)
            {
                var p = pos + f * step;
                var i0 = (int)p;
                var t = (float)(p - i0);
                var i1 = i0 < last ? i0 + 1 : wrapTo;
                var a = Unsafe.Add(ref d, i0);
                var v = (a + (Unsafe.Add(ref d, i1) - a) * t) * gain;
                Unsafe.Add(ref o, 2 * f) += v;
                Unsafe.Add(ref o, 2 * f + 1) += v;
            }
            return;
        }

        for (var f = 0; f < frames; f++)
        {
            var p = pos + f * step;
            var i0 = (int)p;
            var t = (float)(p - i0);
            var i1 = i0 < last ? i0 + 1 : wrapTo;
            var a = i0 * channels;
            var b = i1 * channels;
            var l = Unsafe.Add(ref d, a);
            var r = Unsafe.Add(ref d, a + 1);
            Unsafe.Add(ref o, 2 * f) += (l + (Unsafe.Add(ref d, b) - l) * t) * gain;
            Unsafe.Add(ref o, 2 * f + 1) += (r + (Unsafe.Add(ref d, b + 1) - r) * t) * gain;
        }
    }
}
