namespace Quarry.Framework;

public sealed partial class RichText
{
    /// <summary>The end of a run a character is deleted from.</summary>
    public enum DeleteRicheText
    {
        Front = 0,
        Back = 1,
    }
}
