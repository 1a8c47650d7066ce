/*
 * Checks file, bundle and batch downloaders against a loopback HTTP server and bundle files on
 * disk. Downloads advance as the host is stepped, so most tests go through Run, which subscribes,
 * steps until the operation ends and returns its last value or throws its error. The server is
 * shared and keeps its request counts by path, so tests that count requests use paths of their
 * own. Files are saved in the host's data directory, and the tests compare what is there before,
 * during and after a download.
 */
using System.Reactive.Linq;
using System.Text;
using Quarry.Engine;
using Quarry.Engine.Testing;
using Quarry.Framework.Tests.net;
using Quarry.Tests.Shared;

namespace Quarry.Framework.Tests.assets;

[Collection(LoopbackCollection.Name)]
public sealed class DownloaderTests(LoopbackHttpServer server) : IDisposable
{
    private readonly TestHost host = new();

    public void Dispose() => host.Dispose();

    private string Dir => host.DataDirectory;

    /// <summary>
    /// An operation that completes without a value returns default, which is null for a response.
    /// Tests rely on that to tell that nothing was fetched. An error is held until stepping ends
    /// and then thrown here, in the test's own call.
    /// </summary>
    private T Run<T>(IObservable<T> operation, string what)
    {
        T last = default!;
        Exception? error = null;
        var done = false;
        using var sub = operation.Subscribe(v => last = v, e =>
        {
            error = e;
            done = true;
        }, () => done = true);
        host.StepUntil(() => done, 15, what);
        if (error is not null)
            throw error;
        return last;
    }

    /// <summary>
    /// Any exception type is accepted, so callers go on to check the message or the type.
    /// </summary>
    private Exception RunFailing<T>(IObservable<T> operation, string what) =>
        Assert.ThrowsAny<Exception>(() => Run(operation, what));

