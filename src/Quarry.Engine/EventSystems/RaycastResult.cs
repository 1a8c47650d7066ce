using System.Numerics;

namespace Quarry.Engine.EventSystems;

/// <summary>One hit of a raycaster, with what it takes to order hits nearest-first.</summary>
public struct RaycastResult
{
    public SceneObject? SceneObject;
    public BaseRaycaster? Module;
    public float Distance;

    /// <summary>Position in the raycaster's own result list.</summary>
    public int Index;

    /// <summary>Draw order inside its canvas (later drawn is higher).</summary>
    public int Depth;

    public int SortingLayer;
    public int SortingOrder;

    /// <summary>What this hit shares its place in the draw order with (a UI hit's sorting canvas); its raycaster orders hits by it.</summary>
    public Component? SortingGroup;

    public Vector3 WorldPosition;
    public Vector2 ScreenPosition;

    public readonly bool IsValid => Module != null && SceneObject != null && SceneObject.IsAlive;

    public override readonly string ToString() => IsValid ? $"{SceneObject!.Name} (layer {SortingLayer}, order {SortingOrder}, depth {Depth}, distance {Distance})" : "none";
}
