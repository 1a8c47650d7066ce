using Quarry.Engine;
using Quarry.Engine.Logging;

namespace Quarry.Framework;

/// <summary>
/// Runs every countdown timer of the game in one pass a frame. Firings that fall due in the same frame,
/// of one timer or of several, are delivered in the order in which they fell due.
/// </summary>
[LuaExport]
public sealed partial class KTimer : MonoNewSingleton<KTimer>
{
    /// <summary>Most firings one timer delivers in one frame; the rest are skipped, keeping the timer's phase.</summary>
    public const int MaxFiringsPerFrame = 1000;

    private static readonly FiringOrder firingOrder = new();

    /// <summary>Running timers in start order; a removed timer leaves a hole until the end of the pass.</summary>
    internal readonly List<TimerInfo?> _timerList = [];

    /// <summary>Timers to remove after this pass.</summary>
    internal readonly List<TimerInfo> deleteList = [];

    /// <summary>The firings of this pass.</summary>
    internal readonly List<CompleteSortInfo> sortList = [];

    /// <summary>The next start order number.</summary>
    internal int timerIndex;

    private int holes;

    /// <summary>How many timers are running.</summary>
    public int Count => _timerList.Count - holes;

    /// <summary>Hands a timer to the service; a timer already running is left alone.</summary>
    public void StartTimer(TimerInfo timer)
    {
        ArgumentNullException.ThrowIfNull(timer);
        if (timer.owner == this)
            return;
        // A timer still held by a service that is gone (destroyed by a restart) starts afresh here.
        timer.owner?.Detach(timer);
        timer.LastTime = timer.ClockNow();
        timer.index = timerIndex++;
        timer.removeMarked = false;
        timer.owner = this;
        timer.slot = _timerList.Count;
        _timerList.Add(timer);
    }

    /// <summary>Clears the timer (forgets its callbacks) and removes it.</summary>
    public void RemoveTimer(TimerInfo timer)
    {
        ArgumentNullException.ThrowIfNull(timer);
        timer.clear();
        Detach(timer);
    }

    /// <summary>Clears every timer, forgets them all and starts the start order from 0 again.</summary>
    public void Clear()
    {
        foreach (var timer in _timerList)
        {
            if (timer is null)
                continue;
            timer.clear();
            timer.owner = null;
            timer.slot = -1;
            timer.removeMarked = false;
        }

        foreach (var timer in deleteList)
            timer.removeMarked = false;
        _timerList.Clear();
        deleteList.Clear();
        holes = 0;
        timerIndex = 0;
    }

    /// <summary>Calls a running timer's callback now with firing number 0, without touching its count.</summary>
    public void DoOnComp(TimerInfo timer)
    {
        ArgumentNullException.ThrowIfNull(timer);
        if (timer.owner == this && timer.OnComp is { } callback)
            Call(callback, 0, timer.Param);
    }

    protected override void Update() => Pass(Time.RealtimeSinceStartupAsDouble, Time.GameTimeAsDouble);

    protected override void OnDestroy()
    {
        // The callbacks belong to the game that made them; a restart must not keep them (or its script state) alive.
        Clear();
    }

    /// <summary>One pass over the running timers at the given clock readings (real time since start-up, game time).</summary>
    internal void Pass(double realNow, double gameNow)
    {
        if (EngineGlobal.LuaError)
        {
            Hold(realNow, gameNow);
            return;
        }

        int count = _timerList.Count;
        for (int i = 0; i < count && i < _timerList.Count; i++)
        {
            var timer = _timerList[i];
            if (timer is null)
                continue;
            if (timer._whenFinish is { } whenFinish)
            {
                if (Ask(whenFinish))
                {
                    Mark(timer);
                    continue;
                }

                // The condition may have stopped this timer (or cleared the service).
                if (timer.owner != this || timer.slot != i)
                    continue;
            }

            if (timer.Pause)
                continue;
            // PERF: the countdown of a timer that is not due stays in the loop; only a due one takes the call.
            double now = timer.RealTime ? realNow : gameNow;
            double elapsed = now - timer.LastTime;
            timer.LastTime = now;
            timer.Left -= elapsed * timer.Speed;
            if (timer.Left <= 0 || double.IsNaN(timer.Left))
                Fire(timer);
        }

        if (sortList.Count > 1)
            sortList.Sort(firingOrder);
        // A callback may start timers or stop them; firings of stopped timers have lost their callback.
        for (int i = 0; i < sortList.Count; i++)
        {
            var firing = sortList[i];
            if (firing.timer.OnComp is { } callback)
                Call(callback, firing.repeatNum, firing.timer.Param);
        }

        sortList.Clear();
        for (int i = 0; i < deleteList.Count; i++)
        {
            var timer = deleteList[i];
            // Restarted by a callback since it was marked: it keeps running.
            if (!timer.removeMarked)
                continue;
            timer.removeMarked = false;
            timer.clear();
            Detach(timer);
        }

        deleteList.Clear();
        Compact();
    }

