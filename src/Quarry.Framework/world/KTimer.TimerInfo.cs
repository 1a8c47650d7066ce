using Quarry.Engine;

namespace Quarry.Framework;

public sealed partial class KTimer
{
    /// <summary>One countdown timer: fires its callback once, a given number of times or without end.</summary>
    [LuaExport]
    public sealed class TimerInfo
    {
        /// <summary>Seconds until the next firing.</summary>
        public double Left;

        /// <summary>Seconds between firings.</summary>
        public double Interval;

        /// <summary>Handed to the callback.</summary>
        public object?[]? Param;

        /// <summary>A label for the scripts; the service does not read it.</summary>
        public string? EventName;

        /// <summary>Firings so far.</summary>
        public int RepeatNum;

        /// <summary>Total firings; -1 means without end.</summary>
        public int MaxRepeatNum = 1;

        /// <summary>Count unscaled real time since start-up (true) or game time (false).</summary>
        public bool RealTime = true;

        /// <summary>Combine all firings that fall due in one frame into one callback.</summary>
        public bool CombMode;

        public bool IsStoped;

        /// <summary>Factor on the elapsed time.</summary>
        public float Speed = 1f;

        public bool Pause;

        /// <summary>The timer's clock reading when the pause began.</summary>
        public double PauseTime;

        /// <summary>When it gives true the timer ends without firing.</summary>
        public Func<bool>? _whenFinish;

        /// <summary>Called with the firing number and <see cref="Param"/>.</summary>
        public Action<int, object?[]?>? OnComp;

        /// <summary>The timer's clock reading at the last pass.</summary>
        public double LastTime;

        /// <summary>Start order, given by the service.</summary>
        public int index;

        internal KTimer? owner;
        internal int slot = -1;
        internal bool removeMarked;

        public TimerInfo()
        {
        }

        /// <summary>First firing after <paramref name="left"/> seconds, then every <paramref name="interval"/>.</summary>
        public TimerInfo(double left, double interval, Action<int, object?[]?>? onComplete, object?[]? param)
        {
            Left = left;
            Interval = interval;
            OnComp = onComplete;
            Param = param;
        }

        /// <summary>One firing after <paramref name="left"/> seconds (the interval is the same).</summary>
        public TimerInfo(double left, Action<int, object?[]?>? onComplete, object?[]? param)
            : this(left, left, onComplete, param)
        {
        }

        /// <summary>Every <paramref name="left"/> seconds without end; <paramref name="repeat"/> is not consulted.</summary>
        public TimerInfo(double left, bool repeat, Action<int, object?[]?>? onComplete, object?[]? param)
            : this(left, left, onComplete, param)
        {
            _ = repeat;
            MaxRepeatNum = -1;
        }

        public TimerInfo(double left, object?[]? param)
            : this(left, left, null, param)
        {
        }

        /// <summary>Every <paramref name="left"/> seconds, <paramref name="repeatNum"/> times.</summary>
        public TimerInfo(double left, int repeatNum, object?[]? param)
            : this(left, left, null, param)
        {
            MaxRepeatNum = repeatNum;
        }

        /// <summary>True while the timer service runs it.</summary>
        public bool IsRunning => owner is not null;

        public TimerInfo WhenFinish(Func<bool>? f)
        {
            _whenFinish = f;
            return this;
        }

        public TimerInfo OnComplete(Action<int, object?[]?>? cb)
        {
            OnComp = cb;
            return this;
        }

        public TimerInfo SetParams(object?[]? param)
        {
            Param = param;
            return this;
        }

        public void RepeatForever() => MaxRepeatNum = -1;

        /// <summary>Hands the timer to the service.</summary>
        public void Begin() => Instance.StartTimer(this);

        /// <summary>Ends the timer now: no further firing, callbacks forgotten.</summary>
        public void Stop()
        {
            Left = 0;
            IsStoped = true;
            if (owner is { } service)
                service.RemoveTimer(this);
            else
                clear();
        }

        /// <summary>Starts over: count 0, a full interval to go; a running timer only has these reset.</summary>
        public void ReStart()
        {
            RepeatNum = 0;
            IsStoped = false;
            Left = Interval;
            // Restarted by its own last callback: it is no longer due for removal.
            removeMarked = false;
            Begin();
        }

        public void SetSpeed(float speed) => Speed = speed;

        /// <summary>Pauses or resumes; the paused span, measured on the timer's own clock, does not count.</summary>
        public void SetPause(bool val)
        {
            if (val == Pause)
                return;
            if (val)
            {
                PauseTime = ClockNow();
            }
            else
            {
                LastTime += ClockNow() - PauseTime;
            }

            Pause = val;
        }

        /// <summary>Forgets both callbacks, marks the timer stopped, resets speed and pause.</summary>
        public void clear()
        {
            OnComp = null;
            _whenFinish = null;
            IsStoped = true;
            Speed = 1f;
            Pause = false;
        }

        internal double ClockNow() => RealTime ? Time.RealtimeSinceStartupAsDouble : Time.GameTimeAsDouble;
    }
}
