using System.Numerics;

namespace OrchardLink.Stage;

public enum TweenKind
{
    Move,
    Scale,
    Fade,
    ShakeScale,
    ShakePosition,
    Path,
}

/// <summary>
/// Tweens of scene objects, configured by a table:
/// "time" (seconds, default 1), "delay" (seconds), "easetype" (a Penner name or <see cref="EaseType"/>, default
/// easeOutExpo), "islocal" (local instead of world position), "speed" (world units per second, replaces time),
/// "steptime" (a shake holds each offset this many seconds, so it is drawn only that often),
/// "onstart"/"oncomplete" (method names sent by name when the tween starts after its delay and when it ends), with
/// "onstarttarget"/"oncompletetarget" (the object receiving them, default the tweened one) and
/// "onstartparams"/"oncompleteparams" (the argument). Each tween is a component on the tweened object, so it
/// freezes while the object is inactive and ends with it. Completions always come in a later frame than the call.
/// A new tween of the same kind (and, for moves and scales, a shared axis) replaces a running one when it starts.
/// </summary>
public static class Tween
{
    /// <summary>Moves to "position" (Vector3 or a Transform/SceneObject) or to "x", "y", "z" (only those axes move); "path" makes it a path move.</summary>
    public static TweenRunner? MoveTo(SceneObject obj, ParamTable args)
    {
        args ??= new ParamTable();
        if (obj == null) { Log.Warn("tween on a missing object"); return null; }
        if (args.ContainsKey("path")) return MoveAlongPath(obj, args);
        var r = Prepare(obj, TweenKind.Move, args);
        if (r == null) return null;
        var local = args.GetBool("islocal");
        r.IsLocal = local;
        var current = local ? obj.transform.localPosition : obj.transform.position;
        if (!ReadTarget(args, "position", current, out var to, out var axes)) Log.Warn($"{obj.name}: MoveTo without a position");
        r.To = to;
        r.Axes = axes;
        return r;
    }

    /// <summary>Puts the object at "position" (or "x", "y", "z") now and moves it back to where it was.</summary>
    public static TweenRunner? MoveFrom(SceneObject obj, ParamTable args)
    {
        args ??= new ParamTable();
        if (obj == null) { Log.Warn("tween on a missing object"); return null; }
        var r = Prepare(obj, TweenKind.Move, args);
        if (r == null) return null;
        var local = args.GetBool("islocal");
        r.IsLocal = local;
        var t = obj.transform;
        var current = local ? t.localPosition : t.position;
        ReadTarget(args, "position", current, out var from, out var axes);
        r.To = current;
        r.Axes = axes;
        if (local) t.localPosition = from;
        else t.position = from;
        return r;
    }

    /// <summary>Scales to "scale" (Vector3 or a number for all axes) or to "x", "y", "z".</summary>
    public static TweenRunner? ScaleTo(SceneObject obj, ParamTable args)
    {
        args ??= new ParamTable();
        if (obj == null) { Log.Warn("tween on a missing object"); return null; }
        var r = Prepare(obj, TweenKind.Scale, args);
        if (r == null) return null;
        if (!ReadTarget(args, "scale", obj.transform.localScale, out var to, out var axes)) Log.Warn($"{obj.name}: ScaleTo without a scale");
        r.To = to;
        r.Axes = axes;
        return r;
    }

    /// <summary>Sets the scale to "scale" (or "x", "y", "z") now and grows or shrinks back to the current one.</summary>
    public static TweenRunner? ScaleFrom(SceneObject obj, ParamTable args)
    {
        args ??= new ParamTable();
        if (obj == null) { Log.Warn("tween on a missing object"); return null; }
        var r = Prepare(obj, TweenKind.Scale, args);
        if (r == null) return null;
        var current = obj.transform.localScale;
        ReadTarget(args, "scale", current, out var from, out var axes);
        r.To = current;
        r.Axes = axes;
        obj.transform.localScale = from;
        return r;
    }

    /// <summary>
    /// Fades the alpha of every renderer of the object and its subtree to "alpha" (or "amount"), default 0. A
    /// material with "_TintColor" fades that colour, others their main colour; the colour channels are kept.
    /// "includechildren" false fades the object's own renderer only.
    /// </summary>
    public static TweenRunner? FadeTo(SceneObject obj, ParamTable args)
    {
        args ??= new ParamTable();
        if (obj == null) { Log.Warn("tween on a missing object"); return null; }
        var r = Prepare(obj, TweenKind.Fade, args);
        if (r == null) return null;
        r.FadeTarget = args.ContainsKey("alpha") ? args.GetFloat("alpha") : args.GetFloat("amount");
        r.FadeChildren = !args.ContainsKey("includechildren") || args.GetBool("includechildren", true);
        r.Axes = 7;
        return r;
    }

