/*
 * Supplies the record, settings and asset types that the table tests fill. Member names are
 * matched against column names and JSON keys in the test texts, so renaming one here means
 * changing those texts too.
 */
namespace Quarry.Framework.Tests.tables;

public enum ItemKind
{
    None,
    Weapon,
    Potion,
}

public sealed class ItemRow
{
    public int id;
    public string? name;
    public float weight;
    public ulong serial;
    public bool stackable;
    public int[]? prices;
    public float[]? rates;
    public string[]? tags;
    public ulong[]? serials;
    public LocalStrEnum[]? texts;
    public ItemKind kind;

    /// <summary>
    /// These are properties, not fields, on purpose of coverage: the loader accepts fewer column
    /// types on a property.
    /// </summary>
    public int Level { get; set; }

    public string? Note { get; set; }

    public ulong Big { get; set; }
}

public sealed class GameSettings : DataConfig<GameSettings>
{
    public int maxPlayers;
    public float speed;
    public string? motd;
    public string[]? modes;
    public float[]? curve;
    public bool open;
    public ItemKind kind;

    public float[]? PropCurve { get; set; }

    public int Port { get; set; }
}

public sealed class ItemTableAsset : TableAsset<int, ItemRow>
{
}

public sealed class ShopSettings : CustomSettings<ShopSettings>
{
    /// <summary>
    /// Initial values show through when a document leaves a key out.
    /// </summary>
    public int slots = 3;
    public string title = "shop";
    public StringStringDictionary labels = [];
}
