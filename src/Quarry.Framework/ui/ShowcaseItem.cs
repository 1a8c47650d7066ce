namespace Quarry.Framework;

/// <summary>A row of the showcase's item table ("Tables/Items.csv").</summary>
public sealed class ShowcaseItem
{
    public enum ItemKind
    {
        Weapon,
        Armour,
        Potion,
        Scroll,
        Food,
    }

    public int id;
    public string? name;
    public int price;
    public float weight;
    public ItemKind kind;
    public string[]? tags;
    public string? note;
}
