using System.Diagnostics;

namespace OrchardLink.Desktop;

/// <summary>
/// Holds frames to the display's rate where vertical sync does not (virtual displays, drivers that ignore it).
/// The game counts drawn frames (a connection line lasts 16 of them), so an unthrottled loop at hundreds of frames
/// a second would rush every frame-counted effect. With working vsync the wait is already over and this does nothing.
/// </summary>
public sealed class FramePacer
{
    /// <summary>The rate assumed when the display does not tell its own.</summary>
    public const int DefaultRate = 60;

    private readonly long _minTicks;
    private long _last = -1;

    public FramePacer(int refreshRate) : this((double)(refreshRate is >= 24 and <= 480 ? refreshRate : DefaultRate))
    {
    }

    private FramePacer(double rate)
    {
        Rate = (int)rate;
        // A little under a refresh period: with working vsync frames arrive a full period apart and never wait here.
        _minTicks = (long)(Stopwatch.Frequency * 0.95 / rate);
    }

    public int Rate { get; }

    /// <summary>A pacer for exactly <paramref name="rate"/> frames a second (1 or more), such as a slow background loop.</summary>
    public static FramePacer AtRate(int rate) => new((double)Math.Max(1, rate));

    /// <summary>How long to wait, in stopwatch ticks, before a frame may start at <paramref name="now"/>.</summary>
    public long WaitBefore(long now) => _last < 0 ? 0 : Math.Max(0, _last + _minTicks - now);

    /// <summary>
    /// Waits until the next frame may start, then marks it started. With <paramref name="waitForInput"/> the wait is
    /// handed to it (milliseconds; true when input arrived), so a slow loop still answers a press at once; the
    /// result says whether it did.
    /// </summary>
    public bool Pace(Stopwatch clock, Func<int, bool>? waitForInput = null)
    {
        bool woken = false;
        long wait = WaitBefore(clock.ElapsedTicks);
        if (wait > 0 && waitForInput != null)
        {
            woken = waitForInput((int)Math.Max(1, wait * 1000 / Stopwatch.Frequency));
        }
        else if (wait > 0)
        {
            // Sleep the coarse part, spin the last millisecond: Sleep overshoots by up to a scheduler tick.
            long spinFrom = clock.ElapsedTicks + wait;
            double ms = wait * 1000.0 / Stopwatch.Frequency - 1.0;
            if (ms >= 1) Thread.Sleep((int)ms);
            while (clock.ElapsedTicks < spinFrom) Thread.SpinWait(64);
        }
        // Measured from this frame's start, so a late frame is never caught up.
        _last = clock.ElapsedTicks;
        return woken;
    }
}
