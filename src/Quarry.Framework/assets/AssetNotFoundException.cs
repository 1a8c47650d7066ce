/*
 * Carries the entry a lookup could not find, so a handler can tell a missing asset from a missing
 * bundle.
 */
using System.Globalization;

namespace Quarry.Framework;

/// <summary>A missing asset or bundle.</summary>
public sealed class AssetNotFoundException : Exception
{
    public AssetNotFoundException(AssetEntry entry)
        : base(string.Format(CultureInfo.InvariantCulture, "Asset not found. {0}", entry))
    {
        AssetEntry = entry;
        BundleEntry = entry.BundleEntry;
    }

    public AssetNotFoundException(BundleEntry entry)
        : base(string.Format(CultureInfo.InvariantCulture, "AssetBundle not found. {0}", entry.NormName))
    {
        BundleEntry = entry;
    }

    /// <summary>
    /// Stays null when built from a bundle entry; BundleEntry is set by both constructors.
    /// </summary>
    public AssetEntry? AssetEntry { get; }

    public BundleEntry BundleEntry { get; }
}
