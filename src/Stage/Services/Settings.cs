using System.Text.Json;

namespace OrchardLink.Stage.Services;

/// <summary>
/// Settings kept in one JSON file in the data folder. Every change is written at once and atomically (a temp file
/// of its own, flushed to disk, renamed over the old one), so a crash at any moment leaves either the old or the
/// new file; changes made inside a batch go to disk in one such write. Loading keeps whatever it can read: a value
/// of the wrong kind is dropped alone (one log line, the original file copied aside once); only a file that is not
/// a JSON object at all, or is larger than <see cref="MaxFileBytes"/>, is moved aside whole.
/// </summary>
public sealed class FileSettingsStore : ISettingsStore
{
    public const string FileName = "settings.json";

    /// <summary>Largest settings file read at start; a larger one is moved aside, so no save ever rewrites megabytes.</summary>
    public const long MaxFileBytes = 1024 * 1024;

    /// <summary>
    /// Failed write attempts in a row after which the player is told (through <see cref="WritesFailing"/>). Each save
    /// is tried twice, so one save that cannot be made at all is enough.
    /// </summary>
    public const int FailuresBeforeNotice = 2;

    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    private readonly object _gate = new();
    private bool _unsaved;
    private int _batchDepth;
    private int _failuresInARow;
    private bool _noticeRaised;

    public FileSettingsStore(string dataFolder)
    {
        Directory.CreateDirectory(dataFolder);
        DataFolder = Path.GetFullPath(dataFolder);
        FilePath = Path.Combine(DataFolder, FileName);
        AtomicFile.RemoveStaleTemps(FilePath);
        Load();
    }

    public string DataFolder { get; }

    public string FilePath { get; }

    /// <summary>Test hook: runs between the temp write and the rename.</summary>
    internal Action<string>? BeforeRename { get; set; }

    /// <summary>Where a bad file was moved to on load, if it was.</summary>
    public string? MovedAsidePath { get; private set; }

    /// <summary>Where the original file was copied before unreadable values were dropped from it, if they were.</summary>
    public string? CopiedAsidePath { get; private set; }

    /// <summary>Whole-file writes done by this store (a batch is one).</summary>
    public int WriteCount { get; private set; }

