using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Quarry.Engine.Logging;

namespace Quarry.Framework;

/// <summary>
/// One TCP connection to the game server: connects and receives on a thread of its own into a fixed
/// buffer, hands the buffered bytes to its handler to be cut into frames, sends whole frames.
/// </summary>
public sealed partial class NetworkMgr2
{
    /// <summary>The receive buffer's size: the largest legal frame, a 16-bit length of 65535 and the length field itself.</summary>
    public const int RECVBUFFER_SIZE_DEFAULT = ProtoUtil.PROTO_HEAD_SIZE + ushort.MaxValue;

    private const int SOCKET_TIMEOUT_MS = 5000;

    private const string NoSocketText = "NetworkMgr[Send]:Socket(_tcpClient) is null.";
    private const string SendFailedText = "NetworkMgr[Send] Exception:";

    private INetHandler2? _netHandler;
    private volatile Socket? _socket;
    // The buffer of the latest connect; each connect's thread receives into its own (see Connect).
    private byte[] _recvBuffer = new byte[RECVBUFFER_SIZE_DEFAULT];
    private int _disconnecting;
    private static int _idIndex;

    private readonly int id;
    private readonly object sendLock = new();
    private readonly object closeLock = new();
    private volatile Attempt? attempt;

    public NetworkMgr2() => id = Interlocked.Increment(ref _idIndex);

    /// <summary>The handler that connection events and buffered bytes go to.</summary>
    public INetHandler2? NetHandler
    {
        get => _netHandler;
        set => _netHandler = value;
    }

    /// <summary>Resolves a host name (the system resolver unless a test sets another).</summary>
    internal Func<string, IPAddress[]> Resolver { get; set; } = Dns.GetHostAddresses;

    /// <summary>True while a socket is connected.</summary>
    internal bool HasSocket => _socket is not null;

    /// <summary>The connect/receive thread of the latest <see cref="Connect"/>, if it still runs.</summary>
    internal Thread? ReceiveThread => attempt?.Thread is { IsAlive: true } t ? t : null;

    private static readonly Regex Ipv4Pattern = new(
        @"^(\d{1,2}|1\d\d|2[0-4]\d|25[0-5])\.(\d{1,2}|1\d\d|2[0-4]\d|25[0-5])\.(\d{1,2}|1\d\d|2[0-4]\d|25[0-5])\.(\d{1,2}|1\d\d|2[0-4]\d|25[0-5])$",
        RegexOptions.CultureInvariant);

    /// <summary>Starts resolving, connecting and receiving on a new thread; returns at once.</summary>
    /// <remarks>
    /// An open connection is closed first and the previous connect is stopped: from then on it reports nothing.
    /// Its thread is not waited for (a name resolution cannot be cut short); it ends on its own, so it keeps the
    /// receive buffer it may still be writing, and this connect takes a fresh one unless that thread has ended.
    /// </remarks>
    public void Connect(string ip, int port)
    {
        Disconnect();
        var previous = attempt;
        if (previous is not null && previous.Thread.IsAlive)
            _recvBuffer = new byte[RECVBUFFER_SIZE_DEFAULT];

        var next = new Attempt(ip, port, _recvBuffer);
        next.Thread = new Thread(() => Run(next)) { IsBackground = true, Name = $"NetworkMgr{id} receive" };
        attempt = next;
        next.Thread.Start();
    }

    /// <summary>Sends the whole frame; false (reported as a send error) when there is no socket or the send fails.</summary>
    public bool Send(byte[] buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        return Send(buffer, buffer.Length);
    }

    /// <summary>Sends the first <paramref name="count"/> bytes of <paramref name="buffer"/> (whole frames).</summary>
    internal bool Send(byte[] buffer, int count)
    {
        if (SendQuietly(buffer, count, null, out var failure))
            return true;
        _netHandler?.OnError(NetworkErrorCode2.SendDataException, failure!);
        return false;
    }

