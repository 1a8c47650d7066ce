/*
 * Drives handlers against a loopback server and checks how connect results, messages, send
 * results, errors and disconnections come out of Dispatch. Background threads connect, send and
 * receive, and what they produce waits in the handler until it is dispatched. The probe records
 * every callback and script call with its arguments. Tests therefore choose their wait with care:
 * the probe's pump methods let deliveries happen, while WaitFor only watches state and leaves
 * everything queued.
 */
using Quarry.DevServer.Game;
using Quarry.Engine.Logging;
using Quarry.Engine.Testing;
using SProtoSpace;
using Code = Quarry.Framework.NetworkMgr2.NetworkErrorCode2;
using State = Quarry.Framework.NetHandler2.NetState2;

namespace Quarry.Framework.Tests.net;

/// <summary>What Dispatch delivers, in which order, and what it must not deliver.</summary>
public sealed class NetHandler2DeliveryTests : IDisposable
{
    /// <summary>
    /// The fault mode lets a test make the server write arbitrary bytes or close the connection,
    /// which SendRaw relies on.
    /// </summary>
    private readonly GameServer server = GameServer.Start(new GameServerOptions { FaultsEnabled = true });
    private readonly NetProbe probe = new();
    /// <summary>
    /// Further probes and servers a test creates, released before the main server.
    /// </summary>
    private readonly List<IDisposable> extra = [];

    public void Dispose()
    {
        probe.Dispose();
        extra.ForEach(e => e.Dispose());
        server.Dispose();
    }

    /// <summary>
    /// Does not call Dispatch, so results and errors gathered meanwhile stay undelivered until the
    /// test dispatches them itself.
    /// </summary>
    private static void WaitFor(Func<bool> done, string what) => Wait.Until(done, what);

    [Fact]
    public void Session_ids_are_consecutive_across_handlers()
    {
        var other = new NetProbe();
        extra.Add(other);
        // No handler is connected here: the id is handed out when the message is queued, from a
        // sequence that both handlers share. If the first is 7, the next three are 8, 9 and 10,
        // whichever handler asks.
        uint first = probe.Handler.QueueSend(1, null);
        Assert.Equal([first + 1, first + 2, first + 3], new[]
        {
            other.Handler.QueueSend(1, null),
            probe.Handler.QueueSend(1, null),
            other.Handler.QueueSend(1, null),
        });
        Assert.NotEqual(0u, first);
    }

    [Fact]
    public void A_message_queued_before_Connect_is_sent_once_the_connection_is_up()
    {
        uint session = probe.Handler.QueueSend((uint)MsgId.Echo, [9]);
        probe.Connect(server);
        // The echo can be dispatched before the send thread, back from its write, has queued the send result.
        probe.PumpUntil(() => probe.Protos.Any() && probe.Results.Any(), "the echo and the send result");
        Assert.Equal(session, probe.Protos.Single().Session);
        Assert.Equal([true], probe.ConnectResults);
        Assert.Equal([session], probe.Results.Select(r => r.Session));
        // The arguments of a send result are the handler, the session, the protocol id and the
        // outcome.
        Assert.True(probe.Results.Single().Args[3] is true);
        Assert.Empty(probe.Errors);
    }

    [Fact]
    public void With_the_server_down_a_queued_message_fails_about_every_100_ms_until_Reset()
    {
        probe.Connect(NetProbe.DeadPort());
        probe.PumpUntil(() => probe.ConnectResults.Count == 1, "the connect result");
        Assert.Equal([false], probe.ConnectResults);
        uint session = probe.Handler.QueueSend((uint)MsgId.Echo, null);
        // Tries about 100 ms apart give roughly ten in this second. The accepted range of 3 to 15
        // leaves room for a slow machine but not for an unpaced loop.
        probe.PumpFor(TimeSpan.FromSeconds(1));
        var failures = probe.Results.ToList();
        // Paced: several tries in a second, not a busy loop.
        Assert.InRange(failures.Count, 3, 15);
        // The session is the same in each failure: the message stays queued and is tried again,
        // not dropped or renumbered.
        Assert.All(failures, r => Assert.Equal([probe.Handler, session, (uint)MsgId.Echo, false], r.Args));
        Assert.Equal(Code.SendDataException, probe.Errors.Last().Code);
        Assert.Equal(State.Disconnected, probe.Handler.Netstate);

        probe.Handler.Reset();
        // Lets a result already under way at the Reset come out before counting. The 400 ms that
        // follow would hold about four more tries if the message were still queued.
        probe.PumpFor(TimeSpan.FromMilliseconds(150));
        int afterReset = probe.Results.Count();
        probe.PumpFor(TimeSpan.FromMilliseconds(400));
        Assert.Equal(afterReset, probe.Results.Count());
    }

