/*
 * Strains the client's connection code with random server bytes and with a thousand reconnects on
 * one handler. The random test lets the server write generated frames and close, then checks which
 * script calls came out. The reconnect test compares thread and socket counts before and after;
 * they are read from /proc/self, so it needs Linux, and they cover the whole process, including
 * the server's side of each connection.
 */
using Quarry.Engine.Testing;
using Quarry.DevServer.Game;
using SProtoSpace;
using Code = Quarry.Framework.NetworkMgr2.NetworkErrorCode2;

namespace Quarry.Framework.Tests.net;

public sealed class NetReliabilityTests : IDisposable
{
    private readonly GameServer server = GameServer.Start(new GameServerOptions { FaultsEnabled = true });

    public void Dispose() => server.Dispose();

    [Theory]
    [InlineData(11, 60)]
    [InlineData(12, 60)]
    [InlineData(13, 60)]
    public void Random_bytes_from_the_server_give_messages_server_errors_and_exactly_one_disconnection(int seed, int rounds)
    {
        // The seed fixes both the bytes and the chunk sizes, which are drawn from the same
        // generator, so a reported seed and round can be replayed.
        var random = new Random(seed);
        for (int round = 0; round < rounds; round++)
        {
            var bytes = RandomFrames(random);
            using var probe = new NetProbe();
            probe.ConnectAndWait(server);
            // The chunk size is 0 in about a third of the rounds, otherwise 1 to 38 (2 * 19).
            probe.SendRaw(bytes, chunk: random.Next(0, 3) * random.Next(1, 20), close: true);
            probe.PumpUntil(() => probe.Disconnects.Any(), $"the disconnection (seed {seed}, round {round}, bytes {Convert.ToHexString(bytes)})");
            // Pumping on after the first disconnection gives a second one time to show.
            probe.PumpFor(TimeSpan.FromMilliseconds(10));
            Assert.Single(probe.Disconnects);
            // Failed frames, and a length too short for its tail (which ends the connection).
            Assert.All(probe.Errors, e => Assert.Contains(e.Code, new[] { Code.ServerException, Code.NotValidDataException }));
            Assert.All(probe.Script.Calls, c => Assert.Contains(c.Name, FakeScriptHost.AllFunctions));
        }
    }

    /// <summary>Random bytes, mostly shaped as frames with random lengths, statuses and envelopes.</summary>
    private static byte[] RandomFrames(Random random)
    {
        var output = new List<byte>();
        int parts = random.Next(1, 6);
        for (int i = 0; i < parts; i++)
        {
            // About one part in four is 1 to 11 bytes of junk without frame shape, which can also
            // shift where the following frames seem to begin.
            if (random.Next(4) == 0)
            {
                var junk = new byte[random.Next(1, 12)];
                random.NextBytes(junk);
                output.AddRange(junk);
                continue;
            }

            var body = new byte[random.Next(0, 40)];
            random.NextBytes(body);
            // About a third of the frames carry a non-zero status, which marks a failed request.
            byte status = (byte)(random.Next(3) == 0 ? random.Next(1, 256) : 0);
            // The 5 counts the status byte and the four session bytes. One frame in eight may get
            // a wrong length, off by -6 to 5: an empty body can give 5 - 6 = -1, which the clamp
            // below turns into 0.
            int length = body.Length + 5 + (random.Next(8) == 0 ? random.Next(-6, 6) : 0);
            length = Math.Clamp(length, 0, ushort.MaxValue);
            // The length goes out high byte first. It is at most 39 + 5 + 5 = 49 here, so the high
            // byte stays 0.
            output.Add((byte)(length >> 8));
            output.Add((byte)length);
            output.AddRange(body);
            output.Add(status);
            output.AddRange([0, 0, 0, (byte)random.Next(256)]);
        }

        return [.. output];
    }

    [Fact]
    public void A_thousand_connects_and_disconnects_leave_no_thread_or_socket_behind()
    {
        // Handlers of earlier tests are destroyed without waiting for their threads: let them end first.
        WaitFor(() => NetThreads().Count == 0 && Sockets() == SocketsAfter(TimeSpan.FromMilliseconds(50)), () => "earlier connections to go: " + string.Join(", ", NetThreads()));
        // Taken only after the wait above, so that threads and sockets of earlier tests do not
        // inflate the baseline.
        var threadsBefore = NetThreads();
        int socketsBefore = Sockets();
        using var probe = new NetProbe();
        for (int cycle = 0; cycle < 1000; cycle++)
        {
            probe.ConnectAndWait(server);
            if (cycle == 0)
            {
                // The count sees the receive and send threads of a live connection (a new thread takes its
                // name once it runs), and both ends of its socket (the server's once it has accepted).
                WaitFor(() => NetThreads().Count == threadsBefore.Count + 2, () => "both threads of the first connection: " + string.Join(", ", NetThreads()));
                WaitFor(() => Sockets() >= socketsBefore + 2, () => "both ends of the first connection to be counted");
            }

            probe.Handler.Disconnect();
            // The disconnections add up over the cycles, so cycle 0 waits for 1 and the last for
            // 1000. The match is exact: a surplus one would make the wait time out.
            int seen = cycle + 1;
            probe.PumpUntil(() => probe.Disconnects.Count() == seen, "disconnection " + seen);
        }

        // Shows that the handler still works after all cycles, and gives Destroy a live connection
        // to take down.
        probe.ConnectAndWait(server);
        Assert.Empty(probe.Request(MsgId.Echo, null).Payload);
        probe.Handler.Destroy();
        // Sockets may end below the baseline, since one counted there can have closed in the
        // meantime.
        WaitFor(() => NetThreads().Count == threadsBefore.Count && Sockets() <= socketsBefore,
            () => $"the connections to go; left: threads {string.Join(", ", NetThreads())} (before {threadsBefore.Count}), sockets {Sockets()} (before {socketsBefore})");
    }

    /// <summary>
    /// The description is a function so that it can report the counts of the moment it is called,
    /// not those at the start of the wait.
    /// </summary>
    private static void WaitFor(Func<bool> done, Func<string> what) => Wait.Until(done, "the wait's condition", detail: what);

    /// <summary>Native threads of this process named as the transport's and the handler's threads.</summary>
    private static List<string> NetThreads() =>
        [.. Directory.GetDirectories("/proc/self/task")
            .Select(t => { try { return File.ReadAllText(Path.Combine(t, "comm")).Trim(); } catch (IOException) { return ""; } })
            .Where(n => n.StartsWith("NetworkMgr", StringComparison.Ordinal) || n.StartsWith("NetHandler2", StringComparison.Ordinal))];

    /// <summary>
    /// Used as the right side of a comparison whose left side is counted first, so equal values
    /// mean that the number held still over the pause.
    /// </summary>
    private static int SocketsAfter(TimeSpan pause)
    {
        Thread.Sleep(pause);
        return Sockets();
    }

    /// <summary>Open socket descriptors of this process.</summary>
    private static int Sockets() =>
        Directory.GetFiles("/proc/self/fd").Count(fd =>
        {
            // A descriptor can close between the listing and the reading of its link; it then
            // counts as no socket.
            try
            {
                return new FileInfo(fd).LinkTarget?.StartsWith("socket:", StringComparison.Ordinal) == true;
            }
            catch (IOException)
            {
                return false;
            }
        });
}
