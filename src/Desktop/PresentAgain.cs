namespace OrchardLink.Desktop;

/// <summary>
/// When the window changes (first shown, resized, full screen on or off, uncovered, focus back) the picture is
/// presented again a few times over the next second and a half. The window system and the GL driver learn a new
/// size at their own pace: a frame presented before the drawable has the window's size shows shifted or in part,
/// and on a still screen no later frame would come to mend it.
/// </summary>
public sealed class PresentAgain
{
    /// <summary>Seconds after a change at which the picture goes out again.</summary>
    public static readonly double[] After = [0, 0.05, 0.2, 0.5, 1.5];

    private long _since = -1;
    private int _next;

    /// <summary>The window changed at <paramref name="now"/> (stopwatch ticks).</summary>
    public void WindowChanged(long now)
    {
        _since = now;
        _next = 0;
    }

    /// <summary>Whether a present falls due at <paramref name="now"/>; each one is handed out once.</summary>
    public bool Due(long now, long frequency)
    {
        if (_since < 0 || _next >= After.Length) return false;
        bool due = false;
        while (_next < After.Length && now - _since >= (long)(After[_next] * frequency))
        {
            _next++;
            due = true;
        }
        return due;
    }

    /// <summary>Whether presents are still to come: the loop must not sleep past the next one.</summary>
    public bool Pending => _since >= 0 && _next < After.Length;
}
