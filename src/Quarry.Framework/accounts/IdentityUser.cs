namespace Quarry.Framework;

/// <summary>
/// The signed-in user of an <see cref="IdentityAuth"/>: one object per user id for as long as it stays signed
/// in, updated in place when the service's record is read back.
/// </summary>
[LuaExport]
public sealed class IdentityUser : IdentityUserInfo
{
    private List<IdentityUserInfo> providerData = [];

    internal IdentityUser(string userId)
    {
        UserId = userId;
        ProviderId = "firebase";
    }

    public bool IsAnonymous { get; internal set; }

    public bool IsEmailVerified { get; internal set; }

    /// <summary>The linked provider entries; empty (never absent) for an anonymous user.</summary>
    public IReadOnlyList<IdentityUserInfo> ProviderData => providerData;

    internal void SetProviderData(List<IdentityUserInfo> entries) => providerData = entries;

    /// <summary>The latest ID token; empty while none is known (an offline start).</summary>
    internal string IdToken { get; set; } = "";

    internal string RefreshToken { get; set; } = "";

    /// <summary>Engine-clock seconds when <see cref="IdToken"/> arrived.</summary>
    internal double TokenReceivedAt { get; set; }

    public bool HasProvider(string providerId) => providerData.Exists(p => p.ProviderId == providerId);
}
