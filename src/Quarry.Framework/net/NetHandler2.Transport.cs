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
        int time = Environment.TickCount;
        while (true)
        {
            bool decoded;
            uint session;
            // PERF: one lock per run of good frames (a whole receive pass, normally), not one per frame; the
            // frames are copied out as they are cut, so the receive buffer is free again at once.
            lock (recvGate)
            {
                var queue = recvProtoQueue;
                while (true)
                {
                    // A frame that ends the connection throws here; the frames cut before it are already queued.
                    result = ProtoUtil.Cut(data.AsSpan(offset, length - offset), out var frame);
                    if (result <= 0)
                    {
                        offset += frame.Size;
                        decoded = frame.Decoded;
                        session = frame.SessionId;
                        break;
                    }

                    queue.Add(frame.ProtocolId, frame.SessionId, time, frame.HasPayload, frame.Payload);
                    offset += result;
                }
            }

            if (result == 0)
                break;
            // A failed frame is reported and stepped over; the frames after it are still good.
            RaiseError(NetworkMgr2.NetworkErrorCode2.ServerException, ServerErrorText, decoded ? session : 0);
        }

        lastError = result;
        return offset;
    }

    public void OnError(NetworkMgr2.NetworkErrorCode2 errorCode, string msg) => RaiseError(errorCode, msg, 0);

    public void OnClose() => Log.Info("OnClose");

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