    /// <summary>Shakes the scale around its current value by up to "amount" (or "x", "y", "z"), dying away, then restores it.</summary>
    public static TweenRunner? ShakeScale(SceneObject obj, ParamTable args)
    {
        args ??= new ParamTable();
        if (obj == null) { Log.Warn("tween on a missing object"); return null; }
        var r = Prepare(obj, TweenKind.ShakeScale, args);
        if (r == null) return null;
        ReadTarget(args, "amount", Vector3.Zero, out var amount, out _);
        r.Amount = amount;
        r.Axes = 7;
        return r;
    }

    /// <summary>Shakes the position ("islocal" for the local one) by up to "amount", dying away, then restores it.</summary>
    public static TweenRunner? ShakePosition(SceneObject obj, ParamTable args)
    {
        args ??= new ParamTable();
        if (obj == null) { Log.Warn("tween on a missing object"); return null; }
        var r = Prepare(obj, TweenKind.ShakePosition, args);
        if (r == null) return null;
        ReadTarget(args, "amount", Vector3.Zero, out var amount, out _);
        r.Amount = amount;
        r.IsLocal = args.GetBool("islocal");
        r.Axes = 7;
        return r;
    }

    /// <summary>
    /// Moves through every point of "path" (Vector3[] or a list) on a smooth curve, at "speed" world units per second
    /// or over "time". With "movetopath" (default true) it first joins the path from where the object is.
    /// </summary>
    public static TweenRunner? MoveAlongPath(SceneObject obj, ParamTable args)
    {
        args ??= new ParamTable();
        if (obj == null) { Log.Warn("tween on a missing object"); return null; }
        var points = ReadPath(args["path"]);
        if (points == null || points.Length == 0)
        {
            Log.Warn($"{obj.name}: path move without points");
            return null;
        }
        var r = Prepare(obj, TweenKind.Path, args);
        if (r == null) return null;
        r.IsLocal = args.GetBool("islocal");
        r.MoveToPath = !args.ContainsKey("movetopath") || args.GetBool("movetopath", true);
        r.PathInput = points;
        r.Axes = 7;
        return r;
    }

    /// <summary>Same as <see cref="MoveAlongPath(SceneObject, ParamTable)"/> with the points given directly.</summary>
    public static TweenRunner? MoveAlongPath(SceneObject obj, IReadOnlyList<Vector3> path, ParamTable args)
    {
        args["path"] = path;
        return MoveAlongPath(obj, args);
    }

    /// <summary>Stops every tween of the object where it is (no completion callbacks).</summary>
    public static void Stop(SceneObject obj)
    {
        foreach (var c in obj.Components)
            if (c is TweenRunner r && r.Busy) r.Cancel();
    }

    /// <summary>Stops the object's tweens of one kind.</summary>
    public static void Stop(SceneObject obj, TweenKind kind)
    {
        foreach (var c in obj.Components)
            if (c is TweenRunner r && r.Busy && r.Kind == kind) r.Cancel();
    }

    /// <summary>Tweens of the object that are waiting or running.</summary>
    public static int Count(SceneObject obj)
    {
        var n = 0;
        foreach (var c in obj.Components)
            if (c is TweenRunner r && r.Busy) n++;
        return n;
    }

    private static TweenRunner? Prepare(SceneObject? obj, TweenKind kind, ParamTable? args)
    {
        if (obj == null || obj.destroyed)
        {
            Log.Warn($"tween {kind} on a missing or destroyed object");
            return null;
        }
        args ??= new ParamTable();
        TweenRunner? runner = null;
        foreach (var c in obj.Components)
        {
            if (c is TweenRunner r && !r.Busy && !r.IsDestroyed)
            {
                runner = r;
                break;
            }
        }
        runner ??= obj.AddComponent<TweenRunner>();
        runner.Setup(kind, args);
        return runner;
    }

