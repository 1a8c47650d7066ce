namespace Quarry.Framework;

/// <summary>What the client needs of the Facebook SDK: initialisation, login and the two shares.</summary>
public interface IFacebookSdk
{
    bool IsInitialized { get; }

    bool IsLoggedIn { get; }

    /// <summary>The access token of the logged-in player, or none.</summary>
    string? CurrentAccessToken { get; }

    void Init(Action onInitComplete, Action<bool> onHideGame);

    void ActivateApp();

    void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<FacebookLoginResult?> callback);

    void ShareLink(Uri? link, string? title, string? description, Uri? picture, Action<FacebookLoginResult?> callback);

    void FeedShare(Uri? link, string? linkName, string? caption, string? description, Uri? picture, Action<FacebookLoginResult?> callback);
}
