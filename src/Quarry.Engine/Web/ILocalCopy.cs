namespace Quarry.Engine.Web;

/// <summary>
/// A download handler that may answer its request from a local copy (the versioned bundle cache) instead of the
/// request's address. Asked on the request's worker.
/// </summary>
internal interface ILocalCopy
{
    /// <summary>The file to read in place of the address, so the network is not touched; none to fetch the address.</summary>
    string? LocalCopy();

    /// <summary>After the copy was read: whether it was unusable (and has been dropped).</summary>
    bool LocalCopyRefused { get; }

    /// <summary>Forgets what was read from the copy, before the address is fetched instead.</summary>
    void ForgetLocalCopy();
}
