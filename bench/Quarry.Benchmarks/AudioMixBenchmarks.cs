using BenchmarkDotNet.Attributes;
using Quarry.Engine;
using Quarry.Engine.Audio;
using Quarry.Engine.Testing;

namespace Quarry.Benchmarks;

/// <summary>
/// One 60 Hz frame of sound (735 output frames) from 32 playing sources: half 22050 Hz mono voices resampled
/// to the output rate, half stereo at the output rate, against copying the same samples out of the clips.
/// </summary>
[MemoryDiagnoser]
public class AudioMixBenchmarks
{
    private const int FrameLength = AudioMixer.SampleRate / 60;

    private readonly float[] output = new float[FrameLength * AudioMixer.Channels];
    private TestHost host = null!;
    private AudioSource[] sources = [];
    private int copyAt;

    [Params(32)]
    public int Sources;

    [GlobalSetup]
    public void Setup()
    {
        host = new TestHost(delta: 1.0 / 60.0);
        var random = new Random(12);
        sources = new AudioSource[Sources];
        for (var i = 0; i < Sources; i++)
        {
            var voice = i % 2 == 0;
            var channels = voice ? 1 : 2;
            var rate = voice ? 22050 : AudioMixer.SampleRate;
            var samples = new float[rate * 2 * channels];
            for (var s = 0; s < samples.Length; s++)
                samples[s] = (float)(random.NextDouble() * 2 - 1);
            var source = new SceneObject("s" + i).AddComponent<AudioSource>();
            source.Clip = AudioClip.FromSamples("c" + i, samples, channels, rate);
            source.Loop = true;
            source.Volume = 0.5f;
            source.Play();
            sources[i] = source;
        }
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    /// <summary>Each source's samples for the frame copied into the output, without resampling or levels.</summary>
    [Benchmark(Baseline = true)]
    public void CopySamples()
    {
        foreach (var source in sources)
        {
            var clip = source.Clip!;
            var data = clip.Data;
            var count = FrameLength * clip.Channels * clip.Frequency / AudioMixer.SampleRate;
            if (copyAt + count > data.Length)
                copyAt = 0;
            data.Slice(copyAt, count).CopyTo(output);
        }
        copyAt += FrameLength;
    }

    [Benchmark]
    public void MixOneFrame() => AudioMixer.Render(output);
}
