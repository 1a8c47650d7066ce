/*
 * Lets a test act as a client of its own storage server and look behind the server's answers. Get
 * and Put build a request with Signed and hand it to Send, and tests call those two directly when
 * a request must be altered first. Seed, FileOf and LogLines work on the disk without going
 * through the server. Dispose comes last, since it stops the server and removes its files.
 */
using System.Net.Http.Headers;
using Microsoft.Extensions.Logging;
using Quarry.DevServer.Storage;

namespace Quarry.Framework.Tests.DevServer;

/// <summary>A storage server on a free loopback port over a temporary root, with its own key, and a client that signs.</summary>
public sealed class StorageHarness : IDisposable
{
    public const string KeyId = "TestKeyId";
    public const string SecretKey = "test-signing-key";

    /// <summary>
    /// Shared by all harnesses. With redirects and cookies off, a test sees each answer as sent and
    /// no state passes from one test to the next.
    /// </summary>
    private static readonly HttpClient client = new(new SocketsHttpHandler { AllowAutoRedirect = false, UseCookies = false }) { Timeout = TimeSpan.FromSeconds(30) };

    public StorageHarness(params string[] faults)
        : this(null, faults)
    {
    }

    public StorageHarness(ILogger? logger, params string[] faults)
    {
        Root = Path.Combine(Path.GetTempPath(), "quarry-storage-test-" + Guid.NewGuid().ToString("N"));
        // Lies beside the root and not inside it, so the log is not among the stored objects.
        RequestLog = Path.Combine(Path.GetTempPath(), "quarry-storage-log-" + Guid.NewGuid().ToString("N") + ".txt");
        Server = StorageServer.Start(new StorageServerOptions
        {
            Root = Root,
            RequestLog = RequestLog,
            KeyId = KeyId,
            SecretKey = SecretKey,
            Faults = [.. faults.Select(StorageFault.Parse)],
        }, logger);
    }

    public StorageServer Server { get; }

    public string Root { get; }

    public string RequestLog { get; }

    /// <summary>The request log's lines so far.</summary>
    public string[] LogLines => File.Exists(RequestLog) ? File.ReadAllLines(RequestLog) : [];

    /// <summary>The file of an object path under the root.</summary>
    public string FileOf(string objectPath) => Root + objectPath;

    /// <summary>
    /// Creates missing directories and overwrites an existing object, with no signature, fault or
    /// log line involved.
    /// </summary>
    public void Seed(string objectPath, byte[] content)
    {
        var file = FileOf(objectPath);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, content);
    }

    /// <summary>A request signed for the server's host with the given credentials (by default the server's).</summary>
    public HttpRequestMessage Signed(HttpMethod method, string path, string keyId = KeyId, string secretKey = SecretKey, string? signedPath = null, string? signedHost = null, long? now = null)
    {
        var request = new HttpRequestMessage(method, Server.BaseUrl + path);
        // signedHost and signedPath change only what is signed, while the URL keeps the real host
        // and path, so a test can make the two disagree. now fixes the signing time in Unix
        // seconds.
        var authorization = now is { } at
            ? KUtil.GetAuditingServerDataAuth(signedHost ?? Server.Host, signedPath ?? path, keyId, secretKey, method.Method.ToLowerInvariant(), at)
            : KUtil.GetAuditingServerDataAuth(signedHost ?? Server.Host, signedPath ?? path, keyId, secretKey, method.Method.ToLowerInvariant());
        // Added unparsed, because the value is not in the usual form of a scheme followed by a
        // parameter.
        request.Headers.TryAddWithoutValidation("authorization", authorization);
        return request;
    }

    /// <summary>
    /// Disposes the request together with its content, so each request can be sent only once. The
    /// response belongs to the caller.
    /// </summary>
    public static HttpResponseMessage Send(HttpRequestMessage request, HttpCompletionOption option = HttpCompletionOption.ResponseContentRead, CancellationToken token = default)
    {
        using (request)
            return client.Send(request, option, token);
    }

    public HttpResponseMessage Get(string path, Action<HttpRequestHeaders>? headers = null)
    {
        var request = Signed(HttpMethod.Get, path);
        // Runs after signing, so headers added here are not covered by the signature.
        headers?.Invoke(request.Headers);
        return Send(request);
    }

    public HttpResponseMessage Put(string path, byte[] body)
    {
        var request = Signed(HttpMethod.Put, path);
        request.Content = new ByteArrayContent(body);
        return Send(request);
    }

    public static byte[] Bytes(HttpResponseMessage response) => response.Content.ReadAsByteArrayAsync().GetAwaiter().GetResult();

    public void Dispose()
    {
        // The server stops first so that it no longer uses the files being deleted. A failed
        // clean-up of temporary files does not fail the test.
        Server.Dispose();
        try
        {
            Directory.Delete(Root, true);
            File.Delete(RequestLog);
        }
        catch (IOException)
        {
        }
    }
}
