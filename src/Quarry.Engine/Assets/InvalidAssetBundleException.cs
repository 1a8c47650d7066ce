namespace Quarry.Engine;

/// <summary>A bundle file that is corrupt, truncated or not a bundle; the message is "Invalid AssetBundle. " and its location.</summary>
public sealed class InvalidAssetBundleException : Exception
{
    public InvalidAssetBundleException(string location, string reason, Exception? inner = null)
        : base("Invalid AssetBundle. " + location, inner)
    {
        Location = location;
        Reason = reason;
    }

    public string Location { get; }

    /// <summary>What exactly is wrong, for logs and tests.</summary>
    public string Reason { get; }
}
