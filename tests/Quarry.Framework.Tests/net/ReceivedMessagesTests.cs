namespace Quarry.Framework.Tests.net;

public sealed class ReceivedMessagesTests
{
    [Theory]
    // small records sharing chunks
    [InlineData(new[] { 0, 1, 64, 300 })]
    // the largest payload a frame can carry: one per chunk, with small ones squeezed in after it
    [InlineData(new[] { 65526, 1, 65526, 0, 65526 })]
    // two of these never share a chunk, so each leaves a gap at the end of one
    [InlineData(new[] { 40_000, 40_000, 40_000 })]
    public void Records_read_back_whole_and_in_order_across_chunks_and_after_the_chunks_are_reused(int[] sizes)
    {
        var store = new ReceivedMessages();
        for (int round = 0; round < 3; round++)
        {
            // More records than the chunks made at first hold, so the store grows and then reuses what it grew.
            var written = new List<(uint Id, uint Session, int Time, string? Payload)>();
            for (int i = 0; i < 40; i++)
            {
                int size = sizes[i % sizes.Length];
                bool absent = size == 0 && i % 2 == 0;
                var payload = Enumerable.Range(0, size).Select(b => (byte)(b * 31 + i + round)).ToArray();
                var record = ((uint)(i + 1), (uint)(round * 1000 + i), i - 20, absent ? null : Convert.ToHexString(payload));
                written.Add(record);
                store.Add(record.Item1, record.Item2, record.Item3, !absent, payload);
            }

            var read = new List<(uint, uint, int, string?)>();
            foreach (var message in store)
                read.Add((message.ProtocolId, message.SessionId, message.IncomingTime, message.HasPayload ? Convert.ToHexString(message.Payload) : null));
            Assert.Equal(written.Count, store.Count);
            Assert.Equal(written, read);
            store.Clear();
            Assert.Equal(0, store.Count);
            foreach (var _ in store)
                Assert.Fail("a cleared store still gives a message");
        }
    }

    [Fact]
    public void A_message_taken_out_as_a_protocol_keeps_its_bytes_when_the_store_is_reused()
    {
        var store = new ReceivedMessages();
        store.Add(7, 70, 123, true, [1, 2, 3]);
        store.Add(8, 80, 124, false, []);
        var kept = new List<Protocol>();
        foreach (var message in store)
            kept.Add(message.ToProtocol());
        store.Clear();
        store.Add(9, 90, 125, true, [9, 9, 9, 9]);

        Assert.Equal([1, 2, 3], kept[0].protoData);
        Assert.Equal((7u, 70u, 123), (kept[0].protocolId, kept[0].sessionId, kept[0].incomingTime));
        Assert.Null(kept[1].protoData);
    }
}