    private static bool ReadTarget(ParamTable args, string key, Vector3 current, out Vector3 value, out int axes)
    {
        value = current;
        axes = 0;
        var v = args[key];
        switch (v)
        {
            case Vector3 v3: value = v3; axes = 7; return true;
            case Vector2 v2: value = new Vector3(v2, current.Z); axes = 3; return true;
            case Transform t: value = key == "scale" ? t.localScale : t.position; axes = 7; return true;
            case SceneObject o: value = key == "scale" ? o.transform.localScale : o.transform.position; axes = 7; return true;
        }
        if (v != null && ParamTable.TryNumber(v, out var n))
        {
            value = new Vector3((float)n);
            axes = 7;
            return true;
        }
        if (args.ContainsKey("x")) { value.X = args.GetFloat("x"); axes |= 1; }
        if (args.ContainsKey("y")) { value.Y = args.GetFloat("y"); axes |= 2; }
        if (args.ContainsKey("z")) { value.Z = args.GetFloat("z"); axes |= 4; }
        return axes != 0;
    }

    private static Vector3[]? ReadPath(object? v) => v switch
    {
        Vector3[] a => a,
        IReadOnlyList<Vector3> l => [.. l],
        IEnumerable<Vector3> e => [.. e],
        Transform[] ts => Array.ConvertAll(ts, t => t.position),
        _ => null,
    };
}

/// <summary>One tween on its object. Reused for the object's next tween once finished.</summary>
public sealed class TweenRunner : Component
{
    private readonly List<Material> _fadeMaterials = new();
    private readonly List<float> _fadeFrom = new();
    private readonly List<SpriteRenderer> _scratch = new();
    private float _clock;
    private float _time;
    private float _delay;
    private float _stepTime, _lastStep;
    private float _speed;
    private EaseType _ease;
    private int _setupFrame;
    private bool _running;
    private Vector3 _from;
    private string? _onStart, _onComplete;
    private SceneObject? _onStartTarget, _onCompleteTarget;
    private object? _onStartParams, _onCompleteParams;
    private Action? _onStartCall, _onCompleteCall;
    private Vector3[] _path = [];
    private float[] _pathLengths = [];
    private int _pathCount;

    internal Vector3 To;
    internal Vector3 Amount;
    internal int Axes;
    internal bool IsLocal;
    internal float FadeTarget;
    internal bool FadeChildren;
    internal bool MoveToPath;
    internal Vector3[]? PathInput;

    public TweenKind Kind { get; private set; }

    /// <summary>Waiting for its delay or running.</summary>
    public bool Busy { get; private set; }

    /// <summary>Started (its delay is over).</summary>
    public bool Running => Busy && _running;

    /// <summary>Seconds the tween lasts (known once started for speed-based moves).</summary>
    public float Duration => _time;

    public EaseType Ease => _ease;

    internal void Setup(TweenKind kind, ParamTable args)
    {
        Kind = kind;
        Busy = true;
        _running = false;
        _clock = 0;
        _setupFrame = Clock.frameCount;
        _time = args.ContainsKey("time") ? Math.Max(0f, args.GetFloat("time")) : 1f;
        _delay = Math.Max(0f, args.GetFloat("delay"));
        _stepTime = Math.Max(0f, args.GetFloat("steptime"));
        _lastStep = float.NegativeInfinity;
        _speed = args.GetFloat("speed");
        var easeArg = args["easetype"];
        if (easeArg is EaseType et) _ease = et;
        else if (easeArg is string name)
        {
            if (!Easing.TryParse(name, out _ease)) Log.Warn($"{gameObject.name}: unknown easing \"{name}\", easeOutExpo used");
        }
        else _ease = Easing.Default;
        _onStart = args.GetString("onstart");
        _onComplete = args.GetString("oncomplete");
        _onStartTarget = TargetOf(args["onstarttarget"]);
        _onCompleteTarget = TargetOf(args["oncompletetarget"]);
        _onStartParams = args["onstartparams"];
        _onCompleteParams = args["oncompleteparams"];
        _onStartCall = _onCompleteCall = null;
        Amount = default;
        To = default;
        Axes = 0;
        IsLocal = false;
        PathInput = null;
        _fadeMaterials.Clear();
        _fadeFrom.Clear();
    }

    /// <summary>
    /// The typed form of "onstart": <paramref name="call"/> runs when the tween starts after its delay, before a
    /// named "onstart" if both are given. Set on the runner the tween call returned, in the same frame.
    /// </summary>
    public TweenRunner OnStart(Action call)
    {
        _onStartCall = call;
        return this;
    }

