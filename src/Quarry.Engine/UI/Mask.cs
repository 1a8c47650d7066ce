namespace Quarry.Engine.UI;

/// <summary>
/// Clips the children to the rectangle of this object's graphic; with <see cref="ShowMaskGraphic"/> off the
/// graphic itself is not drawn. Clipping is by the rectangle's screen bounds.
/// </summary>
public sealed class Mask : Behaviour
{
    public bool ShowMaskGraphic = true;
}
