namespace Quarry.Framework;

/// <summary>One provider entry of a user (or, as <see cref="IdentityUser"/>, the user itself).</summary>
[LuaExport]
public class IdentityUserInfo
{
    public string UserId { get; internal set; } = "";

    public string ProviderId { get; internal set; } = "";

    public string Email { get; internal set; } = "";

    public string DisplayName { get; internal set; } = "";

    public string PhotoUrl { get; internal set; } = "";

    public string PhoneNumber { get; internal set; } = "";
}
