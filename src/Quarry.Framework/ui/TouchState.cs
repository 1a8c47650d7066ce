namespace Quarry.Framework;

/// <summary>What the first finger (or the mouse) did this frame; the two-finger states are not produced.</summary>
[LuaExport]
public enum TouchState
{
    None = 0,
    AFingerOneTap = 1,
    AFingerDoubleTap = 2,
    AFingerHold = 3,
    AFingerHoldStop = 4,
    AFingerSlash = 5,
    AFingerMove = 6,
    TwoFingersTap = 7,
    TwoFingersDoubleTap = 8,
    TwoFingersSlash = 9,
}
