/*
 * Runs interval timers on a test stage and checks when their callbacks come and which table they
 * carry. A timer is created under the probe's object and calls methods there by name; TimerProbe
 * records each call with the frame clock. Three modes are covered: repeating, one-time, and a
 * bounded run that sends updates with a Percent and then a completion. Callbacks can only come on
 * a frame, so times are allowed to be about a frame late.
 */
using OrchardLink.Game.Display;
using OrchardLink.Game.Tests.TestSupport;
using OrchardLink.Stage;

namespace OrchardLink.Game.Tests.Display;

/// <summary>Records the named callbacks a timer sends, with the frame clock and the table passed.</summary>
public class TimerProbe : Component
{
    /// <summary>
    /// Percent is copied at the moment of the call, because a timer goes on writing to the same
    /// table. It is -1 when there is no table or no such entry.
    /// </summary>
    public readonly List<(string Name, float Time, ParamTable? Para, float Percent)> Calls = new();
    /// <summary>
    /// Runs inside the timer's callback, which lets a test change the timer in the middle of its
    /// own tick.
    /// </summary>
    public Action<TimerProbe>? OnCall;

    /// <summary>
    /// Reached through the name given to the timer as a string, so renaming the method means
    /// changing those strings as well.
    /// </summary>
    public void OnTick(ParamTable? p) => Record("OnTick", p);

    public void OnDone(ParamTable? p) => Record("OnDone", p);

    public int Count(string name) => Calls.Count(c => c.Name == name);

    private void Record(string name, ParamTable? p)
    {
        Calls.Add((name, Clock.time, p, p?.GetFloat("Percent", -1f) ?? -1f));
        OnCall?.Invoke(this);
    }
}

[Collection("GameStatics")]
public sealed class IntervalTimerTests : IDisposable
{
    private const float Frame = GameTestStage.FrameSeconds;
    private readonly GameTestStage _game = new();
    private readonly TimerProbe _probe;
    private readonly IntervalTimer _timer;

    /// <summary>
    /// The timer is made on the probe's object, and one frame is run so that both have started
    /// before a test begins to measure.
    /// </summary>
    public IntervalTimerTests()
    {
        _probe = _game.Create<TimerProbe>("probe");
        _timer = IntervalTimer.Create(_probe.gameObject);
        _game.Step();
    }

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// The number comes from the static IntervalTimer.ID, so the first name is Timer_1 only if the
    /// statics were reset before the test.
    /// </summary>
    [Fact]
    public void Timers_are_counted_and_named_after_the_count()
    {
        Assert.Equal("Timer_1", _timer.gameObject.name);
        IntervalTimer second = IntervalTimer.Create(_probe.gameObject);
        Assert.Equal("Timer_2", second.gameObject.name);
        Assert.Equal(2, IntervalTimer.ID);
        Assert.Same(_probe.transform, second.transform.parent);
    }

    [Fact]
    public void Repeating_ticks_are_measured_from_the_previous_tick()
    {
        _timer.StartIntervalLoop("OnTick", null, _probe.gameObject, 0.5f, 0f);
        // Measuring begins on the frame after the start call, so that frame is added.
        float start = Clock.time + Frame;
        _game.StepSeconds(3.05f);

        float[] times = _probe.Calls.Select(c => c.Time).ToArray();
        // Each tick may be a frame late and the next interval starts from it. At 60 frames a
        // second six late ticks need 6 x (0.5 + 1/60) = 3.1 seconds, more than the 3.05 that are
        // run, so five is allowed too.
        Assert.InRange(times.Length, 5, 6);
        Assert.InRange(times[0] - start, 0.5f - 1e-4f, 0.5f + Frame + 1e-4f);
        for (int i = 1; i < times.Length; i++)
        {
            Assert.InRange(times[i] - times[i - 1], 0.5f - 1e-4f, 0.5f + Frame + 1e-4f);
        }

        Assert.True(_timer.isRunning());
    }

    [Fact]
    public void A_long_frame_gives_one_tick_not_several()
    {
        _timer.StartIntervalLoop("OnTick", null, _probe.gameObject, 0.5f, 0f);
        _game.Step();
        // One frame of 2 seconds covers four intervals, yet the missed ticks are not made up.
        _game.Stage.Step(2f);
        Assert.Equal(1, _probe.Count("OnTick"));
    }

