namespace Quarry.Framework;

public sealed partial class RichText
{
    /// <summary>Horizontal placement of each line in the content width.</summary>
    [LuaExport(Name = "MyRichText.RichText.AligmentH")]
    public enum AligmentH
    {
        Left = 0,
        Middle = 1,
        Right = 2,
    }
}
