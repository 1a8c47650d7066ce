namespace Quarry.Framework;

/// <summary>One network message: protocol id, payload and session id.</summary>
public sealed class Protocol : QuarryObject
{
    /// <summary>The message type id (the scripts' numbering).</summary>
    public uint protocolId;

    /// <summary>The message body as the scripts encoded it; may be absent.</summary>
    public byte[]? protoData;

    /// <summary>Process tick count in milliseconds when the message was cut from the receive buffer.</summary>
    public int incomingTime;

    /// <summary>Request/answer correlation id; 0 means none.</summary>
    public uint sessionId;

    /// <summary>Outcome of the send attempt this object reports.</summary>
    public bool sendSuccess;

    public Protocol()
    {
    }

    public Protocol(uint protocolId, byte[]? protoData, uint sessionId = 0)
    {
        this.protocolId = protocolId;
        this.protoData = protoData;
        this.sessionId = sessionId;
    }

    public uint ProtocolId() => protocolId;

    public byte[]? Bytes() => protoData;

    public uint SessionId() => sessionId;

    public override string ToString() => $"Protocol(id {protocolId}, session {sessionId}, {protoData?.Length ?? 0} bytes)";
}
