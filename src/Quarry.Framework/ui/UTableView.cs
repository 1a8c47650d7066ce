/*
 * Turns a cell count and callbacks into placed, recycled cells under a scroll view. ReloadData
 * picks one of two FlushList overloads; the first to run with the callbacks set calls init, which
 * finds the scroll view and subscribes WrapContent to its scrolling. Both then invalidate the
 * shared geometry, release or re-index the live cells and let WrapContent fill the visible lines
 * through getNewCell. A cell moves between mChild while shown, tmpUnUseList when released during a
 * pass, and unUseList once deactivated. Callbacks must be set before ReloadData, which otherwise
 * builds nothing.
 */
using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Logging;
using Quarry.Engine.UI;

namespace Quarry.Framework;

/// <summary>
/// A virtualized list or grid on a scroll view's content: the scripts give the cell count, sizes and contents;
/// only the cells near the visible area (plus <see cref="cachNum"/> lines each side) have objects, recycled as
/// the view scrolls. Coordinates are the content's: top-left anchored, y up, so a vertical list has y ≤ 0.
/// </summary>
[LuaExport]
public sealed partial class UTableView : Behaviour
{
    /// <summary>
    /// A value of 0 or less is resolved once, by init, which overwrites it with the computed count;
    /// a horizontal list computes it from the view's height.
    /// </summary>
    private int constraintCount = 1;
    private float cellWidthValue = 100;
    private float cellHeightValue = 100;

    /// <summary>
    /// Room left over across the scrolling direction when init computes the cells per line; Place
    /// shifts each line by half of it, which centres the line. Both are 0 when the count was given.
    /// </summary>
    public float directionDeltaSizeX;
    public float directionDeltaSizeY;
    public DirectionType direction = DirectionType.Vertical;
    /// <summary>
    /// Live cells in unbroken index order: WrapContent reads the shown range from the first and
    /// last entry, so an insertion out of order would break it.
    /// </summary>
    public List<UTableCell> mChild = [];
    public List<UTableCell> unUseList = [];
    /// <summary>
    /// Cells released in the current pass but still active, so that reuse within the pass skips
    /// switching the object off and on.
    /// </summary>
    public List<UTableCell> tmpUnUseList = [];
    public Transform? mTrans;
    public RectTransform? mRTrans;
    public ScrollRect? mScroll;
    /// <summary>
    /// World-space corners in the order top left, top right, bottom left, bottom right; they stay
    /// put while the content scrolls under them.
    /// </summary>
    public Vector3[] conners = new Vector3[4];
    public Vector2 startPos;

    // The first reload is never taken for a repeat.
    public int flushFrame = -1;
    public int flushIndex = int.MinValue;

    /// <summary>
    /// One instance serves the whole view. Place and CellSize read it without updating it, so
    /// Measured must have run for the current count first.
    /// </summary>
    private readonly Geometry geometry = new();
    private Action<Vector2>? scrollListener;
    private bool loggedNoCell;

    /// <summary>(cell object or nothing, index, size) → the filled cell; for nothing, a new cell object.</summary>
    public Func<SceneObject?, int, Vector2, SceneObject?>? onUpdateItem { get; set; }

    /// <summary>(index) → the cell's size, when sizes are not constant.</summary>
    public Func<int, Vector2>? getCellSize { get; set; }

    /// <summary>() → the number of cells.</summary>
    public Func<int>? getNumberOfCells { get; set; }

    /// <summary>(index, size) → an extra offset of the cell (x and y are used).</summary>
    public Func<int, Vector2, Vector3>? getCustomCellPosition { get; set; }

    /// <summary>Cells per line; ≤ 0 means computed from the view's width (at least one).</summary>
    public int ConstraintCount
    {
        get => constraintCount;
        set => constraintCount = value;
    }

    /// <summary>The last start index given to <see cref="ReloadData"/>.</summary>
    public int initIndex { get; set; }

    public Alignment alignment { get; set; } = Alignment.Center;

    public bool ConstantCellSize { get; set; } = true;

