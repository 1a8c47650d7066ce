namespace Quarry.Framework;

/// <summary>The desktop has no sharing service: every share reports failure.</summary>
public sealed class DesktopNativeShare : INativeShare
{
    public const int NotAvailable = -1;

    public void Share(string service, KShareUtil.SharingRequest request, Action<NativeShareResult> done) => done(new NativeShareResult(false, NotAvailable));
}
