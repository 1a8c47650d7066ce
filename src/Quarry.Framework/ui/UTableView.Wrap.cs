namespace Quarry.Framework;

public sealed partial class UTableView
{
    /// <summary>Keeps the visible lines and their cache filled; runs on every scroll change and after reloads.</summary>
    public void WrapContent()
    {
        if (!CallbacksSet || mTrans is null)
            return;
        var n = Count();
        var g = Measured(n);
        if (n == 0)
        {
            // Nothing to show: every live cell is recycled.
            for (var i = mChild.Count - 1; i >= 0; i--)
                addToUnuse(mChild[i]);
            mChild.Clear();
            clearTmpUnuse();
            return;
        }
        var (viewLead, viewTrail) = ViewSpan();
        CheckCapHole(g, n, viewLead, viewTrail);
        if (mChild.Count > 0)
            CheckFrontBack(g, n, viewLead, viewTrail);
        clearTmpUnuse();
    }

    // The view's leading and trailing edges as distances from the content's start along the scrolling direction.
    private (float Lead, float Trail) ViewSpan()
    {
        var lo = mTrans!.InverseTransformPoint(conners[0]);
        var hi = mTrans.InverseTransformPoint(conners[3]);
        float lead, trail;
        if (isHorizontal)
            (lead, trail) = (lo.X, hi.X);
        else
            (lead, trail) = (-lo.Y, -hi.Y);
        // Pulled past the start: the view is measured from the start.
        if (lead < 0)
        {
            trail -= lead;
            lead = 0;
        }
        return (lead, trail);
    }

    private void CheckCapHole(Geometry g, int n, float viewLead, float viewTrail)
    {
        var c = C;
        var next = 0;
        if (mChild.Count > 0)
        {
            var last = mChild[^1].index;
            var lineEnd = Math.Min(n, (last / c + 1) * c);
            for (var i = last + 1; i < lineEnd; i++)
            {
                if (getNewCell(i) is not { } cell)
                    return;
                mChild.Add(cell);
            }
            next = last / c + 1;
        }
        if (mChild.Count == 0 || viewLead < g.Lead(mChild[0].rowCol) || viewLead > g.Trail(mChild[^1].rowCol))
        {
            for (var i = mChild.Count - 1; i >= 0; i--)
                tmpUnUseList.Add(mChild[i]);
            mChild.Clear();
            next = g.LineAt(viewLead);
        }
        for (var line = next; line * c < n && g.Lead(line) < viewTrail; line++)
        {
            if (!CreateLine(line, n, false))
                return;
        }
    }

    private void CheckFrontBack(Geometry g, int n, float viewLead, float viewTrail)
    {
        var a = mChild[0].rowCol;
        var last = mChild[^1].rowCol;
        var t = -1;
        for (var line = a; line <= last && g.Lead(line) <= viewLead; line++)
            t = line;
        int b = -1, u = -1;
        if (g.Trail(last) >= viewTrail)
        {
            b = last;
            for (var line = last; line >= a && g.Trail(line) >= viewTrail; line--)
                u = line;
        }

        var front = cachNum * (u == g.Lines - 1 ? 2 : 1) - (t - a);
        if (front < 0)
        {
            var keepFrom = a - front;
            var drop = 0;
            while (drop < mChild.Count && mChild[drop].rowCol < keepFrom)
                tmpUnUseList.Add(mChild[drop++]);
            mChild.RemoveRange(0, drop);
        }

        var behind = 0;
        if (b >= 0)
        {
            // The view shows the start of the list: its first line at the leading edge, or (with a top padding) after it.
            var atStart = t == 0 || (t == -1 && a == 0);
            var wanted = cachNum * (atStart ? 2 : 1);
            behind = wanted - (b - u);
            if (behind < 0)
            {
                var keepTo = u + wanted;
                var from = mChild.Count;
                while (from > 0 && mChild[from - 1].rowCol > keepTo)
                    tmpUnUseList.Add(mChild[--from]);
                mChild.RemoveRange(from, mChild.Count - from);
            }
        }

        for (var k = 1; k <= behind && mChild.Count > 0; k++)
        {
            var line = mChild[^1].rowCol + 1;
            if (line * C >= n || !CreateLine(line, n, false))
                break;
        }
        for (var k = 1; k <= front && mChild.Count > 0; k++)
        {
            var line = mChild[0].rowCol - 1;
            if (line < 0 || !CreateLine(line, n, true))
                break;
        }
    }

    // Makes one whole line of cells, at the end or (in index order) at the front of the live cells.
    private bool CreateLine(int line, int n, bool atFront)
    {
        var first = line * C;
        var end = Math.Min(n, first + C);
        var at = atFront ? 0 : mChild.Count;
        for (var i = first; i < end; i++)
        {
            if (getNewCell(i) is not { } cell)
                return false;
            mChild.Insert(at++, cell);
        }
        return true;
    }
}
