using System.Buffers;

namespace OrchardLink.Stage;

/// <summary>The event object handed to data handlers.</summary>
public sealed class StageEvent
{
    private static readonly Dictionary<string, int> Ids = new(StringComparer.Ordinal);
    private static readonly object Gate = new();

    public StageEvent(string type, object? data, object? target)
    {
        id = IdOf(type);
        this.type = type;
        this.data = data;
        this.target = target;
    }

    /// <summary>A number for the event name; two different names never share one.</summary>
    public int id { get; }

    public string type { get; }

    public object? data { get; }

    /// <summary>The dispatcher that sent the event.</summary>
    public object? target { get; }

    public static int IdOf(string type)
    {
        lock (Gate)
        {
            if (!Ids.TryGetValue(type, out var id))
            {
                id = Ids.Count + 1;
                Ids[type] = id;
            }
            return id;
        }
    }
}

/// <summary>
/// Listeners by event name. A dispatch calls every data handler, then every plain handler, each kind in
/// registration order, synchronously. Both lists are copied first, so handlers added or removed during a
/// dispatch count from the next one. Adding a handler twice registers it twice; removing drops one registration.
/// Listeners are cleared when the object is destroyed.
/// </summary>
public class EventDispatcher : Component
{
    private sealed class Listeners
    {
        public readonly List<Action<StageEvent>> Data = new();
        public readonly List<Action> Plain = new();
        public bool Empty => Data.Count == 0 && Plain.Count == 0;
    }

    private readonly Dictionary<string, Listeners> _byName = new(StringComparer.Ordinal);

    public void addEventListener(string type, Action handler)
    {
        if (handler == null) return;
        Get(type).Plain.Add(handler);
    }

    public void addEventListener(string type, Action<StageEvent> handler)
    {
        if (handler == null) return;
        Get(type).Data.Add(handler);
    }

    public void removeEventListener(string type, Action handler)
    {
        if (!_byName.TryGetValue(type, out var l)) return;
        l.Plain.Remove(handler);
        if (l.Empty) _byName.Remove(type);
    }

    public void removeEventListener(string type, Action<StageEvent> handler)
    {
        if (!_byName.TryGetValue(type, out var l)) return;
        l.Data.Remove(handler);
        if (l.Empty) _byName.Remove(type);
    }

    public bool hasEventListener(string type) => _byName.ContainsKey(type);

    /// <summary>Names with at least one handler.</summary>
    public int listenedNameCount => _byName.Count;

    public void removeAllListeners() => _byName.Clear();

    public void dispatchEvent(string type, object? data = null)
    {
        if (!_byName.TryGetValue(type, out var l)) return;
        var dataCount = l.Data.Count;
        var plainCount = l.Plain.Count;
        Action<StageEvent>[]? dataCopy = null;
        Action[]? plainCopy = null;
        try
        {
            if (dataCount > 0)
            {
                dataCopy = ArrayPool<Action<StageEvent>>.Shared.Rent(dataCount);
                l.Data.CopyTo(dataCopy);
            }
            if (plainCount > 0)
            {
                plainCopy = ArrayPool<Action>.Shared.Rent(plainCount);
                l.Plain.CopyTo(plainCopy);
            }
            if (dataCopy != null)
            {
                var e = new StageEvent(type, data, this);
                for (var i = 0; i < dataCount; i++) Invoke(dataCopy[i], e, type);
            }
            if (plainCopy != null)
                for (var i = 0; i < plainCount; i++) Invoke(plainCopy[i], type);
        }
        finally
        {
            if (dataCopy != null)
            {
                Array.Clear(dataCopy, 0, dataCount);
                ArrayPool<Action<StageEvent>>.Shared.Return(dataCopy);
            }
            if (plainCopy != null)
            {
                Array.Clear(plainCopy, 0, plainCount);
                ArrayPool<Action>.Shared.Return(plainCopy);
            }
        }
    }

    internal void ClearOnDestroy() => removeAllListeners();

    private Listeners Get(string type)
    {
        if (!_byName.TryGetValue(type, out var l))
        {
            l = new Listeners();
            _byName[type] = l;
        }
        return l;
    }

    private void Invoke(Action<StageEvent> h, StageEvent e, string type)
    {
        try { h(e); }
        catch (Exception ex) { Log.Error($"{this}: handler of \"{type}\" failed: {ex}"); }
    }

    private void Invoke(Action h, string type)
    {
        try { h(); }
        catch (Exception ex) { Log.Error($"{this}: handler of \"{type}\" failed: {ex}"); }
    }
}
