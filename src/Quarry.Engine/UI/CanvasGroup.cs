namespace Quarry.Engine.UI;

/// <summary>Alpha, interactivity and raycast blocking for a whole subtree.</summary>
public sealed class CanvasGroup : Behaviour
{
    public float Alpha = 1;
    public bool Interactable = true;
    public bool BlocksRaycasts = true;
    public bool IgnoreParentGroups;

    /// <summary>Combined alpha, interactable and blocks-raycasts of the groups above an object (inclusive).</summary>
    public static (float Alpha, bool Interactable, bool BlocksRaycasts) Evaluate(Transform t)
    {
        float alpha = 1;
        bool interactable = true, blocks = true;
        for (var cur = t; cur != null; cur = cur.Parent)
        {
            foreach (var g in cur.SceneObject.GetComponents<CanvasGroup>())
            {
                if (!g.IsActiveAndEnabled)
                    continue;
                alpha *= g.Alpha;
                interactable &= g.Interactable;
                blocks &= g.BlocksRaycasts;
                if (g.IgnoreParentGroups)
                    return (alpha, interactable, blocks);
            }
        }
        return (alpha, interactable, blocks);
    }
}
