using System.Numerics;

namespace Quarry.Framework;

/// <summary>The shared record of the world-interaction input, written in place each frame.</summary>
[LuaExport]
public class UserInput
{
    /// <summary>Where the press began.</summary>
    public Vector3 BeginPointPos;

    /// <summary>Where the last slash began.</summary>
    public Vector3 SlashBeginPos;

    /// <summary>The pointer position last taken as reference.</summary>
    public Vector3 TouchPointPos;

    /// <summary>Game time of the press (or of the last hold step).</summary>
    public float PressTime;

    public TouchState TouchState;

    /// <summary>Movement of the last slash.</summary>
    public Vector3 SlashDir;
}
