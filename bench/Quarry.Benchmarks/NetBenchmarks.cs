using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Quarry.DevServer.Game;
using Quarry.Framework;
using SProtoSpace;

namespace Quarry.Benchmarks;

/// <summary>The network message path: the frame codec, and whole round trips through the game server's echo.</summary>
public static class NetBenchmarks
{
    /// <summary><see cref="ProtoUtil.Make"/> plus <see cref="ProtoUtil.Parse"/>, against copying the same bytes in and out of a frame.</summary>
    [MemoryDiagnoser]
    public class Codec
    {
        private Protocol outgoing = null!;
        private byte[] incoming = null!;
        private byte[] payload = null!;

        [Params(64)]
        public int PayloadSize;

        [GlobalSetup]
        public void Setup()
        {
            payload = new byte[PayloadSize];
            new Random(1).NextBytes(payload);
            outgoing = new Protocol((uint)MsgId.Echo, payload, 12345);
            incoming = GameFrames.ToClient((uint)MsgId.Echo, payload, 0, 12345);
        }

        /// <summary>The least any codec does: the payload copied into a frame and out of one.</summary>
        [Benchmark(Baseline = true)]
        public byte[] CopyBytes()
        {
            var frame = new byte[payload.Length + 9];
            Buffer.BlockCopy(payload, 0, frame, 4, payload.Length);
            var back = new byte[payload.Length];
            Buffer.BlockCopy(frame, 4, back, 0, back.Length);
            return back;
        }

        [Benchmark]
        public byte[]? MakeAndParse()
        {
            var frame = ProtoUtil.Make(outgoing);
            ProtoUtil.Parse(incoming, 0, incoming.Length, out var protocol);
            return frame is null ? null : protocol?.protoData;
        }
    }

    /// <summary>
    /// One second of 60 Hz frames: each frame queues a batch of echo requests on a connection handler and
    /// calls Dispatch once; the run ends when every answer is back. The baseline is the same paced frames
    /// without messages, so a ratio near 1 means the rate is sustained. The round-trip percentile is printed.
    /// </summary>
    [MemoryDiagnoser]
    [SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
    public class EndToEnd
    {
        private const int Frames = 60;
        private static readonly double FrameTicks = Stopwatch.Frequency / 60.0;

        private GameServer server = null!;
        private NetHandler2 handler = null!;
        private readonly EchoTimer timer = new();
        private readonly byte[] payload = new byte[64];

        [Params(2000)]
        public int MessagesPerFrame;

        [GlobalSetup]
        public void Setup()
        {
            server = GameServer.Start();
            handler = new NetHandler2("bench", timer);
            bool? connected = null;
            handler.Connect("127.0.0.1", server.Port, ok => connected = ok);
            var clock = Stopwatch.StartNew();
            while (connected is null && clock.Elapsed < TimeSpan.FromSeconds(10))
            {
                handler.Dispatch();
                Thread.Sleep(1);
            }

            if (connected != true)
                throw new InvalidOperationException("the benchmark could not connect to the game server");
        }

        [GlobalCleanup]
        public void Cleanup()
        {
            handler.Destroy();
            server.Dispose();
        }

        [Benchmark(Baseline = true)]
        public int PacedFramesOnly()
        {
            long start = Stopwatch.GetTimestamp();
            for (int frame = 1; frame <= Frames; frame++)
            {
                handler.Dispatch();
                WaitUntil(start + (long)(frame * FrameTicks));
            }

            return Frames;
        }

        [Benchmark]
        public int EchoAtSixtyHertz()
        {
            timer.Begin(Frames * MessagesPerFrame);
            long start = Stopwatch.GetTimestamp();
            int frame = 0;
            while (frame < Frames || timer.Outstanding > 0)
            {
                if (frame < Frames)
                {
                    long now = Stopwatch.GetTimestamp();
                    for (int i = 0; i < MessagesPerFrame; i++)
                        timer.Sent(handler.QueueSend((uint)MsgId.Echo, payload), now);
                }

                handler.Dispatch();
                frame++;
                if (frame > Frames * 4)
                    throw new InvalidOperationException($"{timer.Outstanding} answers still missing after {frame} frames");
                WaitUntil(start + (long)(frame * FrameTicks));
            }

            double seconds = (double)(Stopwatch.GetTimestamp() - start) / Stopwatch.Frequency;
            Console.Out.WriteLine($"// echo: {timer.Received} answers in {seconds:0.000} s = {timer.Received / seconds:0} msg/s; " +
                $"round trip p50 {timer.Percentile(0.50):0.0} ms, p99 {timer.Percentile(0.99):0.0} ms, max {timer.Percentile(1.0):0.0} ms " +
                $"(a frame is {1000.0 / 60:0.0} ms)");
            return timer.Received;
        }

        private static void WaitUntil(long deadline)
        {
            while (true)
            {
                long left = deadline - Stopwatch.GetTimestamp();
                if (left <= 0)
                    return;
                if (left > Stopwatch.Frequency / 500)
                    Thread.Sleep(1);
                else
                    Thread.SpinWait(50);
            }
        }
    }

    /// <summary>The script side of the benchmark: ProtoHandle stamps each answer's round trip.</summary>
    private sealed class EchoTimer : INetScriptHost, INetScriptFunction
    {
        private readonly Dictionary<uint, long> sentAt = [];
        private readonly List<double> trips = [];

        public int Received => trips.Count;

        public int Outstanding => sentAt.Count;

        public void Begin(int expected)
        {
            sentAt.Clear();
            sentAt.EnsureCapacity(expected);
            trips.Clear();
            trips.Capacity = Math.Max(trips.Capacity, expected);
        }

        public void Sent(uint session, long at) => sentAt[session] = at;

        public double Percentile(double p)
        {
            if (trips.Count == 0)
                return double.NaN;
            trips.Sort();
            return trips[Math.Min(trips.Count - 1, (int)Math.Ceiling(p * trips.Count) - 1)];
        }

        public bool TryGetFunction(object owner, string name, out INetScriptFunction? function)
        {
            function = name == "ProtoHandle" ? this : null;
            return true;
        }

        public void Call(params object?[] args)
        {
        }

        public void CallProtoHandle(object handler, uint sessionId, uint protocolId, ReadOnlySpan<byte> payload)
        {
            if (sentAt.Remove(sessionId, out long at))
                trips.Add((Stopwatch.GetTimestamp() - at) * 1000.0 / Stopwatch.Frequency);
        }

        public void CallSendResult(object handler, uint sessionId, uint protocolId, bool success)
        {
        }
    }
}
