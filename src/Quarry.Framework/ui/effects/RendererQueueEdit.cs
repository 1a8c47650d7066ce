using Quarry.Engine;
using Quarry.Engine.Rendering;

namespace Quarry.Framework;

/// <summary>Sets the render queue of its renderer's material when it starts.</summary>
public sealed class RendererQueueEdit : Behaviour
{
    public int RenderQueue = 2200;

    protected override void Start()
    {
        if (SceneObject.GetComponent<Renderer>() is { } renderer)
            renderer.Material.RenderQueue = RenderQueue;
    }
}
