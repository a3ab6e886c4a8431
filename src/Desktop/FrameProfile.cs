using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Xna.Framework.Graphics;
using OrchardLink.Stage;

namespace OrchardLink.Desktop;

/// <summary>
/// Debug: where the time of a drawn frame goes, on the main thread (the pacer's wait, input, the stage's step,
/// the draw calls, the present that waits for the renderer's threads) and beside it (the renderer's threads' CPU,
/// garbage collections, managed allocation, draw calls and texture binds, pixels filled). Every five seconds one
/// summary line, and a line for each frame whose interval ran past <see cref="SlowMs"/>, so a long frame can be
/// told apart: a late wake of the pacer, a slow step, a heavy draw or a collection.
/// </summary>
public sealed class FrameProfile
{
    public enum Phase { Wait, Input, Step, Draw, Present }

    private const int PhaseCount = 5;

    /// <summary>A frame interval longer than this is logged with its breakdown (a 60 Hz period plus a little).</summary>
    public const double SlowMs = 17.0;

    private const int MaxSlowLines = 12;

    private readonly long[] _frame = new long[PhaseCount];
    private readonly long[] _total = new long[PhaseCount];
    private long _mark;
    private long _lastEnd = -1;
    private int _frames;
    private int _slowLogged;
    private int _gen0, _gen1, _gen2;
    private long _allocated;
    private double _threadCpu, _processCpu;
    private long _drawCalls, _textures, _targets, _fill, _fullRedraws;
    private readonly StringBuilder _line = new(256);

    /// <summary>The frame's first moment: the pacer's wait starts here.</summary>
    public void Begin(long now)
    {
        Array.Clear(_frame);
        _mark = now;
    }

    /// <summary>The phase that ran from the last mark to <paramref name="now"/>.</summary>
    public void End(Phase phase, long now)
    {
        _frame[(int)phase] += now - _mark;
        _mark = now;
    }

    /// <summary>
    /// A drawn frame went out at <paramref name="now"/>: its phases are added to the period's and, when its interval
    /// since the last drawn frame ran long, logged.
    /// </summary>
    public void Drawn(long now, GraphicsMetrics metrics, long filled, string? fullBecause)
    {
        _frames++;
        for (int i = 0; i < PhaseCount; i++) _total[i] += _frame[i];
        _drawCalls += metrics.DrawCount;
        _textures += metrics.TextureCount;
        _targets += metrics.TargetCount;
        _fill += filled;
        bool full = fullBecause != null;
        if (full) _fullRedraws++;
        double interval = _lastEnd < 0 ? 0 : Ms(now - _lastEnd);
        _lastEnd = now;
        if (interval <= SlowMs || _slowLogged >= MaxSlowLines) return;
        _slowLogged++;
        _line.Clear();
        _line.Append("host: slow frame ").Append(interval.ToString("0.0")).Append(" ms:");
        AppendPhases(_frame, 1);
        _line.Append(", ").Append(metrics.DrawCount).Append(" draws, ").Append(metrics.TextureCount).Append(" texture binds, ")
            .Append(filled / 1000).Append(" kpx filled").Append(full ? ", full redraw for " + fullBecause : "");
        Log.Info(_line.ToString());
    }

    /// <summary>A frame not drawn (a still screen): the next drawn frame's interval starts again.</summary>
    public void NotDrawn() => _lastEnd = -1;

    /// <summary>The five seconds' summary, per drawn frame; starts the next period.</summary>
    public void Report()
    {
        int gen0 = GC.CollectionCount(0), gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2);
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        double thread = ThreadCpuMs(), process = Process.GetCurrentProcess().TotalProcessorTime.TotalMilliseconds;
        if (_frames > 0 && _threadCpu > 0)
        {
            double n = _frames;
            _line.Clear();
            _line.Append("host: per drawn frame over ").Append(_frames).Append(':');
            AppendPhases(_total, n);
            _line.Append("; main thread CPU ").Append(((thread - _threadCpu) / n).ToString("0.00"))
                .Append(" ms, other threads ").Append(((process - _processCpu - (thread - _threadCpu)) / n).ToString("0.00"))
                .Append(" ms; ").Append((_drawCalls / n).ToString("0.0")).Append(" draws, ")
                .Append((_textures / n).ToString("0.0")).Append(" texture binds, ").Append((_targets / n).ToString("0.0"))
                .Append(" target switches, ").Append((_fill / n / 1000).ToString("0")).Append(" kpx filled, ")
                .Append(_fullRedraws).Append(" full redraws; GC gen0 ").Append(gen0 - _gen0).Append(", gen1 ").Append(gen1 - _gen1)
                .Append(", gen2 ").Append(gen2 - _gen2).Append("; allocated ").Append(((allocated - _allocated) / n).ToString("0"))
                .Append(" bytes per frame");
            Log.Info(_line.ToString());
        }
        _gen0 = gen0;
        _gen1 = gen1;
        _gen2 = gen2;
        _allocated = allocated;
        _threadCpu = thread;
        _processCpu = process;
        _frames = 0;
        _drawCalls = _textures = _targets = _fill = _fullRedraws = 0;
        _slowLogged = 0;
        Array.Clear(_total);
    }

    private void AppendPhases(long[] ticks, double per)
    {
        for (int i = 0; i < PhaseCount; i++)
            _line.Append(i == 0 ? " " : ", ").Append(Names[i]).Append(' ').Append((Ms(ticks[i]) / per).ToString("0.00"));
    }

    private static readonly string[] Names = ["wait", "input", "step", "draw", "present"];

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    // The calling thread's CPU time; 0 where the system does not say.
    private static double ThreadCpuMs()
    {
        if (OperatingSystem.IsWindows() || _noThreadClock) return 0;
        try
        {
            return clock_gettime(ThreadCpuClock, out var ts) == 0 ? ts.Seconds * 1000.0 + ts.Nanoseconds / 1e6 : 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _noThreadClock = true;
            return 0;
        }
    }

    private static bool _noThreadClock;
    private const int ThreadCpuClock = 3; // CLOCK_THREAD_CPUTIME_ID

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", SetLastError = false)]
    private static extern int clock_gettime(int clock, out TimeSpec ts);
}
