using System.Diagnostics;

namespace OrchardLink.Desktop.Tests;

public class FramePacerTests
{
    [Theory]
    [InlineData(60, 60)]
    [InlineData(144, 144)]
    [InlineData(0, FramePacer.DefaultRate)]    // the display did not say
    [InlineData(1000, FramePacer.DefaultRate)] // nonsense from a driver
    public void The_rate_is_the_displays_when_it_is_plausible(int reported, int used) =>
        Assert.Equal(used, new FramePacer(reported).Rate);

    [Fact]
    public void A_frame_waits_only_for_what_is_left_of_its_period_and_never_catches_up()
    {
        var pacer = new FramePacer(60);
        var clock = Stopwatch.StartNew();
        Assert.Equal(0, pacer.WaitBefore(clock.ElapsedTicks)); // the first frame goes at once
        pacer.Pace(clock);
        long period = Stopwatch.Frequency / 60;
        long wait = pacer.WaitBefore(clock.ElapsedTicks);
        Assert.InRange(wait, period * 8 / 10, period);
        // Long after the period (a slow frame), nothing is owed.
        Assert.Equal(0, pacer.WaitBefore(clock.ElapsedTicks + 5 * period));
    }
}

public class FramePacerBeatTests
{
    private static readonly long Period = new FramePacer(60).PeriodTicks;

    // Frame starts (in periods after the first) and the wait each next frame is given, in periods.
    [Theory]
    [InlineData(new[] { 1.0, 2.0, 3.0 }, new[] { 1.0, 1.0, 1.0 })]     // on the beat
    [InlineData(new[] { 1.3, 2.0 }, new[] { 0.7, 1.0 })]               // one late wake: the next wait is shorter, not two long frames
    [InlineData(new[] { 1.9, 2.0 }, new[] { 0.1, 1.0 })]               // late by most of a period: still on the beat
    [InlineData(new[] { 3.5, 4.5 }, new[] { 1.0, 1.0 })]               // a stall: the beat starts again, no frames run back to back
    public void Frames_keep_to_a_beat_of_deadlines(double[] starts, double[] waits)
    {
        var pacer = new FramePacer(60);
        pacer.Started(0);
        for (int i = 0; i < starts.Length; i++)
        {
            long at = (long)(starts[i] * Period);
            Assert.Equal(0, pacer.WaitBefore(at)); // each start is at or after its deadline
            pacer.Started(at);
            Assert.InRange(pacer.WaitBefore(at), (long)(waits[i] * Period) - 2, (long)(waits[i] * Period) + 2);
        }
    }

    [Fact]
    public void A_frame_woken_early_by_input_starts_the_beat_again()
    {
        var pacer = new FramePacer(60);
        pacer.Started(0);
        pacer.Restart(Period / 4);
        Assert.Equal(Period, pacer.WaitBefore(Period / 4));
    }
}
