using System.Collections.Concurrent;

namespace OrchardLink.SyncServer.Storage;

/// <summary>
/// For recently seen devices, values each level is known to hold at least in the database: what committed
/// uploads sent. Stored values only ever go up, whichever server copy writes them, so such a floor stays true for
/// good, and a sent level at or below it can change nothing and need not be sent to the database. Safe to use from
/// any number of requests at once.
/// </summary>
internal sealed class LevelFloor
{
    /// <summary>Devices kept; past this many it starts afresh (which only costs writes, never records).</summary>
    public const int MaxDevices = 20_000;

    private readonly ConcurrentDictionary<DeviceKey, (int Stars, int Score)[]> _floors = new();

    /// <summary>The sent levels that may raise something stored.</summary>
    public IReadOnlyList<LevelEntry> Above(DeviceKey key, IReadOnlyList<LevelEntry> sent)
    {
        if (!_floors.TryGetValue(key, out var floor)) return sent;
        var above = new List<LevelEntry>();
        lock (floor)
            foreach (var l in sent)
                if (l.Level is < 1 or > SyncForm.Levels || l.Stars > floor[l.Level - 1].Stars || l.Score > floor[l.Level - 1].Score)
                    above.Add(l);
        return above;
    }

    /// <summary>Call once an upload of these levels has been committed.</summary>
    public void Raise(DeviceKey key, IReadOnlyList<LevelEntry> committed)
    {
        if (!_floors.ContainsKey(key) && _floors.Count >= MaxDevices) _floors.Clear();
        var floor = _floors.GetOrAdd(key, _ => new (int, int)[SyncForm.Levels]);
        lock (floor)
            foreach (var l in committed)
                if (l.Level is >= 1 and <= SyncForm.Levels)
                {
                    var (st, sc) = floor[l.Level - 1];
                    floor[l.Level - 1] = (Math.Max(st, l.Stars), Math.Max(sc, l.Score));
                }
    }
}
