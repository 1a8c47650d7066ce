using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Quarry.Framework;

public static partial class KUtil
{
    /// <summary>How long before the signing moment a signature is already valid, for clocks a little apart.</summary>
    internal const long SignatureLeadSeconds = 60;

    /// <summary>How long after the signing moment a signature stays valid.</summary>
    internal const long SignatureLifetimeSeconds = 3600;

    /// <summary>SHA-1 of the UTF-8 bytes of <paramref name="str"/> as 40 lower-case hexadecimal digits.</summary>
    public static string SHA1Text(string str) => Convert.ToHexStringLower(SHA1.HashData(Encoding.UTF8.GetBytes(str)));

    /// <summary>HMAC-SHA1 of the UTF-8 bytes of <paramref name="text"/> under the UTF-8 bytes of <paramref name="key"/>, as 40 lower-case hexadecimal digits.</summary>
    public static string HMACSHA1Text(string text, string key) =>
        Convert.ToHexStringLower(HMACSHA1.HashData(Encoding.UTF8.GetBytes(key), Encoding.UTF8.GetBytes(text)));

    /// <summary>The current UTC time as "Fri, 18 Dec 2026 01:17:27 GMT".</summary>
    public static string FormatRfc822Date() => FormatRfc822Date(DateTime.UtcNow);

    internal static string FormatRfc822Date(DateTime utc) =>
        utc.ToString("ddd, dd MMM yyyy HH:mm:ss \\G\\M\\T", CultureInfo.InvariantCulture);

    /// <summary>
    /// The "authorization" header value of an object-storage request: <paramref name="method"/> in lower case
    /// ("get", "put") on the path <paramref name="url"/> of <paramref name="host"/>, signed with HMAC-SHA1.
    /// The request must carry that host in its "host" header and no query string. Throws without a key.
    /// </summary>
    public static string GetAuditingServerDataAuth(string? host, string url, string? secretId, string? secretKey, string method)
        => GetAuditingServerDataAuth(host, url, secretId, secretKey, method, DateTimeOffset.UtcNow.ToUnixTimeSeconds());

    internal static string GetAuditingServerDataAuth(string? host, string url, string? secretId, string? secretKey, string method, long nowUnixSeconds)
    {
        if (string.IsNullOrEmpty(secretKey))
            throw new InvalidOperationException("No object-storage signing key is configured; the request cannot be signed.");

        // A window around now: a server that checks it refuses anything signed for a time long past.
        var keyTime = (nowUnixSeconds - SignatureLeadSeconds).ToString(CultureInfo.InvariantCulture) + ";"
            + (nowUnixSeconds + SignatureLifetimeSeconds).ToString(CultureInfo.InvariantCulture);
        var signKey = HMACSHA1Text(keyTime, secretKey);

        // Header values are URL-encoded in the signed text, as the service encodes the host it receives
        // ("127.0.0.1:8787" is signed as "127.0.0.1%3A8787").
        var httpString = method + "\n" + url + "\n\nhost=" + Uri.EscapeDataString(host ?? "") + "\n";
        var stringToSign = "sha1\n" + keyTime + "\n" + SHA1Text(httpString) + "\n";
        var signature = HMACSHA1Text(stringToSign, signKey);
        return string.Format(
            CultureInfo.InvariantCulture,
            "q-sign-algorithm=sha1&q-ak={0}&q-sign-time={1}&q-key-time={2}&q-header-list={3}&q-url-param-list=&q-signature={4}",
            secretId,
            keyTime,
            keyTime,
            "host",
            signature);
    }
}
