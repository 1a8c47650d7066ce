using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Quarry.DevServer.Game;

/// <summary>
/// The sample game server on loopback: login, ping/pong, echo, a chat room and a rejected request,
/// for many clients at once. It holds at most <see cref="MaxClients"/> and refuses the rest with a status,
/// closes clients that stay silent past <see cref="IdleTimeout"/>, and gives every client its own bounded
/// outgoing queue, so that one that stops reading is closed instead of holding up the others.
/// </summary>
public sealed class GameServer : IAsyncDisposable, IDisposable
{
    private static readonly TimeSpan StopTimeout = TimeSpan.FromSeconds(10);

    // Out of descriptors, the listener stays readable: a pause keeps the loop from spinning until some are free.
    private static readonly TimeSpan AcceptRetryDelay = TimeSpan.FromMilliseconds(100);

    // An empty envelope with the full status and no session: the client's handler reports it, then sees the close.
    private static readonly byte[] RefusalFrame = GameFrames.ToClient(0, null, (byte)SProtoSpace.Status.ServerFull, 0);

    private readonly TcpListener listener;
    private readonly CancellationTokenSource stopping = new();
    private readonly ConcurrentDictionary<int, GameClientSession> clients = new();
    private readonly Task acceptLoop;
    private readonly object countLog = new();
    private int nextClientId;
    private long nextPlayerId = 10_000;
    private int stopped;
    private bool acceptFailing;
    private readonly long descriptorLimit;

    private GameServer(GameServerOptions options, ILogger logger)
    {
        Options = options;
        Logger = logger;
        MaxClients = options.MaxClients ?? DescriptorLimit.DefaultMaxClients();
        IdleTimeout = options.IdleTimeout ?? GameServerOptions.DefaultIdleTimeout;
        listener = new TcpListener(IPAddress.Loopback, options.Port);
        listener.Start(backlog: 512);
        EndPoint = (IPEndPoint)listener.LocalEndpoint;
        descriptorLimit = DescriptorLimit.Soft();
        acceptLoop = Task.Run(AcceptAsync);
    }

    /// <summary>Starts listening on loopback.</summary>
    public static GameServer Start(GameServerOptions? options = null, ILogger? logger = null)
    {
        var server = new GameServer(options ?? new GameServerOptions(), logger ?? NullLogger.Instance);
        server.Logger.LogInformation("Game server: listening on {EndPoint}", server.EndPoint);
        server.Logger.LogInformation("Game server: at most {MaxClients} clients, closed after {Seconds} s without a request", server.MaxClients, server.IdleTimeout.TotalSeconds);
        return server;
    }

    public GameServerOptions Options { get; }

    public IPEndPoint EndPoint { get; }

    public int Port => EndPoint.Port;

    /// <summary>Clients connected now.</summary>
    public int ClientCount => clients.Count;

    /// <summary>Clients served at once; the server refuses more.</summary>
    public int MaxClients { get; }

    /// <summary>How long a client may send nothing before it is closed.</summary>
    public TimeSpan IdleTimeout { get; }

    internal ILogger Logger { get; }

    internal CancellationToken Stopping => stopping.Token;

    internal long NextPlayerId() => Interlocked.Increment(ref nextPlayerId);

    /// <summary>Queues a frame for every connected client but <paramref name="except"/>; nobody waits for anybody's socket.</summary>
    internal void Broadcast(byte[] frame, GameClientSession? except)
    {
        foreach (var client in clients.Values)
        {
            if (client != except)
                client.Enqueue(frame);
        }
    }

    /// <summary>Stops listening and closes every client.</summary>
    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref stopped, 1) != 0)
            return;
        await stopping.CancelAsync().ConfigureAwait(false);
        listener.Stop();
        var sessions = clients.Values.ToArray();
        foreach (var client in sessions)
            client.Close();
        var all = sessions.Select(c => c.Completion).Append(acceptLoop);
        try
        {
            await Task.WhenAll(all).WaitAsync(StopTimeout).ConfigureAwait(false);
        }
        catch (TimeoutException)
        {
            Logger.LogWarning("Game server: clients did not end within {Seconds} s", StopTimeout.TotalSeconds);
        }

        stopping.Dispose();
        Logger.LogInformation("Game server: stopped");
    }

    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);

    public void Dispose() => ServerWaits.Bounded(StopAsync());

    private async Task AcceptAsync()
    {
        while (!stopping.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await listener.AcceptSocketAsync(stopping.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException || (e is SocketException && stopping.IsCancellationRequested))
            {
                return;
            }
            catch (SocketException e)
            {
                // Out of descriptors or memory, or a connection reset before it was taken: the listener itself
                // is fine, and the clients already served must not lose their server.
                if (!acceptFailing)
                    Logger.LogWarning("Game server: accepting a client failed ({Error}: {Message}); trying again", e.SocketErrorCode, e.Message);
                acceptFailing = true;
                try
                {
                    await Task.Delay(AcceptRetryDelay, stopping.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    return;
                }

                continue;
            }

            acceptFailing = false;
            if (clients.Count >= MaxClients)
            {
                Logger.LogWarning("Game server: refused a client: {Count} are connected, the most allowed", MaxClients);
                Refuse(socket);
                continue;
            }

            if (DescriptorsRunningOut())
            {
                Logger.LogWarning("Game server: refused a client: the process is close to its limit of {Limit} open files", descriptorLimit);
                Refuse(socket);
                continue;
            }

            socket.NoDelay = true;
            int id = Interlocked.Increment(ref nextClientId);
            var session = new GameClientSession(this, id, socket);
            // Counted and logged under one lock, so that the last line logged always tells the number connected now.
            lock (countLog)
            {
                clients[id] = session;
                Logger.LogInformation("Game server: client {Id} connected from {Remote} ({Count} connected)", id, socket.RemoteEndPoint, clients.Count);
            }

            session.Completion = Task.Run(async () =>
            {
                try
                {
                    await session.RunAsync().ConfigureAwait(false);
                }
                finally
                {
                    // Closed first, as before the line was logged: the client sees the end without waiting for the log.
                    session.Close();
                    lock (countLog)
                    {
                        clients.TryRemove(id, out _);
                        Logger.LogInformation("Game server: client {Id} disconnected ({Count} connected)", id, clients.Count);
                    }
                }
            });
        }
    }

    /// <summary>
    /// Whether the process is close to its descriptor limit, whatever the cap says: the runtime aborts the
    /// process when it cannot open a file it needs, so the last descriptors are never given to clients.
    /// </summary>
    private bool DescriptorsRunningOut()
    {
        // PERF: counting the open descriptors reads a directory; far below the limit it cannot matter.
        if (descriptorLimit == long.MaxValue || clients.Count < descriptorLimit / 8)
            return false;
        long open = DescriptorLimit.OpenCount();
        return open >= 0 && open > descriptorLimit - DescriptorLimit.Margin;
    }

    /// <summary>Tells a client past the cap why, then closes it; the few bytes fit any empty send buffer, so nothing waits.</summary>
    private void Refuse(Socket socket)
    {
        try
        {
            socket.Blocking = false;
            socket.Send(RefusalFrame);
            socket.Shutdown(SocketShutdown.Both);
        }
        catch (SocketException)
        {
        }
        finally
        {
            socket.Dispose();
        }
    }
}
