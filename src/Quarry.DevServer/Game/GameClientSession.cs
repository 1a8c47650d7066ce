using System.Net.Sockets;
using System.Threading.Channels;
using Google.Protobuf;
using Microsoft.Extensions.Logging;
using SProtoSpace;

namespace Quarry.DevServer.Game;

/// <summary>
/// One connected client of the game server. Everything it is sent goes through its own outgoing queue, written
/// by its own writer: its requests never wait for a socket, and a full queue closes it alone.
/// </summary>
internal sealed class GameClientSession(GameServer server, int id, Socket socket)
{
    // Room for one largest frame plus an unfinished one behind it.
    private const int BufferSize = 2 * (ushort.MaxValue + 2);

    private static readonly TimeSpan DrainTimeout = TimeSpan.FromSeconds(5);

    private readonly NetworkStream stream = new(socket, ownsSocket: true);
    private readonly Channel<byte[]> outgoing = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
    private string name = "guest" + id;
    private long queued;
    private int closed;

    public Task Completion { get; set; } = Task.CompletedTask;

    public async Task RunAsync()
    {
        var buffer = new byte[BufferSize];
        int filled = 0;
        var output = new MemoryStream();
        var token = server.Stopping;
        var writer = WriteAsync(token);
        using var idle = CancellationTokenSource.CreateLinkedTokenSource(token);
        try
        {
            while (true)
            {
                idle.CancelAfter(server.IdleTimeout);
                int n = await stream.ReadAsync(buffer.AsMemory(filled), idle.Token).ConfigureAwait(false);
                if (n == 0)
                    return;
                filled += n;
                int offset = 0;
                while (true)
                {
                    int size = GameFrames.TryCut(buffer.AsSpan(offset, filled - offset), out var frame);
                    if (size == 0)
                        break;
                    offset += size;
                    if (frame.Action == GameFrames.FaultAction && server.Options.FaultsEnabled)
                    {
                        Flush(output);
                        if (!await FaultAsync(frame, token).ConfigureAwait(false))
                            return;
                        continue;
                    }

                    try
                    {
                        Handle(frame, output);
                    }
                    catch (ArgumentException)
                    {
                        // An answer too long for a frame (a huge account name or chat text): refused, nothing written.
                        Reply(output, frame, null, Status.BadRequest);
                    }
                }

                filled -= offset;
                Buffer.BlockCopy(buffer, offset, buffer, 0, filled);
                // PERF: the answers to everything read in one pass go out in one write.
                Flush(output);
            }
        }
        catch (InvalidDataException e)
        {
            server.Logger.LogWarning("Game server: client {Id} sent a malformed frame ({Message}); closing it", id, e.Message);
        }
        catch (OperationCanceledException) when (idle.IsCancellationRequested && !token.IsCancellationRequested)
        {
            server.Logger.LogInformation("Game server: client {Id} was idle for {Seconds} s; closing it", id, server.IdleTimeout.TotalSeconds);
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
        finally
        {
            // What was queued before the end still goes out (the last bytes of a fault, the answers to what was
            // read before the client closed its side), unless the client does not take it.
            outgoing.Writer.TryComplete();
            try
            {
                await writer.WaitAsync(DrainTimeout).ConfigureAwait(false);
            }
            catch (TimeoutException)
            {
            }

            Close();
            await writer.ConfigureAwait(false);
        }
    }

    /// <summary>
    /// Queues a whole frame for the client; false when it is closed. A frame that takes the bytes waiting past
    /// the server's limit closes the client instead (it is not reading); an empty queue always takes one.
    /// </summary>
    public bool Enqueue(byte[] frame)
    {
        if (Volatile.Read(ref closed) != 0)
            return false;
        long waiting = Interlocked.Add(ref queued, frame.Length);
        if (waiting > server.Options.OutgoingQueueLimit && waiting != frame.Length)
        {
            Interlocked.Add(ref queued, -frame.Length);
            if (Volatile.Read(ref closed) == 0)
                server.Logger.LogWarning("Game server: client {Id}'s outgoing queue is full ({Bytes} bytes waiting); closing it", id, waiting - frame.Length);
            Close();
            return false;
        }

        return outgoing.Writer.TryWrite(frame);
    }

    public void Close()
    {
        if (Interlocked.Exchange(ref closed, 1) == 0)
        {
            outgoing.Writer.TryComplete();
            stream.Dispose();
        }
    }

    /// <summary>The client's writer: sends what was queued, in order, until the client is closed.</summary>
    private async Task WriteAsync(CancellationToken token)
    {
        try
        {
            while (await outgoing.Reader.WaitToReadAsync(token).ConfigureAwait(false))
            {
                while (outgoing.Reader.TryRead(out var frame))
                {
                    await stream.WriteAsync(frame, token).ConfigureAwait(false);
                    Interlocked.Add(ref queued, -frame.Length);
                }
            }
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
        finally
        {
            Close();
        }
    }

    private void Flush(MemoryStream output)
    {
        if (output.Length == 0)
            return;
        Enqueue(output.ToArray());
        output.SetLength(0);
    }

    private void Handle(GameFrames.ClientFrame frame, MemoryStream output)
    {
        switch ((MsgId)frame.Action)
        {
            case MsgId.Login:
                var login = Decode(LoginReq.Parser, frame);
                if (login is null || login.Account.Length == 0)
                {
                    Reply(output, frame, null, Status.BadRequest);
                    return;
                }

                name = login.Account;
                var player = new PlayerData { PlayerId = (ulong)server.NextPlayerId(), Name = login.Account, Level = 1, Gold = 1000 };
                Reply(output, frame, new LoginResp { Player = player, ServerTime = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() }.ToByteArray());
                return;
            case MsgId.Ping:
                var ping = Decode(PingReq.Parser, frame);
                if (ping is null)
                {
                    Reply(output, frame, null, Status.BadRequest);
                    return;
                }

                var pong = new PongResp { SessionId = frame.Session, ClientTime = ping.ClientTime, ServerTime = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() };
                Reply(output, frame, pong.ToByteArray());
                return;
            case MsgId.Echo:
                // An echo the client's receive buffer could not always take is refused instead.
                if (GameFrames.FitsToClient(frame.Action, frame.Payload))
                    Reply(output, frame, frame.Payload);
                else
                    Reply(output, frame, null, Status.BadRequest);
                return;
            case MsgId.ChatSay:
                var say = Decode(ChatSay.Parser, frame);
                if (say is null)
                {
                    Reply(output, frame, null, Status.BadRequest);
                    return;
                }

                var message = new ChatMessage { From = name, Text = say.Text }.ToByteArray();
                server.Broadcast(GameFrames.ToClient((uint)MsgId.ChatMessage, message, 0, 0), except: this);
                GameFrames.WriteToClient(output, (uint)MsgId.ChatMessage, message, true, 0, frame.Session);
                return;
            case MsgId.Forbidden:
                Reply(output, frame, null, Status.Rejected);
                return;
            default:
                Reply(output, frame, null, Status.UnknownProtocol);
                return;
        }
    }

    private static void Reply(MemoryStream output, GameFrames.ClientFrame frame, byte[]? payload, Status status = Status.Ok) =>
        GameFrames.WriteToClient(output, frame.Action, payload, payload is not null, (byte)status, frame.Session);

    private static T? Decode<T>(MessageParser<T> parser, GameFrames.ClientFrame frame)
        where T : class, IMessage<T>
    {
        try
        {
            return parser.ParseFrom(frame.Payload ?? []);
        }
        catch (InvalidProtocolBufferException)
        {
            return null;
        }
    }

    /// <summary>Writes the fault's raw bytes; false when the connection is to be closed.</summary>
    private async Task<bool> FaultAsync(GameFrames.ClientFrame frame, CancellationToken token)
    {
        FaultReq fault;
        try
        {
            fault = FaultReq.Parser.ParseFrom(frame.Payload ?? []);
        }
        catch (InvalidProtocolBufferException)
        {
            return true;
        }

        var raw = fault.Raw.ToByteArray();
        int repeat = Math.Max(1, fault.Repeat);
        var all = new byte[raw.Length * repeat];
        for (int i = 0; i < repeat; i++)
            raw.CopyTo(all, i * raw.Length);
        int chunk = fault.ChunkSize > 0 ? fault.ChunkSize : Math.Max(1, all.Length);
        for (int at = 0; at < all.Length; at += chunk)
        {
            if (at > 0 && fault.PauseMs > 0)
                await Task.Delay(fault.PauseMs, token).ConfigureAwait(false);
            var piece = new byte[Math.Min(chunk, all.Length - at)];
            Array.Copy(all, at, piece, 0, piece.Length);
            Enqueue(piece);
        }

        return !fault.CloseAfter;
    }
}
