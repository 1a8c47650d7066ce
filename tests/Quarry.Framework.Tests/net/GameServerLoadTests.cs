/*
 * Pushes the game server past its limits on connections, descriptors, unread output and idle time.
 * Tests that need a descriptor limit or honest ping times run the server as a child process and
 * check its captured output; the other two host it in the test process and read a ListLogger. Load
 * comes from bare sockets that only connect, while RawGameClient and NetProbe play the clients
 * whose service is judged. Each test fills the server first, then checks both the refusal or
 * closing and that the server still serves someone or has logged why it closed the connection.
 */
using System.Net;
using System.Net.Sockets;
using Quarry.DevServer.Game;
using Quarry.Framework.Tests.DevServer;
using SProtoSpace;

namespace Quarry.Framework.Tests.net;

/// <summary>The game server under many connections, idle ones and one that stops reading.</summary>
public sealed class GameServerLoadTests(Xunit.Abstractions.ITestOutputHelper output)
{
    /// <summary>
    /// Under 300 descriptors the two rows meet different limits. With no cap given, the default is
    /// 300 / 4 = 75, so the count of clients refuses first. With a cap of 1000 the count can never
    /// be reached, so the refusal has to come from the check on open files.
    /// </summary>
    [Theory]
    [InlineData(null, "refused a client: 75 are connected, the most allowed")]
    [InlineData(1000, "refused a client: the process is close to its limit of 300 open files")]
    public void Idle_connections_past_the_descriptor_limit_leave_the_server_up(int? maxClients, string refusal)
    {
        // The default cap is a quarter of the descriptors; a cap set above them still leaves the process the
        // descriptors it needs (the runtime aborts without them).
        using var server = new GameServerProcess(maxClients is { } cap ? ["--max-clients", cap.ToString(System.Globalization.CultureInfo.InvariantCulture)] : [], descriptorLimit: 300);
        var idle = new List<Socket>();
        try
        {
            // 400 is more than both 75 and 300, so either row is past its limit when the loop
            // ends. The list keeps the sockets referenced and open; the limit applies to the child
            // process, not to this one.
            for (int i = 0; i < 400; i++)
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                socket.Connect(IPAddress.Loopback, server.Port);
                idle.Add(socket);
            }

            // This client sends nothing, so the refusal it reads belongs to no request and carries
            // session 0.
            using (var refused = new RawGameClient(server.Port))
            {
                var (message, status) = refused.Read();
                Assert.Equal(((byte)Status.ServerFull, 0u), (status, message.sessionId));
                Assert.True(refused.ReadsToTheEnd(), "a refused client is closed");
            }

            server.WaitForOutput(refusal);
            // The message is built even when the assertion holds, and ExitCode throws while the
            // process is running, hence the inner HasExited test.
            Assert.False(server.HasExited, "the server ended with " + (server.HasExited ? server.ExitCode : 0) + ":\n" + server.Output);
        }
        finally
        {
            // Runs on a failed assertion too. On the good path it also frees the places that the
            // newcomer below needs.
            idle.ForEach(s => s.Dispose());
        }