    [Fact]
    public void Each_send_result_keeps_its_own_outcome_when_the_message_is_tried_again()
    {
        int port = NetProbe.DeadPort();
        probe.Connect(port);
        // Waits without dispatching, as the failed and the successful result must both be in the
        // queue when Dispatch finally runs.
        WaitFor(() => probe.Handler.Netstate == State.Disconnected, "the failed connect");
        probe.Handler.QueueSend((uint)MsgId.Echo, null);
        WaitFor(() => probe.Handler.sendProtoResultQueue.Count == 1, "the failed send");
        // A server now listens on the port that refused the first connect, so the same queued
        // message can go out.
        var revived = GameServer.Start(new GameServerOptions { Port = port });
        extra.Add(revived);
        probe.Connect(port);
        probe.Handler.ReConnect();
        WaitFor(() => probe.Handler.sendProtoResultQueue.Count == 2, "the send after the connect");
        probe.Handler.Dispatch();
        // If both queue entries shared one outcome, the later success would overwrite the earlier
        // failure and this would read true, true.
        Assert.Equal([false, true], probe.Results.Select(r => (bool)r.Args[3]!));
    }

    [Fact]
    public void Only_the_last_of_two_errors_between_updates_reaches_ErrorHandle()
    {
        probe.Connect(NetProbe.DeadPort());
        WaitFor(() => probe.Handler.Netstate == State.Disconnected, "the failed connect");
        // This is the second error after the failed connect, with no Dispatch in between. It
        // replaces the first one, whereas the connect result travels separately and still arrives.
        Assert.False(probe.Handler.Send(new Protocol(1, null, 5)));
        probe.Handler.Dispatch();
        Assert.Equal([false], probe.ConnectResults);
        Assert.Equal([probe.Handler, Code.SendDataException], probe.Errors.Single().Args);
    }

    [Fact]
    public void Messages_with_a_framework_callback_bypass_ProtoHandle_until_it_is_removed()
    {
        probe.ConnectAndWait(server);
        var seen = new List<Protocol>();
        probe.Handler.RegisterProc((uint)MsgId.Echo, seen.Add);
        uint first = probe.Handler.QueueSend((uint)MsgId.Echo, [1]);
        probe.PumpUntil(() => seen.Count == 1, "the echo at the framework callback");
        Assert.Equal(first, seen[0].SessionId());
        Assert.Equal([1], seen[0].Bytes()!);
        Assert.Empty(probe.Protos);

        // Passing null removes the callback without naming it, and from then on the id goes to the
        // script again.
        probe.Handler.UnRegisterProc((uint)MsgId.Echo, null);
        uint second = probe.Handler.QueueSend((uint)MsgId.Echo, [2]);
        probe.PumpUntil(() => probe.Protos.Any(), "the echo at ProtoHandle");
        Assert.Equal(second, probe.Protos.Single().Session);
        // The list still holds just the first echo, so the second was not delivered to both
        // places.
        Assert.Single(seen);
    }

    [Fact]
    public void Destroy_after_a_disconnection_calls_nothing()
    {
        probe.ConnectAndWait(server);
        int callbacks = 0;
        probe.Handler.RegisterDisconnect(() => callbacks++);
        probe.SendRaw([], close: true);
        // Waiting without Dispatch leaves the disconnection noticed but undelivered, which is the
        // state Destroy has to discard.
        WaitFor(() => probe.Handler.Netstate == State.Disconnected, "the server to close");
        // Removes the calls recorded while connecting, so that the final check sees only what
        // follows.
        probe.Script.Clear();
        probe.Handler.Destroy();
        // Dispatching after Destroy would bring out the pending disconnection if it had been kept.
        probe.PumpFor(TimeSpan.FromMilliseconds(100));
        Assert.Equal(0, callbacks);
        Assert.DoesNotContain(probe.Script.Calls, c => c.Name is "DisconnectHandle" or "ProtoHandle" or "ErrorHandle");
    }

