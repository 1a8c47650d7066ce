/*
 * Checks received payloads byte by byte against patterns that differ from message to message, so a
 * buffer reused too early shows up as wrong content. The constructor connects the probe, Queue
 * sends echo requests and remembers each payload by session, and AssertEchoed compares the answers
 * with that record. Where many messages must wait together, a test polls the handler's receive
 * queue without dispatching and delivers them afterwards.
 */
using Quarry.DevServer.Game;
using Quarry.Engine.Testing;
using SProtoSpace;

namespace Quarry.Framework.Tests.net;

/// <summary>
/// Received messages live in reused buffers until they are delivered: what a receiver is given must stay its
/// own, whatever arrives after it, across splits, sizes and reconnects.
/// </summary>
public sealed class NetPoolingTests : IDisposable
{
    // The largest echo payload whose answer still fits a frame to the client.
    private const int LargestEcho = 65524;

    /// <summary>
    /// Fault mode is needed for SendRaw; the queue limit of 64 &lt;&lt; 20 bytes (64 MiB) leaves
    /// room for echoes the client has not read yet.
    /// </summary>
    private readonly GameServer server = GameServer.Start(new GameServerOptions { FaultsEnabled = true, OutgoingQueueLimit = 64 << 20 });
    private readonly NetProbe probe = new();

    public NetPoolingTests() => probe.ConnectAndWait(server);

    public void Dispose()
    {
        probe.Dispose();
        server.Dispose();
    }

    /// <summary>
    /// The cast keeps the low 8 bits: with seed 0, index 40 gives 280, stored as 24. Payloads whose
    /// seeds differ by less than 256 differ in every byte.
    /// </summary>
    private static byte[] Payload(int size, int seed) => [.. Enumerable.Range(0, size).Select(i => (byte)(i * 7 + seed))];

    private Dictionary<uint, byte[]> Queue(IEnumerable<int> sizes, int seed = 0)
    {
        var sent = new Dictionary<uint, byte[]>();
        foreach (var size in sizes)
        {
            // The growing count shifts the seed, so neighbouring messages never share a pattern,
            // even at equal size.
            var payload = Payload(size, seed + sent.Count);
            sent[probe.Handler.QueueSend((uint)MsgId.Echo, payload)] = payload;
        }

        return sent;
    }

    private void AssertEchoed(Dictionary<uint, byte[]> sent)
    {
        var answers = probe.Protos.Where(c => sent.ContainsKey(c.Session)).ToList();
        // Comparing the whole session sequence catches lost, doubled and reordered answers before
        // any content is compared.
        Assert.Equal(sent.Keys, answers.Select(c => c.Session));
        Assert.All(answers, c => Assert.Equal(sent[c.Session], c.Payload));
    }

    [Fact]
    public void A_framework_callback_keeps_its_messages_while_later_ones_reuse_the_buffers()
    {
        var kept = new List<Protocol>();
        // The callback stores each message as it is handed over and looks at it only after the
        // last round, when later messages have had their chance to overwrite it.
        probe.Handler.RegisterProc((uint)MsgId.Echo, kept.Add);
        var sent = new Dictionary<uint, byte[]>();
        for (int round = 0; round < 6; round++)
        {
            foreach (var (session, payload) in Queue(Enumerable.Repeat(3000, 30), seed: round * 100))
                sent[session] = payload;
            // A round is fully delivered before the next is queued, so the next one can take over
            // its buffers.
            probe.PumpUntil(() => kept.Count == sent.Count, $"the echoes of round {round}");
        }

        Assert.Equal(sent.Keys, kept.Select(p => p.sessionId));
        Assert.All(kept, p => Assert.Equal(sent[p.sessionId], p.protoData));
        Assert.All(kept, p => Assert.Equal((uint)MsgId.Echo, p.protocolId));
    }

    [Fact]
    public void Payloads_from_none_to_the_largest_frame_arrive_intact_when_many_wait_for_one_Dispatch()
    {
        // Far more than the buffers made at first: several largest frames, each needing a buffer of its own.
        int[] sizes = [0, 1, LargestEcho, 64, 30_000, LargestEcho, 5, 40_000, 40_000, LargestEcho, 0, 1000];
        var sent = Queue(Enumerable.Range(0, 4).SelectMany(_ => sizes));
        var absent = probe.Handler.QueueSend((uint)MsgId.Echo, null);
        // The poll only sleeps, so all 49 messages (4 times 12 sizes, plus the one without a body)
        // pile up for the single Dispatch below.
        Wait.Until(() => probe.Handler.recvProtoQueue.Count == sent.Count + 1, "every echo to be received", poll: () => Thread.Sleep(1));
        probe.Handler.Dispatch();

        AssertEchoed(sent);
        Assert.Empty(probe.Protos.Single(c => c.Session == absent).Payload);
        Assert.Empty(probe.Errors);
    }

    [Fact]
    public void Large_frames_split_over_many_reads_arrive_whole()
    {
        // Together just under what one fault request can carry.
        var frames = new[] { 40_000, 10, 25_000 }.Select((size, i) => GameFrames.ToClient(40, Payload(size, i), 0, (uint)(900 + i))).ToArray();
        // The frames hold 65,010 payload bytes, so writes of 4093 bytes make about 16 pieces, and
        // frame borders fall inside pieces.
        probe.SendRaw([.. frames.SelectMany(f => f)], chunk: 4093, pauseMs: 1);
        probe.PumpUntil(() => probe.Protos.Count() == 3, "the three frames");

        Assert.Equal([900u, 901u, 902u], probe.Protos.Select(c => c.Session));
        // The session gives back the seed: 902 was built with seed 2. The length is taken from the
        // answer itself, so the next assertion has to check it separately.
        Assert.All(probe.Protos, c => Assert.Equal(Payload(c.Payload.Length, (int)c.Session - 900), c.Payload));
        Assert.Equal([40_000, 10, 25_000], probe.Protos.Select(c => c.Payload.Length));
    }

    [Fact]
    public void Messages_received_before_a_reconnect_are_delivered_intact_with_those_after_it()
    {
        var before = Queue(Enumerable.Repeat(20_000, 12), seed: 1);
        // Nothing is dispatched here, so the 12 echoes are still undelivered when the reconnect
        // starts.
        Wait.Until(() => probe.Handler.recvProtoQueue.Count == before.Count, "the echoes before the reconnect", poll: () => Thread.Sleep(1));
        probe.ConnectAndWait(server);
        var after = Queue(Enumerable.Repeat(20_000, 12), seed: 2);
        probe.PumpUntil(() => probe.Protos.Count(c => after.ContainsKey(c.Session)) == after.Count, "the echoes after the reconnect");

        AssertEchoed(before);
        AssertEchoed(after);
        // The first new answer must have at least the 12 old ones before it.
        Assert.True(probe.Protos.ToList().FindIndex(c => after.ContainsKey(c.Session)) >= before.Count, "an answer of the new connection came before one of the old");
    }
}
