/*
 * Represents one line feed, at which the markup reader splits a run.
 */
namespace Quarry.Framework;

/// <summary>A line break.</summary>
public sealed class RichItemNewLine : RichItem
{
    public RichItemNewLine()
    {
        _type = RichItemType.RICH_ITEM_NEWLINE;
        bOne = true;
    }

    public override string ToString() => "\n";
}
