/*
 * Checks UTableView, a scrolling list that builds objects only for lines near its view. Make
 * builds a canvas, a ScrollRect and its content, puts the table on the content and gives it
 * callbacks that use the fields cells and created. A test then calls ReloadData, or moves the
 * content and steps a frame, and reads the result through Live and At. ReloadData fills the list
 * at once, while a moved content is followed at the next host.Step.
 */
using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Logging;
using Quarry.Engine.Testing;
using Quarry.Engine.UI;

namespace Quarry.Framework.Tests.ui;

public sealed class UTableViewTests : IDisposable
{
    private readonly TestHost host = new(delta: 0.02);
    /// <summary>
    /// Counts new objects only; a reused cell leaves it unchanged, which is how the scrolling test
    /// proves reuse.
    /// </summary>
    private int created;
    /// <summary>
    /// Read through a closure at call time, so a change made after Make is seen by the next reload.
    /// </summary>
    private int cells = 10;
    private Func<int, Vector2> size = _ => new Vector2(100, 100);

    public void Dispose() => host.Dispose();

    /// <summary>
    /// setup runs before the first frame step, so its settings are in place by then. With step
    /// false the frame count stays at zero.
    /// </summary>
    private (UTableView Table, RectTransform Content, ScrollRect Scroll) Make(Vector2 view, bool horizontal = false, Action<UTableView>? setup = null, bool step = true)
    {
        var canvas = new SceneObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        var scrollObj = new SceneObject("Scroll", typeof(RectTransform));
        var srt = (RectTransform)scrollObj.Transform;
        srt.SetParent(canvas.Transform, false);
        srt.SizeDelta = view;
        var scroll = scrollObj.AddComponent<ScrollRect>();
        scroll.Horizontal = horizontal;
        scroll.Vertical = !horizontal;
        // Unrestricted movement without inertia leaves the content where a test puts it, even past
        // the end of the list.
        scroll.Movement = ScrollRect.MovementType.Unrestricted;
        scroll.Inertia = false;
        var contentObj = new SceneObject("Content", typeof(RectTransform));
        var content = (RectTransform)contentObj.Transform;
        content.SetParent(srt, false);
        content.SizeDelta = view;
        scroll.Content = content;
        var table = contentObj.AddComponent<UTableView>();
        table.getNumberOfCells = () => cells;
        // A non-null item is a released cell to fill again; null asks for a new object.
        table.onUpdateItem = (item, index, cellSize) =>
        {
            if (item is not null)
            {
                item.Name = "cell " + index;
                return item;
            }
            created++;
            var obj = new SceneObject("cell " + index, typeof(RectTransform));
            ((RectTransform)obj.Transform).SizeDelta = cellSize;
            return obj;
        };
        setup?.Invoke(table);
        if (step)
            host.Step();
        return (table, content, scroll);
    }

    private static int[] Live(UTableView t) => [.. t.mChild.Select(c => c.index)];

    private static Vector2 At(UTableView t, int index) => t.mChild.Single(c => c.index == index).rectTrans!.AnchoredPosition;

    [Fact]
    public void A_reload_at_the_top_makes_the_visible_lines_and_a_doubled_back_cache()
    {
        var (t, content, _) = Make(new Vector2(300, 250), setup: t => t.TopPadding = 7);
        // The view holds 2.5 lines of 100, so 3 show; the one cache line doubled to 2 at the back
        // makes 5 cells.
        t.ReloadData(-1);
        Assert.Equal([0, 1, 2, 3, 4], Live(t));
        Assert.Equal(1000 + 7, content.Rect.Height, 3);
        Assert.Equal(new Vector2(0, -7), At(t, 0));
        Assert.Equal(new Vector2(0, -207), At(t, 2));
        // In a vertical list col carries the line number and row the place within the line; a
        // horizontal list swaps them.
        Assert.Equal((2, 0, 2), (t.mChild[2].rowCol, t.mChild[2].row, t.mChild[2].col));
        Assert.Equal(5, created);
    }

    [Theory]
    [InlineData(350, 3, 25)]
    [InlineData(50, 1, 0)]
    public void A_computed_count_fills_the_width_centred_and_at_least_one(float width, int perLine, float shift)
    {
        // A count of 0 makes the table work it out: 350 / 100 gives 3 with 50 left over, so the
        // shift is 25. A width of 50 gives 0, raised to 1, and the shift stays 0 instead of going
        // negative.
        var (t, _, _) = Make(new Vector2(width, 250), setup: t => t.ConstraintCount = 0);
        t.ReloadData(-1);
        Assert.Equal(perLine, t.ConstraintCount);
        Assert.Equal(new Vector2(shift, 0), At(t, 0));
        if (perLine == 3)
            Assert.Equal(new Vector2(shift + 200, -100), At(t, 5));
        else
            Assert.Equal(new Vector2(0, -100), At(t, 1));
    }

    [Fact]
    public void A_reload_at_an_index_puts_its_line_at_the_top_and_clamps_the_start()
    {
        cells = 30;
        var (t, content, _) = Make(new Vector2(300, 250), setup: t => t.ConstraintCount = 3);
        t.ReloadData(7);
        Assert.Equal(200, content.AnchoredPosition.Y, 3);
        Assert.Equal(7, t.initIndex);
        Assert.Contains(6, Live(t));
        Assert.Equal(new Vector2(0, -200), At(t, 6));
        Assert.All(t.mChild.Zip(t.mChild.Skip(1)), p => Assert.True(p.First.index < p.Second.index));

        host.Step();
        t.ReloadData(99);
        Assert.Equal(900, content.AnchoredPosition.Y, 3);
        Assert.Contains(29, Live(t));
    }

