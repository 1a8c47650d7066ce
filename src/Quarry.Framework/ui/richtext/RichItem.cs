namespace Quarry.Framework;

/// <summary>One unit of rich text: a styled run, a line break, a picture or a custom node.</summary>
[LuaExport(Name = "MyRichText.RichItem")]
public class RichItem
{
    public RichItemType _type;
    public int _index;
    public bool bOne;

    public RichItemType Type
    {
        get => _type;
        set => _type = value;
    }

    /// <summary>The order number the owning rich text gave the item; every piece cut from it shares it.</summary>
    public int Index
    {
        get => _index;
        set => _index = value;
    }

    /// <summary>The item is deleted as one unit.</summary>
    public bool One
    {
        get => bOne;
        set => bOne = value;
    }

    /// <summary>The item as markup; the base writes nothing.</summary>
    public override string ToString() => "";

    /// <summary>The item's plain text; the base has none.</summary>
    public virtual string GetContent() => "";
}
