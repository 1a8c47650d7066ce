using Quarry.Engine;
using Quarry.Engine.Rendering;

namespace Quarry.Framework;

/// <summary>Puts the effect and everything below it at render queue 3000 + level, above the plain transparent queue.</summary>
[LuaExport]
public sealed class EffectRenderQueue : Behaviour
{
    public int level;

    /// <summary>Sets the level; the same level again changes nothing.</summary>
    public void SetLevel(int i)
    {
        if (i == level)
            return;
        level = i;
        foreach (var transform in SceneObject.GetComponentsInChildren<Transform>(includeInactive: true))
        {
            var obj = transform.SceneObject;
            Renderer? renderer = obj.GetComponent<ParticleSystem>();
            renderer ??= obj.GetComponent<MeshRenderer>();
            if (renderer is not null)
                renderer.Material.RenderQueue = 3000 + i;
        }
    }
}
