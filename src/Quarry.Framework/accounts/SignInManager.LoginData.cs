using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quarry.Framework;

public static partial class SignInManager
{
    /// <summary>A user (or one of its provider entries) as the scripts see it.</summary>
    [LuaExport]
    public sealed class LoginData
    {
        public string Email = "";
        public string ProviderId = "";
        public string UserId = "";
        public bool Anonymous;
        public bool IsEmailVerified;
        public string PhoneNumber = "";
        public string PhotoUrl = "";
        public string Token = "";
        public string SignInProviderId = "";

        /// <summary>One record per linked provider entry; never absent.</summary>
        public List<LoginData> ProviderData = [];

        /// <summary>An empty record (every field empty).</summary>
        public LoginData()
        {
        }

        /// <summary>From a user entry and its ID token (which may be empty).</summary>
        public LoginData(IdentityUserInfo? entry, string? token)
        {
            if (entry is null)
                return;
            Email = entry.Email;
            ProviderId = entry.ProviderId;
            UserId = entry.UserId;
            PhotoUrl = entry.PhotoUrl;
            Token = token ?? "";
            if (Token.Length > 0)
                SignInProviderId = SignInProviderOf(Token);
            if (entry is IdentityUser user)
            {
                Anonymous = user.IsAnonymous;
                PhoneNumber = user.PhoneNumber;
                IsEmailVerified = user.IsEmailVerified;
                foreach (var p in user.ProviderData)
                    ProviderData.Add(new LoginData(p, null));
            }
        }

        /// <summary>The "firebase"."sign_in_provider" claim of a token; empty for a token that cannot be read.</summary>
        public static string SignInProviderOf(string token)
        {
            var parts = token.Split('.');
            if (parts.Length < 2)
                return "";
            try
            {
                var payload = parts[1].Replace('-', '+').Replace('_', '/');
                payload = payload.PadRight(payload.Length + (4 - payload.Length % 4) % 4, '=');
                var claims = JsonNode.Parse(Encoding.UTF8.GetString(Convert.FromBase64String(payload)));
                return claims?["firebase"]?["sign_in_provider"] is JsonValue v && v.TryGetValue<string>(out var id) ? id : "";
            }
            catch (Exception e) when (e is FormatException or JsonException or InvalidOperationException or ArgumentException)
            {
                return "";
            }
        }
    }
}
