/*
 * Checks KTimer by stepping a TestHost and comparing what the timers' callbacks recorded. Begin
 * enters a timer into the shared KTimer.Instance, and a host step then advances it and delivers
 * the firings that fell due. Step runs frames of 1/8 s, while StepBy runs one frame of a given
 * length, which is how slow frames with several overdue firings are made. Callbacks add name and
 * firing number to the fired list, so its order is the order of delivery.
 */
using Quarry.Engine;
using Quarry.Engine.Testing;
using TimerInfo = Quarry.Framework.KTimer.TimerInfo;

namespace Quarry.Framework.Tests.world;

public sealed class KTimerTests : IDisposable
{
    /// <summary>
    /// 0.125 is exact in binary, so eight frames add up to exactly 1 s and a test can name the very
    /// frame in which a timer falls due.
    /// </summary>
    private readonly TestHost host = new(delta: 0.125);
    private readonly List<string> fired = [];

    /// <summary>
    /// The flag is static and stops timers while set, so it is cleared before and after each test
    /// to keep one test from silencing the next.
    /// </summary>
    public KTimerTests() => EngineGlobal.LuaError = false;

    public void Dispose()
    {
        EngineGlobal.LuaError = false;
        host.Dispose();
    }

    /// <summary>
    /// The first time is the wait before the first firing, the second the gap between later ones. A
    /// max of 1 fires once and -1 repeats without end. Firing numbers start at 1, so timer A
    /// records A1, A2 and so on.
    /// </summary>
    private TimerInfo Named(string name, double left, double interval, int max = 1) =>
        new TimerInfo(left, interval, (n, _) => fired.Add(name + n), null) { MaxRepeatNum = max };

    [Fact]
    public void Firings_of_a_slow_frame_come_in_the_order_they_fell_due_across_timers()
    {
        Named("A", 1, 1, -1).Begin();
        Named("B", 1.5, 1.5, -1).Begin();

        host.StepBy(3.25);

        // A at 1, 2, 3 and B at 1.5, 3; at 3 both fell due together and A started first.
        Assert.Equal(["A1", "B1", "A2", "A3", "B2"], fired);
    }

    [Fact]
    public void Overdue_time_is_compared_on_the_timers_own_clock_not_in_sped_up_seconds()
    {
        // Fast: 4 sped-up seconds at speed 4 fall due 1 s in, 2 s before the frame ends (8 sped-up seconds ago).
        var fast = Named("fast", 4, 4);
        fast.SetSpeed(4);
        fast.Begin();
        // Slow: due 0.5 s in, 2.5 s ago.
        Named("slow", 0.5, 0.5).Begin();

        host.StepBy(3);

        // After 3 s the fast timer is 3 * 4 - 4 = 8 sped-up seconds late, which is 2 s of its
        // clock, and the slow one 2.5 s. Comparing 8 with 2.5 would wrongly put the fast one
        // first.
        Assert.Equal(["slow1", "fast1"], fired);
    }

    [Fact]
    public void A_timer_at_speed_two_fires_after_half_its_time()
    {
        var timer = Named("T", 1, 1);
        timer.SetSpeed(2);
        timer.Begin();

        // Three frames count as 3 * 0.125 * 2 = 0.75 s, still short of 1; the fourth reaches it
        // exactly.
        host.Step(3);
        Assert.Empty(fired);
        host.Step();
        Assert.Equal(["T1"], fired);
    }

    [Theory]
    [InlineData(false, new[] { "T1", "T2", "T3" })]
    [InlineData(true, new[] { "T3" })]
    public void A_frame_of_three_and_a_half_intervals_fires_a_three_shot_timer_to_its_end(bool combined, string[] expected)
    {
        var timer = Named("T", 1, 1, 3);
        // Combined mode merges the firings due in one frame into a single call that carries the
        // last number, here 3.
        timer.CombMode = combined;
        timer.Begin();

        host.StepBy(3.5);

        Assert.Equal(expected, fired);
        // A timer that has used up its firings leaves the manager and lets go of its callback.
        Assert.Equal(0, KTimer.Instance.Count);
        Assert.Null(timer.OnComp);
    }

