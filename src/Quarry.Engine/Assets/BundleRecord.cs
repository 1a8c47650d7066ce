namespace Quarry.Engine;

/// <summary>
/// One asset stored in a bundle file: its name (main assets carry lower-case project paths, sub-assets a
/// short name), its type tag (which reader makes the engine object), the index of the main asset it belongs
/// to (-1 for a main asset) and its payload.
/// </summary>
public sealed record BundleRecord(string Name, string Type, int Parent, byte[] Data)
{
    public bool IsSubAsset => Parent >= 0;
}
