namespace Quarry.Framework;

public sealed partial class KTimer
{
    /// <summary>One firing due in this frame.</summary>
    internal readonly struct CompleteSortInfo(TimerInfo timer, double time, int repeatNum, double ago, int order)
    {
        public readonly TimerInfo timer = timer;

        /// <summary>How many (sped-up) seconds ago the firing fell due.</summary>
        public readonly double time = time;

        /// <summary>The firing number to report.</summary>
        public readonly int repeatNum = repeatNum;

        /// <summary>How many seconds of the timer's clock ago it fell due: <see cref="time"/> over the speed.</summary>
        public readonly double ago = ago;

        /// <summary>Position in the pass's record, the last tie-breaker.</summary>
        public readonly int order = order;
    }
}
