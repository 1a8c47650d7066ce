using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Quarry.DevServer.Game;
using Quarry.Engine.Testing;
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
    }

    /// <summary>
    /// Echo round trips at a given rate through Dispatch to a Lua ProtoHandle (and SendProtoResultHandle), against
    /// an echo peer that does nothing else: each operation is one second of 60 Hz frames, each frame queues its
    /// share of the rate and calls Dispatch once. The baseline is the same paced frames without messages, so a
    /// ratio near 1 means the rate is sustained; the round-trip p99 is printed, and it must stay within two
    /// frames. Allocated divided by the rate is the allocation per echoed message. <see cref="FirstSecond"/>
    /// connects a fresh handler and measures its first second at the rate.
    /// </summary>
    [MemoryDiagnoser]
    [SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
    public class ThroughLua
    {
        private TestHost host = null!;
        private EchoPeer peer = null!;
        private NetHandler2 handler = null!;
        private LuaFunctionRef received = null!;
        private RoundTrips trips = null!;
        private readonly byte[] payload = new byte[64];

        [Params(1_000_000)]
        public int Rate;

        [GlobalSetup]
        public void Setup()
        {
            host = new TestHost(delta: 1.0 / 60.0);
            LuaMgr.Instance.Restart();
            received = (LuaFunctionRef)LuaMgr.Instance.lua!.DoString(ThroughLuaScripts, "=bench")[0]!;
            peer = new EchoPeer();
            trips = new RoundTrips(Rate);
            handler = ConnectTo(peer, trips);
        }

        [GlobalCleanup]
        public void Cleanup()
        {
            handler.Destroy();
            peer.Dispose();
            LuaMgr.Instance.Close();
            host.Dispose();
        }

        [Benchmark(Baseline = true)]
        public int PacedFramesOnly()
        {
            long start = Stopwatch.GetTimestamp();
            for (int frame = 1; frame <= RoundTrips.Frames; frame++)
            {
                handler.Dispatch();
                WaitUntil(start + (long)(frame * RoundTrips.FrameTicks));
            }

            return RoundTrips.Frames;
        }

        [Benchmark]
        public double Echo() => trips.Run(handler, received, payload, "echo");

        /// <summary>A new connection each time: its first second, what the first messages after a connect cost included.</summary>
        [Benchmark]
        public double FirstSecond()
        {
            handler.Destroy();
            handler = ConnectTo(peer, trips);
            return trips.Run(handler, received, payload, "first second after connecting");
        }
    }

    /// <summary>
    /// Raises the rate through Dispatch to the Lua handler in steps of a quarter until the round-trip p99 passes
    /// two 60 Hz frames or the rate is not kept up, and prints the highest rate that held. Each rate runs on a
    /// fresh connection, so every step is also a first second after connecting.
    /// </summary>
    [SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 0, iterationCount: 2)]
    public class Limit
    {
        private const int FirstRate = 250_000;
        private const int MaxRate = 12_000_000;
        private const int Attempts = 3;

        private TestHost host = null!;
        private EchoPeer peer = null!;
        private LuaFunctionRef received = null!;
        private readonly byte[] payload = new byte[64];

        [GlobalSetup]
        public void Setup()
        {
            host = new TestHost(delta: 1.0 / 60.0);
            LuaMgr.Instance.Restart();
            received = (LuaFunctionRef)LuaMgr.Instance.lua!.DoString(ThroughLuaScripts, "=bench")[0]!;
            peer = new EchoPeer();
        }

        [GlobalCleanup]
        public void Cleanup()
        {
            peer.Dispose();
            LuaMgr.Instance.Close();
            host.Dispose();
        }

        [Benchmark]
        public int HighestSustainedRate()
        {
            int best = 0;
            for (int rate = FirstRate; rate <= MaxRate; rate += rate / 4)
            {
                if (!Holds(rate))
                    break;
                best = rate;
            }

            Console.Out.WriteLine($"// limit: {best:N0} messages a second through Dispatch to a Lua handler with p99 within two frames");
            return best;
        }

        /// <summary>
        /// Whether a rate holds for a second on a fresh connection: the best of three tries, so that a stall of
        /// the machine (other processes) is not taken for the limit of the framework.
        /// </summary>
        private bool Holds(int rate)
        {
            var trips = new RoundTrips(rate);
            for (int attempt = 1; attempt <= Attempts; attempt++)
            {
                var handler = ConnectTo(peer, trips);
                try
                {
                    double p99 = trips.Run(handler, received, payload, $"{rate:N0}/s, try {attempt}");
                    if (p99 <= 2000.0 / 60 && trips.Sustained)
                        return true;
                }
                finally
                {
                    handler.Destroy();
                }
            }

            return false;
        }
    }

    private const string ThroughLuaScripts = """
        received, results = 0, 0
        NetClass = {}
        function NetClass.ProtoHandle(h, session, id, payload)
          if ddd3 == payload and ddd1 == h then received = received + 1 end
        end
        function NetClass.SendProtoResultHandle(h, session, id, ok)
          if ok then results = results + 1 end
        end
        KLuaUtil = { GetMetatableLua = function(obj) return { __index = NetClass } end }
        return function() return received end
        """;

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

    private static NetHandler2 ConnectTo(EchoPeer peer, RoundTrips trips)
    {
        var handler = new NetHandler2("bench", trips);
        bool? connected = null;
        handler.Connect("127.0.0.1", peer.Port, ok => connected = ok);
        var clock = Stopwatch.StartNew();
        while (connected is null && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            handler.Dispatch();
            Thread.Sleep(1);
        }

        if (connected != true)
            throw new InvalidOperationException("the benchmark could not connect to the echo peer");
        return handler;
    }

    /// <summary>
    /// One second of 60 Hz frames of echo requests at a rate, and the round trip of each message: from the frame
    /// that queued it to the moment its Lua ProtoHandle returned (stamped by a thin wrapper around the script
    /// function, which otherwise is the framework's own). Answers come back in order, so the n-th stamp is the
    /// n-th message's; the percentiles come from a histogram of 0.1 ms buckets, so nothing is allocated per message.
    /// </summary>
    private sealed class RoundTrips(int rate) : INetScriptHost
    {
        public const int Frames = 60;
        public static readonly double FrameTicks = Stopwatch.Frequency / 60.0;
        private const int MaxFrames = Frames * 4;
        private const int Buckets = 20_000;

        private readonly int perFrame = rate / Frames;
        private readonly long[] sentAt = new long[Frames];
        private readonly long[] answeredAt = new long[rate / Frames * Frames];
        private readonly long[] histogram = new long[Buckets];
        private int answered;

        /// <summary>Whether every answer of the last run came back and the frames kept within two of their pace.</summary>
        public bool Sustained { get; private set; }

        public bool TryGetFunction(object owner, string name, out INetScriptFunction? function)
        {
            bool reachable = LuaNetScriptHost.Instance.TryGetFunction(owner, name, out function);
            if (function is not null && name == "ProtoHandle")
                function = new Stamped(function, this);
            return reachable;
        }

        /// <summary>Runs the second and gives the round-trip p99 in milliseconds.</summary>
        public double Run(NetHandler2 handler, LuaFunctionRef received, byte[] payload, string label)
        {
            int total = answeredAt.Length;
            long before = received.Call<int, long>(0);
            answered = 0;
            long start = Stopwatch.GetTimestamp();
            int frame = 0;
            long queueing = 0, dispatching = 0;
            while ((frame < Frames || answered < total) && frame < MaxFrames)
            {
                long begin = Stopwatch.GetTimestamp();
                if (frame < Frames)
                {
                    sentAt[frame] = begin;
                    for (int i = 0; i < perFrame; i++)
                        handler.QueueSend((uint)MsgId.Echo, payload);
                }

                long queued = Stopwatch.GetTimestamp();
                handler.Dispatch();
                queueing += queued - begin;
                dispatching += Stopwatch.GetTimestamp() - queued;
                frame++;
                WaitUntil(start + (long)(frame * FrameTicks));
            }

            double seconds = (double)(Stopwatch.GetTimestamp() - start) / Stopwatch.Frequency;
            if (received.Call<int, long>(0) - before != answered)
                throw new InvalidOperationException("ProtoHandle did not see the handler, protocol id and payload in its globals");
            Sustained = answered == total && seconds <= (Frames + 2) / 60.0;
            Array.Clear(histogram);
            for (int m = 0; m < answered; m++)
                histogram[Math.Min(Buckets - 1, (int)((answeredAt[m] - sentAt[m / perFrame]) * 10_000.0 / Stopwatch.Frequency))]++;
            double p99 = Percentile(0.99);
            Console.Out.WriteLine($"// {label}: {answered:N0} of {total:N0} answers through Lua in {seconds:0.000} s = {answered / seconds:N0} msg/s; " +
                $"round trip p50 {Percentile(0.50):0.0} ms, p99 {p99:0.0} ms, max {Percentile(1.0):0.0} ms " +
                $"(two frames are {2000.0 / 60:0.0} ms){(Sustained ? "" : "; not sustained")}; a frame spent {Ms(queueing) / frame:0.00} ms queueing " +
                $"and {Ms(dispatching) / frame:0.00} ms in Dispatch");
            return p99;
        }

        private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

        /// <summary>The upper edge of the bucket that holds the message of rank <paramref name="p"/>.</summary>
        private double Percentile(double p)
        {
            long rank = Math.Max(1, (long)Math.Ceiling(p * answered));
            long seen = 0;
            for (int i = 0; i < Buckets; i++)
            {
                seen += histogram[i];
                if (seen >= rank)
                    return (i + 1) / 10.0;
            }

            return double.NaN;
        }

        private sealed class Stamped(INetScriptFunction inner, RoundTrips trips) : INetScriptFunction
        {
            public void CallProtoHandle(object handler, uint sessionId, uint protocolId, ReadOnlySpan<byte> payload)
            {
                inner.CallProtoHandle(handler, sessionId, protocolId, payload);
                if (trips.answered < trips.answeredAt.Length)
                    trips.answeredAt[trips.answered++] = Stopwatch.GetTimestamp();
            }

            public void CallSendResult(object handler, uint sessionId, uint protocolId, bool success) =>
                inner.CallSendResult(handler, sessionId, protocolId, success);

            public void Call(params object?[] args) => inner.Call(args);

            public void Dispose() => inner.Dispose();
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

        public void Dispose()
        {
        }
    }
}
