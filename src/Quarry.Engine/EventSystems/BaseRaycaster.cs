using Quarry.Engine.Rendering;

namespace Quarry.Engine.EventSystems;

/// <summary>Finds what lies under a pointer for the event system; raycasters register while enabled.</summary>
public abstract class BaseRaycaster : Behaviour
{
    private static readonly List<BaseRaycaster> all = [];

    public static IReadOnlyList<BaseRaycaster> All => all;

    /// <summary>The camera the hits are seen through (null for screen-overlay canvases).</summary>
    public abstract Camera? EventCamera { get; }

    /// <summary>Ranks raycasters: hits of a higher priority lie in front (overlay canvases highest).</summary>
    public virtual int SortOrderPriority => int.MinValue;

    public virtual float RenderOrderPriority => int.MinValue;

    /// <summary>
    /// Orders two hits by what is drawn over what: negative when <paramref name="a"/> lies in front. 0 when this
    /// raycaster cannot tell them apart (the event system's general rules decide then).
    /// </summary>
    public virtual int CompareDrawOrder(in RaycastResult a, in RaycastResult b) => 0;

    public abstract void Raycast(PointerEventData eventData, List<RaycastResult> results);

    protected override void OnEnable()
    {
        if (!all.Contains(this))
            all.Add(this);
    }

    protected override void OnDisable() => all.Remove(this);

    protected override void OnDestroy() => all.Remove(this);
}