    internal void Detach(TimerInfo timer)
    {
        if (timer.owner != this)
            return;
        if (timer.slot >= 0 && timer.slot < _timerList.Count && ReferenceEquals(_timerList[timer.slot], timer))
        {
            _timerList[timer.slot] = null;
            holes++;
        }

        timer.owner = null;
        timer.slot = -1;
        timer.removeMarked = false;
    }

    private void Fire(TimerInfo timer)
    {
        double overdue = -timer.Left;
        double interval = timer.Interval;
        bool periodic = interval > 0;
        long due = 1;
        if (periodic)
        {
            double intervals = Math.Floor(overdue / interval) + 1;
            due = double.IsNaN(intervals) ? 1 : intervals >= long.MaxValue ? long.MaxValue : (long)intervals;
        }

        if (timer.MaxRepeatNum != -1)
            due = Math.Min(due, Math.Max(0L, (long)timer.MaxRepeatNum - timer.RepeatNum));

        if (timer.CombMode)
        {
            if (due > 0)
            {
                timer.RepeatNum = AddCount(timer.RepeatNum, due);
                if (timer.OnComp != null)
                    Record(timer, overdue, timer.RepeatNum);
            }
        }
        else if (due > 0)
        {
            // A timer far behind delivers only its latest firings; the older ones are counted but skipped.
            long skipped = due - Math.Min(due, MaxFiringsPerFrame);
            timer.RepeatNum = AddCount(timer.RepeatNum, skipped);
            for (long k = skipped + 1; k <= due; k++)
            {
                timer.RepeatNum = AddCount(timer.RepeatNum, 1);
                if (timer.OnComp != null)
                    Record(timer, periodic ? overdue - interval * (k - 1) : overdue, timer.RepeatNum);
            }
        }

        if (timer.MaxRepeatNum == -1 || timer.RepeatNum < timer.MaxRepeatNum)
            // The next firing keeps its phase; without a positive interval the timer fires once a frame.
            timer.Left = periodic ? timer.Left + interval * due : 0;
        else
            Mark(timer);
    }

    private void Record(TimerInfo timer, double time, int repeatNum)
    {
        // Overdue time is in sped-up seconds: divided by the speed it says how long ago the firing fell due.
        double ago = timer.Speed > 0 ? time / timer.Speed : time;
        sortList.Add(new CompleteSortInfo(timer, time, repeatNum, ago, sortList.Count));
    }

    private void Mark(TimerInfo timer)
    {
        if (timer.removeMarked)
            return;
        timer.removeMarked = true;
        deleteList.Add(timer);
    }

    /// <summary>After a script error nothing advances: each running clock is moved on so the countdowns stand still.</summary>
    private void Hold(double realNow, double gameNow)
    {
        foreach (var timer in _timerList)
        {
            // A paused timer keeps its reading: resuming adds the paused span to it.
            if (timer is { Pause: false })
                timer.LastTime = timer.RealTime ? realNow : gameNow;
        }

        Compact();
    }

    private void Compact()
    {
        if (holes == 0)
            return;
        int write = 0;
        for (int read = 0; read < _timerList.Count; read++)
        {
            var timer = _timerList[read];
            if (timer is null)
                continue;
            if (write != read)
            {
                _timerList[write] = timer;
                timer.slot = write;
            }

            write++;
        }

        _timerList.RemoveRange(write, _timerList.Count - write);
        holes = 0;
    }

    private static int AddCount(int count, long add) => (int)Math.Min(int.MaxValue, count + add);

    private static bool Ask(Func<bool> whenFinish)
    {
        try
        {
            return whenFinish();
        }
        catch (Exception e)
        {
            Log.Exception(e, nameof(KTimer));
            return false;
        }
    }

    private static void Call(Action<int, object?[]?> callback, int repeatNum, object?[]? param)
    {
        try
        {
            callback(repeatNum, param);
        }
        catch (Exception e)
        {
            Log.Exception(e, nameof(KTimer));
        }
    }

    /// <summary>Fell due earlier first; at the same instant the earlier started timer, then the order recorded.</summary>
    private sealed class FiringOrder : IComparer<CompleteSortInfo>
    {
        public int Compare(CompleteSortInfo x, CompleteSortInfo y)
        {
            int byTime = y.ago.CompareTo(x.ago);
            if (byTime != 0)
                return byTime;
            int byStart = x.timer.index.CompareTo(y.timer.index);
            return byStart != 0 ? byStart : x.order.CompareTo(y.order);
        }
    }
}
