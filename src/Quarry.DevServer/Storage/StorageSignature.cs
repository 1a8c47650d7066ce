/*
 * Decides whether a storage request is properly signed by computing the signature again and
 * comparing it with the one sent. Check splits the authorization header into fields and returns
 * the first reason for refusal, or null when the request is accepted. Line builds the signed text
 * of headers and query parameters, InWindow tests both time ranges, and Hex renders each digest in
 * the form the next step hashes or compares. Nothing is kept between calls: the caller supplies
 * the clock and the decoded path.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http;

namespace Quarry.DevServer.Storage;

/// <summary>
/// Checks the "authorization" header of a request the way the object-storage service does: HMAC-SHA1 over
/// the method, the decoded path, the listed query parameters and headers (values URL-encoded), within the
/// signature's time window.
/// </summary>
internal static class StorageSignature
{
    /// <summary>None when the request is signed with <paramref name="credentials"/>, else why not (no secret in it).</summary>
    public static string? Check(HttpRequest request, string decodedPath, StorageCredentials credentials, long nowUnixSeconds)
    {
        var authorization = request.Headers.Authorization.ToString();
        if (authorization.Length == 0)
            return "the request carries no authorization header";
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var pair in authorization.Split('&'))
        {
            // Only the first '=' separates name and value, so a value may contain more of them. A
            // missing '=', an empty name or a repeated field refuses the header.
            var equals = pair.IndexOf('=');
            if (equals <= 0 || !fields.TryAdd(pair[..equals], pair[(equals + 1)..]))
                return "the authorization header is malformed";
        }

        string Field(string name) => fields.TryGetValue(name, out var value) ? value : "";

        if (Field("q-sign-algorithm") != "sha1")
            return "the signature algorithm is not sha1";
        if (Field("q-ak") != credentials.KeyId)
            return "the key id is not known";
        var signTime = Field("q-sign-time");
        var keyTime = Field("q-key-time");
        if (!InWindow(signTime, nowUnixSeconds) || !InWindow(keyTime, nowUnixSeconds))
            return "the request time lies outside the signature's window";

        // Header lookup ignores case but the name set does not, so the list must spell "host" in
        // lower case.
        var headerLine = Line(Field("q-header-list"), name => request.Headers[name].ToString(), out var headerNames);
        if (!headerNames.Contains("host"))
            return "the signature does not cover the host header";
        var paramLine = Line(Field("q-url-param-list"), name => request.Query[name].ToString(), out _);

        var httpString = request.Method.ToLowerInvariant() + "\n" + decodedPath + "\n" + paramLine + "\n" + headerLine + "\n";
        var stringToSign = "sha1\n" + signTime + "\n" + Hex(SHA1.HashData(Encoding.UTF8.GetBytes(httpString))) + "\n";
        // The secret signs only the key time; the hex text of that digest, not its raw bytes, is
        // then the key for the string to sign.
        var signKey = Hex(HMACSHA1.HashData(Encoding.UTF8.GetBytes(credentials.SecretKey), Encoding.UTF8.GetBytes(keyTime)));
        var expected = Hex(HMACSHA1.HashData(Encoding.UTF8.GetBytes(signKey), Encoding.UTF8.GetBytes(stringToSign)));
        var given = Field("q-signature");
        if (!CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(expected), Encoding.ASCII.GetBytes(given)))
            return "the signature does not match the request (method, path, host or key)";
        return null;
    }

    /// <summary>
    /// Expects "start;end" in Unix seconds, both ends included: "100;200" admits 200 but not 201.
    /// Only digits parse, so a sign, a space or an empty half fails.
    /// </summary>
    private static bool InWindow(string window, long now)
    {
        var semicolon = window.IndexOf(';');
        return semicolon > 0
            && long.TryParse(window.AsSpan(0, semicolon), NumberStyles.None, CultureInfo.InvariantCulture, out var start)
            && long.TryParse(window.AsSpan(semicolon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var end)
            && start <= now && now <= end;
    }

    /// <summary>"name=encoded value" pairs of the listed names, joined by "&amp;", in the listed order.</summary>
    private static string Line(string list, Func<string, string> valueOf, out HashSet<string> names)
    {
        names = new HashSet<string>(StringComparer.Ordinal);
        if (list.Length == 0)
            return "";
        // A listed name the request lacks still counts, with an empty value: "a;b" with only a =
        // "1 2" gives "a=1%202&b=".
        var parts = new List<string>();
        foreach (var name in list.Split(';'))
        {
            names.Add(name);
            parts.Add(Uri.EscapeDataString(name) + "=" + Uri.EscapeDataString(valueOf(name)));
        }

        return string.Join("&", parts);
    }

    private static string Hex(byte[] bytes) => Convert.ToHexStringLower(bytes);
}
