/*
 * Runs bundle names through the asynchronous and the synchronous load of a real
 * AssetLoaderInstance. The constructor writes a small bundle directory to disk and loads its
 * manifest, which has to finish before a test asks for a bundle. xunit builds the class anew for
 * each case, so the loader's bundle and cache tables start without entries from other cases.
 */
using Quarry.Engine;
using Quarry.Engine.Testing;

namespace Quarry.Framework.Tests.assets;

/// <summary>Bundle names as the load paths join them onto the bundle directory, and the root a manifest location gives.</summary>
public sealed class BundleNameTests : IDisposable
{
    private readonly TestHost host = new();
    private readonly AssetLoaderInstance loader;
    private readonly string dir;

    public BundleNameTests()
    {
        loader = new SceneObject("AssetLoader").AddComponent<AssetLoaderInstance>();
        var root = Path.Combine(host.DataDirectory, "D");
        dir = Path.Combine(root, "Bundle");
        TestBundles.Write(dir, "Android", false,
            new TestBundles.Bundle("ui/login", [], TestBundles.Asset.Text("assets/rawresources/ui/login.txt", "login")),
            new TestBundles.Bundle("a b/#1", [], TestBundles.Asset.Text("assets/rawresources/a/1.txt", "marks")),
            new TestBundles.Bundle("x..y", [], TestBundles.Asset.Text("assets/rawresources/x/y.txt", "dots")));
        // A good bundle beside the directory: a name that leads out of it would read it.
        TestBundles.Write(root, "Other", false, new TestBundles.Bundle("secret", [], TestBundles.Asset.Text("assets/rawresources/secret.txt", "secret")));
        var done = false;
        // An absolute Unix path brings its own leading slash, which is trimmed so that the URL has
        // three slashes after the scheme and not four.
        loader.LoadManifest("file:///" + dir.TrimStart('/') + "/Android").Subscribe(_ => { }, e => throw e, () => done = true);
        host.StepUntil(() => done, 10, "the manifest");
    }

    public void Dispose()
    {
        // The loader goes while the host it lives in is still there, so this precedes
        // host.Dispose.
        EngineObject.DestroyImmediate(loader.SceneObject);
        host.Dispose();
    }

    [Theory]
    [InlineData("../secret")]
    [InlineData("ui/../../secret")]
    [InlineData("/etc/passwd")]
    [InlineData("\\x")]
    [InlineData("..")]
    [InlineData("")]
    [InlineData("ui\\login")]
    [InlineData("ui//login")]
    [InlineData("./ui")]
    [InlineData("C:ui")]
    [InlineData("ui/login:stream")]
    [InlineData("ui/\0login")]
    public void Names_that_would_leave_the_bundle_directory_are_refused_on_both_load_paths(string name)
    {
        // The message spells a NUL character as a backslash and a zero, so the expected text is
        // changed in the same way; the other names pass through as they are.
        var printable = name.Replace("\0", "\\0", StringComparison.Ordinal);
        Exception? error = null;
        var got = 0;
        loader.GetAssetBundle(name).Subscribe(_ => got++, e => error = e);
        // The asynchronous path reports the refusal through OnError, so the host is stepped until
        // it arrives; the synchronous one throws straight from the call.
        host.StepUntil(() => error != null, 10, "the refusal");
        Assert.Equal(0, got);
        Assert.Contains("'" + printable + "' would leave the bundle directory", Assert.IsType<ArgumentException>(error).Message, StringComparison.Ordinal);

        var sync = Assert.Throws<ArgumentException>(() => loader.GetAssetBundleSync(name));
        Assert.Contains("'" + printable + "' would leave the bundle directory", sync.Message, StringComparison.Ordinal);
        // Checked after both attempts: a refused name leaves no entry behind in either table.
        Assert.Empty(loader.m_Bundles);
        Assert.Empty(loader.m_BundleCaches);
    }

    /// <summary>
    /// A space, a # and two dots within a longer segment are legal. In a URL a bare # would start a
    /// fragment and cut the name short, and x..y is no step to the parent because the segment is
    /// not just two dots.
    /// </summary>
    [Theory]
    [InlineData("ui/login", "login")]
    [InlineData("a b/#1", "marks")]
    [InlineData("x..y", "dots")]
    public void Names_inside_the_directory_load_on_both_paths(string name, string text)
    {
        BundleReference? reference = null;
        loader.GetAssetBundle(name).Subscribe(r => reference = r, e => throw e);
        host.StepUntil(() => reference != null, 10, "the bundle");
        Assert.Equal(text, ((TextAsset)reference!.Bundle.LoadAllAssets(typeof(TextAsset)).Single()).Text);
        // Releasing the reference and unloading unused bundles lets the synchronous call below
        // load for itself instead of finding the bundle the first path left.
        reference.Dispose();
        loader.UnloadUnusedBundles(true);
        host.Step();

        Assert.Equal(text, ((TextAsset)loader.GetAssetBundleSync(name)!.LoadAllAssets(typeof(TextAsset)).Single()).Text);
    }

    [Theory]
    [InlineData("/d/Bundle/Android", "/d/Bundle/")]
    [InlineData("file:///d/Bundle/Android", "file:///d/Bundle/")]
    [InlineData("C:\\d\\x", "C:\\d\\")]
    [InlineData("Android", "")]
    public void The_root_of_a_manifest_location_is_everything_up_to_its_last_separator(string location, string root)
    {
        // The separator stays on the root, so a name can be appended directly: C:\d\x gives C:\d\,
        // and a location with no separator gives an empty root.
        Assert.Equal(root, AssetLoaderInstance.RootOf(location));
        // The instance's root comes from the manifest URL loaded in the constructor, with its
        // scheme kept.
        Assert.Equal("file:///" + dir.TrimStart('/') + "/", loader.RootUrl);
    }
}
