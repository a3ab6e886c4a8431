using System.Collections;

namespace OrchardLink.Stage;

/// <summary>Something a routine can yield to wait on. Done is polled once per frame on the main thread.</summary>
public interface IWaitable
{
    bool IsDone { get; }
}

/// <summary>Waits for routines: <c>yield return Wait.Seconds(0.5f)</c>.</summary>
public sealed class Wait : IWaitable
{
    private float _until = float.NaN;

    private Wait(float seconds) => Duration = seconds;

    public float Duration { get; }

    /// <summary>Resumes in the first frame whose clock is at least the given seconds after the yield.</summary>
    public static Wait Seconds(float seconds) => new(seconds);

    /// <summary>Resumes in the next frame (same as yielding null).</summary>
    public static readonly object? NextFrame = null;

    public bool IsDone
    {
        get
        {
            if (float.IsNaN(_until)) _until = Clock.time + Duration;
            return Clock.time >= _until - 1e-6f;
        }
    }

    internal void Arm() => _until = Clock.time + Duration;
}

/// <summary>A started routine; pass it to <see cref="Component.StopRoutine"/> or yield it to wait for its end.</summary>
public sealed class Routine : IWaitable
{
    private readonly Stack<IEnumerator> _stack = new();
    private IWaitable? _waitingOn;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    public Component Owner { get; }

    /// <summary>Ended, stopped or failed.</summary>
    public bool IsDone { get; private set; }

    public void Stop()
    {
        IsDone = true;
        _stack.Clear();
        _waitingOn = null;
    }

    /// <summary>Advances as far as it can this frame; returns false once it has finished.</summary>
    internal bool Advance()
    {
        if (IsDone) return false;
        if (_waitingOn != null)
        {
            if (!_waitingOn.IsDone) return true;
            _waitingOn = null;
        }
        // A routine may finish a nested one and continue its parent in the same frame, as if one body.
        while (_stack.Count > 0 && !IsDone)
        {
            var top = _stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Error($"routine of {Owner} failed: {e}");
                Stop();
                return false;
            }
            if (IsDone) return false; // stopped from inside
            if (!moved)
            {
                _stack.Pop();
                continue;
            }
            var y = top.Current;
            switch (y)
            {
                case null:
                    return true;
                case Wait w:
                    w.Arm();
                    _waitingOn = w;
                    return true;
                case IWaitable wt:
                    if (wt.IsDone) continue;
                    _waitingOn = wt;
                    return true;
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                default:
                    Log.Error($"routine of {Owner} yielded {y.GetType().Name} ({y}), which the stage cannot wait on; routine stopped");
                    Stop();
                    return false;
            }
        }
        IsDone = true;
        return false;
    }
}

/// <summary>The stage's running routines, resumed in start order after the components' updates.</summary>
internal sealed class RoutineRunner
{
    private readonly List<Routine> _routines = new();
    private bool _anyDone;

    public Routine Start(Component owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        if (owner.IsDestroyed || !owner.gameObject.activeInHierarchy)
        {
            Log.Warn($"{owner}: routine not started, the object is inactive or destroyed");
            r.Stop();
            return r;
        }
        // Runs now up to its first yield, like any engine routine.
        if (r.Advance()) _routines.Add(r);
        return r;
    }

    public void StopAll(Component owner)
    {
        for (var i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (r.Owner == owner && !r.IsDone)
            {
                r.Stop();
                _anyDone = true;
            }
        }
    }

    public int Count => _routines.Count;

    public void Step()
    {
        var n = _routines.Count; // routines started during this pass first run next frame (they already ran once)
        for (var i = 0; i < n; i++)
        {
            var r = _routines[i];
            if (r.IsDone) { _anyDone = true; continue; }
            var owner = r.Owner;
            if (owner.IsDestroyed || !owner.gameObject.activeInHierarchy) { r.Stop(); _anyDone = true; continue; }
            if (!r.Advance()) _anyDone = true;
        }
        if (_anyDone)
        {
            _routines.RemoveAll(static r => r.IsDone);
            _anyDone = false;
        }
    }
}
