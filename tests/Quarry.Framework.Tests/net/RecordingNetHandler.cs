/*
 * Records transport callbacks as short texts such as "connect True" or "frame", in the order they
 * arrive, for a test to inspect or wait on. The callbacks may run on another thread than the test,
 * so both records are concurrent queues and the test reads copies of them. Transport has to be set
 * for an error to lead to a disconnect; while it is null the error is only recorded.
 */
using System.Collections.Concurrent;
using Quarry.Engine.Testing;

namespace Quarry.Framework.Tests.net;

/// <summary>A transport handler that records what the transport reports, on whatever thread.</summary>
internal sealed class RecordingNetHandler : NetworkMgr2.INetHandler2
{
    private readonly ConcurrentQueue<string> events = new();
    private readonly ConcurrentQueue<int> receives = new();

    /// <summary>Gives the bytes consumed for the buffered bytes; by default whole frames are cut.</summary>
    public Func<byte[], int, int>? Consume { get; set; }

    public NetworkMgr2? Transport { get; set; }

    public IReadOnlyList<string> Events => [.. events];

    public IReadOnlyList<int> ReceiveLengths => [.. receives];

    public int LastError { get; set; }

    public int Count(string prefix) => Events.Count(e => e.StartsWith(prefix, StringComparison.Ordinal));

    public void OnConnect(bool bSuccess) => events.Enqueue("connect " + bSuccess);

    public void OnDisconnect() => events.Enqueue("disconnect");

    public int OnRecv(byte[] Data, int length)
    {
        receives.Enqueue(length);
        if (Consume is { } consume)
            return consume(Data, length);
        // Parse gives 0 for an unfinished frame and -1 for a failed one, and both end the loop.
        // The return value therefore covers only the frames cut before that point: two frames of 9
        // bytes and 3 bytes of a third give 18.
        int offset = 0;
        int n;
        while ((n = ProtoUtil.Parse(Data, offset, length - offset, out _)) > 0)
        {
            events.Enqueue("frame");
            offset += n;
        }

        return offset;
    }

    public void OnError(NetworkMgr2.NetworkErrorCode2 errorCode, string msg)
    {
        events.Enqueue($"error {errorCode} {msg}");
        // As the connection handler does for these codes.
        if (errorCode is NetworkMgr2.NetworkErrorCode2.ParseDataException or NetworkMgr2.NetworkErrorCode2.RecvBufferOverflowException)
            Transport?.Disconnect();
    }

    public void OnClose() => events.Enqueue("close");

    public void WaitFor(Func<bool> done, string what) => Wait.Until(done, what, detail: () => "seen: " + string.Join(" | ", Events));
}
