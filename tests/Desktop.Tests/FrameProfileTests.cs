using System.Diagnostics;
using Microsoft.Xna.Framework.Graphics;
using OrchardLink.Stage;

namespace OrchardLink.Desktop.Tests;

public class FrameProfileTests
{
    private static long Ms(double ms) => (long)(ms * Stopwatch.Frequency / 1000);

    // Moments (ms) at which drawn frames went out; a negative one is a step that drew nothing (a still screen)
    // at that moment. The expected lines are the slow intervals the profile logs, with the frame's phases.
    [Theory]
    [InlineData(new[] { 0.0, 16, 32, 48 }, new string[0])]
    [InlineData(new[] { 0.0, 16, 41, 57 }, new[] { "slow frame 25.0 ms: wait 0.00, input 0.00, step 1.00, draw 2.00" })]
    [InlineData(new[] { 0.0, 16, -20, 600, 616 }, new string[0])] // the still time before 600 is no frame's
    public void Only_a_long_interval_between_drawn_frames_is_logged_as_slow(double[] moments, string[] expected)
    {
        var profile = new FrameProfile();
        using var log = Log.Capture();
        long start = Ms(10_000);
        foreach (double m in moments)
        {
            long at = start + Ms(Math.Abs(m));
            if (m < 0)
            {
                profile.NotDrawn();
                continue;
            }
            profile.Begin(at - Ms(3));
            profile.End(FrameProfile.Phase.Step, at - Ms(2));
            profile.End(FrameProfile.Phase.Draw, at);
            profile.Drawn(at, default(GraphicsMetrics), 1000, null);
        }
        var slow = log.Lines.Where(l => l.Contains("host: slow frame", StringComparison.Ordinal)).ToList();
        Assert.Equal(expected.Length, slow.Count);
        for (int i = 0; i < expected.Length; i++) Assert.Contains(expected[i], slow[i]);
    }
}
