/*
 * Drives NetworkMgr2 directly, with a RecordingNetHandler in the place of the real handler that
 * keeps the callbacks as event strings and the buffered length offered at each receive. The
 * constructor ties the two together and installs a resolver with fixed answers, so no test depends
 * on real name lookup. Raw asks the server, running in fault mode, to write chosen bytes back on
 * the same connection. Connect results and received data arrive asynchronously, so tests wait for
 * an event, and sleep briefly where they must show that nothing follows it.
 */
using System.Net;
using Google.Protobuf;
using Quarry.DevServer.Game;
using Quarry.Engine.Testing;
using SProtoSpace;
using static Quarry.Framework.Tests.net.NetProbe;

namespace Quarry.Framework.Tests.net;

public sealed class NetworkMgr2Tests : IDisposable
{
    private readonly GameServer server = GameServer.Start(new GameServerOptions { FaultsEnabled = true });
    private readonly RecordingNetHandler handler = new();
    private readonly NetworkMgr2 transport;
    /// <summary>
    /// The names the resolver was asked for, in order. Locked on each use, because the resolver
    /// runs on the transport's thread while the test reads the list.
    /// </summary>
    private readonly List<string> resolved = [];

    public NetworkMgr2Tests()
    {
        transport = new NetworkMgr2 { NetHandler = handler };
        handler.Transport = transport;
        transport.Resolver = name =>
        {
            lock (resolved)
                resolved.Add(name);
            // The IPv6 address comes first, so a transport that simply took the first answer would
            // not reach the server's IPv4 address.
            return name == "v6only.test" ? [IPAddress.IPv6Loopback] : [IPAddress.IPv6Loopback, IPAddress.Loopback];
        };
    }

    public void Dispose()
    {
        transport.Disconnect();
        server.Dispose();
    }

