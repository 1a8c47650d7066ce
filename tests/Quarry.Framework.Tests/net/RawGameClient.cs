using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Google.Protobuf;
using SProtoSpace;

namespace Quarry.Framework.Tests.net;

/// <summary>
/// A game client on a plain blocking socket, for tests that measure the server or must not be held up by a
/// connection handler's send thread: frames made and cut by the client's own codec.
/// </summary>
internal sealed class RawGameClient : IDisposable
{
    private readonly byte[] buffer = new byte[2 * (ushort.MaxValue + 2)];
    private int filled;
    private uint nextSession;

    public RawGameClient(int port, int receiveTimeoutMs = 10_000, int? receiveBufferSize = null)
    {
        Socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        // Set before connecting: the window the server may fill is agreed at the handshake.
        if (receiveBufferSize is { } size)
            Socket.ReceiveBufferSize = size;
        Socket.ReceiveTimeout = receiveTimeoutMs;
        Socket.SendTimeout = receiveTimeoutMs;
        Socket.Connect(IPAddress.Loopback, port);
    }

    public Socket Socket { get; }

    /// <summary>Sends one frame; gives its session id.</summary>
    public uint Send(MsgId id, byte[]? payload)
    {
        uint session = ++nextSession;
        Socket.Send(ProtoUtil.Make(new Protocol((uint)id, payload, session))!);
        return session;
    }

    public uint Send(MsgId id, IMessage body) => Send(id, body.ToByteArray());

    /// <summary>The next frame from the server: the message and its status byte.</summary>
    /// <exception cref="SocketException">Nothing arrived within the receive time-out.</exception>
    /// <exception cref="EndOfStreamException">The server closed the connection.</exception>
    public (Protocol Message, byte Status) Read()
    {
        while (true)
        {
            if (filled >= 2)
            {
                int size = ProtoUtil.Cut(buffer, 0, filled, out var message, out int frameSize);
                if (frameSize > 0)
                {
                    byte status = buffer[frameSize - 5];
                    filled -= frameSize;
                    Buffer.BlockCopy(buffer, frameSize, buffer, 0, filled);
                    if (message is null)
                        throw new InvalidDataException("a frame from the server did not decode (" + size + ")");
                    return (message, status);
                }
            }

            int n = Socket.Receive(buffer, filled, buffer.Length - filled, SocketFlags.None);
            if (n == 0)
                throw new EndOfStreamException("the server closed the connection");
            filled += n;
        }
    }

    /// <summary>Reads until the frame with <paramref name="session"/> arrives; frames before it are given to <paramref name="other"/>.</summary>
    public (Protocol Message, byte Status) ReadUntil(uint session, Action<Protocol>? other = null)
    {
        while (true)
        {
            var frame = Read();
            if (frame.Message.sessionId == session)
                return frame;
            other?.Invoke(frame.Message);
        }
    }

    /// <summary>One ping and its pong: the round trip as the client sees it.</summary>
    public TimeSpan Ping(Action<Protocol>? other = null)
    {
        var watch = Stopwatch.StartNew();
        uint session = Send(MsgId.Ping, new PingReq { ClientTime = 1 });
        var (pong, status) = ReadUntil(session, other);
        watch.Stop();
        Assert.Equal(0, status);
        Assert.Equal((uint)MsgId.Ping, pong.protocolId);
        return watch.Elapsed;
    }

    /// <summary>Whether the server has closed the connection: reads what is left, up to the end.</summary>
    public bool ReadsToTheEnd()
    {
        try
        {
            while (true)
            {
                if (Socket.Receive(buffer, 0, buffer.Length, SocketFlags.None) == 0)
                    return true;
            }
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionReset)
        {
            return true;
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.TimedOut)
        {
            return false;
        }
    }

    public void Dispose() => Socket.Dispose();
}
