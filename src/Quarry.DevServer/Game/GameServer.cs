using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Quarry.DevServer.Game;

/// <summary>
/// The sample game server on loopback: login, ping/pong, echo, a chat room and a rejected request,
/// for many clients at once.
/// </summary>
public sealed class GameServer : IAsyncDisposable, IDisposable
{
    private static readonly TimeSpan StopTimeout = TimeSpan.FromSeconds(10);

    private readonly TcpListener listener;
    private readonly CancellationTokenSource stopping = new();
    private readonly ConcurrentDictionary<int, GameClientSession> clients = new();
    private readonly Task acceptLoop;
    private readonly object countLog = new();
    private int nextClientId;
    private long nextPlayerId = 10_000;
    private int stopped;

    private GameServer(GameServerOptions options, ILogger logger)
    {
        Options = options;
        Logger = logger;
        listener = new TcpListener(IPAddress.Loopback, options.Port);
        listener.Start(backlog: 512);
        EndPoint = (IPEndPoint)listener.LocalEndpoint;
        acceptLoop = Task.Run(AcceptAsync);
    }

    /// <summary>Starts listening on loopback.</summary>
    public static GameServer Start(GameServerOptions? options = null, ILogger? logger = null)
    {
        var server = new GameServer(options ?? new GameServerOptions(), logger ?? NullLogger.Instance);
        server.Logger.LogInformation("Game server: listening on {EndPoint}", server.EndPoint);
        return server;
    }

    public GameServerOptions Options { get; }

    public IPEndPoint EndPoint { get; }

    public int Port => EndPoint.Port;

    /// <summary>Clients connected now.</summary>
    public int ClientCount => clients.Count;

    internal ILogger Logger { get; }

    internal CancellationToken Stopping => stopping.Token;

    internal long NextPlayerId() => Interlocked.Increment(ref nextPlayerId);

    /// <summary>Sends a frame to every connected client but <paramref name="except"/>.</summary>
    internal async Task BroadcastAsync(byte[] frame, GameClientSession? except)
    {
        foreach (var client in clients.Values)
        {
            if (client != except)
                await client.SendAsync(frame).ConfigureAwait(false);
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
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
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
}
