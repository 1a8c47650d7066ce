/*
 * Covers data assets kept as JSON documents: tables with unique keys, settings loaded once under
 * their class name, and dictionaries stored as two parallel lists. The constructor registers the
 * table class and points Resources at a folder of the host's packaged data; Store writes documents
 * there, and the load calls find them by name. The root directory is static, so Dispose resets it
 * before the host goes. Other tests skip the disk and hand bytes to DataAssetDocuments.Read or
 * text to JsonRecords.
 */
using System.Text;
using Quarry.Engine;
using Quarry.Engine.Logging;
using Quarry.Engine.Testing;

namespace Quarry.Framework.Tests.tables;

public sealed class DataAssetTests : IDisposable
{
    private readonly TestHost host = new();

    public DataAssetTests()
    {
        // A document's $type resolves only to a registered class, so this must come before the
        // first read.
        DataAssetDocuments.Register<ItemTableAsset>();
        Resources.RootDirectory = Path.Combine(host.PackagedDataDirectory, "Resources");
        Directory.CreateDirectory(Resources.RootDirectory);
    }

    public void Dispose()
    {
        Resources.RootDirectory = null;
        host.Dispose();
    }

    /// <summary>
    /// Appends the extension itself, so the path given here is the same one later given to
    /// Resources.Load. RootDirectory must be set, which the constructor does.
    /// </summary>
    private void Store(string path, string json) => File.WriteAllText(Path.Combine(Resources.RootDirectory!, path + DataAssetDocuments.Extension), json);

    [Fact]
    public void A_table_asset_loads_from_its_document_and_maps_its_ids()
    {
        Store("Items", """{ "$type": "ItemTableAsset", "elements": [ { "id": 1, "name": "sword", "Level": 3 }, { "id": 2, "name": "apple" } ] }""");
        var t = Resources.Load<ItemTableAsset>("Items")!;
        Assert.Equal("Items", t.Name);
        Assert.Equal(["sword", "apple"], t.elements.Select(e => e.name));
        Assert.Equal(3, t.GetByKey(1)!.Level);
        Assert.Null(t.GetByKey(5));
        Assert.True(host.Logs.Contains("ItemRow item not find, id:5", LogLevel.Warning));

        // Round trip through text under another name; no expected type is passed, so the class
        // comes from the $type that Write put in.
        var again = (ItemTableAsset)DataAssetDocuments.Read("copy", Encoding.UTF8.GetBytes(DataAssetDocuments.Write(t)), null);
        Assert.Equal(t.elements.Select(e => (e.id, e.name, e.Level)), again.elements.Select(e => (e.id, e.name, e.Level)));
    }

    [Fact]
    public void Table_asset_keys_are_unique_and_a_list_asset_reads_no_table()
    {
        var t = new ItemTableAsset();
        t.Add(new ItemRow { id = 1 });
        Assert.Throws<ArgumentException>(() => t.Add(new ItemRow { id = 1 }));
        // The refused row is not left behind in the list: one element remains after the throw.
        Assert.Single(t.elements);
        Assert.Throws<NotImplementedException>(() => t.Load([1, 2]));

        var e = Assert.Throws<InvalidDataException>(() => DataAssetDocuments.Read("dup", """{ "$type": "ItemTableAsset", "elements": [ { "id": 4 }, { "id": 4 } ] }"""u8, null));
        Assert.Contains("Key conflict : 4", e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Pairs a document with a fragment of its error: not an object, cut off, unregistered class,
    /// registered but wrong class, and a value of the wrong kind. The last has no $type, so the
    /// expected type passed to Read decides the class.
    /// </summary>
    public static TheoryData<string, string> BadDocuments => new()
    {
        { "[1]", "not a JSON object" },
        { "{ \"elements\": ", "does not read" },
        { """{ "$type": "Process" }""", "no registered data asset class" },
        { """{ "$type": "ShopSettings", "slots": 1 }""", "not a ItemTableAsset" },
        { """{ "elements": [ { "id": "x" } ] }""", "does not read as ItemTableAsset" },
    };

    [Theory]
    [MemberData(nameof(BadDocuments))]
    public void A_bad_document_is_a_clear_error(string json, string message)
    {
        _ = ShopSettings.SettingsDirectory;
        // Without this registration the ShopSettings row would fail as an unregistered class
        // instead of as a mismatch with ItemTableAsset.
        DataAssetDocuments.Register<ShopSettings>();
        var e = Assert.Throws<InvalidDataException>(() => DataAssetDocuments.Read("bad", Encoding.UTF8.GetBytes(json), typeof(ItemTableAsset)));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Custom_settings_load_once_from_the_store_under_their_class_name()
    {
        Assert.Equal("Assets/Resources", ShopSettings.SettingsDirectory);
        // The title is absent and keeps its initial "shop", while slots goes from 3 to 9. In
        // labels, the "a" at index 2 repeats a key, so "z" is dropped with a warning, and "w" has
        // no key to pair with.
        Store("ShopSettings", """{ "slots": 9, "labels": { "m_Keys": ["a", "b", "a"], "m_Values": ["x", "y", "z", "w"] } }""");
        var s = ShopSettings.Load();
        Assert.Same(s, ShopSettings.Instance);
        Assert.Same(s, ShopSettings.Load());
        Assert.Equal((9, "shop"), (s.slots, s.title));
        Assert.Equal([("a", "x"), ("b", "y")], s.labels.Select(p => (p.Key, p.Value)));
        Assert.True(host.Logs.Contains("key a appears again at 2; the first value is kept", LogLevel.Warning));
    }

    [Fact]
    public void A_serializable_dictionary_stores_its_two_lists_and_rebuilds_from_the_shorter()
    {
        // Key 3 is inserted before key 1, and the stored lists keep that order instead of sorting.
        var d = new IntStringDictionary { [3] = "c", [1] = "a" };
        var json = JsonRecords.ToJson(d);
        Assert.Equal("""{"m_Keys":[3,1],"m_Values":["c","a"]}""", json);
        Assert.Equal([(3, "c"), (1, "a")], JsonRecords.FromJson<IntStringDictionary>(json).Select(p => (p.Key, p.Value)));
        var shortValues = JsonRecords.FromJson<IntIntDictionary>("""{"m_Keys":[1,2,3],"m_Values":[10]}""");
        Assert.Equal([(1, 10)], shortValues.Select(p => (p.Key, p.Value)));
        // A null key is skipped together with its value "a", so "k" still pairs with "b".
        var nullKeys = JsonRecords.FromJson<StringStringDictionary>("""{"m_Keys":[null,"k"],"m_Values":["a","b"]}""");
        Assert.Equal([("k", "b")], nullKeys.Select(p => (p.Key, p.Value)));
    }

    [Fact]
    public void A_custom_comparer_uses_its_two_functions()
    {
        // Equality and hash both rest on length, so they agree: "cd" counts as a repeat of "ab"
        // and is not added.
        var byLength = new CustomEqualityComparer<string>((a, b) => a.Length == b.Length, s => s.Length);
        var set = new HashSet<string>(byLength) { "ab", "cd", "efg" };
        Assert.Equal(["ab", "efg"], set);
    }
}
