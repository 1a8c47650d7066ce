namespace Quarry.Framework;

/// <summary>Click and gesture handling of UI controls.</summary>
[LuaExport]
public class KClick
{
    /// <summary>Resets the once-per-frame click guard; the lifecycle driver calls it at the end of each frame.</summary>
    public static void ClickUpdate() => NotBuiltYet.Say("KClick.ClickUpdate", "no click guard to reset");
}