    [Fact]
    public void A_repeating_timer_keeps_its_phase_after_an_overshoot()
    {
        var timer = Named("T", 2, 2, -1);
        timer.Begin();

        // The firing comes 0.5 s late, and that time is taken off the next wait: 2 - 0.5 = 1.5 s
        // are left, not 2.
        host.StepBy(2.5);
        Assert.Equal(["T1"], fired);
        Assert.Equal(1.5, timer.Left, 9);
        host.StepBy(1.4);
        Assert.Single(fired);
        host.StepBy(0.1);
        Assert.Equal(["T1", "T2"], fired);
    }

    [Fact]
    public void A_timer_restarted_by_its_own_last_callback_keeps_running()
    {
        var restarts = 0;
        TimerInfo timer = null!;
        // The callback restarts the timer it belongs to, so the variable must exist before the
        // lambda is built. The firing is the timer's last, and the manager must not remove it
        // after the callback has set it going again.
        timer = new TimerInfo(1, (n, _) =>
        {
            fired.Add("T" + n);
            if (++restarts <= 2)
                timer.ReStart();
        }, null);
        timer.Begin();

        for (int i = 0; i < 5; i++)
            host.StepBy(1);

        // The number begins again at 1 after each restart. Two restarts give three firings, and
        // the two remaining frames show that it then stays stopped.
        Assert.Equal(["T1", "T1", "T1"], fired);
        Assert.False(timer.IsRunning);
        Assert.Equal(0, KTimer.Instance.Count);
    }

    [Fact]
    public void An_interval_of_zero_fires_once_a_frame_and_does_not_hang()
    {
        var timer = Named("T", 0, 0, -1);
        timer.Begin();

        // Subtracting a zero interval never catches up with the frame, so one firing per frame is
        // the limit. A frame of no length counts too, hence the fourth firing.
        host.Step(3);
        host.StepBy(0);

        Assert.Equal(["T1", "T2", "T3", "T4"], fired);
        Assert.True(timer.IsRunning);
    }

    [Fact]
    public void A_million_intervals_overdue_fire_a_thousand_times_and_keep_the_phase()
    {
        var numbers = new List<int>();
        var timer = new TimerInfo(0.001, 0.001, (n, _) => numbers.Add(n), null) { MaxRepeatNum = -1 };
        timer.Begin();

        // 1000.0005 s hold 1,000,000 intervals of 0.001 s with 0.0005 s over. Delivery is capped,
        // but RepeatNum counts the skipped firings as well, and the remainder is kept as phase.
        host.StepBy(1000.0005);

        Assert.Equal(KTimer.MaxFiringsPerFrame, numbers.Count);
        // The latest firings are the ones delivered, numbered as counted.
        Assert.Equal(1_000_000, numbers[^1]);
        Assert.Equal(1_000_000, timer.RepeatNum);
        Assert.InRange(timer.Left, 0.0004, 0.0006);
        numbers.Clear();
        // With about 0.0005 s left, one more interval brings exactly one firing, so the skipped
        // ones are not made up later.
        host.StepBy(0.001);
        Assert.Equal([1_000_001], numbers);
    }

    [Fact]
    public void After_a_script_error_no_timer_advances_or_fires()
    {
        var timer = Named("T", 1, 1, -1);
        timer.Begin();
        host.StepBy(0.5);

        EngineGlobal.LuaError = true;
        // The 5 s that pass under the flag are lost to the timer, not saved up: afterwards it
        // still needs the 0.5 s it had left.
        host.StepBy(5);
        Assert.Empty(fired);
        Assert.Equal(0, timer.RepeatNum);
        Assert.Equal(0.5, timer.Left, 9);

        EngineGlobal.LuaError = false;
        host.StepBy(0.4);
        Assert.Empty(fired);
        host.StepBy(0.1);
        Assert.Equal(["T1"], fired);
    }

