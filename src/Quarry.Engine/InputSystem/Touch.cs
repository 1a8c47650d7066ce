using System.Numerics;

namespace Quarry.Engine.InputSystem;

/// <summary>One finger this frame. Screen positions are pixels from the bottom-left corner, y up.</summary>
public struct Touch
{
    public int FingerId;
    public Vector2 Position;
    public Vector2 RawPosition;
    public Vector2 DeltaPosition;
    public float DeltaTime;
    public int TapCount;
    public TouchPhase Phase;
}
