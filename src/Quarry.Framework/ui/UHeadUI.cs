using Quarry.Engine;
using Quarry.Engine.Rendering;

namespace Quarry.Framework;

/// <summary>One head bar (health and mana) over a target, under a holder path of the scene UI.</summary>
[LuaExport]
public sealed class UHeadUI : Behaviour
{
    public EngineObject? headUITemplate;
    public string uiRootName = "MyHeadUI";
    public Transform? target;
    public SceneObject? head;
    public UHeadUIEntry? headUIEntry;

    /// <summary>Makes the head bar; while one lives, gives that one.</summary>
    public SceneObject? Init()
    {
        if (head is { IsAlive: true })
            return head;
        if (headUITemplate is not { IsAlive: true } template || string.IsNullOrEmpty(uiRootName))
            return head;
        var holder = KUtil.createObjectPath(uiRootName, true);
        if (holder is null)
            return head;
        if (EngineObject.Instantiate(template) is not SceneObject bar)
            return head;
        holder.SceneObject.AddChild(bar);
        head = bar;
        headUIEntry = bar.GetComponent<UHeadUIEntry>();
        holder.SceneObject.GetOrAddComponent<UIZOrderForSiblingIndex>();
        if (bar.GetComponent<UUIFollowTarget>() is null)
        {
            var follow = bar.AddComponent<UUIFollowTarget>();
            follow.target = target;
            follow.targetCamera = follow.uiCamera = Camera.Main;
            follow.ui = bar.Transform;
            follow.canvas = UIManager.sceneCanvas;
            follow.destroyUIWhenTargetDestroy = true;
        }
        return head;
    }

    /// <summary>Sets the health fill.</summary>
    public void HpChange(float percent)
    {
        if (headUIEntry?.hp is { IsAlive: true } hp)
            hp.FillAmount = percent;
    }

    /// <summary>Sets the mana fill.</summary>
    public void MpChange(float percent)
    {
        if (headUIEntry?.mp is { IsAlive: true } mp)
            mp.FillAmount = percent;
    }

    /// <summary>Does nothing: the bar goes with its target.</summary>
    public void DestroyHeadUI()
    {
    }
}
