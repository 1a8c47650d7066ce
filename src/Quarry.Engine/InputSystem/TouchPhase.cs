/*
 * Gives the stage a Touch is in this frame.
 */
namespace Quarry.Engine.InputSystem;

public enum TouchPhase
{
    /// <summary>
    /// Value 0, so a default Touch has this phase.
    /// </summary>
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}
