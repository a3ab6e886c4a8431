/*
 * Checks how polled mouse states become press, move and release events in viewport pixels. A
 * tracker keeps the press state between polls, so each test feeds one tracker a sequence and
 * compares all the events it emitted, in order. Cancel stands for the window losing focus in
 * mid-press.
 */
using Microsoft.Xna.Framework;

namespace OrchardLink.Desktop.Tests;

public class PointerTrackerTests
{
    // A 1280 x 800 window: the picture is 480 x 800 at x 400.
    private static readonly Rectangle Viewport = Letterbox.Fit(1280, 800);

    /// <summary>Each poll is "button x y" with button 1 held or 0 up; expected events as "Down 0,0" etc.</summary>
    [Theory]
    [InlineData("press, hold still, release", "1 400 0; 1 400 0; 0 400 0", "Down 0,0; Up 0,0")]
    [InlineData("drag reports every new point", "1 500 100; 1 510 100; 1 510 100; 1 520 90; 0 520 90", "Down 100,100; Move 110,100; Move 120,90; Up 120,90")]
    [InlineData("release off the picture still ends the press", "1 600 400; 1 100 400; 0 50 400", "Down 200,400; Move -300,400; Up -350,400")]
    [InlineData("a press on the bar is ignored until released", "1 100 400; 1 600 400; 0 600 400; 1 600 400; 0 600 400", "Down 200,400; Up 200,400")]
    [InlineData("moving without the button sends nothing", "0 500 100; 0 600 200", "")]
    public void Polls_become_viewport_pointer_events(string what, string polls, string expected)
    {
        var tracker = new PointerTracker();
        var got = new List<string>();
        foreach (var poll in polls.Split(';', StringSplitOptions.TrimEntries))
        {
            var f = poll.Split(' ').Select(int.Parse).ToArray();
            // Window x loses the 400 pixels left of the picture: 500 becomes 100, and 100 becomes
            // -300. A press that starts at -300 is on the bar and emits nothing, even after it
            // slides onto the picture, until the button has been up once.
            tracker.Poll(f[0] == 1, f[1], f[2], Viewport, (kind, px) => got.Add($"{kind} {px.X},{px.Y}"));
        }
        // With no events the join gives an empty string, which is what the case without a button
        // expects.
        Assert.True(expected == string.Join("; ", got), $"{what}: got '{string.Join("; ", got)}'");
    }

    [Fact]
    public void Losing_the_window_ends_a_held_press_once()
    {
        var tracker = new PointerTracker();
        var got = new List<string>();
        void Emit(PointerTracker.Kind k, System.Numerics.Vector2 px) => got.Add($"{k} {px.X},{px.Y}");
        tracker.Poll(true, 450, 50, Viewport, Emit);
        tracker.Cancel(Emit);
        // The first Cancel already ended the press, so this one must emit nothing.
        tracker.Cancel(Emit);
        tracker.Poll(true, 460, 50, Viewport, Emit); // still held when the window comes back: a new press
        Assert.Equal(["Down 50,50", "Up 50,50", "Down 60,50"], got);
    }
}
