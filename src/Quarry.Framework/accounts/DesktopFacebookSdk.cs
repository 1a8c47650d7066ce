/*
 * Answers each request inside the call itself, with fixed values and no network traffic, so
 * callers need no platform check of their own.
 */
namespace Quarry.Framework;

/// <summary>The desktop has no Facebook SDK: it never initialises, and login and shares fail saying so.</summary>
public sealed class DesktopFacebookSdk : IFacebookSdk
{
    public const string NotAvailable = "not available on this platform";

    public bool IsInitialized => false;

    public bool IsLoggedIn => false;

    public string? CurrentAccessToken => null;

    /// <summary>
    /// Completes before returning, so a caller waiting on the callback carries on although
    /// IsInitialized stays false; onHideGame is not called.
    /// </summary>
    public void Init(Action onInitComplete, Action<bool> onHideGame) => onInitComplete();

    public void ActivateApp()
    {
    }

    /// <summary>
    /// Cancelled stays false, so a caller can tell this from a player backing out.
    /// </summary>
    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<FacebookLoginResult?> callback) =>
        callback(new FacebookLoginResult { Error = NotAvailable });

    public void ShareLink(Uri? link, string? title, string? description, Uri? picture, Action<FacebookLoginResult?> callback) =>
        callback(new FacebookLoginResult { Error = NotAvailable });

    public void FeedShare(Uri? link, string? linkName, string? caption, string? description, Uri? picture, Action<FacebookLoginResult?> callback) =>
        callback(new FacebookLoginResult { Error = NotAvailable });
}
