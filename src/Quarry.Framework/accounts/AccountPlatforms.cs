namespace Quarry.Framework;

/// <summary>
/// The outside parties of sign-in, sharing and adverts on this platform. The desktop layers are honest: they
/// offer nothing and say so. A platform build (or a test) puts its own in.
/// </summary>
public static class AccountPlatforms
{
    public static IFacebookSdk Facebook { get; set; } = new DesktopFacebookSdk();

    /// <summary>Sign in with Apple, or none where the platform has no SDK.</summary>
    public static IAppleSignIn? Apple { get; set; }

    /// <summary>Google ("google.com"), Twitter ("twitter.com") and any other federated provider by provider id.</summary>
    public static Dictionary<string, IFederatedProvider> Federated { get; } = new(StringComparer.Ordinal);

    public static INativeShare NativeShare { get; set; } = new DesktopNativeShare();

    public static IVideoAdSdk VideoAds { get; set; } = new DesktopVideoAdSdk();

    /// <summary>Back to the desktop layers (tests).</summary>
    internal static void ResetForTests()
    {
        Facebook = new DesktopFacebookSdk();
        Apple = null;
        Federated.Clear();
        NativeShare = new DesktopNativeShare();
        VideoAds = new DesktopVideoAdSdk();
    }
}
