using System.Collections;
using System.Globalization;
using Quarry.Engine;
using Quarry.Engine.Web;

namespace Quarry.Framework;

public static partial class KFileUtil
{
    /// <summary>The copy layer behind <see cref="AndroidAssetCopy"/>; the desktop one reads the packaged data directory.</summary>
    public static IAssetCopyPlugin AssetCopyPlugin = new DesktopAssetCopyPlugin();

    /// <summary>
    /// The address of <paramref name="src"/> in the packaged data directory, for the web-request reader: on
    /// Android the directory path as the engine gives it, elsewhere with "file://" in front.
    /// </summary>
    public static string GetStreamingPath(string src)
    {
        var path = Application.PackagedDataPath + "/" + src;
        return Application.Platform == RuntimePlatform.Android ? path : "file://" + path;
    }

    /// <summary>The start of the error text of a packaged read or copy whose file is not in the package.</summary>
    public const string NOT_FOUND = "Not found in the package: ";

    /// <summary>
    /// Whether a packaged read or copy failed because its file is not in the package (the error text starts
    /// with <see cref="NOT_FOUND"/>); false for success and for every other read or write error.
    /// </summary>
    public static bool IsNotFound(string? error) => error != null && error.StartsWith(NOT_FOUND, StringComparison.Ordinal);

    /// <summary>Whether a finished read of a packaged address failed because the file is not there.</summary>
    public static bool IsNotFound(WebRequest request) => request.IsNotFound;

    /// <summary>
    /// Blocking copy of a packaged file to <paramref name="dest"/>; no text on success, else the error, which
    /// starts with <see cref="NOT_FOUND"/> when the file is not in the package.
    /// </summary>
    public static string? WWWCopyStreamingAssetsFile(string src, string dest)
    {
        if (RefusedPackagedName(src) is { } refused)
            return refused;
        using var request = WebRequest.Get(GetStreamingPath(src));
        request.SendAndWait();
        if (request.Result != WebRequestResult.Success)
            return ReadError(request, src);
        return WriteFile(request.Bytes ?? [], dest);
    }

    /// <summary>
    /// The error text for a packaged name that would leave the package ("../x", a rooted path), or none: a copy
    /// takes from the package only, whatever name it is given.
    /// </summary>
    internal static string? RefusedPackagedName(string src)
    {
        var refusal = PathContainment.Check(src);
        return refusal == PathContainment.Refusal.None ? null : "Refused asset path: " + PathContainment.Explain(src, refusal);
    }

    private static string ReadError(WebRequest request, string src)
    {
        var error = request.Error ?? "Packaged read of " + src + " failed";
        return request.IsNotFound ? NOT_FOUND + src + " (" + error + ")" : error;
    }

    /// <summary>
    /// The packaged copy across frames; <paramref name="action"/> receives the result on the main thread, as
    /// <see cref="WWWCopyStreamingAssetsFile"/> gives it.
    /// </summary>
    public static void WWWCopyStreamingAssetsFileAsync(string src, string dest, Action<string?>? action)
        => AsyncTaskManager.Instance.StartCoroutine(CopyPackagedAcrossFrames(src, dest, action));

    private static IEnumerator CopyPackagedAcrossFrames(string src, string dest, Action<string?>? action)
    {
        if (RefusedPackagedName(src) is { } refused)
        {
            action?.Invoke(refused);
            yield break;
        }

        using var request = WebRequest.Get(GetStreamingPath(src));
        yield return request.SendWebRequest();
        if (request.Result != WebRequestResult.Success)
        {
            action?.Invoke(ReadError(request, src));
            yield break;
        }

        action?.Invoke(WriteFile(request.Bytes ?? [], dest));
        yield return null;
    }

    /// <summary>
    /// Copies a packaged asset through the copy plugin: empty text on success ("0"), any other integer as
    /// text, a message unchanged; a thrown failure as its message followed by its stack trace.
    /// </summary>
    public static string AndroidAssetCopy(string source, string destination)
    {
        try
        {
            var result = AssetCopyPlugin.CopyAssetPath(source, destination) ?? "";
            if (int.TryParse(result, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var code))
                return code == 0 ? "" : result;
            return result;
        }
        catch (Exception e)
        {
            return e.Message + e.StackTrace;
        }
    }

    /// <summary>The phone's packaged-asset copier: "0" for success, another integer or a message for failure.</summary>
    public interface IAssetCopyPlugin
    {
        string CopyAssetPath(string source, string destination);
    }

    /// <summary>Copies out of the packaged data directory, with the plugin's result convention.</summary>
    public sealed class DesktopAssetCopyPlugin : IAssetCopyPlugin
    {
        public string CopyAssetPath(string source, string destination)
        {
            var refusal = PathContainment.TryResolve(Application.PackagedDataPath, source, out var path);
            if (refusal != PathContainment.Refusal.None)
                return "Refused asset path: " + PathContainment.Explain(source, refusal);
            if (!File.Exists(path))
                return Directory.Exists(path) ? "Asset " + source + " is a directory" : NOT_FOUND + source;
            try
            {
                CopyStreamingAssetsFile(path, destination);
                return "0";
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return e.Message;
            }
        }
    }
}
