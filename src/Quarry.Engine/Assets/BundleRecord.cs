namespace Quarry.Engine;

/// <summary>
/// One asset stored in a bundle file: its name (main assets carry lower-case project paths, sub-assets a
/// short name), its type tag (which reader makes the engine object), the index of the main asset it belongs
/// to (-1 for a main asset) and its payload. A parsed record's payload is a view into the file's bytes,
/// so loading a bundle copies nothing until an asset is read.
/// </summary>
public sealed record BundleRecord(string Name, string Type, int Parent, ReadOnlyMemory<byte> Data)
{
    public bool IsSubAsset => Parent >= 0;
}
