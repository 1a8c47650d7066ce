/*
 * Follows data asset documents, files ending in .asset.json, from their tag and key in GameContent
 * through a bundle build to loading as a registered class. The second test builds real bundles,
 * then loads one in a TestHost, so it covers the build and the engine's reader together.
 */
using Quarry.Engine;
using Quarry.Engine.Testing;
using Quarry.Framework;

namespace Quarry.Pipeline.Tests;

public sealed class DataAssetBundleTests : IDisposable
{
    private readonly TempDir game = new();
    private readonly TempDir output = new();

    public void Dispose()
    {
        game.Dispose();
        output.Dispose();
    }

    public sealed class Row
    {
        public int id;
        public string? name;
    }

    /// <summary>
    /// Rows are looked up by an int key: GetByKey(3) below finds the row whose id is 3.
    /// </summary>
    public sealed class RowTable : TableAsset<int, Row>
    {
    }

    [Theory]
    [InlineData("Tables/Items.asset.json", "DataAsset", "Tables/Items.asset")]
    [InlineData("Tables/Items.json", "TextAsset", "Tables/Items.json")]
    [InlineData("Tables/Items.csv", "TextAsset", "Tables/Items.csv")]
    public void Data_asset_documents_are_tagged_and_keyed_like_documents(string path, string tag, string key)
    {
        // The key loses ".json" for a data asset alone; an ordinary .json document keeps its full
        // name.
        Assert.Equal((tag, key), (GameContent.TypeOf(path), GameContent.KeyOf(path)));
    }

    [Fact]
    public void A_bundled_data_asset_reads_back_as_its_registered_class()
    {
        SampleGame.Lay(game);
        game.File("Tables/Items.asset.json", """{ "$type": "RowTable", "elements": [ { "id": 3, "name": "bow" } ] }""");
        // An unknown class does not stop the build. It shows at load time, as a null asset and a
        // log line.
        game.File("Tables/Broken.asset.json", """{ "$type": "Nobody" }""");
        BundleBuild.Run(new BundleBuild.Options(game.Path, output.Path, "Android", false));
        using var host = new TestHost();
        DataAssetDocuments.Register<RowTable>();
        var bundle = AssetBundle.LoadFromMemory(File.ReadAllBytes(output.Combine("Bundle/tables")), "tables");
        var table = bundle.LoadAsset<RowTable>("assets/rawresources/tables/items.asset")!;
        Assert.Equal("bow", table.GetByKey(3)!.name);
        // Loading by the base class must return the same object, not a second copy.
        Assert.Same(table, bundle.LoadAsset<DataAsset>("assets/rawresources/tables/items.asset"));
        Assert.Null(bundle.LoadAsset<RowTable>("assets/rawresources/tables/broken.asset"));
        Assert.True(host.Logs.Contains("'Nobody' is no registered data asset class"));
    }
}