    /// <summary>The typed form of "oncomplete": <paramref name="call"/> runs when the tween ends, before a named "oncomplete".</summary>
    public TweenRunner OnComplete(Action call)
    {
        _onCompleteCall = call;
        return this;
    }

    // A typed callback fails as a named one does: a log line, and the frame goes on.
    private void Call(Action? call, string what)
    {
        if (call == null) return;
        try
        {
            call();
        }
        catch (Exception e)
        {
            Log.Error($"{gameObject.name} tween {what} failed: {e}");
        }
    }

    private static SceneObject? TargetOf(object? v) => v switch
    {
        SceneObject o => o,
        Component c => c.gameObject,
        Transform t => t.gameObject,
        _ => null,
    };

    /// <summary>Stops without completion; the object stays where the tween left it (shakes restore their base).</summary>
    internal void Cancel()
    {
        if (_running && (Kind == TweenKind.ShakeScale || Kind == TweenKind.ShakePosition)) Apply(1f);
        Busy = false;
        _running = false;
        PathInput = null;
    }

    public override void Update()
    {
        if (!Busy || Clock.frameCount == _setupFrame) return;
        _clock += Clock.deltaTime;
        if (_clock < _delay) return;
        if (!_running)
        {
            Begin();
            if (!Busy) return; // the start callback may have stopped it
        }
        var p = _time <= 0 ? 1f : Math.Min(1f, (_clock - _delay) / _time);
        if (p < 1f && _stepTime > 0f && IsShake)
        {
            // Held: the offset stays until its step is up.
            if (_clock - _lastStep < _stepTime) return;
            _lastStep = _clock;
        }
        Apply(p);
        if (p >= 1f) Finish();
    }

    private bool IsShake => Kind is TweenKind.ShakeScale or TweenKind.ShakePosition;

    private void Begin()
    {
        _running = true;
        // A newer tween of the same kind takes over the axes it shares with a running one.
        foreach (var c in gameObject.Components)
        {
            if (c == this || c is not TweenRunner other || !other.Running) continue;
            if (Conflicts(other)) other.Cancel();
        }
        var t = transform;
        switch (Kind)
        {
            case TweenKind.Move:
                _from = IsLocal ? t.localPosition : t.position;
                if (_speed > 0) _time = Vector3.Distance(Mask(_from), Mask(To)) / _speed;
                break;
            case TweenKind.Scale:
                _from = t.localScale;
                break;
            case TweenKind.ShakeScale:
                _from = t.localScale;
                break;
            case TweenKind.ShakePosition:
                _from = IsLocal ? t.localPosition : t.position;
                break;
            case TweenKind.Fade:
                _scratch.Clear();
                if (FadeChildren) gameObject.CollectInChildren(_scratch, includeInactive: true);
                else if (gameObject.GetComponent<SpriteRenderer>() is { } own) _scratch.Add(own);
                foreach (var r in _scratch)
                {
                    _fadeMaterials.Add(r.material);
                    _fadeFrom.Add(r.material.FadeAlpha);
                }
                _scratch.Clear();
                break;
            case TweenKind.Path:
                BuildPath(IsLocal ? t.localPosition : t.position);
                if (_speed > 0) _time = _pathLengths[_pathCount - 1] / _speed;
                break;
        }
        var startCall = _onStartCall;
        _onStartCall = null;
        Call(startCall, "start");
        if (!string.IsNullOrEmpty(_onStart)) (_onStartTarget ?? gameObject).SendMessage(_onStart, _onStartParams);
    }

    private bool Conflicts(TweenRunner other)
    {
        var a = Kind == TweenKind.Path ? TweenKind.Move : Kind;
        var b = other.Kind == TweenKind.Path ? TweenKind.Move : other.Kind;
        if (a != b) return false;
        return (Axes & other.Axes) != 0 || Kind == TweenKind.Fade;
    }

    private Vector3 Mask(Vector3 v) => new((Axes & 1) != 0 ? v.X : 0, (Axes & 2) != 0 ? v.Y : 0, (Axes & 4) != 0 ? v.Z : 0);

