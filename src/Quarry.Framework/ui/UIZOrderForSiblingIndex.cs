using Quarry.Engine;

namespace Quarry.Framework;

/// <summary>Keeps its direct children in depth order: larger local z first (drawn behind), ties in their current order.</summary>
[LuaExport]
public sealed class UIZOrderForSiblingIndex : Behaviour
{
    public List<Transform> childList = [];

    protected override void LateUpdate() => Sort();

    /// <summary>Orders the children now; sibling indices change only where the order does.</summary>
    public void Sort()
    {
        var t = Transform;
        childList.Clear();
        for (var i = 0; i < t.ChildCount; i++)
            childList.Add(t.GetChild(i));
        // Insertion sort: stable, so equal depths keep their order, and nothing is allocated.
        for (var i = 1; i < childList.Count; i++)
        {
            var c = childList[i];
            var j = i - 1;
            while (j >= 0 && childList[j].LocalPosition.Z < c.LocalPosition.Z)
            {
                childList[j + 1] = childList[j];
                j--;
            }
            childList[j + 1] = c;
        }
        for (var i = 0; i < childList.Count; i++)
        {
            if (childList[i].GetSiblingIndex() != i)
                childList[i].SetSiblingIndex(i);
        }
    }
}
