using System.Diagnostics;
using System.Runtime.InteropServices;

namespace OrchardLink.Desktop;

/// <summary>
/// Holds frames to the display's rate where vertical sync does not (virtual displays, drivers that ignore it).
/// The game counts drawn frames (a connection line lasts 16 of them), so an unthrottled loop at hundreds of frames
/// a second would rush every frame-counted effect. With working vsync the wait is already over and this does nothing.
/// Frames keep to a fixed beat of deadlines, one period apart: a frame that wakes or finishes a little late makes the
/// next wait shorter instead of pushing every later frame back, and a frame later than a whole period starts the beat
/// again from itself rather than running the missed frames back to back.
/// </summary>
public sealed class FramePacer
{
    /// <summary>The rate assumed when the display does not tell its own.</summary>
    public const int DefaultRate = 60;

    private readonly long _minTicks;
    private long _next = -1;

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

    /// <summary>The time between deadlines, in stopwatch ticks.</summary>
    public long PeriodTicks => _minTicks;

    /// <summary>How long to wait, in stopwatch ticks, before a frame may start at <paramref name="now"/>.</summary>
    public long WaitBefore(long now) => _next < 0 ? 0 : Math.Max(0, _next - now);

    /// <summary>A frame started at <paramref name="now"/>: the next may start one period after its deadline.</summary>
    public void Started(long now)
    {
        // On the beat, or late by less than a period: the beat holds. Later (a stall, or the first frame): it starts
        // again here, so the frames missed are not run back to back.
        _next = _next >= 0 && now - _next < _minTicks ? _next + _minTicks : now + _minTicks;
    }

    /// <summary>A frame started early at <paramref name="now"/> (input woke a slow loop): the beat starts again here.</summary>
    public void Restart(long now) => _next = now + _minTicks;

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
            // Slept, never spun: a spin through the last millisecond of every frame cost a fifth of an idle core.
            // A fine-grained sleep overshoots by tens of microseconds, well inside the period's 5 % margin.
            SleepTicks(wait);
        }
        if (woken) Restart(clock.ElapsedTicks);
        else Started(clock.ElapsedTicks);
        return woken;
    }

    /// <summary>Sleeps <paramref name="ticks"/> stopwatch ticks, to the microsecond where the system offers it.</summary>
    public static void SleepTicks(long ticks)
    {
        if (ticks <= 0) return;
        long ns = ticks * 1_000_000_000 / Stopwatch.Frequency;
        if (!OperatingSystem.IsWindows() && !_noNanosleep)
        {
            try
            {
                var ts = new TimeSpec { Seconds = ns / 1_000_000_000, Nanoseconds = ns % 1_000_000_000 };
                // An interrupted sleep (a signal) returns early; the frame then starts a little early, never late.
                nanosleep(ref ts, IntPtr.Zero);
                return;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                _noNanosleep = true;
            }
        }
        Thread.Sleep((int)Math.Max(1, (ns + 500_000) / 1_000_000));
    }

    private static bool _noNanosleep;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", SetLastError = false)]
    private static extern int nanosleep(ref TimeSpec request, IntPtr remaining);
}
