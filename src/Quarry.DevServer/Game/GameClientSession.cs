using System.Net.Sockets;
using Google.Protobuf;
using Microsoft.Extensions.Logging;
using SProtoSpace;

namespace Quarry.DevServer.Game;

/// <summary>One connected client of the game server.</summary>
internal sealed class GameClientSession(GameServer server, int id, Socket socket)
{
    // Room for one largest frame plus an unfinished one behind it.
    private const int BufferSize = 2 * (ushort.MaxValue + 2);

    private readonly SemaphoreSlim writeGate = new(1, 1);
    private readonly NetworkStream stream = new(socket, ownsSocket: true);
    private string name = "guest" + id;
    private int closed;

    public Task Completion { get; set; } = Task.CompletedTask;

    public async Task RunAsync()
    {
        var buffer = new byte[BufferSize];
        int filled = 0;
        var output = new MemoryStream();
        var token = server.Stopping;
        try
        {
            while (true)
            {
                int n = await stream.ReadAsync(buffer.AsMemory(filled), token).ConfigureAwait(false);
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
                        await FlushAsync(output).ConfigureAwait(false);
                        if (!await FaultAsync(frame, token).ConfigureAwait(false))
                            return;
                        continue;
                    }

                    await HandleAsync(frame, output).ConfigureAwait(false);
                }

                filled -= offset;
                Buffer.BlockCopy(buffer, offset, buffer, 0, filled);
                // PERF: the answers to everything read in one pass go out in one write.
                await FlushAsync(output).ConfigureAwait(false);
            }
        }
        catch (InvalidDataException e)
        {
            server.Logger.LogWarning("Game server: client {Id} sent a malformed frame ({Message}); closing it", id, e.Message);
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
    }

    /// <summary>Writes a whole frame to the client; a client that is gone is skipped.</summary>
    public async Task SendAsync(byte[] frame)
    {
        await writeGate.WaitAsync().ConfigureAwait(false);
        try
        {
            await stream.WriteAsync(frame).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
        {
        }
        finally
        {
            writeGate.Release();
        }
    }

    public void Close()
    {
        if (Interlocked.Exchange(ref closed, 1) == 0)
            stream.Dispose();
    }

    private async Task FlushAsync(MemoryStream output)
    {
        if (output.Length == 0)
            return;
        await writeGate.WaitAsync().ConfigureAwait(false);
        try
        {
            await stream.WriteAsync(output.GetBuffer().AsMemory(0, (int)output.Length)).ConfigureAwait(false);
        }
        finally
        {
            writeGate.Release();
            output.SetLength(0);
        }
    }

    private async Task HandleAsync(GameFrames.ClientFrame frame, MemoryStream output)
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
                Reply(output, frame, frame.Payload);
                return;
            case MsgId.ChatSay:
                var say = Decode(ChatSay.Parser, frame);
                if (say is null)
                {
                    Reply(output, frame, null, Status.BadRequest);
                    return;
                }

                var message = new ChatMessage { From = name, Text = say.Text }.ToByteArray();
                await server.BroadcastAsync(GameFrames.ToClient((uint)MsgId.ChatMessage, message, 0, 0), except: this).ConfigureAwait(false);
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
            await SendAsync(piece).ConfigureAwait(false);
        }

        return !fault.CloseAfter;
    }
}
