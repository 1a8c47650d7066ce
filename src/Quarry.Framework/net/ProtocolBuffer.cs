/*
 * Shares the caller's array uncopied, so later writes to it show through Bytes().
 */
namespace Quarry.Framework;

/// <summary>Holder of one byte array.</summary>
public sealed class ProtocolBuffer : QuarryObject
{
    public byte[]? buffer;

    /// <summary>
    /// Leaves buffer null.
    /// </summary>
    public ProtocolBuffer()
    {
    }

    public ProtocolBuffer(byte[]? buffer) => this.buffer = buffer;

    public byte[]? Bytes() => buffer;
}
