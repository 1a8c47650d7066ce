/*
 * Sends shares to the Facebook SDK or the platform's native sharing service and reduces their
 * differing results to the four codes below. Link and feed shares pass through
 * FacebookActionCommon, which initialises the SDK if needed, and end in HandleFBResult.
 * TwitterShare and FacebookShare skip that start: they wrap text and image in a SharingRequest,
 * call the native service and end in DealSharingResult. The outcome reaches the script only
 * through its callback, which may be null.
 */
using Quarry.Engine.Logging;
using Quarry.Engine.Rendering;

namespace Quarry.Framework;

/// <summary>Shares a link, a feed post or a message through Facebook or the platform's sharing service; every outcome is one code.</summary>
[LuaExport]
public static partial class KShareUtil
{
    public const int Shared = 0;
    public const int Cancelled = 1;
    public const int Failed = 2;
    public const int NativeError100 = 3;

    public static void FacebookInit(Action<bool>? initCallback)
    {
        var facebook = AccountPlatforms.Facebook;
        if (facebook.IsInitialized)
        {
            initCallback?.Invoke(true);
            return;
        }

        // ActivateApp runs only when this call starts the SDK. The callback gets IsInitialized as
        // read afterwards, not a plain true, so a start that did not take is reported as false.
        facebook.Init(
            () =>
            {
                facebook.ActivateApp();
                initCallback?.Invoke(facebook.IsInitialized);
            },
            static _ => { });
    }

    /// <summary>
    /// Only a failed start is answered here; once the SDK is ready, the action itself has to see
    /// that the callback gets its code.
    /// </summary>
    public static void FacebookActionCommon(Action action, Action<int>? callback) => FacebookInit(ok =>
    {
        if (ok)
            action();
        else
            callback?.Invoke(Failed);
    });

    public static void FacebookShareLink(string? shareLink, string? title, string? desc, string? shareImage, Action<int>? callback) =>
        FacebookActionCommon(() => AccountPlatforms.Facebook.ShareLink(ToUri(shareLink), title, desc, ToUri(shareImage), r => HandleFBResult(r, callback)), callback);

    public static void FacebookFeedShare(string? shareLink, string? title, string? caption, string? desc, string? shareImage, Action<int>? callback) =>
        FacebookActionCommon(() => AccountPlatforms.Facebook.FeedShare(ToUri(shareLink), title, caption, desc, ToUri(shareImage), r => HandleFBResult(r, callback)), callback);

    public static void TwitterShare(string? message, Action<int>? callback) => TwitterShare(message, null, callback);

    public static void TwitterShare(string? message, Texture2D? texture, Action<int>? callback) =>
        AccountPlatforms.NativeShare.Share("twitter", MakeSharingBuilder(message, texture), r => DealSharingResult(r, callback));

    public static void FacebookShare(string? message, Action<int>? callback) => FacebookShare(message, null, callback);

    public static void FacebookShare(string? message, Texture2D? texture, Action<int>? callback) =>
        AccountPlatforms.NativeShare.Share("facebook", MakeSharingBuilder(message, texture), r => DealSharingResult(r, callback));

    public static SharingRequest MakeSharingBuilder(string? message, Texture2D? texture) => new(message, texture);

    /// <summary>No result or an error gives 2; then cancelled 1, an empty raw result 2, anything else 0.</summary>
    public static void HandleFBResult(FacebookLoginResult? result, Action<int>? callback)
    {
        int code;
        if (result is null || !string.IsNullOrEmpty(result.Error))
            code = Failed;
        else if (result.Cancelled)
            code = Cancelled;
        else
            code = string.IsNullOrEmpty(result.RawResult) ? Failed : Shared;
        // A failure that comes from a missing result or an empty raw result has no error text, so
        // it is not logged.
        if (code == Failed && result?.Error is { Length: > 0 } error)
            Log.Info("KShareUtil: Facebook share failed: " + error);
        callback?.Invoke(code);
    }

    /// <summary>
    /// ErrorCode matters only without success: success with 100 still gives 0, failure with 100
    /// gives 3, failure with 7 gives 2.
    /// </summary>
    public static void DealSharingResult(NativeShareResult result, Action<int>? callback) =>
        callback?.Invoke(result.Success ? Shared : result.ErrorCode == 100 ? NativeError100 : Failed);

    /// <summary>
    /// Null, empty or relative text gives null, so an unusable link is passed on as absent instead
    /// of throwing.
    /// </summary>
    private static Uri? ToUri(string? text) => Uri.TryCreate(text, UriKind.Absolute, out var uri) ? uri : null;
}
