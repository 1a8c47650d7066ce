/*
 * Posts battle logs over HTTP to a storage server and compares the files it keeps on disk with
 * what was sent. A post is JSON holding a file name and a Base64 QuickLZ packet; accepted ones
 * must come back byte for byte, refused ones must give a reason and leave nothing behind. The last
 * test imports a folder into the same server's store and fetches its files by URL. Every test case
 * gets its own harness, so log lines and stored files never carry over from another case.
 */
using System.Net;
using System.Text;
using Quarry.DevServer.Storage;
using Quarry.Framework.Tests.update;

namespace Quarry.Framework.Tests.DevServer;

public sealed class LogUploadRouteTests : IDisposable
{
    private readonly StorageHarness storage = new();

    public void Dispose() => storage.Dispose();

    private HttpResponseMessage Post(string body) =>
        StorageHarness.Send(new HttpRequestMessage(HttpMethod.Post, storage.Server.BaseUrl + LogUploadRoute.Path)
        {
            Content = new StringContent(body, Encoding.UTF8, "application/json"),
        });

    /// <summary>
    /// The name goes into the JSON unescaped, so it must hold no quote or backslash. Base64 text
    /// needs no escaping.
    /// </summary>
    private static string Body(string name, byte[] content) =>
        "{\"file_name\":\"" + name + "\",\"client_battle_log\":\"" + Convert.ToBase64String(QuickLZ.Compress(content)) + "\"}";

    private string Posted(string name) => Path.Combine(storage.Root, LogUploadRoute.PostedDirectory, name);

    /// <summary>
    /// Sizes and shapes that stress the packing differently: nothing, one byte, 8,000 bytes of one
    /// repeated 20-byte line, and 70,000 pseudo-random bytes with little to compress.
    /// </summary>
    public static TheoryData<string, byte[]> Files => new()
    {
        { "empty.log", [] },
        { "short.log", Encoding.UTF8.GetBytes("a") },
        { "battle-01.log", Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("round 1: hit for 12\n", 400))) },
        { "noise.bin", Noise(70_000) },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void An_unsigned_post_that_decodes_is_kept_under_its_name(string name, byte[] content)
    {
        using var response = Post(Body(name, content));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(content, File.ReadAllBytes(Posted(name)));
        // Exactly one line is expected because the harness is new for this case and has served one
        // request.
        var line = Assert.Single(storage.LogLines);
        // The logged number is the length of the JSON body as sent, not of the decoded file.
        Assert.Equal("POST /log/upload 200 " + response.RequestMessage!.Content!.Headers.ContentLength, line);
    }

    [Fact]
    public void The_reference_librarys_packets_decode_as_posts()
    {
        foreach (var vector in QuickLZVectors.All)
        {
            foreach (var packet in vector.Packets.Where(p => p.Bytes != null))
            {
                using var response = Post("{\"file_name\":\"v.log\",\"client_battle_log\":\"" + Convert.ToBase64String(packet.Bytes!) + "\"}");
                Assert.True(response.StatusCode == HttpStatusCode.OK, vector.Name);
                // Every packet is posted under the same name, so this passes only if each post
                // replaces the file left by the one before.
                Assert.Equal(vector.Md5, QuickLZVectors.Md5(File.ReadAllBytes(Posted("v.log"))));
            }
        }
    }

    /// <summary>
    /// Each row pairs a body with a part of the expected reason, going from broken JSON through
    /// wrong types and bad Base64 to a bad packet and bad names.
    /// </summary>
    public static TheoryData<string, string> BadBodies => new()
    {
        { "not json", "is not JSON" },
        { "[1]", "is not a JSON object" },
        { "{\"file_name\":\"a.log\"}", "must both be strings" },
        { "{\"file_name\":\"a.log\",\"client_battle_log\":5}", "must both be strings" },
        { "{\"file_name\":\"a.log\",\"client_battle_log\":\"!!\"}", "is not Base64" },
        { "{\"file_name\":\"a.log\",\"client_battle_log\":\"" + Convert.ToBase64String([0x45, 9, 200, 0, 0, 0, 0, 0, 0]) + "\"}", "Not a QuickLZ level-1 packet" },
        { "{\"file_name\":\"../a.log\",\"client_battle_log\":\"\"}", "must be a plain file name" },
        { "{\"file_name\":\"..\",\"client_battle_log\":\"\"}", "must be a plain file name" },
        { "{\"file_name\":\"a\\\\b\",\"client_battle_log\":\"\"}", "must be a plain file name" },
    };

    [Theory]
    [MemberData(nameof(BadBodies))]
    public async Task A_post_that_does_not_decode_is_refused_with_the_reason_and_keeps_nothing(string body, string reason)
    {
        using var response = Post(body);
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Contains(reason, await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        // Even the directory must be absent, so a refusal has to come before anything is created
        // for the post.
        Assert.False(Directory.Exists(Path.Combine(storage.Root, LogUploadRoute.PostedDirectory)));
        Assert.False(File.Exists(Path.Combine(storage.Root, "a.log")));
    }

    [Fact]
    public async Task A_published_folder_is_imported_whole_and_served_with_its_documents()
    {
        var published = Path.Combine(Path.GetTempPath(), "quarry-published-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(Path.Combine(published, "res", "1"));
            Directory.CreateDirectory(Path.Combine(published, "update", "sub"));
            File.WriteAllText(Path.Combine(published, "res", "1", "version.json"), "{\"v\":1}");
            File.WriteAllBytes(Path.Combine(published, "update", "sub", "bundle"), Noise(1000));
            // The result counts files, not the folders around them; each file's path below the
            // folder becomes its URL path.
            Assert.Equal(2, await storage.Server.Store.ImportAsync(published));

            using var version = storage.Get("/res/1/version.json");
            Assert.Equal("{\"v\":1}", await version.Content.ReadAsStringAsync());
            using var bundle = storage.Get("/update/sub/bundle");
            Assert.Equal(Noise(1000), StorageHarness.Bytes(bundle));
        }
        finally
        {
            Directory.Delete(published, true);
        }
    }

    /// <summary>
    /// The fixed seed gives the same bytes for the same length on every call, so a test can call it
    /// again for the expected content.
    /// </summary>
    private static byte[] Noise(int length)
    {
        var bytes = new byte[length];
        new Random(5).NextBytes(bytes);
        return bytes;
    }
}