    public event Action<string>? WritesFailing;

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate) return _ints.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate) return _strings.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public bool HasKey(string key)
    {
        lock (_gate) return _ints.ContainsKey(key) || _strings.ContainsKey(key);
    }

    public void SetInt(string key, int value)
    {
        if (key == null) return;
        Action<string>? notice;
        lock (_gate)
        {
            if (_ints.TryGetValue(key, out var old) && old == value && !_strings.ContainsKey(key) && !_unsaved) return;
            _strings.Remove(key);
            _ints[key] = value;
            notice = Changed();
        }
        notice?.Invoke(DataFolder);
    }

    public void SetString(string key, string value)
    {
        if (key == null) return;
        value ??= "";
        Action<string>? notice;
        lock (_gate)
        {
            if (_strings.TryGetValue(key, out var old) && old == value && !_ints.ContainsKey(key) && !_unsaved) return;
            _ints.Remove(key);
            _strings[key] = value;
            notice = Changed();
        }
        notice?.Invoke(DataFolder);
    }

    public void DeleteKey(string key)
    {
        Action<string>? notice = null;
        lock (_gate)
        {
            var removed = _ints.Remove(key) | _strings.Remove(key);
            if (removed) notice = Changed();
        }
        notice?.Invoke(DataFolder);
    }

    public void DeleteAll()
    {
        Action<string>? notice;
        lock (_gate)
        {
            _ints.Clear();
            _strings.Clear();
            notice = Changed();
        }
        notice?.Invoke(DataFolder);
    }

    public void Save()
    {
        Action<string>? notice = null;
        lock (_gate)
            if (_unsaved && _batchDepth == 0) notice = Persist();
        notice?.Invoke(DataFolder);
    }

    public void BeginBatch()
    {
        lock (_gate) _batchDepth++;
    }

    public void CommitBatch()
    {
        Action<string>? notice = null;
        lock (_gate)
        {
            if (_batchDepth == 0) return;
            if (--_batchDepth == 0 && _unsaved) notice = Persist();
        }
        notice?.Invoke(DataFolder);
    }

    // Inside a batch a change only marks the store; the outermost commit writes it.
    private Action<string>? Changed()
    {
        _unsaved = true;
        return _batchDepth > 0 ? null : Persist();
    }

    /// <summary>Writes the whole store; returns the handlers to tell (outside the lock) when writes keep failing.</summary>
    private Action<string>? Persist()
    {
        var notice = TryPersist();
        // A second try under a fresh temp name gets past a passing hold-up (a scanner holding the file, say).
        return _unsaved ? TryPersist() ?? notice : notice;
    }

    private Action<string>? TryPersist()
    {
        try
        {
            AtomicFile.Write(FilePath, Serialize(), BeforeRename);
            WriteCount++;
            _unsaved = false;
            if (_failuresInARow > 0) Log.Info($"settings: {FilePath} written again");
            _failuresInARow = 0;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The values stay in memory and the next change (or Save) tries again; the log hears of the first
            // failure of a run of them, the player once when they keep failing.
            _unsaved = true;
            if (_failuresInARow++ == 0) Log.Error($"settings: could not write {FilePath} ({e.Message}); kept in memory");
            if (_failuresInARow < FailuresBeforeNotice || _noticeRaised) return null;
            _noticeRaised = true;
            return WritesFailing;
        }
    }

    private byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", 1);
            w.WriteStartObject("ints");
            foreach (var kv in _ints) w.WriteNumber(kv.Key, kv.Value);
            w.WriteEndObject();
            w.WriteStartObject("strings");
            foreach (var kv in _strings) w.WriteString(kv.Key, kv.Value);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    private void Load()
    {
        FileSystemInfo info = new FileInfo(FilePath);
        if (!info.Exists)
        {
            if (Directory.Exists(FilePath))
                Log.Error($"settings: {FilePath} is a folder, not a file; progress cannot be saved until it is removed");
            return;
        }
        if (((FileInfo)info).Length > MaxFileBytes)
        {
            MoveAside($"larger than {MaxFileBytes / 1024} KB ({((FileInfo)info).Length} bytes)");
            return;
        }
        byte[] data;
        try
        {
            data = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            MoveAside($"unreadable ({e.Message})");
            return;
        }
        var dropped = new List<string>();
        try
        {
            Parse(data, dropped);
        }
        catch (Exception e) when (e is JsonException or InvalidDataException)
        {
            _ints.Clear();
            _strings.Clear();
            MoveAside($"corrupt ({e.Message})");
            return;
        }
        if (dropped.Count == 0) return;

        // Keep the original once, then write what was read, so the next start finds a clean file.
        var aside = FreeAsideName();
        try
        {
            File.Copy(FilePath, aside);
            CopiedAsidePath = aside;
            Log.Error($"settings: {FilePath}: dropped {string.Join("; ", dropped)}; the rest is kept, the original copied to {aside}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"settings: {FilePath}: dropped {string.Join("; ", dropped)}; the rest is kept (no copy: {e.Message})");
            return; // never rewrite what could not be kept
        }
        _unsaved = true;
        Persist();
    }

    private static readonly byte[] Utf8Bom = [0xEF, 0xBB, 0xBF];

    private void Parse(byte[] data, List<string> dropped)
    {
        var json = data.AsMemory();
        if (data.AsSpan().StartsWith(Utf8Bom)) json = json[Utf8Bom.Length..];
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"a JSON {root.ValueKind}, not an object");
        foreach (var section in root.EnumerateObject())
        {
            switch (section.Name)
            {
                case "version":
                    break;
                case "ints" when section.Value.ValueKind == JsonValueKind.Object:
                    foreach (var p in section.Value.EnumerateObject())
                    {
                        if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var v)) _ints[p.Name] = v;
                        else dropped.Add($"ints.{p.Name} ({Shorten(p.Value)} is not a whole number in range)");
                    }
                    break;
                case "strings" when section.Value.ValueKind == JsonValueKind.Object:
                    foreach (var p in section.Value.EnumerateObject())
                    {
                        if (p.Value.ValueKind == JsonValueKind.String) _strings[p.Name] = p.Value.GetString()!;
                        else dropped.Add($"strings.{p.Name} ({Shorten(p.Value)} is not text)");
                    }
                    break;
                default:
                    dropped.Add($"{section.Name} (unknown or not an object)");
                    break;
            }
        }
    }

    private static string Shorten(JsonElement value)
    {
        var text = value.GetRawText();
        return text.Length <= 40 ? text : text[..40] + "...";
    }

    private string FreeAsideName()
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var aside = $"{FilePath}.bad-{stamp}";
        for (var i = 1; File.Exists(aside) || Directory.Exists(aside); i++) aside = $"{FilePath}.bad-{stamp}-{i}";
        return aside;
    }

    private void MoveAside(string why)
    {
        var aside = FreeAsideName();
        try
        {
            File.Move(FilePath, aside);
            MovedAsidePath = aside;
            Log.Error($"settings: {FilePath} is {why}; moved to {aside}, starting from defaults");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"settings: {FilePath} is {why} and could not be moved aside ({e.Message}); starting from defaults");
        }
    }
}
