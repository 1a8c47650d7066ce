/*
 * Runs bundle loading and version storage on a disk that the test fills midway. Each test first
 * writes what must exist, then calls disk.Fill, and from there checks that reads and values in
 * memory are right while the failed save shows up as an error log or a false return. The loader
 * field is set only by the test that needs one, so Dispose has to cope with null.
 */
using System.Reactive.Linq;
using Quarry.Engine;
using Quarry.Engine.Logging;
using Quarry.Engine.Testing;
using Quarry.Tests.Shared;

namespace Quarry.Framework.Tests.assets;

/// <summary>Installed content on a disk that has since filled up: it stays readable, and what cannot be saved is reported, not thrown.</summary>
public sealed class FullDiskTests : IDisposable
{
    private readonly FullDisk disk = FullDisk.Create();
    private readonly TestHost host;
    private AssetLoaderInstance? loader;

    public FullDiskTests()
    {
        // The disk is made by a field initialiser, which runs before this body, so its data
        // directory is known when the host is pointed at it.
        host = new TestHost(dataDirectory: disk.DataDirectory);
    }

    public void Dispose()
    {
        AssetLoader.UseResourceOnly = false;
        // The loader is process-wide: one left behind would answer the next test's loads.
        if (loader is { IsAlive: true })
            EngineObject.DestroyImmediate(loader.SceneObject);
        // The host works in a directory on the disk, so it goes before the disk does.
        host.Dispose();
        disk.Dispose();
    }

    [Fact]
    public void The_manifest_loads_and_its_bundles_read_when_the_settings_cannot_be_saved()
    {
        TestBundles.Write(UpdateManager.BundlePath, "Android", false,
            new TestBundles.Bundle("ui/a", [], TestBundles.Asset.Text("assets/rawresources/ui/a.txt", new string('A', 100_000))));
        loader = new SceneObject("AssetLoader").AddComponent<AssetLoaderInstance>();
        Assert.True(Caching.ready);
        disk.Fill();

        Exception? error = null;
        var done = false;
        // Both the error and the completion handler set done, so a failed load ends the wait at
        // once and shows in the null check on error, not as a timeout.
        loader.LoadManifest("file:///" + UpdateManager.BundlePath.TrimStart('/') + "Android").Subscribe(_ => { }, e => (error, done) = (e, true), () => done = true);
        host.StepUntil(() => done, 15, "the manifest load");
        Assert.Null(error);
        Assert.Equal(ManifestStatus.Loaded, loader.ManifestStatus);
        Assert.Contains(host.Logs.Messages, m => m.Level == LogLevel.Error
            && m.Text.Contains("the manifest version could not be stored", StringComparison.Ordinal) && m.Text.Contains("No space left on device", StringComparison.Ordinal));

        TextAsset? text = null;
        AssetLoader.Load<TextAsset>("ui/a", "assets/rawresources/ui/a.txt").Subscribe(t => text = t, e => error = e);
        host.StepUntil(() => text != null || error != null, 15, "the asset");
        Assert.Null(error);
        Assert.Equal(100_000, text!.Text.Length);
        // A save that failed must not leave its temporary file behind.
        Assert.Empty(Directory.EnumerateFiles(host.DataDirectory, "*.tmp", SearchOption.AllDirectories));
    }

    [Fact]
    public void Storing_a_version_code_on_a_full_disk_reports_the_failure_and_keeps_the_code()
    {
        var manager = UpdateManager.Instance;
        Assert.True(manager.SetResVersion("1.0.2.15.3"));
        disk.Fill();

        // The 300,000 characters join the same settings as the version codes, so later saves have
        // far more to write than before the disk filled.
        StoredSettings.SetString("padding", new string('p', 300_000));
        Assert.False(manager.SetVersion("1.0.2.18.3"));
        Assert.Equal(("1.0.2.18.3", "1.0.2.18.3"), (manager.ResVersionCode, manager.ScriptVersionCode));
        Assert.False(manager.SetResVersion("1.0.2.16.3"));
        Assert.False(manager.SetScripVersion("1.0.2.17"));
        // Memory takes the new codes although the calls returned false. Code4 and ScriptCode4 are
        // the fourth number: 16 from 1.0.2.16.3 and 17 from 1.0.2.17.
        Assert.Equal(("1.0.2.16.3", 16, "1.0.2.17", 17), (manager.ResVersionCode, manager.Code4, manager.ScriptVersionCode, manager.ScriptCode4));
        Assert.Contains(host.Logs.Messages, m => m.Level == LogLevel.Error
            && m.Text.Contains("UpdateManager.SetResVersion: the version code 1.0.2.16.3 could not be stored", StringComparison.Ordinal));
        // The file still has the code saved before the disk filled, so the failed saves did not
        // destroy the last good content.
        Assert.Contains("1.0.2.15.3", File.ReadAllText(StoredSettings.FilePath), StringComparison.Ordinal);
    }
}
