/*
 * Describes an inline picture and writes it as an image element, with the path as body and the
 * rest as attributes.
 */
using System.Text;

namespace Quarry.Framework;

/// <summary>An inline picture: a sprite by asset path, scaled uniformly.</summary>
public class RichItemImage : RichItem
{
    public string _filePath = "";
    /// <summary>
    /// The markup reader clamps this to 0 through MaxImageScale and uses 1 when it finds no
    /// readable value.
    /// </summary>
    public float _scale = 1f;

    public RichItemImage()
    {
        _type = RichItemType.RICH_ITEM_IMAGE;
        bOne = true;
    }

    public override string ToString()
    {
        var sb = new StringBuilder(RichText.RICHIMAGE_START);
        RichMarkup.Attribute(sb, RichText.RICHTEXT_ONE, RichMarkup.FormatBool(bOne));
        RichMarkup.Attribute(sb, RichText.RICHIMG_SCALE, RichMarkup.FormatFloat(_scale));
        sb.Append('>');
        RichMarkup.AppendBody(sb, _filePath);
        return sb.Append(RichText.RICHIMAGE_END).ToString();
    }
}
