using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Quarry.DevServer.Game;
using Quarry.Engine.Logging;
using Quarry.Engine.Testing;
using SProtoSpace;
using State = Quarry.Framework.NetHandler2.NetState2;

namespace Quarry.Framework.Tests.net;

/// <summary>
/// A new Connect while the previous connection's threads are still busy (a send blocked in a write, a name
/// still resolving): the frame loop never waits for them, and nothing they do afterwards touches the new connection.
/// </summary>
public sealed class NetReconnectTests : IDisposable
{
    // Room for every echo of the large test: a client that sends faster than it reads is not what these tests are about.
    private readonly GameServer server = GameServer.Start(new GameServerOptions { OutgoingQueueLimit = 64 << 20 });
    private readonly NetProbe probe = new();
    private readonly ManualResetEventSlim resolverGate = new();
    private int resolving;

    public void Dispose()
    {
        resolverGate.Set();
        probe.Dispose();
        server.Dispose();
        resolverGate.Dispose();
    }

    /// <summary>A resolver that holds every resolution until the gate opens (10 s at most).</summary>
    private void HoldResolutions() => probe.Handler.NetworkMgr!.Resolver = _ =>
    {
        Interlocked.Increment(ref resolving);
        resolverGate.Wait(TimeSpan.FromSeconds(10));
        return [IPAddress.Loopback];
    };

    private static void WaitFor(Func<bool> done, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(10))
                throw new TimeoutException("waited 10 s for " + what);
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// Dispatches until <paramref name="progress"/> reaches <paramref name="target"/>, failing only when it stops
    /// moving for a whole wait: a loaded machine moves 24 MB slowly, a stuck handler not at all.
    /// </summary>
    private void PumpWhileProgressing(Func<int> progress, int target, string what)
    {
        for (int now = progress(); now < target; now = progress())
        {
            int before = now;
            probe.PumpUntil(() => progress() > before || progress() >= target, $"{what} ({before} of {target} so far)");
        }
    }

    [Fact]
    public void A_reconnect_while_the_send_thread_is_blocked_in_a_write_keeps_the_new_connection_connecting_and_its_messages_waiting()
    {
        // A server that accepts and never reads: the send thread ends up blocked in a write.
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Server.ReceiveBufferSize = 4096;
        silent.Start();
        probe.Handler.Connect("127.0.0.1", ((IPEndPoint)silent.LocalEndpoint).Port, probe.ConnectResults.Add);
        using var accepted = silent.AcceptSocket();
        probe.PumpUntil(() => probe.ConnectResults.Count == 1, "the first connect result");
        Assert.Equal([true], probe.ConnectResults);

        const int count = 400;
        var payload = new byte[60 * 1024];
        var sessions = Enumerable.Range(0, count).Select(_ => probe.Handler.QueueSend((uint)MsgId.Echo, payload)).ToList();
        // Blocked: a message is being sent and no send has ended for a while.
        int stableFor = 0, last = -1;
        probe.PumpUntil(() =>
        {
            int now = probe.Results.Count();
            stableFor = now == last && probe.Handler.Sending ? stableFor + 1 : 0;
            last = now;
            return stableFor >= 50;
        }, "the send thread to block in a write");
        Assert.All(probe.Results, r => Assert.True(r.Args[3] is true));
        Assert.Empty(probe.Errors);
        int sentBefore = probe.Results.Count();
        Assert.InRange(sentBefore, 0, count - 1);

        var blockedSender = probe.Handler.SendThread!;
        HoldResolutions();
        probe.Handler.Connect("game.test", server.Port, probe.ConnectResults.Add);
        WaitFor(() => Volatile.Read(ref resolving) == 1, "the resolution to start");
        // The old send thread fails against its closed socket and ends; the new connection is still resolving.
        WaitFor(() => !blockedSender.IsAlive, "the blocked send thread to end");
        probe.PumpFor(TimeSpan.FromMilliseconds(300));
        Assert.Equal(State.Connecting, probe.Handler.Netstate);
        Assert.Equal(sentBefore, probe.Results.Count());
        Assert.Empty(probe.Errors);
        Assert.Single(probe.Disconnects);

        resolverGate.Set();
        probe.PumpUntil(() => probe.ConnectResults.Count == 2, "the second connect result");
        Assert.Equal([true, true], probe.ConnectResults);
        PumpWhileProgressing(() => probe.Results.Count(), count, "every message to be sent");
        // Each message is reported sent once, in order; nothing failed, not even the write the reconnect cut off.
        Assert.Equal(sessions, probe.Results.Select(r => r.Session));
        Assert.All(probe.Results, r => Assert.True(r.Args[3] is true));
        Assert.Empty(probe.Errors);
        Assert.Equal(State.Connected, probe.Handler.Netstate);
        var echoed = sessions.Skip(sentBefore + 1).ToHashSet();
        PumpWhileProgressing(() => probe.Protos.Count(p => echoed.Contains(p.Session)), echoed.Count, "the echoes of the messages sent on the new connection");
    }

    [Fact]
    public void A_new_Connect_while_the_previous_one_is_still_resolving_returns_at_once_and_the_old_attempt_ends_on_its_own()
    {
        using var log = new LogCapture();
        probe.Connect(NetProbe.DeadPort());
        probe.PumpUntil(() => probe.ConnectResults.Count == 1, "the first (failed) connect result");
        HoldResolutions();
        probe.Handler.Connect("game.test", server.Port, probe.ConnectResults.Add);
        WaitFor(() => Volatile.Read(ref resolving) == 1, "the resolution to start");
        var resolvingThread = probe.Handler.NetworkMgr!.ReceiveThread!;

        // Opens the gate only if the frame loop is still inside Connect long after it should have returned.
        var waitedOnTheResolver = false;
        using var watchdog = new Timer(_ =>
        {
            waitedOnTheResolver = !resolverGate.IsSet;
            resolverGate.Set();
        }, null, TimeSpan.FromSeconds(5), Timeout.InfiniteTimeSpan);
        probe.Handler.Connect("127.0.0.1", server.Port, probe.ConnectResults.Add);
        watchdog.Change(Timeout.Infinite, Timeout.Infinite);
        Assert.False(waitedOnTheResolver, "Connect waited for the previous connect thread");
        Assert.True(resolvingThread.IsAlive);

        probe.PumpUntil(() => probe.ConnectResults.Count == 2, "the new connect result");
        Assert.Equal([false, true], probe.ConnectResults);
        probe.Request(MsgId.Echo, null);

        // The abandoned attempt finishes its resolution, then ends without a word.
        resolverGate.Set();
        WaitFor(() => !resolvingThread.IsAlive, "the abandoned connect thread to end");
        probe.PumpFor(TimeSpan.FromMilliseconds(100));
        Assert.Equal([false, true], probe.ConnectResults);
        Assert.Equal(State.Connected, probe.Handler.Netstate);
        Assert.DoesNotContain(log.Texts(LogLevel.Warning), t => t.Contains("did not end", StringComparison.Ordinal));
        probe.Request(MsgId.Echo, null);
        WaitFor(() => server.ClientCount == 1, "the server to hold only the new connection");
    }
}