    private void Apply(float p)
    {
        var t = transform;
        switch (Kind)
        {
            case TweenKind.Move:
            {
                var cur = IsLocal ? t.localPosition : t.position;
                var v = Mix(cur, Vector3.Lerp(_from, To, Easing.Evaluate(_ease, p)));
                if (IsLocal) t.localPosition = v;
                else t.position = v;
                break;
            }
            case TweenKind.Scale:
                t.localScale = Mix(t.localScale, Vector3.Lerp(_from, To, Easing.Evaluate(_ease, p)));
                break;
            case TweenKind.Fade:
            {
                var e = Easing.Evaluate(_ease, p);
                for (var i = 0; i < _fadeMaterials.Count; i++)
                    _fadeMaterials[i].FadeAlpha = _fadeFrom[i] + (FadeTarget - _fadeFrom[i]) * e;
                break;
            }
            case TweenKind.ShakeScale:
                t.localScale = p >= 1f ? _from : _from + Jitter(p);
                break;
            case TweenKind.ShakePosition:
            {
                var v = p >= 1f ? _from : _from + Jitter(p);
                if (IsLocal) t.localPosition = v;
                else t.position = v;
                break;
            }
            case TweenKind.Path:
            {
                var v = PathPoint(Easing.Evaluate(_ease, p));
                if (IsLocal) t.localPosition = v;
                else t.position = v;
                break;
            }
        }
    }

    private Vector3 Mix(Vector3 current, Vector3 tweened) => new(
        (Axes & 1) != 0 ? tweened.X : current.X,
        (Axes & 2) != 0 ? tweened.Y : current.Y,
        (Axes & 4) != 0 ? tweened.Z : current.Z);

    /// <summary>A random offset within the amount, shrinking linearly to nothing at the end.</summary>
    private Vector3 Jitter(float p)
    {
        var k = 1f - p;
        var rnd = Services.Device.Current.Random;
        float R(float a) => a == 0 ? 0 : (float)(rnd.NextDouble() * 2 - 1) * a * k;
        return new Vector3(R(Amount.X), R(Amount.Y), R(Amount.Z));
    }

    private void BuildPath(Vector3 current)
    {
        var input = PathInput ?? [];
        var n = input.Length;
        var prepend = MoveToPath && n > 0 && Vector3.DistanceSquared(current, input[0]) > 1e-10f;
        _pathCount = n + (prepend ? 1 : 0);
        if (_path.Length < _pathCount) _path = new Vector3[_pathCount];
        if (_pathLengths.Length < _pathCount) _pathLengths = new float[_pathCount];
        var k = 0;
        if (prepend) _path[k++] = current;
        for (var i = 0; i < n; i++) _path[k++] = input[i];
        _pathLengths[0] = 0;
        for (var i = 1; i < _pathCount; i++) _pathLengths[i] = _pathLengths[i - 1] + Vector3.Distance(_path[i - 1], _path[i]);
    }

    /// <summary>The point at a fraction of the path's length, on a Catmull-Rom curve through every point.</summary>
    private Vector3 PathPoint(float f)
    {
        if (_pathCount == 1) return _path[0];
        var total = _pathLengths[_pathCount - 1];
        if (total <= 0) return _path[_pathCount - 1];
        if (f >= 1) return _path[_pathCount - 1];
        var d = Math.Clamp(f, 0f, 1f) * total;
        var seg = 0;
        while (seg < _pathCount - 2 && _pathLengths[seg + 1] < d) seg++;
        var len = _pathLengths[seg + 1] - _pathLengths[seg];
        var u = len > 0 ? (d - _pathLengths[seg]) / len : 0;
        var p0 = _path[Math.Max(0, seg - 1)];
        var p1 = _path[seg];
        var p2 = _path[seg + 1];
        var p3 = _path[Math.Min(_pathCount - 1, seg + 2)];
        return CatmullRom(p0, p1, p2, p3, u);
    }

    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float u)
    {
        var u2 = u * u;
        var u3 = u2 * u;
        return 0.5f * (2f * p1 + (p2 - p0) * u + (2f * p0 - 5f * p1 + 4f * p2 - p3) * u2 + (3f * p1 - p0 - 3f * p2 + p3) * u3);
    }

    private void Finish()
    {
        Busy = false;
        _running = false;
        PathInput = null;
        _fadeMaterials.Clear();
        _fadeFrom.Clear();
        var name = _onComplete;
        var target = _onCompleteTarget ?? gameObject;
        var arg = _onCompleteParams;
        _onStartTarget = _onCompleteTarget = null;
        _onStartParams = _onCompleteParams = null;
        var call = _onCompleteCall;
        _onStartCall = _onCompleteCall = null;
        Call(call, "completion");
        if (!string.IsNullOrEmpty(name)) target.SendMessage(name, arg);
    }
}
