/*
 * Checks two components that set the render queue of materials: EffectRenderQueue for a whole tree
 * when SetLevel is called, and RendererQueueEdit for its own object when it starts. Node builds
 * the small trees they work on. The first test needs no frame step because SetLevel acts at once;
 * the second must step the host before it reads.
 */
using Quarry.Engine;
using Quarry.Engine.Rendering;
using Quarry.Engine.Testing;

namespace Quarry.Framework.Tests.ui.effects;

public sealed class EffectRenderQueueTests : IDisposable
{
    private readonly TestHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// A null parent leaves the object at the root. Components are added in the order given.
    /// </summary>
    private static SceneObject Node(string name, Transform? parent, params Type[] components)
    {
        var obj = new SceneObject(name);
        if (parent is not null)
            obj.Transform.SetParent(parent, false);
        foreach (var type in components)
            obj.AddComponent(type);
        return obj;
    }

    [Fact]
    public void A_level_puts_the_effect_and_every_descendant_at_3000_plus_it_once()
    {
        var root = Node("effect", null, typeof(ParticleSystem));
        var mesh = Node("mesh", root.Transform, typeof(MeshFilter), typeof(MeshRenderer));
        var both = Node("both", mesh.Transform, typeof(ParticleSystem), typeof(MeshRenderer));
        var hidden = Node("hidden", root.Transform, typeof(MeshRenderer));
        // Inactive objects must be reached too, or they would show with the old queue once
        // activated.
        hidden.SetActive(false);
        var queue = root.AddComponent<EffectRenderQueue>();

        queue.SetLevel(5);
        Assert.Equal(5, queue.level);
        Assert.Equal(3005, root.GetComponent<ParticleSystem>()!.Material.RenderQueue);
        Assert.Equal(3005, mesh.GetComponent<MeshRenderer>()!.Material.RenderQueue);
        Assert.Equal(3005, hidden.GetComponent<MeshRenderer>()!.Material.RenderQueue);
        // An object with both takes the particle renderer's material only.
        Assert.Equal(3005, both.GetComponent<ParticleSystem>()!.Material.RenderQueue);
        Assert.Null(both.GetComponent<MeshRenderer>()!.SharedMaterial);

        // The same level again changes nothing; another one changes everything.
        mesh.GetComponent<MeshRenderer>()!.Material.RenderQueue = 1;
        queue.SetLevel(5);
        Assert.Equal(1, mesh.GetComponent<MeshRenderer>()!.Material.RenderQueue);
        // Levels may be negative: 3000 - 20 = 2980, which also overwrites the 1 set by hand.
        queue.SetLevel(-20);
        Assert.Equal(2980, mesh.GetComponent<MeshRenderer>()!.Material.RenderQueue);
    }

    [Fact]
    public void RendererQueueEdit_sets_its_renderers_queue_when_it_starts()
    {
        var obj = Node("mesh", null, typeof(MeshRenderer));
        obj.AddComponent<RendererQueueEdit>();
        var custom = Node("custom", null, typeof(MeshRenderer));
        // Set before the first step, so the start picks up 2450; the object left alone gets the
        // default, 2200.
        custom.AddComponent<RendererQueueEdit>().RenderQueue = 2450;
        host.Step();
        Assert.Equal(2200, obj.GetComponent<MeshRenderer>()!.Material.RenderQueue);
        Assert.Equal(2450, custom.GetComponent<MeshRenderer>()!.Material.RenderQueue);
    }
}