    [Fact]
    public void One_time_alarm_fires_once_and_stops()
    {
        var para = new ParamTable { ["k"] = 5 };
        _timer.StartIntervalOneTime("OnDone", para, _probe.gameObject, 1.3f, 0f);
        float start = Clock.time + Frame;
        _game.StepSeconds(3f);

        var call = Assert.Single(_probe.Calls);
        Assert.Same(para, call.Para);
        Assert.InRange(call.Time - start, 1.3f - 1e-4f, 1.3f + Frame + 1e-4f);
        Assert.False(_timer.isRunning());
    }

    /// <summary>
    /// Updates run from 0 to just below 1; a Percent of 1 is not sent, the completion call stands
    /// for it. The table made for the updates is not handed to the completion, which gets null.
    /// </summary>
    [Fact]
    public void Bounded_run_without_tables_makes_one_for_updates_and_completes_without_an_argument()
    {
        _timer.StartIntervalLoopInTimer("OnTick", null, _probe.gameObject, "OnDone", null, 1f, 0f);
        _game.StepSeconds(1.5f);

        var updates = _probe.Calls.Where(c => c.Name == "OnTick").ToList();
        Assert.Equal(0f, updates[0].Percent);
        Assert.All(updates, u => Assert.True(u.Percent >= 0f && u.Percent < 1f));
        Assert.True(updates.Zip(updates.Skip(1)).All(p => p.Second.Percent > p.First.Percent));
        Assert.NotNull(updates[0].Para);

        var done = Assert.Single(_probe.Calls, c => c.Name == "OnDone");
        Assert.Null(done.Para);
        Assert.Equal("OnDone", _probe.Calls[^1].Name);
        Assert.False(_timer.isRunning());
    }

    [Fact]
    public void Bounded_run_completes_with_the_update_table_when_it_has_none_of_its_own()
    {
        var para = new ParamTable { ["tile"] = 7 };
        _timer.StartIntervalLoopInTimer("OnTick", para, _probe.gameObject, "OnDone", null, 0.5f, 0f);
        _game.StepSeconds(0.25f);
        // With no completion table of its own the timer uses the update table for both, so the
        // Percent last sent can be read back here.
        Assert.Equal(_probe.Calls[^1].Percent, (float)_timer.GetCompleteParavalue("Percent")!);
        Assert.True(para.ContainsKey("Percent"));

        _game.StepSeconds(0.5f);
        var done = Assert.Single(_probe.Calls, c => c.Name == "OnDone");
        Assert.Same(para, done.Para);
        Assert.Equal(7, para.GetInt("tile"));
        // Completion does not set Percent to 1; it keeps the value of the last update.
        Assert.True(para.GetFloat("Percent") is > 0.9f and < 1f);
    }

    [Fact]
    public void Delay_then_interval_ticks_after_both_plus_a_frame()
    {
        _timer.StartIntervalLoop("OnTick", null, _probe.gameObject, 1f, 0.5f);
        float start = Clock.time + Frame;
        _game.StepSeconds(2f);

        float first = _probe.Calls[0].Time - start;
        // The delay and the interval each end on a frame and the change from one to the other
        // costs a further one, hence one to three frames on top of 1.5 seconds.
        Assert.InRange(first, 1.5f + Frame - 1e-4f, 1.5f + 3 * Frame + 1e-4f);
    }

    /// <summary>
    /// Half of the interval is used before the pause, and the 3 paused seconds do not count. After
    /// resuming, 0.4 seconds is still short of the rest and 0.6 is past it. The left time reads 0
    /// while paused, so code that shows it must not take 0 for finished.
    /// </summary>
    [Fact]
    public void Pause_does_not_count_and_the_left_time_jumps_back_at_resume()
    {
        _timer.StartIntervalLoop("OnTick", null, _probe.gameObject, 1f, 0f);
        _game.StepSeconds(0.5f);
        _timer.PauseTimer();
        float leftAtPause = _timer.GetOnTimeLeftTime();
        _game.StepSeconds(3f);
        Assert.Empty(_probe.Calls);
        Assert.Equal(0f, _timer.GetOnTimeLeftTime());

        _timer.ResumeTimer();
        Assert.Equal(leftAtPause, _timer.GetOnTimeLeftTime(), 3);
        _game.StepSeconds(0.4f);
        Assert.Empty(_probe.Calls);
        _game.StepSeconds(0.2f);
        Assert.Single(_probe.Calls);
    }

