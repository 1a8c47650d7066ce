/*
 * Shows short-lived texts under a shared holder and recycles them. NewText takes an entry from
 * Create, which pops the pool or instantiates the template, then fills it in; the entry animates
 * itself and clears isEntryDelete when its time is up. On each Update checkList moves such entries
 * from mList to mUnused, while Delete does so at once. An entry therefore belongs to one list at a
 * time, and its flag must be true while it is in mList.
 */
using System.Globalization;
using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Logging;
using Quarry.Engine.Rendering;
using Quarry.Engine.UI;

namespace Quarry.Framework;

/// <summary>A source of floating texts (damage numbers, gains) over a world object, drawn on the scene UI; finished entries are reused.</summary>
[LuaExport]
public sealed class UHudText : Behaviour
{
    /// <summary>
    /// Must instantiate to a scene object with a UHudTextEntry on its root, or Create logs an error
    /// and nothing is shown.
    /// </summary>
    public EngineObject? TextTemplate;
    public bool useCache = true;
    public string uiRootName = "MyHudText";
    public bool uiRootAddFollowTarget = true;
    /// <summary>
    /// The follow settings are copied when the holder gets its follow component; changing them
    /// later does not reach a holder that already has one.
    /// </summary>
    public Transform? FollowTarget;
    public Camera? FollowTargetCamera;
    public bool destroyUIWhenTargetDestroy;
    public bool changeScaleForDistance;
    public bool uiRootResetSiblingIndex;
    public List<UHudTextEntry> mList = [];
    public List<UHudTextEntry> mUnused = [];
    /// <summary>
    /// Made with the first new entry and again after it dies. A live holder assigned beforehand is
    /// used as it is, without follow or ordering components.
    /// </summary>
    public Transform? HudTextParent;

    /// <summary>Shows one entry with <paramref name="text"/> (a number shows as its own text), its colour and, when above 0, its size.</summary>
    public void NewText(object? text, Color color, int size, float speed, float Xratio, float Yratio, float Scaleratio, float Alpharatio)
    {
        if (Create() is not { } entry)
            return;
        // Without the cache the entry destroys itself at its end; with it, the entry only
        // deactivates and waits for checkList.
        entry.canDestroy = !useCache;
        if (entry.text is { IsAlive: true } label)
        {
            label.Text = text switch
            {
                null => "",
                string s => s,
                IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
                _ => text.ToString() ?? "",
            };
            label.Color = color;
            // A reused label still has its last size, so 0 goes back to the template's: made at 24
            // and last shown at 40, it returns to 24.
            label.FontSize = size > 0 ? size : entry.templateFontSize > 0 ? entry.templateFontSize : label.FontSize;
        }
        // Must be unscaled time, as the entry measures its age with that clock, and must be set
        // before SortByStart reads it.
        entry.starttime = Time.UnscaledTime;
        entry.speed = speed;
        entry.Xratio = Xratio;
        entry.Yratio = Yratio;
        entry.Scaleratio = Scaleratio;
        entry.Alpharatio = Alpharatio;
        if (useCache)
            SortByStart();
    }

    /// <summary>Removes an entry: destroyed without the cache, else kept inactive for reuse.</summary>
    public void Delete(UHudTextEntry entry)
    {
        mList.Remove(entry);
        if (!useCache)
        {
            EngineObject.Destroy(entry.SceneObject);
            return;
        }
        // Stops the entry's own animation; it goes to the pool here because checkList no longer
        // sees it in mList.
        entry.isEntryDelete = false;
        entry.obj?.SceneObject.SetActive(false);
        mUnused.Add(entry);
    }

    protected override void Update() => checkList();

    private void checkList()
    {
        // Runs backwards so that RemoveAt does not shift entries still to be visited.
        for (var i = mList.Count - 1; i >= 0; i--)
        {
            var e = mList[i];
            if (!e.IsAlive || e.obj is not { IsAlive: true })
            {
                mList.RemoveAt(i);
            }
            else if (!e.isEntryDelete)
            {
                mList.RemoveAt(i);
                if (useCache)
                    mUnused.Add(e);
            }
        }
    }

