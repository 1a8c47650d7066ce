namespace Quarry.Framework;

public sealed partial class RichEditorBox
{
    /// <summary>One segment: its run and the characters it has in the field now.</summary>
    [LuaExport]
    public sealed class RichEditorItem
    {
        public RichItem item = new RichItemText();
        public string text = "";
        public RichEditorItemType type = RichEditorItemType.Text;
    }
}
