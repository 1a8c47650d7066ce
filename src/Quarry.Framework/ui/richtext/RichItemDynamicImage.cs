/*
 * Keeps the frames of an inline animated picture and writes them as one image element whose body
 * is the paths joined by commas. RichMarkup's reader builds this type only when it finds a comma
 * in the body.
 */
using System.Text;

namespace Quarry.Framework;

/// <summary>A frame-animated inline picture.</summary>
public sealed class RichItemDynamicImage : RichItemImage
{
    public List<string> _filePaths = [];
    public float _deltaTime = 0.2f;

    public RichItemDynamicImage()
    {
        _type = RichItemType.RICH_ITEM_DYNAMICIMAGE;
    }

    public override string ToString()
    {
        var sb = new StringBuilder(RichText.RICHIMAGE_START);
        RichMarkup.Attribute(sb, RichText.RICHTEXT_ONE, RichMarkup.FormatBool(bOne));
        RichMarkup.Attribute(sb, RichText.RICHIMG_SCALE, RichMarkup.FormatFloat(_scale));
        RichMarkup.Attribute(sb, RichText.RICHIMG_DELTATIME, RichMarkup.FormatFloat(_deltaTime));
        sb.Append('>');
        // Frames a, b and c give the body a,b,c; _filePath is not written here.
        for (var i = 0; i < _filePaths.Count; i++)
        {
            if (i > 0)
                sb.Append(',');
            RichMarkup.AppendBody(sb, _filePaths[i]);
        }
        return sb.Append(RichText.RICHIMAGE_END).ToString();
    }
}