        // The server sees the idle connections go one by one; until then a newcomer may still be refused.
        using var client = Served(server.Port);
        client.Ping();
        Assert.False(server.HasExited, server.Output);
    }

    /// <summary>A client the server serves: connects again while it is refused, for up to 10 s.</summary>
    private static RawGameClient Served(int port)
    {
        // A connection that opens proves nothing, since a refused client is also accepted and then
        // closed; only an answered ping counts. A refusal shows up as EndOfStreamException and is
        // retried every 20 ms. Once 10 s have passed the filter no longer matches, so the same
        // exception reaches the general catch, which disposes the client and rethrows. The caller
        // owns the client returned.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            var client = new RawGameClient(port);
            try
            {
                client.Ping();
                return client;
            }
            catch (EndOfStreamException) when (watch.Elapsed < TimeSpan.FromSeconds(10))
            {
                client.Dispose();
                Thread.Sleep(20);
            }
            catch
            {
                client.Dispose();
                throw;
            }
        }
    }

    /// <summary>
    /// Runs four kinds of client at once: 500 silent sockets, a listener that counts chat, a good
    /// client whose pings are timed, and a stuck one that asks for echoes without reading them. The
    /// good client's pings must stay fast while the server holds the stuck one's backlog, and the
    /// stuck one must end up disconnected.
    /// </summary>
    [Fact]
    public async Task Five_hundred_idle_connections_and_one_that_stops_reading_keep_pings_fast_and_chat_flowing()
    {
        const int Rounds = 600;
        // The cap leaves room for the 500 idle sockets and the three working clients, so nobody
        // here is refused for lack of a place.
        using var server = new GameServerProcess(["--max-clients", "600"]);
        var idle = new List<Socket>();
        try
        {
            for (int i = 0; i < 500; i++)
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                socket.Connect(IPAddress.Loopback, server.Port);
                idle.Add(socket);
            }

            using var listener = new RawGameClient(server.Port);
            using var good = new RawGameClient(server.Port);
            // The login comes before any chat, because the listener recognises the messages by the
            // sender name "good".
            Assert.Equal(0, good.ReadUntil(good.Send(MsgId.Login, new LoginReq { Account = "good" })).Status);

            // The listener counts the good client's chat as it arrives.
            int heard = 0;
            // Reading blocks, so the listener has a task of its own. The count is shared with the
            // test thread, which reads it for the failure message, hence Interlocked and Volatile.
            // The caught exceptions are those of a connection closed under the reader.
            var hearing = Task.Run(() =>
            {
                try
                {
                    while (Volatile.Read(ref heard) < Rounds)
                    {
                        var (message, _) = listener.Read();
                        if (message.protocolId == (uint)MsgId.ChatMessage && ChatMessage.Parser.ParseFrom(message.protoData).From == "good")
                            Interlocked.Increment(ref heard);
                    }
                }
                catch (Exception e) when (e is SocketException or EndOfStreamException or ObjectDisposedException)
                {
                }
            });

            // It asks for far more than it reads (a small window, large echoes): its answers pile up at the server.
            using var stuck = new RawGameClient(server.Port, receiveBufferSize: 4096);
            // Up to 200 echoes of 60,000 bytes make 12,000,000 bytes of answers. Sending can block
            // once the buffers fill, so it runs beside the measured rounds. A socket error here is
            // expected: the server drops this client midway.
            var flood = Task.Run(() =>
            {
                try
                {
                    for (int i = 0; i < 200; i++)
                        stuck.Send(MsgId.Echo, new byte[60_000]);
                }
                catch (Exception e) when (e is SocketException or ObjectDisposedException)
                {
                }
            });

            // Warm-up: the server's and this side's code paths are compiled before anything is measured.
            for (int i = 0; i < 300; i++)
                good.Ping();

            var pings = new List<TimeSpan>(Rounds);
            for (int i = 0; i < Rounds; i++)
            {
                // The chat answer is read before the ping starts, so its time is not counted in
                // the ping.
                uint said = good.Send(MsgId.ChatSay, new ChatSay { Text = "round " + i });
                var (echo, status) = good.ReadUntil(said);
                Assert.Equal(((byte)0, (uint)MsgId.ChatMessage), (status, echo.protocolId));
                pings.Add(good.Ping());
            }

            pings.Sort();
            // Nearest rank: for 600 pings, 600 * 0.99 = 594, so index 593 of the sorted list. The
            // six slowest pings may exceed the bound without failing the test.
            var p99 = pings[(int)Math.Ceiling(pings.Count * 0.99) - 1];
            output.WriteLine($"ping over {Rounds} rounds: median {pings[pings.Count / 2].TotalMilliseconds:0.000} ms, p99 {p99.TotalMilliseconds:0.000} ms, max {pings[^1].TotalMilliseconds:0.000} ms");
            Assert.True(p99 < TimeSpan.FromMilliseconds(10), $"ping p99 {p99.TotalMilliseconds:0.000} ms (median {pings[pings.Count / 2].TotalMilliseconds:0.000} ms)");

            Assert.True(await Ends(hearing, 10), $"the listener heard {Volatile.Read(ref heard)} of {Rounds} chat messages");
            Assert.True(await Ends(flood, 30), "the stuck client's requests ended");
            // The stuck client first reads here, after its flood has ended. Reading earlier would
            // open its window and let the server drain the queue that is meant to overflow.
            Assert.True(stuck.ReadsToTheEnd(), "the client that stopped reading was disconnected");
            Assert.False(server.HasExited, server.Output);
            server.WaitForOutput("outgoing queue is full");
        }
        finally
        {
            idle.ForEach(s => s.Dispose());
        }
    }

    [Fact]
    public void Clients_past_the_cap_are_refused_with_a_status_and_the_freed_place_is_taken_again()
    {
        var log = new ListLogger();
        using var server = GameServer.Start(new GameServerOptions { MaxClients = 2 }, log);
        using var first = new NetProbe();
        using var second = new NetProbe();
        first.ConnectAndWait(server);
        second.ConnectAndWait(server);
        // Both places must be counted as taken before the third client connects, or the third
        // might get one of them.
        first.PumpUntil(() => server.ClientCount == 2, "the server to count two clients");

        using var third = new NetProbe();
        third.Connect(server);
        third.PumpUntil(() => third.Disconnects.Any(), "the refusal to close the connection");
        Assert.Equal([third.Handler, NetworkMgr2.NetworkErrorCode2.ServerException], third.Errors.Single().Args);
        Assert.Contains(log.Lines, l => l.Contains("refused a client: 2 are connected, the most allowed", StringComparison.Ordinal));

        first.Handler.Disconnect();
        // The server notices a disconnect with a delay; a fourth client that came before the count
        // fell to 1 would be refused like the third.
        first.PumpUntil(() => server.ClientCount == 1, "the server to see the first client go");
        using var fourth = new NetProbe();
        fourth.ConnectAndWait(server);
        fourth.Request(MsgId.Echo, null);
        Assert.Empty(fourth.Disconnects);
    }

    [Fact]
    public void A_connection_idle_past_the_time_out_is_closed()
    {
        var log = new ListLogger();
        using var server = GameServer.Start(new GameServerOptions { IdleTimeout = TimeSpan.FromMilliseconds(300) }, log);
        // Sends nothing, so the 300 ms run out; the log gives the same span as 0.3 s.
        using var idle = new RawGameClient(server.Port);
        Assert.True(idle.ReadsToTheEnd(), "the server closed the idle connection");
        Assert.Contains(log.Lines, l => l.Contains("idle for 0.3 s; closing it", StringComparison.Ordinal));
    }

    /// <summary>
    /// True if the task finished in time, in whatever state; it does not rethrow the task's
    /// exception.
    /// </summary>
    private static async Task<bool> Ends(Task task, int seconds) => await Task.WhenAny(task, Task.Delay(TimeSpan.FromSeconds(seconds))) == task;
}
