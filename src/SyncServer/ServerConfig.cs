using System.Text.Json;
using System.Text.RegularExpressions;

namespace OrchardLink.SyncServer;

/// <summary>
/// The online configuration the game fetches: promoted app and icon, floating icon, rate chance, store ids. Its keys
/// are the reply keys themselves, so the file reads like the reply it makes.
/// </summary>
public sealed record ServerConfig
{
    public int CongfigVersion { get; init; }
    public int updateVer { get; init; }
    public string iosid { get; init; } = "";
    public int Submit_Cha { get; init; }
    public int InAdShow { get; init; }
    public int TuiRate { get; init; }
    public string TuiIcon { get; init; } = "";
    public string TuiAppId { get; init; } = "";
    public int IAd_Show { get; init; }
    public string IAd_Unit { get; init; } = "";
    public string FlowTuiIcon { get; init; } = "";
    public string FlowTuiAppleId { get; init; } = "";

    /// <summary>1 turns on the earn-gems offer on desktops, whose native side asks for it (<c>GET /native-config</c>).</summary>
    public int EarnGems { get; init; }

    /// <summary>Everything off: what a server answers before any configuration file has been read.</summary>
    public static readonly ServerConfig Off = new();

    // Icon names become part of a URL and a cache file name on the device; store ids become store pages.
    private static readonly Regex PlainName = new("^[A-Za-z0-9._-]{0,64}$", RegexOptions.CultureInvariant);

    public static bool IsPlainName(string s) => PlainName.IsMatch(s) && s != "." && s != "..";

    /// <summary>Parses and checks a configuration file's text; null with the reason when it is not usable.</summary>
    public static ServerConfig? Parse(string json, out string? why)
    {
        why = null;
        ServerConfig? c;
        try
        {
            c = JsonSerializer.Deserialize<ServerConfig>(json, new JsonSerializerOptions
            {
                UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Disallow,
                ReadCommentHandling = JsonCommentHandling.Skip,
                AllowTrailingCommas = true,
            });
        }
        catch (JsonException e)
        {
            why = "not a configuration object (" + e.Message.Split('.')[0] + ")";
            return null;
        }
        if (c == null) { why = "empty"; return null; }
        foreach (var (name, value) in new[]
                 {
                     ("iosid", c.iosid), ("TuiIcon", c.TuiIcon), ("TuiAppId", c.TuiAppId), ("IAd_Unit", c.IAd_Unit),
                     ("FlowTuiIcon", c.FlowTuiIcon), ("FlowTuiAppleId", c.FlowTuiAppleId),
                 })
        {
            if (value == null) { why = name + " is null"; return null; }
            if (!IsPlainName(value)) { why = name + " is not a plain name ([A-Za-z0-9._-], at most 64)"; return null; }
        }
        if (c.TuiRate is < 0 or > 10) { why = "TuiRate outside 0..10"; return null; }
        if (c.EarnGems is not (0 or 1)) { why = "EarnGems neither 0 nor 1"; return null; }
        if (c.CongfigVersion < 0 || c.updateVer < 0 || c.Submit_Cha < 0) { why = "a version below 0"; return null; }
        return c;
    }
}

/// <summary>
/// The configuration file in the data folder, read again whenever it changes on disk. A file that does not parse
/// leaves the last good configuration in force and is logged once per edit.
/// </summary>
public sealed class ConfigFile : IDisposable
{
    public const string FileName = "config.json";

    private readonly string _path;
    private readonly ILogger _log;
    private readonly object _gate = new();
    private readonly FileSystemWatcher? _watcher;
    private ServerConfig _current = ServerConfig.Off;
    private (DateTime, long)? _seen;
    private string? _lastText;
    private Timer? _settle;

    public ConfigFile(string dataDir, ILogger log)
    {
        _path = System.IO.Path.Combine(dataDir, FileName);
        _log = log;
        Refresh();
        try
        {
            _watcher = new FileSystemWatcher(dataDir, FileName) { NotifyFilter = NotifyFilters.LastWrite | NotifyFilters.FileName | NotifyFilters.Size };
            // An editor's save comes as several events (truncate, write, rename): look once they have settled.
            _settle = new Timer(_ => Refresh());
            FileSystemEventHandler later = (_, _) => _settle.Change(250, Timeout.Infinite);
            _watcher.Changed += later;
            _watcher.Created += later;
            _watcher.Renamed += (_, _) => _settle.Change(250, Timeout.Infinite);
            _watcher.EnableRaisingEvents = true;
        }
        catch (Exception e) when (e is IOException or ArgumentException or PlatformNotSupportedException)
        {
            // Requests still look at the file's time stamp, so a change is found without the watcher too.
            _log.LogWarning("config: cannot watch {Path} ({Error}); changes are seen on the next configuration request", _path, e.Message);
        }
    }

    public string Path => _path;

    /// <summary>The configuration in force, after a look at whether the file changed.</summary>
    public ServerConfig Current
    {
        get
        {
            Refresh();
            lock (_gate) return _current;
        }
    }

    /// <summary>Reads the file again if its time stamp or size differ from the last look.</summary>
    public void Refresh()
    {
        lock (_gate)
        {
            var info = new FileInfo(_path);
            (DateTime, long)? stamp = info.Exists ? (info.LastWriteTimeUtc, info.Length) : null;
            if (stamp == _seen) return;
            _seen = stamp;
            if (stamp == null)
            {
                _log.LogWarning("config: {Path} is missing; keeping the configuration in force", _path);
                return;
            }
            string text;
            try { text = File.ReadAllText(_path); }
            catch (IOException e)
            {
                // Half-written by an editor: the next change event or request reads it again.
                _seen = null;
                _log.LogWarning("config: cannot read {Path} ({Error}); keeping the configuration in force", _path, e.Message);
                return;
            }
            // Touched but not changed (or the same bad text again): nothing new to load or to report.
            if (text == _lastText) return;
            _lastText = text;
            var parsed = ServerConfig.Parse(text, out var why);
            if (parsed == null)
            {
                _log.LogWarning("config: {Path} refused, {Reason}; keeping the last good configuration", _path, why);
                return;
            }
            if (parsed != _current) _log.LogInformation("config: loaded {Path} (updateVer {Ver})", _path, parsed.updateVer);
            _current = parsed;
        }
    }

    public void Dispose()
    {
        _watcher?.Dispose();
        _settle?.Dispose();
    }
}
