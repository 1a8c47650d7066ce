using Quarry.Engine.Logging;

namespace Quarry.Framework;

// The transport's side of the handler: called on the connect/receive thread and the send thread.
public sealed partial class NetHandler2
{
    private const string ServerErrorText = "Maybe an error occured in server.";

    public void OnConnect(bool bSuccess)
    {
        _connectSuccess = bSuccess;
        Netstate = bSuccess ? NetState2.Connected : NetState2.Disconnected;
        _needOnConnect = true;
        sendWake.Set();
    }

    public void OnDisconnect()
    {
        Netstate = NetState2.Disconnected;
        _bFinish = true;
        StopSendThread();
        _disConnect = true;
    }

    public int OnRecv(byte[] data, int length)
    {
        lastError = 0;
        int offset = 0;
        int result;
        List<Protocol>? cut = null;
        try
        {
            while (true)
            {
                result = ProtoUtil.Cut(data, offset, length - offset, out var protocol, out int frameSize);
                if (result > 0)
                {
                    protocol!.incomingTime = Environment.TickCount;
                    (cut ??= []).Add(protocol);
                    offset += result;
                }
                else if (result < 0)
                {
                    // A failed frame is reported and stepped over; the frames after it are still good.
                    Enqueue(cut);
                    cut = null;
                    offset += frameSize;
                    RaiseError(NetworkMgr2.NetworkErrorCode2.ServerException, ServerErrorText, protocol?.sessionId ?? 0);
                }
                else
                {
                    break;
                }
            }
        }
        finally
        {
            // Frames cut before a frame that ends the connection are still delivered.
            Enqueue(cut);
        }

        lastError = result;
        return offset;
    }

    public void OnError(NetworkMgr2.NetworkErrorCode2 errorCode, string msg) => RaiseError(errorCode, msg, 0);

    public void OnClose() => Log.Info("OnClose");

    private void Enqueue(List<Protocol>? cut)
    {
        if (cut is null)
            return;
        // PERF: one lock per receive pass instead of one per frame.
        lock (recvProtoQueue)
        {
            foreach (var protocol in cut)
                recvProtoQueue.Enqueue(protocol);
        }
    }

    private void RaiseError(NetworkMgr2.NetworkErrorCode2 errorCode, string msg, uint session)
    {
        // A destroyed handler closed its own connection: a send or receive that this cuts short is no fault, and
        // the scripts are never told of it.
        if (_destroying)
        {
            Log.Info($"{HandlerName}: destroyed; {errorCode} {msg}");
            return;
        }

        Log.Error($"{HandlerName}:{{{_ip}:{_port}}}:{errorCode} {msg}");
        lock (errorGate)
        {
            _currError = errorCode;
            _tempSession = session;
        }

        // Only an open connection is closed: a send that fails while a connect is under way must not cancel it.
        if (errorCode is not (NetworkMgr2.NetworkErrorCode2.ServerException or NetworkMgr2.NetworkErrorCode2.NotValidDataException))
            _networkMgr?.CloseSocket();
    }
}
