using Quarry.Engine;

namespace Quarry.Framework;

/// <summary>A scene object carried along with rich text items; it is not laid out and writes no markup.</summary>
public sealed class RichItemCustom : RichItem
{
    public SceneObject? _node;

    public RichItemCustom()
    {
        _type = RichItemType.RICH_ITEM_CUSTOM;
        bOne = true;
    }
}
