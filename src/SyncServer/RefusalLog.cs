namespace OrchardLink.SyncServer;

/// <summary>
/// The log lines of refused requests (what was refused and why, with a device tag instead of its id) and of kept
/// purses. A flood must not fill the log: each kind logs its first lines of a minute in full, counts the rest and
/// logs their number in one summary line when the minute is over.
/// </summary>
public sealed class RefusalLog : IDisposable
{
    /// <summary>Lines of one kind logged in full per minute.</summary>
    public const int LinesPerMinute = 10;

    private readonly ILogger _log;
    private readonly Throttle _refused, _purse, _rateLimited, _icons;

    public RefusalLog(ILogger<RefusalLog> log, TimeProvider? time = null)
    {
        _log = log;
        time ??= TimeProvider.System;
        _refused = new Throttle(log, time, "refused {Count} more requests in the last minute (not logged one by one)");
        _purse = new Throttle(log, time, "kept the stored purse of {Count} more uploads in the last minute", LogLevel.Information);
        // Over the rate limit is a flood by nature: one line, then a count a minute.
        _rateLimited = new Throttle(log, time, "refused {Count} more requests over the per-address rate limit in the last minute", perMinute: 1);
        _icons = new Throttle(log, time, "refused {Count} more icon requests in the last minute");
    }

    public void Refused(string what, string? deviceTag, string reason)
    {
        if (_refused.Allow()) _log.LogWarning("refused {What}{From}: {Reason}", what, deviceTag == null ? "" : " from " + deviceTag, reason);
    }

    public void PurseKept(string deviceTag)
    {
        if (_purse.Allow())
            _log.LogInformation("upload from {Device}: records merged, purse kept (stored progress not yet restored on the device)", deviceTag);
    }

    public void RateLimited()
    {
        if (_rateLimited.Allow()) _log.LogWarning("refused a request over the per-address rate limit; more are counted, once a minute");
    }

    public void IconRefused(string reason)
    {
        if (_icons.Allow()) _log.LogWarning("refused icon request: {Reason}", reason);
    }

    /// <summary>Logs what is counted now, without waiting for its minute: at stop, while the loggers still write.</summary>
    public void Flush()
    {
        _refused.Flush();
        _purse.Flush();
        _rateLimited.Flush();
        _icons.Flush();
    }

    public void Dispose()
    {
        _refused.Dispose();
        _purse.Dispose();
        _rateLimited.Dispose();
        _icons.Dispose();
    }
}

/// <summary>
/// Lets <c>perMinute</c> events a minute through and counts the rest; the count is logged once the minute in which
/// the first of them fell is over.
/// </summary>
public sealed class Throttle(ILogger log, TimeProvider time, string summary, LogLevel level = LogLevel.Warning, int perMinute = RefusalLog.LinesPerMinute)
    : IDisposable
{
    public static readonly TimeSpan Window = TimeSpan.FromMinutes(1);

    private readonly object _gate = new();
    private long _windowStart = long.MinValue;
    private int _shown;
    private long _held;
    private ITimer? _flush;

    /// <summary>True when this event may be logged in full; otherwise it has been counted.</summary>
    public bool Allow()
    {
        lock (_gate)
        {
            var now = time.GetTimestamp();
            if (_windowStart == long.MinValue || time.GetElapsedTime(_windowStart, now) >= Window)
            {
                _windowStart = now;
                _shown = 0;
            }
            if (_shown < perMinute)
            {
                _shown++;
                return true;
            }
            if (_held++ == 0)
            {
                // Flushed a minute after the first held event, whether or not more come.
                _flush ??= time.CreateTimer(_ => Flush(), null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
                _flush.Change(Window, Timeout.InfiniteTimeSpan);
            }
            return false;
        }
    }

    /// <summary>Logs the count held so far, if any.</summary>
    public void Flush()
    {
        long n;
        lock (_gate)
        {
            n = _held;
            _held = 0;
        }
#pragma warning disable CA2254 // the summary texts are fixed templates chosen by the caller
        if (n > 0) log.Log(level, summary, n);
#pragma warning restore CA2254
    }

    public void Dispose()
    {
        Flush();
        _flush?.Dispose();
    }
}