    /// <summary>
    /// Returns the content's MD5 as quoted lowercase hex, the form in which the /etag/ route tags
    /// the file. WriteAllText writes UTF-8 without a byte order mark, so the bytes hashed here
    /// equal the bytes on disk.
    /// </summary>
    private string ServeFile(string name, string content)
    {
        var path = Path.Combine(server.FilesRoot, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, content);
        return "\"" + Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(Encoding.UTF8.GetBytes(content))) + "\"";
    }

    private sealed class Marks(Downloader downloader)
    {
        public int Heads { get; private set; }

        public int Downloads { get; private set; }

        /// <summary>
        /// Has to be called before the operation under test, since events raised earlier are not
        /// counted.
        /// </summary>
        public Marks Follow()
        {
            downloader.HeadFetched += _ => Heads++;
            downloader.Downloaded += _ => Downloads++;
            return this;
        }
    }

    /// <summary>
    /// A chunked response carries no Content-Length, so its size is null, which is distinct from
    /// the known size 0 of an empty body.
    /// </summary>
    [Theory]
    [InlineData("/bytes/1200", 1200L)]
    [InlineData("/bytes/0", 0L)]
    [InlineData("/bytes/50?chunked=1", null)]
    public void The_head_sets_the_size_from_the_content_length(string path, long? size)
    {
        var downloader = new FileDownloader(server.Url(path), Path.Combine(Dir, "x.bin"));
        var marks = new Marks(downloader).Follow();
        Run(downloader.FetchHead(), "the head");
        Run(downloader.FetchHead(), "the head again");
        Assert.True(downloader.IsHeadFetched);
        Assert.False(downloader.IsDownloaded);
        Assert.Equal(size, downloader.Size);
        // Two fetches raise HeadFetched once, because the downloader is already marked at the
        // second.
        Assert.Equal(1, marks.Heads);
    }

    [Fact]
    public void A_file_without_a_tmp_path_is_written_beside_its_target_and_replaces_it_in_one_move()
    {
        ServeFile("d/a.bin", "new content");
        var save = Path.Combine(Dir, "d", "a.bin");
        Directory.CreateDirectory(Path.GetDirectoryName(save)!);
        File.WriteAllText(save, "old");
        var downloader = new FileDownloader(server.Url("/etag/d/a.bin"), save);
        var marks = new Marks(downloader).Follow();
        string? atBefore = null, tmpAtBefore = null, atAfter = null;
        // BeforeSave runs when the whole body is in the .tmp file and the target still has its old
        // content; AfterSave runs once the move is done. The reads inside the callbacks record
        // both moments for the comparison below.
        downloader.BeforeSave = p =>
        {
            Assert.Same(downloader, p.Downloader);
            Assert.Equal(200, p.Request.ResponseCode);
            atBefore = File.ReadAllText(save);
            tmpAtBefore = File.ReadAllText(save + ".tmp");
        };
        downloader.AfterSave = _ => atAfter = File.ReadAllText(save);

        var response = Run(downloader.Download(), "the download");

        Assert.NotNull(response);
        Assert.Equal(("old", "new content", "new content"), (atBefore, tmpAtBefore, atAfter));
        Assert.Equal("new content", File.ReadAllText(save));
        Assert.False(File.Exists(save + ".tmp"));
        Assert.True(downloader.IsDownloaded);
        // Download raises HeadFetched as well, though FetchHead was not called.
        Assert.Equal((1, 1), (marks.Heads, marks.Downloads));
        // Marked once: a second run fetches nothing and raises nothing.
        Assert.Null(Run(downloader.Download(), "the second download"));
        Assert.Equal((1, 1), (marks.Heads, marks.Downloads));
        Assert.Equal(1, server.Hits("GET", "/etag/d/a.bin"));
    }

    [Fact]
    public void A_matching_entity_tag_with_the_file_in_place_fetches_nothing()
    {
        var eTag = ServeFile("same.bin", "content");
        var save = Path.Combine(Dir, "same.bin");
        File.WriteAllText(save, "content");
        // The tag passed in is the one the server gives for this content, so the file on disk is
        // taken as current. Both events are still raised, and no GET is sent.
        var downloader = new FileDownloader(server.Url("/etag/same.bin"), save, eTag);
        var marks = new Marks(downloader).Follow();

        Run(downloader.Download(), "the download");

        Assert.True(downloader.IsDownloaded);
        Assert.Equal((1, 1), (marks.Heads, marks.Downloads));
        Assert.Equal(0, server.Hits("GET", "/etag/same.bin"));
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Without_entity_tags_only_a_file_in_place_counts_as_fetched(bool fileInPlace, bool fetched)
    {
        // A length of each case's own: the shared server counts requests by path.
        var length = fileInPlace ? 301 : 302;
        var url = "/bytes/" + length + "?chunk=100";
        var save = Path.Combine(Dir, "plain.bin");
        // With no tag to compare, being there is enough: the four bytes of "kept" stay, although
        // the server would send 301.
        if (fileInPlace)
            File.WriteAllText(save, "kept");
        var downloader = new FileDownloader(server.Url(url), save);

        Run(downloader.Download(), "the download");

        Assert.True(downloader.IsDownloaded);
        // Hits goes by the path alone, so the query string is left out here.
        Assert.Equal(fetched ? 1 : 0, server.Hits("GET", "/bytes/" + length));
        Assert.Equal(fetched ? LoopbackHttpServer.Pattern(length) : Encoding.UTF8.GetBytes("kept"), File.ReadAllBytes(save));
    }

    [Fact]
    public void A_crash_after_the_body_and_before_the_move_leaves_the_old_file_whole()
    {
        ServeFile("c.bin", "new content");
        var save = Path.Combine(Dir, "c.bin");
        File.WriteAllText(save, "old content");
        // Throwing from BeforeSave stops the download between the finished body and the move, the
        // point at which the target must still be untouched.
        var downloader = new FileDownloader(server.Url("/etag/c.bin"), save)
        {
            BeforeSave = _ => throw new IOException("the device died"),
        };

        var error = RunFailing(downloader.Download(), "the download");

        Assert.Equal("the device died", error.Message);
        Assert.Equal("old content", File.ReadAllText(save));
        Assert.False(downloader.IsDownloaded);
    }

    [Fact]
    public void A_body_cut_short_fails_and_leaves_neither_a_partial_file_nor_a_changed_target()
    {
        var save = Path.Combine(Dir, "cut.bin");
        File.WriteAllText(save, "old content");
        var temp = Path.Combine(Dir, "parts", "cut.part");
        var downloader = new FileDownloader(server.Url("/short/4000"), save, tempPath: temp);

        // DoDownload is called directly because Download would take the file in place as fetched,
        // there being no entity tag, and would send no request.
        var error = RunFailing(downloader.DoDownload(null), "the download");

        Assert.IsType<NetworkException>(error);
        Assert.Equal("old content", File.ReadAllText(save));
        // The partial body went to the given temp path and is removed on failure, so no later run
        // can mistake it for a complete one.
        Assert.False(File.Exists(temp));
        Assert.False(downloader.IsDownloaded);
    }

    [Fact]
    public void Downloads_of_one_file_at_once_share_one_request()
    {
        var save = Path.Combine(Dir, "shared.bin");
        var url = server.Url("/bytes/5003?chunk=500");
        var first = new FileDownloader(url, save);
        // Same URL and same target as first, but a separate object, so the sharing has to happen
        // across downloaders.
        var second = new FileDownloader(url, save);
        var firstProgress = new List<float>();
        var secondProgress = new List<float>();
        var done = 0;
        // Both are subscribed before the host is stepped, so the second joins while the first is
        // still running. The count goes up on values, so 2 means each got a response of its own.
        using var a = first.DoDownload(new Progress(firstProgress)).Subscribe(_ => done++);
        using var b = second.DoDownload(new Progress(secondProgress)).Subscribe(_ => done++);
        host.StepUntil(() => done == 2, 15, "both downloads");

        Assert.Equal(1, server.Hits("GET", "/bytes/5003"));
        Assert.True(first.IsDownloaded && second.IsDownloaded);
        Assert.Equal(LoopbackHttpServer.Pattern(5003), File.ReadAllBytes(save));
        Assert.Equal(1f, firstProgress[^1]);
        Assert.Equal(1f, secondProgress[^1]);

        // Once it has ended, the next download is a request of its own.
        var third = new FileDownloader(url, save);
        // The file is in place by now, yet DoDownload requests it again; the check for an existing
        // file belongs to Download.
        Run(third.DoDownload(null), "a later download");
        Assert.Equal(2, server.Hits("GET", "/bytes/5003"));
    }

    private sealed class Progress(List<float> values) : IProgress<float>
    {
        public void Report(float value) => values.Add(value);
    }

    [Fact]
    public void A_batch_counts_a_downloader_once_and_one_added_already_marked_ends_with_nothing_pending()
    {
        var batch = new BatchDownloader();
        var probed = new FileDownloader(server.Url("/bytes/700"), Path.Combine(Dir, "p.bin"));
        Run(probed.FetchHead(), "the head");
        // The head is known before adding, so the batch has to pick up the mark and the 700 bytes
        // on Add rather than from an event. The repeat and the null leave the count at 1.
        batch.Add(probed);
        batch.Add(probed);
        batch.Add(null);
        Assert.Equal((1, 1, 700UL, 1, 700UL), (batch.Count, batch.FetchedCount, batch.FetchedSize, batch.PendingCount, batch.PendingSize));

        Run(batch.DownloadTask().ToObservable(), "the batch's download");
        Assert.Equal((1, 700UL, 0, 0UL), (batch.FetchedCount, batch.FetchedSize, batch.PendingCount, batch.PendingSize));
        // With nothing outstanding the batch hands out tasks with no parts instead of failing.
        Assert.Equal(0, batch.DownloadTask().Count);
        Assert.Equal(0, batch.FetchHeadTask().Count);
    }

    [Fact]
    public void Download_weights_are_the_sizes_and_unknown_sizes_weigh_the_average()
    {
        var batch = new BatchDownloader();
        foreach (var (path, name) in new[] { ("/bytes/100", "a"), ("/bytes/300", "b"), ("/bytes/9?chunked=1", "c"), ("/bytes/0", "d") })
            batch.Add(new FileDownloader(server.Url(path), Path.Combine(Dir, name)));
        var heads = batch.FetchHeadTask();
        Assert.Equal(4, heads.Count);
        Run(heads.ToObservable(), "the heads");

        // The chunked one counts among the four fetched heads but adds nothing to the size: 100 +
        // 300 + 0 is 400.
        Assert.Equal((4, 400UL, 4, 400UL), (batch.FetchedCount, batch.FetchedSize, batch.PendingCount, batch.PendingSize));
        // Weights follow the order of adding. The unknown size weighs 400 / 4 = 100, with all four
        // in the divisor, and the empty file weighs 1, not 0, so it still has a share in the
        // progress.
        Assert.Equal([100f, 300f, 100f, 1f], batch.DownloadTask().All.Select(p => p.GetWeightOrDefault()));
    }

    [Fact]
    public void A_bundle_is_fetched_into_the_cache_once_and_a_cached_one_is_marked_without_a_request()
    {
        var dir = Path.Combine(Dir, "bundles") + "/";
        TestBundles.Write(dir, "Android", false, new TestBundles.Bundle("ui/a", [], TestBundles.Asset.Text("a.txt", "A")));
        var url = "file://" + dir + "ui/a";
        // The hash is taken from the file's own bytes and, with the URL, identifies the cached
        // version.
        var hash = Hash128.Compute(File.ReadAllBytes(dir + "ui/a"));
        var fresh = new AssetBundleDownloader(url, hash);
        Run(fresh.FetchHead(), "the head");
        // For a bundle not yet cached, the head step leaves the download still to do.
        Assert.False(fresh.IsDownloaded);
        Run(fresh.Download(), "the bundle");
        Assert.True(fresh.IsDownloaded);
        Assert.True(Caching.IsVersionCached(url, hash));

        var again = new AssetBundleDownloader(url, hash);
        var marks = new Marks(again).Follow();
        // Gone from its location: a request would fail, the cached copy needs none.
        File.Delete(dir + "ui/a");
        // Finding the cached copy makes the head step alone mark both stages, so both events are
        // raised though Download is not called.
        Assert.Null(Run(again.FetchHead(), "the cached head"));
        Assert.True(again.IsDownloaded);
        Assert.Equal((1, 1), (marks.Heads, marks.Downloads));
    }

    [Fact]
    public void Planning_two_bundles_with_a_shared_dependency_gives_three_and_skips_what_is_cached_or_unknown()
    {
        var loader = new SceneObject("AssetLoader").AddComponent<AssetLoaderInstance>();
        var manager = new SceneObject("LoadManager").AddComponent<LoadManager>();
        var dir = UpdateManager.BundlePath;
        TestBundles.Write(dir, "Android", false,
            new TestBundles.Bundle("atlas/common", [], TestBundles.Asset.Text("c.txt", "C")),
            new TestBundles.Bundle("ui/a", ["atlas/common"], TestBundles.Asset.Text("a.txt", "A")),
            new TestBundles.Bundle("ui/b", ["atlas/common"], TestBundles.Asset.Text("b.txt", "B")));
        // The bundles, the manifest and an empty asset list are on disk before Initialise, after
        // which the planner can resolve names and dependencies.
        AssetsMapUtility.Save(dir + "Android", "assetlist", []);
        manager.Initialise();

        // "UI/A" and "ui/a" are one bundle, since names are matched in lower case, and the unknown
        // name is dropped without an error. Each bundle is followed by its dependencies, so
        // atlas/common comes right after ui/a and is not repeated after ui/b.
        var batch = Run(AssetLoader.Download(["UI/A", "ui/b", "ui/a", "ui/missing"], yieldInterval: 0), "the plan");
        Assert.Equal(
            ["ui/a", "atlas/common", "ui/b"],
            batch.Downloaders.Select(d => ((AssetBundleDownloader)d).Url[AssetLoader.RootUrl.Length..]));
        Assert.All(batch.Downloaders, d => Assert.True(((AssetBundleDownloader)d).Hash.IsValid));

        // Index 1 is atlas/common in the order checked above. Once it is cached, a new plan for
        // ui/b leaves it out.
        Run(batch.Downloaders[1].Download(), "the shared dependency");
        var second = Run(AssetLoader.Download(["ui/b"]), "the second plan");
        Assert.Equal(["ui/b"], second.Downloaders.Select(d => ((AssetBundleDownloader)d).Url[AssetLoader.RootUrl.Length..]));
        var alone = Run(AssetLoader.Download(["ui/b"], includeDependencies: false), "the plan without dependencies");
        Assert.Equal(1, alone.Count);

        EngineObject.DestroyImmediate(loader.SceneObject);
        EngineObject.DestroyImmediate(manager.SceneObject);
    }
}
