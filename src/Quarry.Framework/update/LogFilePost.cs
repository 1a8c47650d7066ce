using System.Text.Encodings.Web;
using System.Text.Json;

namespace Quarry.Framework;

/// <summary>
/// The hot update's post of one log file: a JSON object whose "file_name" is the file's name and whose
/// "client_battle_log" is the Base64 of the file's bytes as one QuickLZ level-1 packet (empty for an empty file).
/// </summary>
internal static class LogFilePost
{
    public const int TimeOut = 15000;
    public const string ContentType = "application/json;charset=UTF-8";

    // Quotes, backslashes and control characters are escaped; other text stays as it is.
    private static readonly JavaScriptEncoder encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping;

    /// <summary>The post's body for a file of that name and content.</summary>
    public static string Body(string fileName, ReadOnlySpan<byte> content) =>
        "{\"file_name\":\"" + JsonEncodedText.Encode(fileName, encoder).Value + "\",\"client_battle_log\":\"" + Convert.ToBase64String(QuickLZ.Compress(content)) + "\"}";

    /// <summary>
    /// Reads the file and posts it to <paramref name="url"/>, blocking (a worker's job): the HTTP status, 404
    /// when no answer came within <see cref="TimeOut"/>, -1 when the file or the request could not be made.
    /// </summary>
    public static int Send(string url, string file, out string text)
    {
        try
        {
            var body = Body(Path.GetFileName(file), File.ReadAllBytes(file));
            return HttpUtil.Commit(url, body, TimeOut, new Dictionary<string, string?> { ["Content-Type"] = ContentType }, out text);
        }
        catch (Exception e)
        {
            text = e.Message;
            return -1;
        }
    }
}
