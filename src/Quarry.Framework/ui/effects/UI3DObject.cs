using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.UI;

namespace Quarry.Framework;

/// <summary>A 3D model placed on a canvas: scaled by the canvas's reference pixels per unit so it shows at its modelled size.</summary>
public sealed class UI3DObject : Behaviour
{
    protected override void Start()
    {
        var canvas = Transform.Parent?.GetComponentInParent<Canvas>(true, null);
        if (canvas is null)
            return;
        var ppu = canvas.SceneObject.GetComponent<CanvasScaler>()?.ReferencePixelsPerUnit ?? 100;
        Transform.LocalScale = new Vector3(ppu, ppu, Transform.LocalScale.Z);
    }
}