    /// <summary>Constant cell width; must be above 0.</summary>
    public float cellWidth
    {
        get => cellWidthValue;
        set => cellWidthValue = Positive(value, nameof(cellWidth));
    }

    /// <summary>Constant cell height; must be above 0.</summary>
    public float cellHeight
    {
        get => cellHeightValue;
        set => cellHeightValue = Positive(value, nameof(cellHeight));
    }

    public float LeftPadding { get; set; }

    public float RightPadding { get; set; }

    public float TopPadding { get; set; }

    public float BottomPadding { get; set; }

    /// <summary>Lines kept beyond the visible ones on each side.</summary>
    public int cachNum { get; set; } = 1;

    public bool isHorizontal => direction == DirectionType.Horizontal;

    /// <summary>
    /// At least 1 even before init has resolved a count of 0 or less, so index / C cannot divide by
    /// zero.
    /// </summary>
    private int C => Math.Max(1, constraintCount);

    private bool CallbacksSet => getNumberOfCells is not null && onUpdateItem is not null && (ConstantCellSize || getCellSize is not null);

    /// <summary>−1: rebuild at the current scroll position; otherwise scroll so the line holding <paramref name="startIndex"/> is first, and rebuild.</summary>
    public void ReloadData(int startIndex)
    {
        var frame = Time.FrameCount;
        if (startIndex == -1)
        {
            flushFrame = frame;
            FlushList();
            return;
        }
        if (frame == flushFrame && startIndex == flushIndex)
        {
            Log.Error("Flush more then once in a Frame");
            return;
        }
        // Recorded before the flush, so a callback that asks for the same reload from inside it is
        // refused instead of recursing.
        flushFrame = frame;
        flushIndex = startIndex;
        initIndex = startIndex;
        FlushList(startIndex);
    }

    /// <summary>Recomputes the scroll view's corners; call after it is resized or moved.</summary>
    public void resetConnner()
    {
        if (mScroll is null)
            return;
        var rt = (RectTransform)mScroll.Transform;
        var w = rt.Rect.Width;
        var h = rt.Rect.Height;
        var p = rt.Pivot;
        // Offsets from the pivot: a 200×100 view with its pivot at (0.5, 0.5) has its top left at
        // (-100, 50) and its bottom right at (100, -50) before the transform to world space.
        conners[0] = rt.TransformPoint(new Vector3(-w * p.X, h * (1 - p.Y), 0));
        conners[1] = rt.TransformPoint(new Vector3(w * (1 - p.X), h * (1 - p.Y), 0));
        conners[2] = rt.TransformPoint(new Vector3(-w * p.X, -h * p.Y, 0));
        conners[3] = rt.TransformPoint(new Vector3(w * (1 - p.X), -h * p.Y, 0));
    }

    /// <summary>Drops all four callbacks.</summary>
    public void clear()
    {
        onUpdateItem = null;
        getCellSize = null;
        getNumberOfCells = null;
        getCustomCellPosition = null;
    }

    /// <summary>Drops all four callbacks.</summary>
    public void OnClear(SceneObject? obj) => clear();

    protected override void OnDestroy()
    {
        if (scrollListener is not null)
            mScroll?.OnValueChanged.RemoveListener(scrollListener);
    }

    private static float Positive(float value, string name) =>
        value > 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(name, value, name + " must be above 0");

