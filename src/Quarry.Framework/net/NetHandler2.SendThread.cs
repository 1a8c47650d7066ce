using System.Diagnostics;
using Quarry.Engine.Logging;

namespace Quarry.Framework;

public sealed partial class NetHandler2
{
    private enum SendOutcome
    {
        Sent,
        EncodeFailed,
        TransportFailed,
    }

    private SendOutcome SendCore(Protocol protocol)
    {
        var frame = ProtoUtil.Make(protocol);
        if (frame is null)
            return SendOutcome.EncodeFailed;
        var transport = _networkMgr;
        if (transport is null)
            return SendOutcome.TransportFailed;
        return transport.Send(frame) ? SendOutcome.Sent : SendOutcome.TransportFailed;
    }

    private void StartSendThread()
    {
        if (_sendTread is { Thread.IsAlive: true })
            return;
        var worker = new SendWorker(sendWake);
        worker.Thread = new Thread(() => SendLoop(worker)) { IsBackground = true, Name = $"NetHandler2 {HandlerName} send" };
        _sendTread = worker;
        worker.Thread.Start();
    }

    /// <summary>Tells the current send thread to end; optionally waits for it.</summary>
    private void StopSendThread(bool wait)
    {
        var worker = _sendTread;
        if (worker is null)
            return;
        worker.Stop();
        if (wait && worker.Thread != Thread.CurrentThread && !worker.Thread.Join(ThreadJoinTimeout))
            Log.Warning($"{HandlerName}: the previous send thread did not end in {ThreadJoinTimeout.TotalSeconds:0} s");
    }

    private void SendLoop(SendWorker self)
    {
        try
        {
            while (!self.Stopped)
            {
                if (!ReadyToSend(out int pause))
                {
                    self.Wait(pause);
                    continue;
                }

                Protocol? head;
                lock (sendProtoQueue)
                    head = sendProtoQueue.Count > 0 ? sendProtoQueue.Peek() : null;
                if (head is null)
                {
                    self.Wait(RETRY_PAUSE_MS);
                    continue;
                }

                _sendingProtocol = head;
                var outcome = SendCore(head);
                bool ok = outcome == SendOutcome.Sent;
                if (outcome != SendOutcome.TransportFailed)
                {
                    // Only transport failures keep a message for retry; a message that cannot be encoded never will be.
                    lock (sendProtoQueue)
                    {
                        if (sendProtoQueue.Count > 0 && ReferenceEquals(sendProtoQueue.Peek(), head))
                            sendProtoQueue.Dequeue();
                    }
                }
                else
                {
                    _waitForNextConnect = true;
                    Interlocked.Exchange(ref retryNotBefore, Stopwatch.GetTimestamp() + (Stopwatch.Frequency * RETRY_PAUSE_MS / 1000));
                    self.Wait(FAILED_SEND_PAUSE_MS);
                    Netstate = NetState2.Disconnected;
                    Log.Info($"Send failed Msg sessionId:{head.sessionId} protoId:{head.protocolId}");
                }

                head.sendSuccess = ok;
                // Each attempt reports its own outcome, even when the same message is tried again later.
                var result = new Protocol(head.protocolId, head.protoData, head.sessionId) { sendSuccess = ok };
                lock (sendProtoResultQueue)
                {
                    sendProtoResultQueue.Enqueue(result);
                    _hasSendProtoResult = true;
                    _sendingProtocol = null;
                }
            }
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        finally
        {
            if (_sendTread == self)
                _sendTread = null;
        }
    }

    /// <summary>False, with how long to wait, while sending must pause: connecting, or pacing after a failed send.</summary>
    private bool ReadyToSend(out int pause)
    {
        pause = RETRY_PAUSE_MS;
        // A message queued before the connect waits for its result instead of failing against no socket.
        if (Netstate == NetState2.Connecting || _waitForNextConnect)
            return false;
        long remaining = Interlocked.Read(ref retryNotBefore) - Stopwatch.GetTimestamp();
        if (remaining > 0)
        {
            pause = (int)Math.Max(1, remaining * 1000 / Stopwatch.Frequency);
            return false;
        }

        return true;
    }

    /// <summary>One send thread with its own stop token.</summary>
    private sealed class SendWorker
    {
        private readonly ManualResetEvent stop = new(false);
        private readonly WaitHandle[] handles;
        private volatile bool stopped;

        public SendWorker(AutoResetEvent wake) => handles = [stop, wake];

        public Thread Thread { get; set; } = null!;

        public bool Stopped => stopped;

        public void Stop()
        {
            stopped = true;
            stop.Set();
        }

        /// <summary>Waits until work is queued, the thread is stopped, or the time is up.</summary>
        public void Wait(int milliseconds) => WaitHandle.WaitAny(handles, milliseconds);
    }
}