    /// <summary>
    /// <see cref="Send(byte[], int)"/> without the report: <paramref name="failure"/> gets its text. A sender that a
    /// newer connect may have replaced passes <paramref name="abandoned"/>, asked after the socket is taken and
    /// before anything is written: true gives false with no failure, so a replaced sender never writes to the new
    /// connection's socket.
    /// </summary>
    internal bool SendQuietly(byte[] buffer, int count, Func<bool>? abandoned, out string? failure)
    {
        // One sender at a time, so that two frames never interleave on the wire.
        lock (sendLock)
        {
            var socket = _socket;
            failure = null;
            if (abandoned?.Invoke() == true)
                return false;
            if (socket is null)
            {
                failure = NoSocketText;
                return false;
            }

            try
            {
                int sent = 0;
                while (sent < count)
                {
                    int n = socket.Send(buffer, sent, count - sent, SocketFlags.None);
                    if (n <= 0)
                        throw new SocketException((int)SocketError.ConnectionReset);
                    sent += n;
                }

                return true;
            }
            catch (Exception e)
            {
                failure = SendFailedText + e.Message;
                return false;
            }
        }
    }

    /// <summary>Closes the connection; an attempt still connecting ends silently.</summary>
    public void Disconnect()
    {
        attempt?.Stop();
        var socket = _socket;
        if (socket is not null)
            Close(socket);
    }

    /// <summary>Closes a connected socket but lets an attempt that is still connecting go on.</summary>
    internal void CloseSocket()
    {
        var socket = _socket;
        if (socket is not null)
            Close(socket);
    }

    /// <summary>Shuts both directions of the socket down without closing it.</summary>
    public void SocketShutdown()
    {
        var socket = _socket;
        if (socket is not null)
            Shutdown(socket);
    }

    private void Shutdown(Socket socket)
    {
        try
        {
            socket.Shutdown(System.Net.Sockets.SocketShutdown.Both);
        }
        catch (Exception e)
        {
            Log.Warning($"NetworkMgr{id}[_socket.Shutdown] Exception:{e.Message}\n{e.StackTrace}");
        }
    }

    /// <summary>
    /// Closes <paramref name="socket"/> if it is still the connection's socket; one disconnection per socket. A
    /// close already running on another thread is finished first (it does no network wait), so once this returns
    /// the disconnection has been reported and cannot land on a connect that follows.
    /// </summary>
    private void Close(Socket socket)
    {
        lock (closeLock)
        {
            // The handler's disconnection callback may close again on this thread: that is the same close.
            if (Interlocked.CompareExchange(ref _disconnecting, 1, 0) != 0)
                return;
            try
            {
                if (_socket != socket)
                    return;
                if (socket.Connected)
                {
                    Shutdown(socket);
                    Log.Info("Shutdown");
                }

                socket.Dispose();
                Log.Info("finish _socket.Close()");
                _socket = null;
                _netHandler?.OnDisconnect();
            }
            finally
            {
                Volatile.Write(ref _disconnecting, 0);
            }
        }
    }

    private void Run(Attempt self)
    {
        Socket? socket = null;
        try
        {
            var address = Resolve(self.Ip);
            if (address is null)
            {
                Log.Info("Cant't analyse {}" + self.Ip);
                self.Report(() => _netHandler?.OnConnect(false));
                return;
            }

            Log.Info("ip " + address);
            socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp)
            {
                SendTimeout = SOCKET_TIMEOUT_MS,
                ReceiveTimeout = SOCKET_TIMEOUT_MS,
                NoDelay = true,
            };
            if (!self.Begin(socket))
                return;
            socket.Connect(address, self.Port);
            // The socket becomes the transport's and the success is reported in one step that a stop waits for,
            // so a stopped connect never reports and a disconnection never comes before its connect.
            if (!self.Publish(() =>
            {
                _socket = socket;
                _netHandler?.OnConnect(true);
            }))
            {
                return;
            }
        }
        catch (Exception e)
        {
            self.Abandon();
            socket?.Dispose();
            self.Report(() =>
            {
                _netHandler?.OnError(NetworkErrorCode2.ConnectException, $"NetworkMgr{id}[Connect]:{e.Message}\n{e.StackTrace}");
                _netHandler?.OnConnect(false);
            });
            return;
        }