    /// <summary>
    /// Meant for the first connection of a test: it waits for any connect event and checks the
    /// earliest, so a second connect has to be awaited by its count.
    /// </summary>
    private void ConnectAndWait(string host = "127.0.0.1")
    {
        transport.Connect(host, server.Port);
        handler.WaitFor(() => handler.Count("connect") > 0, "the connect result");
        Assert.Equal("connect True", handler.Events.First(e => e.StartsWith("connect", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Needs a live connection, since the request itself travels over it; a failed send fails the
    /// test at once instead of in a later wait.
    /// </summary>
    private void Raw(byte[] raw, int chunk = 0, int pauseMs = 0, bool close = false, int repeat = 1)
    {
        var fault = new FaultReq { Raw = ByteString.CopyFrom(raw), ChunkSize = chunk, PauseMs = pauseMs, CloseAfter = close, Repeat = repeat };
        Assert.True(transport.Send(ProtoUtil.Make(new Protocol(GameFrames.FaultAction, fault.ToByteArray(), 1))!));
    }

    [Theory]
    [InlineData("127.0.0.1", false)]
    [InlineData("256.1.1.1", true)]
    [InlineData("game.test", true)]
    public void Dotted_addresses_skip_the_resolver_and_names_take_its_last_ipv4_address(string host, bool resolves)
    {
        ConnectAndWait(host);
        // The comparison also shows that a name is resolved only once per connect.
        lock (resolved)
            Assert.Equal(resolves ? [host] : [], resolved);
    }

    [Fact]
    public void A_name_with_only_ipv6_addresses_fails_to_connect_without_a_disconnection()
    {
        using var log = new LogCapture();
        transport.Connect("v6only.test", server.Port);
        handler.WaitFor(() => handler.Count("connect") > 0, "the connect result");
        // Leaves time for a wrong disconnect event to arrive before the whole event list is
        // compared.
        Thread.Sleep(50);
        Assert.Equal(["connect False"], handler.Events);
        // The text must match what the transport logs to the letter, braces and spelling included.
        Assert.True(log.Contains("Cant't analyse {}v6only.test"));
    }

    [Fact]
    public void A_refused_connect_reports_the_error_then_the_result()
    {
        transport.Connect("127.0.0.1", DeadPort());
        handler.WaitFor(() => handler.Count("connect") > 0, "the connect result");
        Thread.Sleep(50);
        var events = handler.Events;
        // The count is checked first, so that the two indexed lookups below cannot run past the
        // list.
        Assert.Equal(2, events.Count);
        Assert.StartsWith("error ConnectException NetworkMgr", events[0], StringComparison.Ordinal);
        Assert.Contains("[Connect]:", events[0], StringComparison.Ordinal);
        Assert.Equal("connect False", events[1]);
        Assert.False(transport.HasSocket);
    }

    [Fact]
    public void Send_without_a_socket_reports_a_send_error()
    {
        // No Connect came before, and the error is reported inside the call, so the test needs no
        // wait.
        Assert.False(transport.Send([0, 4, 0, 0, 0, 0]));
        Assert.Equal(["error SendDataException NetworkMgr[Send]:Socket(_tcpClient) is null."], handler.Events);
    }

    [Fact]
    public void A_frame_split_over_many_receives_is_offered_with_every_byte_so_far()
    {
        ConnectAndWait();
        var frame = GameFrames.ToClient((uint)MsgId.Echo, new byte[30], 0, 5);
        // The pauses let the pieces arrive in separate receives. TCP may still join some of them,
        // which is why the test asks for at least 3 receives and not an exact number.
        Raw(frame, chunk: 4, pauseMs: 15);
        handler.WaitFor(() => handler.Count("frame") == 1, "the split frame");
        var lengths = handler.ReceiveLengths;
        Assert.True(lengths.Count >= 3, "the frame came in " + lengths.Count + " receives");
        Assert.Equal(frame.Length, lengths[^1]);
        // Sorted and without duplicates means strictly growing: the unfinished frame stays
        // buffered, and each receive offers it again from its first byte.
        Assert.Equal(lengths.Order(), lengths);
        Assert.Equal(lengths.Count, lengths.Distinct().Count());
    }

    [Fact]
    public void A_full_receive_buffer_reports_an_overflow_and_is_emptied()
    {
        ConnectAndWait();
        // A length that promises the largest frame, then more bytes than the buffer holds.
        Raw([0xFF, 0xFF]);
        // The promised frame takes 2 + 65535 = 65537 bytes, and 2 + 64 * 1024 = 65538 are sent, so
        // the data does not run out before the buffer is full.
        Raw(new byte[1024], repeat: 64);
        handler.WaitFor(() => handler.Count("disconnect") == 1, "the disconnection after the overflow");
        Assert.Contains("error RecvBufferOverflowException NetworkMgr", handler.Events.First(e => e.StartsWith("error", StringComparison.Ordinal)), StringComparison.Ordinal);
        Assert.EndsWith("[OnReceive]: recvBufferSize:" + NetworkMgr2.RECVBUFFER_SIZE_DEFAULT, handler.Events.First(e => e.StartsWith("error", StringComparison.Ordinal)), StringComparison.Ordinal);
        Assert.True(handler.ReceiveLengths.Max() >= 65535);
    }

    [Fact]
    public void A_handler_claiming_more_than_was_buffered_is_a_parse_error()
    {
        // Claims one byte too many: for the 3 bytes sent below it returns 4, the two numbers the
        // error text must show.
        handler.Consume = (_, length) => length + 1;
        ConnectAndWait();
        Raw([1, 2, 3]);
        handler.WaitFor(() => handler.Count("disconnect") == 1, "the disconnection after the parse error");
        Assert.Contains(handler.Events, e => e.StartsWith("error ParseDataException NetworkMgr", StringComparison.Ordinal)
            && e.EndsWith("[OnReceive]: packetSize > size packetSize:4, size:3", StringComparison.Ordinal));
    }

    /// <summary>
    /// With 0 the three bytes stay and the next two join them, 3 + 2 = 5; with -1 they are dropped
    /// and only the 2 new ones are offered.
    /// </summary>
    [Theory]
    [InlineData(0, 5)]
    [InlineData(-1, 2)]
    public void A_failed_cut_drops_the_buffered_bytes(int lastError, int secondLength)
    {
        // Nothing consumed; with -1 the three first bytes are dropped before the next two arrive.
        handler.Consume = (_, _) => 0;
        handler.LastError = lastError;
        ConnectAndWait();
        Raw([1, 2, 3]);
        // Without this wait both writes could arrive in one receive, and the first length would
        // not be 3.
        handler.WaitFor(() => handler.ReceiveLengths.Count == 1, "the first bytes");
        Raw([4, 5]);
        handler.WaitFor(() => handler.ReceiveLengths.Count == 2, "the second bytes");
        Assert.Equal([3, secondLength], handler.ReceiveLengths);
    }

    /// <summary>
    /// The first three cases end the connection from the server's side. In the last the client ends
    /// it, because a length of 4 cannot hold the 5 bytes of status and session.
    /// </summary>
    [Theory]
    [InlineData("close")]
    [InlineData("mid-frame")]
    [InlineData("vanish")]
    [InlineData("length 4")]
    public void The_end_of_a_connection_gives_exactly_one_disconnection(string how)
    {
        ConnectAndWait();
        switch (how)
        {
            case "close":
                Raw([], close: true);
                break;
            case "mid-frame":
                Raw(GameFrames.ToClient(3, new byte[20], 0, 1)[..10], close: true);
                break;
            case "vanish":
                server.Dispose();
                break;
            case "length 4":
                Raw(Hex("00 04 00 00 00 00"));
                break;
        }

        handler.WaitFor(() => handler.Count("disconnect") > 0, "the disconnection");
        // Time for a second disconnection to appear, which the exact count below would then catch.
        Thread.Sleep(100);
        Assert.Equal(1, handler.Count("disconnect"));
        Assert.False(transport.HasSocket);
        Assert.Null(transport.ReceiveThread);
    }

    [Fact]
    public void Bytes_left_from_a_closed_connection_do_not_prefix_the_next_one()
    {
        ConnectAndWait();
        // Ten bytes are less than the whole frame, so they are still buffered when the server
        // closes.
        Raw(GameFrames.ToClient(3, new byte[20], 0, 1)[..10], close: true);
        handler.WaitFor(() => handler.Count("disconnect") == 1, "the disconnection");
        transport.Connect("127.0.0.1", server.Port);
        // The first connect is still on record, so the new one is number two.
        handler.WaitFor(() => handler.Count("connect") == 2, "the second connect");
        var frame = GameFrames.ToClient(3, new byte[20], 0, 2);
        Raw(frame);
        handler.WaitFor(() => handler.Count("frame") == 1, "the frame on the new connection");
        // Had the 10 old bytes survived, the second length would be 10 + frame.Length.
        Assert.Equal([10, frame.Length], handler.ReceiveLengths);
    }

    [Fact]
    public void Disconnect_from_two_threads_at_once_closes_once()
    {
        // Whether the two calls really collide depends on timing, so the race is run 20 times,
        // each with its own transport and record.
        for (int round = 0; round < 20; round++)
        {
            var record = new RecordingNetHandler();
            var link = new NetworkMgr2 { NetHandler = record };
            link.Connect("127.0.0.1", server.Port);
            record.WaitFor(() => record.Count("connect") > 0, "the connect result");
            // Holds both threads at the same point, so that they call Disconnect as close together
            // as possible.
            using var go = new ManualResetEventSlim();
            var threads = Enumerable.Range(0, 2).Select(_ => new Thread(() =>
            {
                go.Wait();
                link.Disconnect();
            })).ToList();
            threads.ForEach(t => t.Start());
            go.Set();
            threads.ForEach(t => Assert.True(t.Join(TimeSpan.FromSeconds(10))));
            // Waiting for the receive thread to be gone gives its own closing path time to record
            // a second disconnect before the events are compared.
            record.WaitFor(() => link.ReceiveThread is null, "the receive thread to end");
            Assert.Equal(["connect True", "disconnect"], record.Events);
        }
    }
}
