namespace Quarry.Framework;

/// <summary>The platform's native sharing service.</summary>
public interface INativeShare
{
    /// <summary>Shares <paramref name="request"/> to the named service ("twitter" or "facebook").</summary>
    void Share(string service, KShareUtil.SharingRequest request, Action<NativeShareResult> done);
}
