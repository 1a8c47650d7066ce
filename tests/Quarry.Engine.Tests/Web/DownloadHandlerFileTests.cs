/*
 * Checks that a download handler writing to a file leaves exactly the received body on disk, and
 * no file when the body breaks off. Run sends a request to the shared loopback server and steps
 * the test host until it is done, so the file can be inspected straight afterwards. The files live
 * below the host's own data directory.
 */
using Quarry.Engine.Testing;
using Quarry.Engine.Web;
using Quarry.Tests.Shared;

namespace Quarry.Engine.Tests.Web;

[Collection(LoopbackCollection.Name)]
public sealed class DownloadHandlerFileTests(LoopbackHttpServer server) : IDisposable
{
    private readonly TestHost host = new();

    public void Dispose() => host.Dispose();

    private WebRequest Run(string path, DownloadHandlerFile handler)
    {
        var request = new WebRequest(server.Url(path)) { DownloadHandler = handler, Timeout = 10000 };
        request.SendWebRequest();
        host.StepUntil(() => request.IsDone, 15, "the request");
        return request;
    }

    [Fact]
    public void The_body_goes_to_the_file_truncating_a_longer_one_and_the_file_is_closed()
    {
        var path = Path.Combine(host.DataDirectory, "sub", "body.bin");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // The old file holds 5000 bytes and the body 1000, so overwriting without truncating would
        // leave 4000 stale bytes behind and fail the comparison.
        File.WriteAllBytes(path, new byte[5000]);
        var handler = new DownloadHandlerFile(path);

        var request = Run("/bytes/1000?chunk=97", handler);

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(LoopbackHttpServer.Pattern(1000), File.ReadAllBytes(path));
        Assert.Equal(1000, handler.Written);
        Assert.Null(handler.Data);
        // Closed: another writer may take it at once.
        using (File.Open(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
        }
    }

    [Theory]
    [InlineData("/short/4000")]
    [InlineData("/cut/3000/100")]
    public void A_body_cut_short_is_closed_and_deleted(string path)
    {
        var file = Path.Combine(host.DataDirectory, "cut.bin");
        var request = Run(path, new DownloadHandlerFile(file));

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.False(File.Exists(file));
    }
}
