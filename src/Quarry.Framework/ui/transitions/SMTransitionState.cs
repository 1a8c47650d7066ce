namespace Quarry.Framework;

/// <summary>The step a scene transition is at.</summary>
[LuaExport]
public enum SMTransitionState
{
    /// <summary>Uncovering the new scene.</summary>
    In = 0,

    /// <summary>Covering the old scene.</summary>
    Out = 1,

    /// <summary>Covered, loading.</summary>
    Hold = 2,
}
