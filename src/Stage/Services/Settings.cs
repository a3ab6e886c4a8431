using System.Text.Json;

namespace OrchardLink.Stage.Services;

/// <summary>
/// Settings kept in one JSON file in the data folder. Every change is written at once and atomically (a temp file
/// of its own, flushed to disk, renamed over the old one), so a crash at any moment leaves either the old or the
/// new file; changes made inside a batch go to disk in one such write. Loading keeps whatever it can read: the file
/// is read as far as it parses (a file cut short keeps every value before the cut), a value of the wrong kind or of
/// more than <see cref="MaxValueBytes"/> is dropped alone, a whole number stored as text ("37") is read as that
/// number; whenever something is dropped the original is copied aside once and <see cref="LoadLoss"/> says so.
/// Only a file that is not a JSON object at all, or cannot be read, is moved aside whole.
/// </summary>
public sealed class FileSettingsStore : ISettingsStore
{
    public const string FileName = "settings.json";

    /// <summary>
    /// The most of a settings file read at start; past it the file counts as cut short there. A real one is a few
    /// KB: this only bounds the memory and time a damaged or hostile file can cost.
    /// </summary>
    public const int MaxFileBytes = 32 * 1024 * 1024;

    /// <summary>The longest text value kept (the level records are a few hundred bytes); a longer one is dropped.</summary>
    public const int MaxValueBytes = 64 * 1024;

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

    /// <summary>
    /// What loading could not keep, in a few words for the player (null when the file read whole): the game shows it
    /// once in a message window.
    /// </summary>
    public string? LoadLoss { get; private set; }

    /// <summary>Whole-file writes done by this store (a batch is one).</summary>
    public int WriteCount { get; private set; }

    public event Action<string>? WritesFailing;

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate)
        {
            if (_ints.TryGetValue(key, out var v)) return v;
            // A number stored as text is the number it plainly is.
            return _strings.TryGetValue(key, out var text) && TryPlainInt(text, out v) ? v : defaultValue;
        }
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
        if (!DataFile.TryRead(FilePath, MaxFileBytes, out var data, out var cut, out var why))
        {
            if (why == "missing") return;
            if (Directory.Exists(FilePath))
            {
                Log.Error($"settings: {FilePath} is a folder, not a file; progress cannot be saved until it is removed");
                return;
            }
            MoveAside($"unreadable ({why})");
            LoadLoss = "The saved progress could not be read.";
            return;
        }
        var dropped = new List<string>();
        if (cut) dropped.Add($"everything past the first {MaxFileBytes / (1024 * 1024)} MB (the file is larger)");
        if (!Parse(data, dropped, out var notAnObject))
        {
            _ints.Clear();
            _strings.Clear();
            MoveAside($"corrupt ({notAnObject})");
            LoadLoss = "The saved progress could not be read.";
            return;
        }
        if (dropped.Count == 0) return;
        LoadLoss = "Part of the saved progress could not be read. The rest is kept.";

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

    /// <summary>
    /// Reads every value it can, token by token, up to the first place the text stops being JSON (a cut): what was
    /// read before it is kept. False only when the text does not start as a JSON object.
    /// </summary>
    private bool Parse(byte[] data, List<string> dropped, out string notAnObject)
    {
        notAnObject = "";
        var json = data.AsSpan();
        if (json.StartsWith(Utf8Bom)) json = json[Utf8Bom.Length..];
        var reader = new Utf8JsonReader(json, new JsonReaderOptions { MaxDepth = 64 });
        string? pending = null; // the value being read when the text stopped
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                notAnObject = json.IsEmpty ? "empty" : $"a JSON {(reader.TokenType == JsonTokenType.None ? "fragment" : reader.TokenType.ToString())}, not an object";
                return false;
            }
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var section = reader.GetString()!;
                pending = section;
                reader.Read();
                if (section == "version")
                    reader.Skip();
                else if (section is "ints" or "strings" && reader.TokenType == JsonTokenType.StartObject)
                    ReadSection(ref reader, section == "ints", dropped, ref pending);
                else
                {
                    reader.Skip();
                    dropped.Add($"{section} (unknown or not an object)");
                }
                pending = null;
            }
        }
        catch (JsonException e)
        {
            if (reader.TokenType == JsonTokenType.None && _ints.Count == 0 && _strings.Count == 0 && dropped.Count == 0)
            {
                notAnObject = e.Message;
                return false;
            }
            dropped.Add($"the file past byte {reader.BytesConsumed} ({(pending != null ? pending + " and " : "")}what follows: not JSON there, cut short?)");
        }
        return true;
    }

    private void ReadSection(ref Utf8JsonReader reader, bool ints, List<string> dropped, ref string? pending)
    {
        var section = ints ? "ints" : "strings";
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var key = reader.GetString()!;
            pending = $"{section}.{key}";
            reader.Read();
            switch (reader.TokenType)
            {
                case JsonTokenType.Number when ints && reader.TryGetInt32(out var v):
                    _strings.Remove(key);
                    _ints[key] = v;
                    break;
                case JsonTokenType.String when ints && reader.ValueSpan.Length <= 32 && TryPlainInt(reader.GetString()!, out var fromText):
                    _strings.Remove(key);
                    _ints[key] = fromText;
                    break;
                case JsonTokenType.String when !ints && ValueLength(ref reader) > MaxValueBytes:
                    dropped.Add($"{pending} (text of {ValueLength(ref reader)} bytes, more than {MaxValueBytes})");
                    break;
                case JsonTokenType.String when !ints:
                    _ints.Remove(key);
                    _strings[key] = reader.GetString()!;
                    break;
                default:
                    var shown = reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray
                        ? (reader.TokenType == JsonTokenType.StartObject ? "an object" : "a list") : Shorten(ref reader);
                    reader.Skip();
                    dropped.Add(ints ? $"{pending} ({shown} is not a whole number in range)" : $"{pending} ({shown} is not text)");
                    break;
            }
            pending = null;
        }
    }

    private static int ValueLength(ref Utf8JsonReader reader) => reader.HasValueSequence ? (int)reader.ValueSequence.Length : reader.ValueSpan.Length;

    private static string Shorten(ref Utf8JsonReader reader)
    {
        var raw = reader.ValueSpan;
        var text = System.Text.Encoding.UTF8.GetString(raw[..Math.Min(raw.Length, 41)]);
        if (reader.TokenType == JsonTokenType.String) text = "\"" + text + "\"";
        return text.Length <= 42 ? text : text[..40] + "...";
    }

    /// <summary>Decimal digits with an optional sign and no spaces, in range: "37", "-5". Not "1.5", " 3", "0x10".</summary>
    internal static bool TryPlainInt(string text, out int value) =>
        int.TryParse(text, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out value);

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
