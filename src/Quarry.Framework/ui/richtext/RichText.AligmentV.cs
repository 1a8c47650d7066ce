namespace Quarry.Framework;

public sealed partial class RichText
{
    /// <summary>Vertical placement of each object within its line.</summary>
    [LuaExport(Name = "MyRichText.RichText.AligmentV")]
    public enum AligmentV
    {
        Upper = 0,
        Middle = 1,
        Lower = 2,
    }
}