    [Fact]
    public void The_same_start_twice_in_a_frame_is_refused_once_and_minus_one_always_rebuilds()
    {
        var (t, _, _) = Make(new Vector2(300, 250));
        var calls = 0;
        var fill = t.onUpdateItem!;
        t.onUpdateItem = (o, i, s) =>
        {
            calls++;
            return fill(o, i, s);
        };
        t.ReloadData(5);
        var first = calls;
        t.ReloadData(5);
        Assert.Equal(first, calls);
        Assert.Single(host.Logs.Texts(LogLevel.Error), m => m == "Flush more then once in a Frame");
        // -1 skips the same-frame check, so both calls fill cells again and the error count stays
        // at one.
        t.ReloadData(-1);
        var afterOne = calls;
        t.ReloadData(-1);
        Assert.True(calls > afterOne && afterOne > first);
        Assert.Single(host.Logs.Texts(LogLevel.Error));
    }

    [Fact]
    public void The_first_reload_in_frame_zero_rebuilds()
    {
        // Frame 0 and start 0 equal the default values of integer fields, so a check for repeated
        // reloads could mistake this first call for a second one.
        var (t, _, _) = Make(new Vector2(300, 250), step: false);
        Assert.Equal(0, Quarry.Engine.Time.FrameCount);
        t.ReloadData(0);
        Assert.Equal([0, 1, 2, 3, 4], Live(t));
        Assert.Empty(host.Logs.Texts(LogLevel.Error));
    }

    [Fact]
    public void A_short_cell_in_a_tall_row_sits_by_the_alignment()
    {
        size = i => i == 1 ? new Vector2(100, 40) : new Vector2(100, 100);
        var (t, content, _) = Make(new Vector2(300, 250), setup: t =>
        {
            t.ConstantCellSize = false;
            t.getCellSize = i => size(i);
            t.ConstraintCount = 2;
        });
        t.ReloadData(-1);
        // The 40 high cell leaves 60 in its 100 high row: half of it above gives -30 by default,
        // all of it gives -60 with RightBottom.
        Assert.Equal(new Vector2(100, -30), At(t, 1));
        Assert.Equal((200f, 100f), (t.mChild[1].maxWidth, t.mChild[1].maxHeight));
        Assert.Equal(500, content.Rect.Height, 3);

        t.alignment = UTableView.Alignment.RightBottom;
        t.ReloadData(-1);
        Assert.Equal(new Vector2(100, -60), At(t, 1));
    }

    [Fact]
    public void Scrolling_reuses_cells_and_a_far_jump_rebuilds_from_the_line_at_the_top()
    {
        cells = 1000;
        var (t, content, _) = Make(new Vector2(300, 250));
        t.ReloadData(-1);
        var made = created;
        content.AnchoredPosition = new Vector2(0, 330);
        host.Step();
        // Lines 3 to 5 show; one cache line each side.
        Assert.Equal([2, 3, 4, 5, 6], Live(t));
        // The hole at line 5 is filled before the front is trimmed; line 6 reuses a released cell.
        Assert.Equal(made + 1, created);
        made = created;
        Assert.All(t.mChild, c => Assert.True(c.SceneObject.ActiveSelf));

        content.AnchoredPosition = new Vector2(0, 50_010);
        host.Step();
        Assert.Equal([499, 500, 501, 502, 503], Live(t));
        Assert.Equal(new Vector2(0, -50_000), At(t, 500));
        Assert.Equal(made, created);
        Assert.All(t.unUseList, c => Assert.False(c.SceneObject.ActiveSelf));
        Assert.Empty(t.tmpUnUseList);
    }

    [Fact]
    public void A_horizontal_list_runs_right()
    {
        var (t, content, _) = Make(new Vector2(250, 300), horizontal: true);
        t.ReloadData(-1);
        Assert.True(t.isHorizontal);
        Assert.Equal([0, 1, 2, 3, 4], Live(t));
        Assert.Equal(new Vector2(200, 0), At(t, 2));
        Assert.Equal(1000, content.Rect.Width, 3);
        Assert.Equal((2, 0), (t.mChild[2].row, t.mChild[2].col));
    }

    [Fact]
    public void No_cells_bad_sizes_and_a_cell_that_is_not_made_are_handled()
    {
        cells = 0;
        var (t, _, _) = Make(new Vector2(300, 250));
        t.ReloadData(-1);
        Assert.Empty(t.mChild);
        cells = -3;
        t.ReloadData(-1);
        Assert.Empty(t.mChild);

        Assert.Throws<ArgumentOutOfRangeException>(() => t.cellWidth = 0);
        Assert.Throws<ArgumentOutOfRangeException>(() => t.cellHeight = -1);
        // NaN fails every ordered comparison, so a plain test for zero or less would let it
        // through.
        Assert.Throws<ArgumentOutOfRangeException>(() => t.cellHeight = float.NaN);

        cells = 5;
        t.onUpdateItem = (_, _, _) => null;
        t.ReloadData(-1);
        Assert.Empty(t.mChild);
        Assert.Contains(host.Logs.Texts(LogLevel.Error), m => m.Contains("onUpdateItem returned no cell object", StringComparison.Ordinal));

        t.clear();
        Assert.Null(t.onUpdateItem);
        // With the callback gone, a reload must still return without throwing.
        t.ReloadData(-1);
    }
}