    /// <summary>
    /// Unlike a pause, switching the object off does not stop the count. The alarm falls due during
    /// the 2 seconds, but waits for the first frame after reactivation.
    /// </summary>
    [Fact]
    public void Inactive_time_still_counts_and_a_due_alarm_fires_on_reactivation()
    {
        _timer.StartIntervalOneTime("OnDone", null, _probe.gameObject, 1f, 0f);
        _game.Step();
        _timer.gameObject.SetActive(false);
        _game.StepSeconds(2f);
        Assert.Empty(_probe.Calls);

        _timer.gameObject.SetActive(true);
        _game.Step();
        Assert.Single(_probe.Calls);
    }

    [Fact]
    public void Restarting_without_clearing_measures_from_the_old_start()
    {
        _timer.StartIntervalOneTime("OnDone", null, _probe.gameObject, 0.2f, 0f);
        _game.StepSeconds(0.5f);
        Assert.Single(_probe.Calls);

        // The old start is still in force and lies more than 0.2 seconds back, so the alarm is due
        // on the very next frame. After ClearInterval, below, the same call has its full 0.2
        // seconds to wait.
        _timer.StartIntervalOneTime("OnDone", null, _probe.gameObject, 0.2f, 0f);
        _game.Step();
        Assert.Equal(2, _probe.Calls.Count);

        _timer.ClearInterval();
        _timer.StartIntervalOneTime("OnDone", null, _probe.gameObject, 0.2f, 0f);
        _game.Step();
        Assert.Equal(2, _probe.Calls.Count);
    }

    [Fact]
    public void A_timer_cleared_in_its_own_callback_stays_cleared_and_a_pause_survives_clearing()
    {
        // Clearing during the tick must hold when the callback returns; a timer that set up its
        // next interval afterwards would tick about ten times in this second.
        _probe.OnCall = _ => _timer.ClearInterval();
        _timer.StartIntervalLoop("OnTick", null, _probe.gameObject, 0.1f, 0f);
        _game.StepSeconds(1f);
        Assert.Single(_probe.Calls);
        Assert.False(_timer.isRunning());

        _probe.OnCall = null;
        _timer.StartIntervalLoop("OnTick", null, _probe.gameObject, 0.1f, 0f);
        // The pause is separate from the interval's state: clearing and starting again leave it
        // on, so the count stays at the one earlier call until ResumeTimer.
        _timer.PauseTimer();
        _timer.ClearInterval();
        _timer.StartIntervalLoop("OnTick", null, _probe.gameObject, 0.1f, 0f);
        _game.StepSeconds(1f);
        Assert.Single(_probe.Calls);
        _timer.ResumeTimer();
        _game.StepSeconds(0.2f);
        Assert.True(_probe.Calls.Count >= 2);
    }

    [Fact]
    public void Table_helpers_and_time_value_changes()
    {
        var para = new ParamTable { ["a"] = 1 };
        _timer.StartIntervalLoop("OnTick", para, null, 1f, 0f);
        // A loop has only the one table, so the completion helpers work on that table. A missing
        // key gives null and does not throw.
        _timer.ChangeCompletePara("a", 2);
        Assert.Equal(2, _timer.GetCompleteParavalue("a"));
        Assert.Null(_timer.GetCompleteParavalue("missing"));
        Assert.Equal(1f, _timer.GetOnTimeLeftTime());

        // Shortens the interval of a timer already running from 1 second to 0.25, so a tick falls
        // due within the half second that follows.
        _timer.UpdateTimeValue(0.25f);
        _game.StepSeconds(0.5f);
        // No target: the callbacks go to the timer's own object, which has no such method.
        Assert.Empty(_probe.Calls);

        // Disposing of the timer also destroys the object made for it, not just the component.
        _timer.Dispose();
        Assert.True(_timer.gameObject.destroyed);
        Assert.False(_timer.isRunning());
    }
}
