using System.Collections;
using Quarry.Engine;
using Quarry.Engine.Web;

namespace Quarry.Framework;

/// <summary>
/// The probe and the copy of a file in the packaged data directory, read whole by the engine's web request
/// across frames on <see cref="CoroutineManager"/> (the only way into an Android package).
/// </summary>
internal static class PackagedRead
{
    /// <summary>What a probe found.</summary>
    internal enum Found
    {
        /// <summary>The file is in the package.</summary>
        Exists,

        /// <summary>Nothing is at the name.</summary>
        NotFound,

        /// <summary>Something is there but could not be read.</summary>
        Unreadable,
    }

    /// <summary>Reads <paramref name="name"/>; <paramref name="end"/> gets what was found and, unless it exists, the read's error.</summary>
    public static void Probe(string name, Action<Found, string?> end)
        => CoroutineManager.Instance.StartCoroutine(Read(name, null, null, (request, error) =>
            end(error == null ? Found.Exists : KFileUtil.IsNotFound(request) ? Found.NotFound : Found.Unreadable, error)));

    /// <summary>
    /// Copies <paramref name="name"/> to <paramref name="dest"/> (through a temporary name, renamed once
    /// written); <paramref name="progress"/> gets the read's progress from 0 to 1 each frame, <paramref name="end"/>
    /// no text on success, else the error, which starts with <see cref="KFileUtil.NOT_FOUND"/> when the file is
    /// not in the package. A failed copy leaves nothing at <paramref name="dest"/>, so a retry has the room.
    /// </summary>
    public static void Copy(string name, string dest, Action<float>? progress, Action<string?> end)
        => CoroutineManager.Instance.StartCoroutine(Read(name, dest, progress, (_, error) =>
        {
            if (error != null)
                KFileUtil.DeleteFile(dest);
            end(error);
        }));

    private static IEnumerator Read(string name, string? dest, Action<float>? progress, Action<WebRequest, string?> end)
    {
        using var request = WebRequest.Get(KFileUtil.GetStreamingPath(name));
        request.SendWebRequest();
        while (!request.IsDone)
        {
            progress?.Invoke(request.DownloadProgress);
            yield return new WaitForEndOfFrame();
        }

        progress?.Invoke(1f);
        yield return null;
        string? error;
        if (request.Result != WebRequestResult.Success)
        {
            var text = request.Error ?? "the read of " + name + " failed";
            error = request.IsNotFound ? KFileUtil.NOT_FOUND + name + " (" + text + ")" : text;
        }
        else
        {
            error = dest == null ? null : KFileUtil.WriteFile(request.Bytes ?? [], dest);
        }

        end(request, error);
    }
}