    [Fact]
    public void A_game_time_timer_stands_still_while_game_time_does_and_a_real_time_one_goes_on()
    {
        Named("real", 1, 1).Begin();
        var game = Named("game", 1, 1);
        // Timers run on real time unless told otherwise, which is why the other one needs no
        // setting.
        game.RealTime = false;
        game.Begin();

        Time.TimeScale = 0;
        host.Step(20);
        Assert.Equal(["real1"], fired);
        Time.TimeScale = 1;
        // Seven frames make 0.875 s of game time; the eighth completes the second.
        host.Step(7);
        Assert.Equal(["real1"], fired);
        host.Step();
        Assert.Equal(["real1", "game1"], fired);
    }

    [Fact]
    public void A_pause_is_measured_on_the_timers_own_clock()
    {
        var timer = Named("T", 1, 1);
        timer.Begin();
        // Five frames use up 0.625 s, leaving three. The pause lasts 30 real frames; measured in
        // stopped game time it would come out as zero, and the timer would fire too early on
        // resuming.
        host.Step(5);
        // Game time stands still: a real-time timer's pause must still count its real span out.
        Time.TimeScale = 0;
        timer.SetPause(true);
        host.Step(30);
        timer.SetPause(false);
        Time.TimeScale = 1;

        host.Step(2);
        Assert.Empty(fired);
        host.Step();
        Assert.Equal(["T1"], fired);
    }

    [Fact]
    public void Begin_on_a_running_timer_does_not_add_it_twice_and_a_stopped_timer_skips_its_firing()
    {
        var second = Named("second", 1, 1);
        // Both timers are due within the same 2 s frame, and the first stops the second before its
        // turn. The manager therefore has to look at a timer's state again just before it delivers
        // each firing.
        var first = new TimerInfo(0.5, (_, _) =>
        {
            fired.Add("first");
            second.Stop();
        }, null);
        first.Begin();
        second.Begin();
        second.Begin();
        Assert.Equal(2, KTimer.Instance.Count);

        host.StepBy(2);

        Assert.Equal(["first"], fired);
        Assert.True(second.IsStoped);
        Assert.Equal(0, KTimer.Instance.Count);
    }

    [Fact]
    public void A_finish_condition_ends_the_timer_without_firing_and_Clear_forgets_everything()
    {
        var done = false;
        var timer = Named("T", 1, 1, -1).WhenFinish(() => done);
        timer.Begin();
        Named("U", 1, 1, -1).Begin();
        host.StepBy(1);
        Assert.Equal(["T1", "U1"], fired);

        done = true;
        // The condition is tested before delivery, so the firing due in this same frame is dropped
        // for the first timer while the second gets its own.
        host.StepBy(1);
        Assert.Equal(["T1", "U1", "U2"], fired);
        Assert.False(timer.IsRunning);

        KTimer.Instance.Clear();
        host.StepBy(1);
        Assert.Equal(3, fired.Count);
        Assert.Equal(0, KTimer.Instance.Count);
    }

    [Fact]
    public void DoOnComp_calls_a_running_timer_at_once_with_number_zero_and_keeps_its_count()
    {
        var param = new object?[] { "x" };
        object?[]? seen = null;
        var timer = new TimerInfo(5, (n, p) =>
        {
            fired.Add("T" + n);
            seen = p;
        }, param);
        // A timer that was not begun is left alone. Once it runs, the call comes at once with
        // number 0, the very same parameter array, and no effect on RepeatNum.
        KTimer.Instance.DoOnComp(timer);
        Assert.Empty(fired);

        timer.Begin();
        KTimer.Instance.DoOnComp(timer);
        Assert.Equal(["T0"], fired);
        Assert.Same(param, seen);
        Assert.Equal(0, timer.RepeatNum);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_the_other_firings_still_come()
    {
        // This timer starts first and so comes first among firings due together; its exception
        // must not keep the next one from being delivered.
        new TimerInfo(1, (_, _) => throw new InvalidOperationException("boom"), null).Begin();
        Named("after", 1, 1).Begin();

        host.StepBy(1);

        Assert.Equal(["after1"], fired);
        Assert.True(host.Logs.Contains("boom", Quarry.Engine.Logging.LogLevel.Exception));
    }
}
