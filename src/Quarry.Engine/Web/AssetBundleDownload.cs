using Quarry.Engine.Logging;

namespace Quarry.Engine.Web;

/// <summary>Keeps a bundle response, checks it as a bundle and, for a versioned request, stores it in the bundle cache.</summary>
public sealed class DownloadHandlerAssetBundle : DownloadHandler, ILocalCopy
{
    private readonly string location;
    private readonly Hash128? version;
    private MemoryStream buffer = new();
    // With an announced length the body goes straight into an array of that size: no stream copy at the end.
    private byte[]? exact;
    private int filled;
    private AssetBundleFile? parsed;
    private AssetBundle? bundle;
    private bool copyRefused;

    internal DownloadHandlerAssetBundle(string location, Hash128? version)
    {
        this.location = location;
        this.version = version;
    }

    /// <summary>Whether the body came from the bundle cache rather than the network (known once the request runs).</summary>
    public bool FromCache { get; private set; }

    /// <summary>The cached copy to read instead of the network, decided on the request's worker (the check touches the disk).</summary>
    string? ILocalCopy.LocalCopy()
    {
        if (version is not { IsValid: true } hash || !Caching.IsVersionCached(location, hash))
            return null;
        FromCache = true;
        return Caching.CachePath(location, hash);
    }

    bool ILocalCopy.LocalCopyRefused => copyRefused;

    void ILocalCopy.ForgetLocalCopy()
    {
        FromCache = false;
        copyRefused = false;
        Error = null;
        parsed = null;
    }

    /// <summary>Why the body is not a bundle, when it is not.</summary>
    public string? Error { get; private set; }

    /// <summary>The bundle of a finished request, loaded on first asking (main thread); none when the body was not a bundle.</summary>
    public static AssetBundle? GetContent(WebRequest request)
    {
        if (request.DownloadHandler is not DownloadHandlerAssetBundle handler || !request.IsDone)
            return null;
        if (handler.bundle is { IsAlive: true })
            return handler.bundle;
        if (handler.parsed is null)
            return null;
        handler.bundle = AssetBundle.Register(handler.parsed, handler.location);
        return handler.bundle;
    }

    protected internal override void Begin(long? contentLength)
    {
        // PERF: not zeroed first; only the bytes that arrived are ever read.
        exact = contentLength is > 0 and < int.MaxValue ? GC.AllocateUninitializedArray<byte>((int)contentLength.Value) : null;
        filled = 0;
        buffer = new MemoryStream();
    }

    protected internal override Memory<byte> BodyBuffer() => exact is null ? Memory<byte>.Empty : exact.AsMemory(filled);

    protected internal override void BodyFilled(int count) => filled += count;

    protected internal override void Receive(ReadOnlySpan<byte> data)
    {
        if (exact != null && filled + data.Length <= exact.Length)
        {
            data.CopyTo(exact.AsSpan(filled));
            filled += data.Length;
            return;
        }

        // More than announced: fall back to the stream with what came so far.
        if (exact != null)
        {
            buffer.Write(exact, 0, filled);
            exact = null;
        }

        buffer.Write(data);
    }

    // Runs on the request's worker: the check (and the cache write) stay off the main thread.
    protected internal override void Complete()
    {
        var bytes = exact != null && filled == exact.Length ? exact : exact != null ? exact[..filled] : buffer.ToArray();
        exact = null;
        buffer = new MemoryStream();
        try
        {
            parsed = AssetBundleFile.Parse(bytes, location);
        }
        catch (InvalidAssetBundleException e)
        {
            Error = e.Reason;
            if (FromCache && version is { } damaged)
            {
                // A cached copy that no longer reads is dropped; the request then fetches the location instead.
                Log.Warning("Bundle cache: dropping the damaged copy of '" + LoggedUrl.Of(location) + "' (" + e.Reason + ").");
                TryDelete(Caching.CachePath(location, damaged));
                copyRefused = true;
            }

            return;
        }

        if (!FromCache && version is { IsValid: true } hash)
        {
            // A content hash names the bytes: whatever else arrived is not that version, however intact it reads,
            // and kept under that hash it would be served for it from then on.
            if (!IsVersionNumber(hash) && Hash128.Compute(bytes) is var arrived && arrived != hash)
            {
                Error = "the bytes' content hash " + arrived + " is not the version asked for (" + hash + ")";
                Log.Warning("Bundle cache: refusing '" + LoggedUrl.Of(location) + "': " + Error + ".");
                parsed = null;
                return;
            }

            try
            {
                Caching.StoreChecked(location, hash, bytes);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("Bundle cache: cannot keep '" + LoggedUrl.Of(location) + "': " + e.Message);
            }
        }
    }

    protected internal override void Fail()
    {
        exact = null;
        buffer = new MemoryStream();
        parsed = null;
    }

    /// <summary>
    /// Whether a cache key is a version number, (0, 0, 0, n), as a bundle fetched by number is kept (the manifest
    /// bundle is): it names no content. A content hash, 128 bits of SHA-256, is never of that form.
    /// </summary>
    internal static bool IsVersionNumber(Hash128 hash) => (hash.U0 | hash.U1 | hash.U2) == 0;

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Bundle cache: cannot delete '" + path + "': " + e.Message);
        }
    }
}

/// <summary>Web requests for asset bundles: plain, or versioned through the bundle cache.</summary>
public static class WebRequestAssetBundle
{
    public static WebRequest GetAssetBundle(string url) =>
        new(url) { DownloadHandler = new DownloadHandlerAssetBundle(url, null) };

    /// <summary>
    /// The version <paramref name="hash"/> of the bundle at <paramref name="url"/>: read from the bundle cache
    /// without touching the network when it is there, otherwise fetched and kept under that hash. The hash is
    /// the content hash of the bundle's bytes (what the manifest lists): bytes that arrive with another are
    /// refused, neither loaded nor kept. A hash (0, 0, 0, n) is the version number n instead, and names no content.
    /// </summary>
    /// <remarks><paramref name="crc"/> is accepted for callers that pass one and not used: the bundle's own digest is checked on every read.</remarks>
    public static WebRequest GetAssetBundle(string url, Hash128 hash, uint crc)
    {
        var handler = new DownloadHandlerAssetBundle(url, hash);
        return new WebRequest(url) { DownloadHandler = handler };
    }

    /// <summary>The bundle at <paramref name="url"/> kept under the version number <paramref name="version"/>, the hash (0, 0, 0, version).</summary>
    public static WebRequest GetAssetBundle(string url, uint version, uint crc) => GetAssetBundle(url, new Hash128(0, 0, 0, version), crc);
}
