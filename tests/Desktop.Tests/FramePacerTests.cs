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
