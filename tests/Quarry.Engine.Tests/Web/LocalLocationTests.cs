/*
 * Pins which location strings WebRequest.TryLocalPath turns into a path and which it rejects. A
 * last group sends rejected file locations through a real request, to show that they end in an
 * error and not in a read relative to the working directory. The parse tests need no request, and
 * none of the tests uses a server.
 */
using Quarry.Engine.Testing;
using Quarry.Engine.Web;

namespace Quarry.Engine.Tests.Web;

/// <summary>How a web request tells a local file from a network address: the parse the file reads go through.</summary>
public sealed class LocalLocationTests : IDisposable
{
    private readonly TestHost host = new();

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData("file:///data/D/Bundle/Android", "/data/D/Bundle/Android")]
    [InlineData("file:///my data/#1/100%/a?b", "/my data/#1/100%/a?b")]
    [InlineData("file:///a%20b", "/a%20b")]
    [InlineData("FILE:///x", "/x")]
    [InlineData("file://localhost/d/x", "/d/x")]
    [InlineData("file:///C:/games/x", "C:/games/x")]
    [InlineData("file://C:/games/x", "C:/games/x")]
    [InlineData("/plain/path", "/plain/path")]
    public void File_locations_and_plain_absolute_paths_are_read_literally(string location, string path)
    {
        Assert.True(WebRequest.TryLocalPath(location, out var actual));
        Assert.Equal(path, actual);
    }

    [Theory]
    [InlineData("http://127.0.0.1/x")]
    [InlineData("https://example.invalid/file:///x")]
    [InlineData("relative/path")]
    [InlineData("file://")]
    [InlineData("file://ui/login")]
    [InlineData("file://server/share/x")]
    [InlineData("file://localhost")]
    public void Other_locations_are_not_local_files(string location) => Assert.False(WebRequest.TryLocalPath(location, out _));

    [Theory]
    [InlineData("file://")]
    [InlineData("file://ui/login")]
    [InlineData("file://server/share/x")]
    public void A_file_location_without_an_absolute_path_is_refused_not_read_from_the_working_directory(string location)
    {
        // SendAndWait blocks, so no frame has to be stepped here.
        using var request = new WebRequest(location);
        request.SendAndWait(10_000);
        Assert.Equal(WebRequestResult.DataProcessingError, request.Result);
        Assert.Equal("Unsupported file location (it names no absolute path on this machine): " + location, request.Error);
        Assert.Equal(0, request.ResponseCode);
    }
}