    [Fact]
    public void A_failing_disconnection_callback_does_not_keep_the_others_from_running()
    {
        probe.ConnectAndWait(server);
        var order = new List<string>();
        // Registered first on purpose: its exception must not stop the second callback or the
        // script function, which runs after the framework callbacks.
        probe.Handler.RegisterDisconnect(() => throw new InvalidOperationException("callback fails"));
        probe.Handler.RegisterDisconnect(() => order.Add("second"));
        probe.Script.OnCall = c =>
        {
            if (c.Name == "DisconnectHandle")
                order.Add("DisconnectHandle");
        };
        probe.SendRaw([], close: true);
        probe.PumpUntil(() => probe.Disconnects.Any(), "the disconnection");
        Assert.Equal(["second", "DisconnectHandle"], order);
    }

    [Fact]
    public void A_connect_that_completes_after_Destroy_is_closed_silently()
    {
        // Destroy races with the connect thread, and repeating it lets the two meet at different
        // moments.
        for (int round = 0; round < 20; round++)
        {
            var short_lived = new NetProbe();
            short_lived.Connect(server);
            short_lived.Handler.Destroy();
            short_lived.PumpFor(TimeSpan.FromMilliseconds(20));
            Assert.Empty(short_lived.Script.Calls);
            Assert.Empty(short_lived.ConnectResults);
        }

        // A socket that connected although its handler was already destroyed must be closed as
        // well, or the server would keep counting it.
        WaitFor(() => server.ClientCount == 0, "the server to see every client gone");
    }

    /// <summary>Connects through a resolver that holds the connect until <paramref name="gate"/> opens.</summary>
    private void ConnectHeld(ManualResetEventSlim gate)
    {
        // This first connect fails and leaves one false in ConnectResults, so callers expect their
        // own result as the second entry. It also runs before NetworkMgr is used to set the
        // resolver.
        probe.Connect(NetProbe.DeadPort());
        probe.PumpUntil(() => probe.ConnectResults.Count == 1, "the first (failed) connect result");
        probe.Handler.NetworkMgr!.Resolver = _ =>
        {
            // The time limit keeps the connect thread from hanging forever if a test fails before
            // opening the gate.
            gate.Wait(TimeSpan.FromSeconds(10));
            return [System.Net.IPAddress.Loopback];
        };
        // The resolver answers every name with the loopback address, so this host name is never
        // looked up for real.
        probe.Handler.Connect("game.test", server.Port, probe.ConnectResults.Add);
        // The state can be read while the gate is shut because the resolver runs on another thread
        // and Connect has already returned.
        Assert.Equal(State.Connecting, probe.Handler.Netstate);
    }

    [Fact]
    public void A_send_that_fails_while_connecting_does_not_cancel_the_connect()
    {
        using var gate = new ManualResetEventSlim();
        ConnectHeld(gate);
        // Without a connection the send fails at once. That failure must not be taken for the loss
        // of a connection, which would end the pending connect.
        Assert.False(probe.Handler.Send(new Protocol((uint)MsgId.Echo, null, 3)));
        gate.Set();
        probe.PumpUntil(() => probe.ConnectResults.Count == 2, "the connect result");
        Assert.Equal([false, true], probe.ConnectResults);
        // A full round trip shows that the connection works, beyond the reported result.
        probe.Request(MsgId.Echo, null);
    }

    [Fact]
    public void Disconnect_while_connecting_abandons_the_connect_silently()
    {
        using var gate = new ManualResetEventSlim();
        ConnectHeld(gate);
        probe.Handler.Disconnect();
        Assert.Equal(State.Disconnected, probe.Handler.Netstate);
        // Opened only after Disconnect, so the held connect goes on to a live server and its
        // outcome has to be thrown away.
        gate.Set();
        // Only when the thread is gone can no late result appear, so the checks below wait for
        // that.
        WaitFor(() => probe.Handler.NetworkMgr!.ReceiveThread is null, "the connect thread to end");
        probe.PumpFor(TimeSpan.FromMilliseconds(50));
        // The single false belongs to the first connect in ConnectHeld; the abandoned one reports
        // neither a result nor a disconnection.
        Assert.Equal([false], probe.ConnectResults);
        Assert.Empty(probe.Disconnects);
        Assert.Equal(State.Disconnected, probe.Handler.Netstate);
        WaitFor(() => server.ClientCount == 0, "the server to see the abandoned socket closed");
    }

