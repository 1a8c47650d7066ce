namespace Quarry.Framework;

public sealed partial class RichEditorBox
{
    /// <summary>What a segment of the editor box holds.</summary>
    [LuaExport]
    public enum RichEditorItemType
    {
        Text = 1,
        Link = 2,
        Img = 3,
    }
}
