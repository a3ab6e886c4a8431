/*
 * Drives PresentAgain with hand-written clock ticks instead of real time: WindowChanged starts a
 * schedule, and Due is polled with later ticks.
 */
namespace OrchardLink.Desktop.Tests;

public class PresentAgainTests
{
    /// <summary>
    /// Makes one tick a millisecond.
    /// </summary>
    private const long Hz = 1000;

    [Fact]
    public void After_a_window_change_the_picture_goes_out_again_at_each_step_of_the_schedule_and_then_no_more()
    {
        var p = new PresentAgain();
        Assert.False(p.Due(0, Hz)); // nothing changed yet
        p.WindowChanged(1000);
        Assert.True(p.Pending);
        int presents = 0;
        // The count can match only if no two steps fall due within one 10 ms poll.
        for (long t = 1000; t <= 4000; t += 10)
            if (p.Due(t, Hz)) presents++;
        Assert.Equal(PresentAgain.After.Length, presents);
        Assert.False(p.Pending);
    }

    [Fact]
    public void A_late_step_gets_one_present_for_all_it_missed_and_a_new_change_starts_over()
    {
        var p = new PresentAgain();
        p.WindowChanged(0);
        Assert.True(p.Due(600, Hz)); // a slow loop: every step due by then at once
        Assert.False(p.Due(700, Hz));
        Assert.True(p.Pending);
        p.WindowChanged(800);
        Assert.True(p.Due(800, Hz));
        // Counted from the new change at 800, this is 60 ms in, not 860.
        Assert.True(p.Due(860, Hz));
    }
}
