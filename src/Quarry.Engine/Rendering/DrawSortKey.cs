namespace Quarry.Engine.Rendering;

/// <summary>
/// Where a drawable sorts in a view: by sorting layer position, then order, then render queue (lower first),
/// then farther first, then tier; drawables equal in all of them keep the order in which they were added.
/// </summary>
/// <param name="Layer">Position of the sorting layer (<see cref="SortingLayer.GetLayerValueFromName"/>).</param>
/// <param name="Order">Order within the layer.</param>
/// <param name="Distance">Depth in front of the camera (0 on the screen).</param>
/// <param name="Tier">Breaks the remaining ties by kind: world renderers (<see cref="WorldTier"/>) under UI (<see cref="UiTier"/>).</param>
/// <param name="Queue">Render queue of the material drawn with (<see cref="Material.RenderQueue"/>; transparent geometry is 3000).</param>
public readonly record struct DrawSortKey(int Layer, int Order, float Distance, int Tier, int Queue = 3000)
{
    /// <summary>The tier of world renderers.</summary>
    public const int WorldTier = 0;

    /// <summary>The tier of UI drawn in a camera's view.</summary>
    public const int UiTier = 1;
}