    [Fact]
    public void Script_functions_are_looked_up_again_after_each_connect_result()
    {
        // Recorded calls carry the version of the function that was looked up, which shows whether
        // an old or a new one ran.
        probe.Script.Version = 1;
        probe.ConnectAndWait(server);
        probe.Request(MsgId.Echo, null);
        probe.Script.Version = 2;
        probe.Script.Defined.Remove("SendProtoResultHandle");
        // Functions changed while connected are not seen until the next connect result.
        probe.Request(MsgId.Echo, null);
        Assert.Equal([1, 1], probe.Protos.Select(c => c.Version));
        // The new connect result makes the handler look the functions up again: the third echo
        // reaches version 2, and the removed SendProtoResultHandle is no longer called.
        probe.ConnectAndWait(server);
        int resultsBefore = probe.Results.Count();
        probe.Request(MsgId.Echo, null);
        Assert.Equal([1, 1, 2], probe.Protos.Select(c => c.Version));
        Assert.Equal(resultsBefore, probe.Results.Count());
    }

    [Fact]
    public void Unreachable_script_functions_warn_once_and_framework_callbacks_still_work()
    {
        using var log = new LogCapture();
        probe.Script.Reachable = false;
        var seen = new List<uint>();
        probe.Handler.RegisterProc((uint)MsgId.Echo, p => seen.Add(p.sessionId));
        probe.ConnectAndWait(server);
        // Ping has no framework callback, so an answer could only go to the script function that
        // cannot be found. The Echo behind it shows that delivery carries on.
        probe.Handler.QueueSend((uint)MsgId.Ping, new PingReq().ToByteArrayOrEmpty());
        uint echo = probe.Handler.QueueSend((uint)MsgId.Echo, null);
        probe.PumpUntil(() => seen.Contains(echo), "the echo at the framework callback");
        // Repeats the lookup, and with it the chance of a second warning, which must not come.
        probe.ConnectAndWait(server);
        Assert.Empty(probe.Script.Calls);
        Assert.Single(log.Texts(LogLevel.Warning), t => t.Contains("script functions cannot be looked up", StringComparison.Ordinal));
    }

    [Fact]
    public void A_message_that_cannot_be_encoded_fails_once_and_is_dropped()
    {
        // Queued before the connect, so that they go out together.
        uint before = probe.Handler.QueueSend((uint)MsgId.Echo, [0]);
        // A frame's two-byte length field reaches 65535 at most, so 70,000 bytes cannot be framed.
        uint tooLong = probe.Handler.QueueSend((uint)MsgId.Echo, new byte[70_000]);
        uint next = probe.Handler.QueueSend((uint)MsgId.Echo, [1]);
        uint last = probe.Handler.QueueSend((uint)MsgId.Echo, [2]);
        probe.ConnectAndWait(server);
        probe.PumpUntil(() => probe.Protos.Any(c => c.Session == last), "the messages after the failed one");
        // Longer than two retry intervals of about 100 ms, so a message wrongly kept for another
        // try would show up as a second failed result.
        probe.PumpFor(TimeSpan.FromMilliseconds(250));
        Assert.Equal([(before, true), (tooLong, false), (next, true), (last, true)], probe.Results.Select(r => (r.Session, (bool)r.Args[3]!)));
        Assert.Equal([before, next, last], probe.Protos.Select(c => c.Session));
        // Unlike a failed write, a message that cannot be encoded says nothing about the
        // connection: no error is raised and the state stays Connected.
        Assert.Empty(probe.Errors);
        Assert.Empty(probe.Disconnects);
        Assert.Equal(State.Connected, probe.Handler.Netstate);
    }

    [Fact]
    public void A_failing_script_function_does_not_stop_the_delivery()
    {
        using var log = new LogCapture();
        probe.ConnectAndWait(server);
        probe.Script.Failing.Add("ProtoHandle");
        // ToList is needed because Select is lazy: without it nothing would be queued before the
        // wait, and each later enumeration would queue three more messages.
        var sessions = Enumerable.Range(0, 3).Select(i => probe.Handler.QueueSend((uint)MsgId.Echo, [(byte)i])).ToList();
        probe.PumpUntil(() => probe.Protos.Count() == 3, "three echoes");
        Assert.Equal(sessions, probe.Protos.Select(c => c.Session));
        // Each failing call is logged by itself, and the next message is still delivered.
        Assert.Equal(3, log.Texts(LogLevel.Error).Count(t => t.Contains("ProtoHandle failed", StringComparison.Ordinal)));
    }