    private UHudTextEntry? Create()
    {
        // Last in, first out; an entry that died with its holder is passed over.
        while (useCache && mUnused.Count > 0)
        {
            var e = mUnused[^1];
            mUnused.RemoveAt(mUnused.Count - 1);
            // The entry is already off the pool, so skipping it drops it for good; when the holder
            // is dead the whole pool drains and a new copy is made.
            if (!e.IsAlive || e.obj is not { IsAlive: true } || HudTextParent is not { IsAlive: true })
                continue;
            e.obj.SceneObject.SetActive(true);
            // Left false, the entry would not animate and the next checkList would pool it again.
            e.isEntryDelete = true;
            mList.Add(e);
            Hide(e);
            return e;
        }
        if (TextTemplate is not { IsAlive: true } template)
        {
            Log.Error("UHudText '" + Name + "' has no text template");
            return null;
        }
        if (EngineObject.Instantiate(template) is not SceneObject copy)
            return null;
        if (copy.Transform is RectTransform rt)
            rt.AnchoredPosition = Vector2.Zero;
        if (copy.GetComponent<UHudTextEntry>() is not { } entry)
        {
            Log.Error("UHudText '" + Name + "': the text template carries no UHudTextEntry");
            EngineObject.Destroy(copy);
            return null;
        }
        mList.Add(entry);
        SetHudTextParent(copy.Transform);
        Hide(entry);
        return entry;
    }

    // Out of sight until the first animation step.
    private static void Hide(UHudTextEntry e) => e.obj!.LocalPosition = new Vector3(5000, 5000, 0);

    private void SetHudTextParent(Transform entry)
    {
        if (HudTextParent is not { IsAlive: true })
        {
            HudTextParent = KUtil.createObjectPath(uiRootName, true);
            if (HudTextParent is null)
                return;
            if (uiRootResetSiblingIndex && HudTextParent.Parent is { } parent)
                parent.SceneObject.GetOrAddComponent<UIZOrderForSiblingIndex>();
            // A holder that already carries a follow component keeps its target and settings.
            if (uiRootAddFollowTarget && HudTextParent.SceneObject.GetComponent<UUIFollowTarget>() is null)
            {
                var follow = HudTextParent.SceneObject.AddComponent<UUIFollowTarget>();
                follow.target = FollowTarget;
                follow.targetCamera = follow.uiCamera = FollowTargetCamera;
                follow.ui = HudTextParent;
                follow.canvas = UIManager.sceneCanvas;
                follow.destroyUIWhenTargetDestroy = destroyUIWhenTargetDestroy;
                follow.changeScaleForDistance = changeScaleForDistance;
                follow.Init();
            }
        }
        entry.SetParent(HudTextParent, false);
        UIManager.SetLayerMask(HudTextParent, true);
    }

    // Oldest first, so newer entries draw on top; a stable order, and sibling indices touched only where they change.
    private void SortByStart()
    {
        // Insertion sort, cheap because new entries arrive at the end. Start times 1, 3, 2 become
        // 1, 2, 3 by shifting 3 one place; the strict comparison leaves equal times in order.
        for (var i = 1; i < mList.Count; i++)
        {
            var e = mList[i];
            var j = i - 1;
            while (j >= 0 && mList[j].starttime > e.starttime)
            {
                mList[j + 1] = mList[j];
                j--;
            }
            mList[j + 1] = e;
        }
        // Pooled entries remain children of the holder, so giving the shown ones the first indices
        // pushes the idle ones behind them.
        for (var i = 0; i < mList.Count; i++)
        {
            if (mList[i].obj is { IsAlive: true } o && o.GetSiblingIndex() != i)
                o.SetSiblingIndex(i);
        }
    }
}
