namespace Quarry.Engine.UI;

/// <summary>Clips everything below it to its rectangle (drawing and pointer hits).</summary>
public sealed class RectMask2D : Behaviour
{
}