    [Fact]
    public void Netstate_follows_connect_close_and_Reset()
    {
        // The handler has not been connected yet and is expected to report Connected all the same,
        // so this value alone does not prove that a connection exists.
        Assert.Equal(State.Connected, probe.Handler.Netstate);
        probe.Connect(NetProbe.DeadPort());
        probe.PumpUntil(() => probe.ConnectResults.Count == 1, "the failed connect result");
        Assert.Equal(State.Disconnected, probe.Handler.Netstate);
        // Held in the resolver, so that the state can be seen before the connect ends.
        using var gate = new ManualResetEventSlim();
        probe.Handler.NetworkMgr!.Resolver = _ =>
        {
            gate.Wait(TimeSpan.FromSeconds(10));
            return [System.Net.IPAddress.Loopback];
        };
        probe.Handler.Connect("game.test", server.Port, probe.ConnectResults.Add);
        Assert.Equal(State.Connecting, probe.Handler.Netstate);
        gate.Set();
        probe.PumpUntil(() => probe.ConnectResults.Count == 2, "the connect result");
        Assert.Equal(State.Connected, probe.Handler.Netstate);
        probe.SendRaw([], close: true);
        probe.PumpUntil(() => probe.Disconnects.Any(), "the disconnection");
        Assert.Equal(State.Disconnected, probe.Handler.Netstate);
        // Set by hand so that Reset has a state other than Disconnected to leave.
        probe.Handler.Netstate = State.ReConnecting;
        probe.Handler.Reset();
        Assert.Equal(State.Disconnected, probe.Handler.Netstate);
    }

    [Fact]
    public void A_new_Connect_replaces_the_threads_and_the_connection()
    {
        probe.ConnectAndWait(server);
        // Both threads are fetched now because the second connect puts new ones in their place.
        var firstSend = probe.Handler.SendThread!;
        var firstReceive = probe.Handler.NetworkMgr!.ReceiveThread!;
        probe.ConnectAndWait(server);
        // Not waited for by Connect: they end on their own once their socket is closed.
        WaitFor(() => !firstSend.IsAlive && !firstReceive.IsAlive, "the first connection's threads to end");
        // The handler now refers to the new send thread, which the end of the old one must not
        // affect.
        Assert.True(probe.Handler.SendThread!.IsAlive);
        // The replaced connection's disconnection is delivered too.
        Assert.Single(probe.Disconnects);
        WaitFor(() => server.ClientCount == 1, "the server to drop the first connection");
        probe.Request(MsgId.Echo, null);
    }

    [Fact]
    public void Protocol_ids_of_named_enumerations_map_to_their_message_types()
    {
        using var log = new LogCapture();
        // Enumerations are given by name. One exists and contains an entry without a message type,
        // the other does not exist at all.
        probe.Handler.MsgEnum = [nameof(SampleMsgIds), "NoSuchEnum"];
        probe.Handler.LoadProtoIds();
        // A member maps through its name without "_id": LoginReq_id = 1 yields the type LoginReq
        // with id 1. The two bad names add no entry and are only logged.
        Assert.Equal(new Dictionary<Type, uint> { [typeof(LoginReq)] = 1, [typeof(PingReq)] = 2 }, probe.Handler.procIdDic);
        Assert.True(log.Contains("Can't find SProtoSpace.NotAMessage", LogLevel.Error));
        Assert.True(log.Contains("Enum NoSuchEnum not exist.", LogLevel.Error));
    }

    /// <summary>
    /// Member names must be a message type's name followed by "_id"; the last one deliberately has
    /// no such type.
    /// </summary>
    public enum SampleMsgIds
    {
        LoginReq_id = 1,
        PingReq_id = 2,
        NotAMessage_id = 3,
    }
}

internal static class MessageBytes
{
    /// <summary>
    /// Calls the library's static method by its full name. A message with no fields set gives an
    /// empty array, not null.
    /// </summary>
    public static byte[] ToByteArrayOrEmpty(this Google.Protobuf.IMessage message) => Google.Protobuf.MessageExtensions.ToByteArray(message);
}
