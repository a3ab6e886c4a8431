/*
 * Keeps integers and strings in two dictionaries that share one set of keys: a setter removes the
 * key from the other dictionary first, so a key holds one kind at a time and reading it as the
 * other kind gives the caller's default. Save and the batch calls do nothing, because a write is
 * visible at once.
 */
namespace OrchardLink.Stage.Services;

/// <summary>Settings in memory only (for tests that need no disk).</summary>
public sealed class MemorySettingsStore : ISettingsStore
{
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);

    public int GetInt(string key, int defaultValue = 0) => _ints.TryGetValue(key, out var v) ? v : defaultValue;
    public string GetString(string key, string defaultValue = "") => _strings.TryGetValue(key, out var v) ? v : defaultValue;
    public bool HasKey(string key) => _ints.ContainsKey(key) || _strings.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        _strings.Remove(key);
        _ints[key] = value;
    }

    public void SetString(string key, string value)
    {
        _ints.Remove(key);
        // A null is stored as a non-null string, so HasKey still reports the key.
        _strings[key] = value ?? "";
    }

    public void DeleteKey(string key)
    {
        _ints.Remove(key);
        _strings.Remove(key);
    }

    public void DeleteAll()
    {
        _ints.Clear();
        _strings.Clear();
    }

    public void Save()
    {
    }

    public void BeginBatch()
    {
    }

    public void CommitBatch()
    {
    }

    public event Action<string>? WritesFailing
    {
        add { }
        remove { }
    }
}
