using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;

namespace Quarry.Benchmarks;

/// <summary>
/// The least a game server does for an echo, on loopback: every frame from the client goes back as a frame to
/// the client with status 0 and the same envelope and session. One thread, blocking sockets, no allocation per
/// frame, so that what a benchmark measures (time and memory) is the client's.
/// </summary>
public sealed class EchoPeer : IDisposable
{
    private const int BufferSize = 256 * 1024;

    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly Thread thread;
    private volatile Socket? client;
    private volatile bool stopping;

    public EchoPeer()
    {
        listener.Start();
        thread = new Thread(Run) { IsBackground = true, Name = "echo peer" };
        thread.Start();
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    public void Dispose()
    {
        stopping = true;
        listener.Stop();
        client?.Dispose();
        thread.Join(TimeSpan.FromSeconds(5));
    }

    private void Run()
    {
        var input = new byte[BufferSize];
        // Each frame grows by its status byte; the whole input in frames of the smallest size fits.
        var output = new byte[BufferSize + (BufferSize / 6) + 16];
        while (!stopping)
        {
            Socket socket;
            try
            {
                socket = listener.AcceptSocket();
            }
            catch (SocketException)
            {
                return;
            }
            catch (ObjectDisposedException)
            {
                return;
            }

            socket.NoDelay = true;
            client = socket;
            try
            {
                Serve(socket, input, output);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
            }
            finally
            {
                socket.Dispose();
            }
        }
    }

    private static void Serve(Socket socket, byte[] input, byte[] output)
    {
        int filled = 0;
        while (true)
        {
            int n = socket.Receive(input, filled, input.Length - filled, SocketFlags.None);
            if (n == 0)
                return;
            filled += n;
            int at = 0, written = 0;
            while (filled - at >= 2)
            {
                int length = BinaryPrimitives.ReadUInt16BigEndian(input.AsSpan(at));
                if (filled - at < length + 2)
                    break;
                int envelope = length - 4;
                BinaryPrimitives.WriteUInt16BigEndian(output.AsSpan(written), (ushort)(length + 1));
                Buffer.BlockCopy(input, at + 2, output, written + 2, envelope);
                output[written + 2 + envelope] = 0;
                Buffer.BlockCopy(input, at + 2 + envelope, output, written + 3 + envelope, 4);
                written += length + 3;
                at += length + 2;
            }

            int sent = 0;
            while (sent < written)
                sent += socket.Send(output, sent, written - sent, SocketFlags.None);
            filled -= at;
            Buffer.BlockCopy(input, at, input, 0, filled);
        }
    }
}
