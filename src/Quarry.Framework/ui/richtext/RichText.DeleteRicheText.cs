namespace Quarry.Framework;

public sealed partial class RichText
{
    /// <summary>The end of a run a character is deleted from.</summary>
    [LuaExport(Name = "MyRichText.RichText.DeleteRicheText")]
    public enum DeleteRicheText
    {
        Front = 0,
        Back = 1,
    }
}
