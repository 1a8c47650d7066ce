namespace Quarry.Framework;

/// <summary>
/// A whole frame cut from a receive buffer, read in place: its payload points into the buffer (or, for an
/// envelope the fast reader leaves to the protocol-buffers parser, into that parser's copy).
/// </summary>
internal ref struct ReceivedFrame
{
    /// <summary>The frame's size, length field included.</summary>
    public int Size;

    /// <summary>False when the envelope did not decode: nothing but <see cref="Size"/> is set.</summary>
    public bool Decoded;

    public uint ProtocolId;

    public uint SessionId;

    /// <summary>0 for a normal message; anything else marks a server-side failure of the request.</summary>
    public byte Status;

    /// <summary>Whether the envelope carries a payload (absent is not the same as empty).</summary>
    public bool HasPayload;

    public ReadOnlySpan<byte> Payload;
}
