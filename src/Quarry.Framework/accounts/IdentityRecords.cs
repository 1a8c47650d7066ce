/*
 * Translates between the identity service's JSON user record and an IdentityUser object. Fill
 * overwrites the given user in place, so code holding that object sees the new values, and ToJson
 * writes the same member names back, so a kept record can go through Fill again. The user id, the
 * tokens and the anonymous flag are not written: Fill works the flag out anew and leaves the id
 * and tokens as they were.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quarry.Framework;

/// <summary>Reads the service's user record into an <see cref="IdentityUser"/>, and keeps one as JSON.</summary>
internal static class IdentityRecords
{
    /// <summary>Fills <paramref name="user"/> from a lookup record (or a kept one); absent members clear.</summary>
    public static void Fill(IdentityUser user, JsonObject record)
    {
        user.Email = IdentityService.Text(record, "email");
        user.DisplayName = IdentityService.Text(record, "displayName");
        user.PhotoUrl = IdentityService.Text(record, "photoUrl");
        user.PhoneNumber = IdentityService.Text(record, "phoneNumber");
        // Only a JSON true counts; a missing member, null or the string "true" gives false.
        user.IsEmailVerified = record["emailVerified"]?.GetValueKind() == JsonValueKind.True;
        var entries = new List<IdentityUserInfo>();
        if (record["providerUserInfo"] is JsonArray list)
        {
            foreach (var node in list)
            {
                // A null or non-object element is skipped, so it neither throws nor counts as a
                // linked provider below.
                if (node is not JsonObject p)
                    continue;
                entries.Add(new IdentityUserInfo
                {
                    ProviderId = IdentityService.Text(p, "providerId"),
                    UserId = IdentityService.Text(p, "rawId"),
                    Email = IdentityService.Text(p, "email"),
                    DisplayName = IdentityService.Text(p, "displayName"),
                    PhotoUrl = IdentityService.Text(p, "photoUrl"),
                    PhoneNumber = IdentityService.Text(p, "phoneNumber"),
                });
            }
        }

        user.SetProviderData(entries);
        // Must follow the assignments above, since it reads the new Email and PhoneNumber: no
        // providers but an e-mail gives false, none of the three gives true.
        user.IsAnonymous = entries.Count == 0 && user.Email.Length == 0 && user.PhoneNumber.Length == 0;
    }

    /// <summary>The user in the lookup record's own form (no tokens).</summary>
    public static JsonObject ToJson(IdentityUser user)
    {
        var providers = new JsonArray();
        foreach (var p in user.ProviderData)
        {
            providers.Add(new JsonObject
            {
                ["providerId"] = p.ProviderId,
                ["rawId"] = p.UserId,
                ["email"] = p.Email,
                ["displayName"] = p.DisplayName,
                ["photoUrl"] = p.PhotoUrl,
                ["phoneNumber"] = p.PhoneNumber,
            });
        }

        return new JsonObject
        {
            ["email"] = user.Email,
            ["displayName"] = user.DisplayName,
            ["photoUrl"] = user.PhotoUrl,
            ["phoneNumber"] = user.PhoneNumber,
            ["emailVerified"] = user.IsEmailVerified,
            ["providerUserInfo"] = providers,
        };
    }
}