    /// <summary>
    /// Runs once, at the first flush with callbacks set. The direction is found before the cells
    /// per line, which depend on it.
    /// </summary>
    private void init()
    {
        mTrans = Transform;
        mRTrans = SceneObject.GetComponent<RectTransform>();
        mScroll = Transform.Parent?.SceneObject.GetComponentInParent<ScrollRect>();
        direction = mScroll is { Horizontal: true, Vertical: false } ? DirectionType.Horizontal : DirectionType.Vertical;
        var view = mScroll is not null ? ((RectTransform)mScroll.Transform).Rect : default;
        directionDeltaSizeX = directionDeltaSizeY = 0;
        if (constraintCount <= 0)
        {
            if (ConstantCellSize)
            {
                var room = isHorizontal ? view.Height - TopPadding - BottomPadding : view.Width - LeftPadding - RightPadding;
                var size = isHorizontal ? cellHeightValue : cellWidthValue;
                // A view narrower than a cell still holds one per line.
                constraintCount = Math.Max(1, (int)(room / size));
                var spare = MathF.Max(0, room - constraintCount * size);
                if (isHorizontal)
                    directionDeltaSizeY = spare;
                else
                    directionDeltaSizeX = spare;
            }
            else
            {
                constraintCount = 1;
            }
        }
        resetConnner();
        if (mRTrans is not null)
        {
            // With anchors and pivot at the top left, a resize leaves the content's start where it
            // is and cell positions count from that corner.
            mRTrans.AnchorMin = mRTrans.AnchorMax = mRTrans.Pivot = new Vector2(0, 1);
            mRTrans.AnchoredPosition = Vector2.Zero;
        }
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i);
            if (!child.SceneObject.ActiveSelf)
                continue;
            mChild.Add(Adopt(child.SceneObject));
        }
        if (mScroll is not null)
        {
            scrollListener = _ => WrapContent();
            mScroll.OnValueChanged.AddListener(scrollListener);
        }
        startPos = mRTrans?.AnchoredPosition ?? Vector2.Zero;
    }

    private static UTableCell Adopt(SceneObject obj)
    {
        var cell = obj.GetOrAddComponent<UTableCell>();
        var rt = obj.GetComponent<RectTransform>();
        if (rt is not null)
            rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0, 1);
        cell.rectTrans = rt;
        return cell;
    }

    // The cell count; none below 1 shows nothing.
    private int Count()
    {
        var n = getNumberOfCells!();
        return Math.Max(0, n);
    }

    private void FlushList()
    {
        if (!CallbacksSet)
            return;
        if (mTrans is null)
            init();
        geometry.Invalidate();
        // Last to first, because getNewCell takes from the end: cells 0, 1, 2 are stored as 2, 1,
        // 0, and the former first cell is reused first.
        for (var i = mChild.Count - 1; i >= 0; i--)
            tmpUnUseList.Add(mChild[i]);
        mChild.Clear();
        WrapContent();
        UpdateRectsize();
    }

    private void FlushList(int startIndex)
    {
        if (!CallbacksSet)
            return;
        if (mTrans is null)
            init();
        geometry.Invalidate();
        var n = Count();
        var g = Measured(n);
        // Rounded down to the first index of its line: with 3 per line and 10 cells, 7 becomes 6
        // and 50 is clamped to 9.
        var s = n == 0 ? 0 : Math.Clamp(startIndex, 0, n - 1) / C * C;
        if (mRTrans is not null)
        {
            var before = n == 0 ? 0 : g.Prefix(s / C);
            mRTrans.AnchoredPosition = isHorizontal ? startPos with { X = startPos.X - before } : startPos with { Y = startPos.Y + before };
        }
        // The live cells are re-indexed before WrapContent, which would otherwise judge the new
        // scroll position by their old lines.
        ResetChildPosition(s, n);
        UpdateRectsize();
        WrapContent();
    }

    private void ResetChildPosition(int s, int n)
    {
        // Surplus cells go to the pool: with 10 cells, start 8 and 5 live ones, 3 are recycled and
        // 2 remain for indices 8 and 9.
        while (mChild.Count > 0 && s + mChild.Count > n)
        {
            addToUnuse(mChild[^1]);
            mChild.RemoveAt(mChild.Count - 1);
        }
        for (var k = 0; k < mChild.Count; k++)
        {
            var cell = mChild[k];
            var index = s + k;
            Place(cell, index);
            Fill(cell.SceneObject, index);
            cell.SceneObject.SetActive(true);
        }
    }

    private void UpdateRectsize()
    {
        if (mRTrans is null || !CallbacksSet)
            return;
        var total = Measured(Count()).TotalSize();
        var current = new Vector2(mRTrans.Rect.Width, mRTrans.Rect.Height);
        var d = isHorizontal ? new Vector2(total.X - current.X, 0) : new Vector2(0, total.Y - current.Y);
        var p = mRTrans.Pivot;
        // Growing from 300 to 1000 with the pivot at the top left lowers OffsetMin.Y by 700 and
        // leaves OffsetMax alone, so the top edge stays put.
        mRTrans.OffsetMin -= new Vector2(d.X * p.X, d.Y * p.Y);
        mRTrans.OffsetMax += new Vector2(d.X * (1 - p.X), d.Y * (1 - p.Y));
    }

    private SceneObject? Fill(SceneObject? obj, int index)
    {
        var made = onUpdateItem!(obj, index, CellSize(index));
        return obj ?? made;
    }

    private Vector2 CellSize(int index) => geometry.Size(index);

    private Geometry Measured(int n)
    {
        geometry.Update(this, n);
        return geometry;
    }

    /// <summary>
    /// Takes a cell released in this pass, then one from the pool, then a new one from the
    /// callback. Null means the callback made none; the callers then stop, and a later pass tries
    /// again.
    /// </summary>
    private UTableCell? getNewCell(int index)
    {
        UTableCell cell;
        if (tmpUnUseList.Count > 0)
        {
            cell = tmpUnUseList[^1];
            tmpUnUseList.RemoveAt(tmpUnUseList.Count - 1);
        }
        else if (unUseList.Count > 0)
        {
            cell = unUseList[^1];
            unUseList.RemoveAt(unUseList.Count - 1);
            cell.SceneObject.SetActive(true);
        }
        else
        {
            // Given no object, the callback makes and fills the cell in one call, so it is not
            // called a second time as it is for a reused cell.
            var made = onUpdateItem!(null, index, CellSize(index));
            if (made is null || !made.IsAlive)
            {
                if (!loggedNoCell)
                    Log.Error("UTableView '" + Name + "': onUpdateItem returned no cell object for index " + index + "; no cells are made");
                loggedNoCell = true;
                return null;
            }
            made.Transform.SetParent(mTrans, false);
            cell = Adopt(made);
            Place(cell, index);
            return cell;
        }
        Place(cell, index);
        onUpdateItem!(cell.SceneObject, index, CellSize(index));
        return cell;
    }

    private void addToUnuse(UTableCell cell)
    {
        cell.SceneObject.SetActive(false);
        unUseList.Add(cell);
    }

    private void clearTmpUnuse()
    {
        foreach (var cell in tmpUnUseList)
            addToUnuse(cell);
        tmpUnUseList.Clear();
    }

    /// <summary>Places a cell for <paramref name="index"/> and sets its grid fields.</summary>
    private void Place(UTableCell cell, int index)
    {
        var g = geometry;
        var c = C;
        var line = index / c;
        var place = index % c;
        var start = g.LineStart(line);
        var along = g.Along(line);
        var across = g.Across(line);
        var size = g.Size(index);
        var offset = new Vector2(directionDeltaSizeX * 0.5f, -directionDeltaSizeY * 0.5f);
        for (var i = line * c; i < index; i++)
        {
            var s = g.Size(i);
            if (isHorizontal)
                offset.Y -= s.Y;
            else
                offset.X += s.X;
        }
        var position = start + offset;
        if (getCustomCellPosition is { } custom)
        {
            var extra = custom(index, size);
            position += new Vector2(extra.X, extra.Y);
        }
        // In a vertical list, a cell 60 high in a line of 100 is lowered by 20 for Center, 40 for
        // RightBottom and 0 otherwise.
        var share = alignment switch { Alignment.Center => 0.5f, Alignment.RightBottom => 1f, _ => 0f };
        if (isHorizontal)
            position.X += (along - size.X) * share;
        else
            position.Y -= (along - size.Y) * share;
        if (cell.rectTrans is { } rt)
            rt.AnchoredPosition = position;
        // WrapContent decides from index and rowCol which lines are live, so they must match the
        // position just set. In a vertical list col is the line and row the place within it; in a
        // horizontal list the reverse.
        cell.index = index;
        cell.rowCol = line;
        cell.startPos = start;
        (cell.maxWidth, cell.maxHeight) = isHorizontal ? (along, across) : (across, along);
        (cell.row, cell.col) = isHorizontal ? (line, place) : (place, line);
    }
}
