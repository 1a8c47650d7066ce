namespace Quarry.Framework;

/// <summary>The kinds of rich text items.</summary>
[LuaExport(Name = "MyRichText.RichItemType")]
public enum RichItemType
{
    RICH_ITEM_NONE = 0,
    RICH_ITEM_TEXT = 1,
    RICH_ITEM_NEWLINE = 2,
    RICH_ITEM_IMAGE = 3,
    RICH_ITEM_DYNAMICIMAGE = 4,
    RICH_ITEM_CUSTOM = 5,
}