        Receive(self, socket);
    }

    private IPAddress? Resolve(string ip)
    {
        if (Ipv4Pattern.IsMatch(ip))
            return IPAddress.Parse(ip);
        IPAddress? found = null;
        foreach (var candidate in Resolver(ip))
        {
            if (candidate.AddressFamily == AddressFamily.InterNetwork)
                found = candidate;
        }

        return found;
    }

    private void Receive(Attempt self, Socket socket)
    {
        var recvBuffer = self.Buffer;
        int recvBufferBegin = 0;
        try
        {
            while (!self.Stopped && _socket == socket)
            {
                // A bounded wait, so that a stop is noticed even if the socket never wakes the poll.
                if (!socket.Poll(1_000_000, SelectMode.SelectRead))
                    continue;
                int n = socket.Receive(recvBuffer, recvBufferBegin, recvBuffer.Length - recvBufferBegin, SocketFlags.None);
                if (n == 0)
                {
                    Close(socket);
                    return;
                }

                if (self.Stopped)
                    return;
                recvBufferBegin += n;
                var handler = _netHandler;
                if (handler is null)
                {
                    recvBufferBegin = 0;
                    continue;
                }

                int consumed;
                try
                {
                    consumed = handler.OnRecv(recvBuffer, recvBufferBegin);
                }
                catch (InvalidDataException e)
                {
                    // A length too short for its frame's tail leaves no way to find the next frame: the connection
                    // ends, and the scripts hear why (the frames before it are delivered).
                    handler.OnError(NetworkErrorCode2.NotValidDataException, $"NetworkMgr{id}[OnReceive]: {e.Message}");
                    Close(socket);
                    return;
                }

                if (consumed > 0)
                {
                    if (consumed > recvBufferBegin)
                    {
                        handler.OnError(NetworkErrorCode2.ParseDataException,
                            $"NetworkMgr{id}[OnReceive]: packetSize > size packetSize:{consumed}, size:{recvBufferBegin}");
                        recvBufferBegin = 0;
                    }
                    else
                    {
                        recvBufferBegin -= consumed;
                        Buffer.BlockCopy(recvBuffer, consumed, recvBuffer, 0, recvBufferBegin);
                    }
                }

                if (handler.LastError == -1)
                    recvBufferBegin = 0;
                // Only a handler that leaves a whole largest frame uncut fills the buffer.
                if (recvBufferBegin >= recvBuffer.Length)
                {
                    handler.OnError(NetworkErrorCode2.RecvBufferOverflowException,
                        $"NetworkMgr{id}[OnReceive]: recvBufferSize:{recvBuffer.Length}");
                    recvBufferBegin = 0;
                }
            }
        }
        catch (Exception e)
        {
            if (!self.Stopped && _socket == socket)
            {
                Log.Warning($"NetworkMgr{id}[_socket.Receive] Exception:{e.Message}\n{e.StackTrace}");
                Close(socket);
            }
        }
        finally
        {
            // A socket this thread no longer owns is closed quietly; the current one belongs to Disconnect.
            if (_socket != socket)
                socket.Dispose();
        }
    }

    /// <summary>One connect-and-receive run; its stop token is its own, so a newer run is never stopped by an older one.</summary>
    private sealed class Attempt(string ip, int port, byte[] buffer)
    {
        private readonly object gate = new();
        private volatile bool stopped;
        private Socket? connecting;

        public string Ip { get; } = ip;

        public int Port { get; } = port;

        /// <summary>The receive buffer of this run: its thread may still write to it after a newer connect began.</summary>
        public byte[] Buffer { get; } = buffer;

        public Thread Thread { get; set; } = null!;

        public bool Stopped => stopped;

        /// <summary>Registers the socket being connected, so that a stop can abort the connect.</summary>
        public bool Begin(Socket socket)
        {
            lock (gate)
            {
                if (stopped)
                {
                    socket.Dispose();
                    return false;
                }

                connecting = socket;
                return true;
            }
        }

        /// <summary>Runs <paramref name="report"/> unless stopped; a stop waits for a report under way, so once it returns the run says nothing more.</summary>
        public bool Report(Action report)
        {
            lock (gate)
            {
                if (stopped)
                    return false;
                report();
                return true;
            }
        }

        /// <summary>Makes the connected socket the transport's, unless stopped meanwhile (then it is closed silently).</summary>
        public bool Publish(Action publish)
        {
            lock (gate)
            {
                var socket = connecting;
                connecting = null;
                if (stopped)
                {
                    socket?.Dispose();
                    return false;
                }

                publish();
                return true;
            }
        }

        public void Abandon()
        {
            lock (gate)
                connecting = null;
        }

        public void Stop()
        {
            lock (gate)
            {
                stopped = true;
                connecting?.Dispose();
                connecting = null;
            }
        }
    }
}
