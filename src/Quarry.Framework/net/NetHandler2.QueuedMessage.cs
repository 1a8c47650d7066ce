namespace Quarry.Framework;

public sealed partial class NetHandler2
{
    /// <summary>A message waiting to be sent, or the outcome of one send attempt; a value, so queueing allocates nothing.</summary>
    internal struct QueuedMessage(uint protocolId, byte[]? protoData, uint sessionId)
    {
        public uint protocolId = protocolId;

        public byte[]? protoData = protoData;

        public uint sessionId = sessionId;

        public bool sendSuccess;
    }
}
