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

        /// <summary>Not written: a newer connect replaced the sending thread's connection first.</summary>
        Abandoned,
    }

    // PERF: queued messages go out several frames per write, so a busy connection makes one system call
    // per batch instead of one per message; the server and the receive side then see fewer, larger reads.
    private const int MAX_BATCH_MESSAGES = 512;
    private const int MAX_BATCH_BYTES = 64 * 1024;

    private readonly object sendTurn = new();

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
        if (_sendTread is { Stopped: false, Thread.IsAlive: true })
            return;
        var worker = new SendWorker(sendWake, Volatile.Read(ref connectGeneration));
        worker.IsSuperseded = () => Superseded(worker);
        worker.Thread = new Thread(() => SendLoop(worker)) { IsBackground = true, Name = $"NetHandler2 {HandlerName} send" };
        _sendTread = worker;
        worker.Thread.Start();
    }

    /// <summary>Tells the current send thread to end. It is never waited for: a write it is blocked in ends when its socket closes.</summary>
    private void StopSendThread() => _sendTread?.Stop();

    /// <summary>Whether a newer <see cref="Connect"/> has replaced the connection this send thread belongs to.</summary>
    private bool Superseded(SendWorker worker) => worker.Generation != Volatile.Read(ref connectGeneration);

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

                if (!SendOnce(self, out int after))
                    break;
                if (after > 0)
                    self.Wait(after);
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

    /// <summary>
    /// One pass: the messages at the head of the queue are sent and their outcome recorded; <paramref name="pause"/>
    /// is how long to wait before the next (nothing queued, or a failed send). False when the thread is to end
    /// without recording anything (its connection was replaced, or the handler destroyed).
    /// </summary>
    private bool SendOnce(SendWorker self, out int pause)
    {
        pause = 0;
        // One pass at a time, also across the threads of a replaced and a new connection, so that a message is
        // never taken by two of them.
        lock (sendTurn)
        {
            var batch = self.Batch;
            batch.Clear();
            int epoch;
            lock (sendProtoQueue)
            {
                epoch = sendQueueEpoch;
                foreach (var queued in sendProtoQueue)
                {
                    batch.Add(queued);
                    if (batch.Count == MAX_BATCH_MESSAGES)
                        break;
                }
            }

            if (batch.Count == 0)
            {
                pause = RETRY_PAUSE_MS;
                return true;
            }

            var head = batch[0];
            _sending = true;
            var outcome = SendBatch(self, out int attempted, out string? failure);
            lock (connectionGate)
            {
                if (outcome == SendOutcome.Abandoned || (outcome == SendOutcome.TransportFailed && Superseded(self)))
                {
                    // The write was cut off by a newer Connect, or never began: the messages stay queued for the new
                    // connection, and nothing of this one is reported.
                    _sending = false;
                    return false;
                }

                bool ok = outcome == SendOutcome.Sent;
                if (outcome != SendOutcome.TransportFailed)
                {
                    // Only transport failures keep a message for retry; a message that cannot be encoded never will be.
                    lock (sendProtoQueue)
                    {
                        // Only this pass takes messages off the queue; a Reset meanwhile has dropped them already.
                        if (epoch == sendQueueEpoch)
                        {
                            for (int i = 0; i < attempted && sendProtoQueue.Count > 0; i++)
                                sendProtoQueue.Dequeue();
                        }
                    }
                }
                else
                {
                    // One failed attempt, of the head; the messages behind it were not tried.
                    attempted = 1;
                    pause = FAILED_SEND_PAUSE_MS;
                    RaiseError(NetworkMgr2.NetworkErrorCode2.SendDataException, failure!, 0);
                    _waitForNextConnect = true;
                    Interlocked.Exchange(ref retryNotBefore, Stopwatch.GetTimestamp() + (Stopwatch.Frequency * RETRY_PAUSE_MS / 1000));
                    Netstate = NetState2.Disconnected;
                    Log.Info($"Send failed Msg sessionId:{head.sessionId} protoId:{head.protocolId}");
                }

                // A destroyed handler reports nothing more, not even the send that was under way.
                if (_destroying && self.Stopped)
                {
                    _sending = false;
                    return false;
                }

                lock (sendProtoResultQueue)
                {
                    for (int i = 0; i < attempted; i++)
                    {
                        // Each attempt reports its own outcome, even when the same message is tried again later.
                        var sent = batch[i];
                        sent.sendSuccess = ok;
                        sendProtoResultQueue.Enqueue(sent);
                    }

                    _hasSendProtoResult = true;
                    _sending = false;
                }
            }

            return true;
        }
    }

    /// <summary>
    /// Frames the messages at the head of the worker's batch into its buffer and writes them with one send: as
    /// many as fit <see cref="MAX_BATCH_BYTES"/>, stopping before one that cannot be encoded; that one, when it
    /// is first, is the whole attempt. A transport failure gives its text in <paramref name="failure"/>.
    /// </summary>
    private SendOutcome SendBatch(SendWorker worker, out int attempted, out string? failure)
    {
        failure = null;
        int bytes = 0;
        attempted = 0;
        var data = worker.Joined;
        foreach (var message in worker.Batch)
        {
            int size = ProtoUtil.FrameSize(message.protocolId, message.protoData);
            if (size < 0)
            {
                if (attempted == 0)
                {
                    attempted = 1;
                    return SendOutcome.EncodeFailed;
                }

                break;
            }

            if (attempted > 0 && bytes + size > MAX_BATCH_BYTES)
                break;
            ProtoUtil.WriteFrame(data.AsSpan(bytes), message.protocolId, message.protoData, message.sessionId);
            bytes += size;
            attempted++;
        }

        var transport = _networkMgr;
        if (transport is null)
        {
            failure = "NetworkMgr[Send]:Socket(_tcpClient) is null.";
            return SendOutcome.TransportFailed;
        }

        if (transport.SendQuietly(data, bytes, worker.IsSuperseded, out failure))
            return SendOutcome.Sent;
        return failure is null ? SendOutcome.Abandoned : SendOutcome.TransportFailed;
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

    /// <summary>One send thread with its own stop flag, and the connect it belongs to.</summary>
    private sealed class SendWorker(WakeSignal wake, int generation)
    {
        private volatile bool stopped;

        public Thread Thread { get; set; } = null!;

        public int Generation { get; } = generation;

        /// <summary>Asked by the transport right before a write (set by the handler that starts the thread).</summary>
        public Func<bool> IsSuperseded { get; set; } = static () => false;

        public bool Stopped => stopped;

        public List<QueuedMessage> Batch { get; } = new(MAX_BATCH_MESSAGES);

        /// <summary>The frames of one write: a batch stops before it overflows, so only a single largest frame fills it.</summary>
        public byte[] Joined { get; } = new byte[Math.Max(MAX_BATCH_BYTES, NetworkMgr2.RECVBUFFER_SIZE_DEFAULT)];

        public void Stop()
        {
            stopped = true;
            wake.Set();
        }

        /// <summary>Waits until work is queued, the thread is stopped, or the time is up.</summary>
        public void Wait(int milliseconds) => wake.Wait(milliseconds, this);
    }

    /// <summary>
    /// Wakes the send threads. A monitor instead of wait handles: nothing to dispose when a handler or a
    /// worker ends, and every waiter wakes on each signal, so a stopping worker cannot swallow the wake
    /// meant for its successor.
    /// </summary>
    private sealed class WakeSignal
    {
        private readonly object gate = new();
        private volatile bool pending;

        public void Set()
        {
            // PERF: a wake already pending covers this one (the waiter clears it before it looks at the queue), so a
            // busy sender queueing message after message takes the lock once per wake, not once per message.
            if (pending)
                return;
            lock (gate)
            {
                pending = true;
                Monitor.PulseAll(gate);
            }
        }

        public void Wait(int milliseconds, SendWorker worker)
        {
            lock (gate)
            {
                if (!pending && !worker.Stopped)
                    Monitor.Wait(gate, milliseconds);
                pending = false;
            }
        }
    }
}
