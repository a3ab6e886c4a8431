using System.Collections;
using System.Globalization;
using System.Text.Json;
using OrchardLink.Game.Board;
using OrchardLink.Game.Data;
using OrchardLink.Game.Pages;
using OrchardLink.Stage;
using OrchardLink.Stage.Services;

namespace OrchardLink.Game.Online;

// The client side of the maker's sync service: the online configuration, the first-run progress download and the
// progress upload, each one resumable routine posting a form and applying the JSON reply between frames.
public partial class PhoneInterface
{
    /// <summary>Dispatched on the bridge with an <see cref="UpdateEvent"/> when a configuration request ends.</summary>
    public const string EVENT_UPDATE_COMPLETE = "Event_UpdateComplete";

    /// <summary>The port of the sync service on <c>GameData.ServerHost</c>.</summary>
    public const string ServerPort = "7538";

    // Replies are printed in debug mode; a hostile reply must not flood the log.
    private const int MaxLoggedReply = 2000;

    /// <summary>The most a server's gems may bring the purse to.</summary>
    public const int MaxServerPurse = 10_000_000;

    private bool _noServerLogged;

    /// <summary>hostStr without one trailing "/", then ":" and part.</summary>
    public static string adaptationHost(string hostStr, string part)
    {
        hostStr ??= "";
        if (hostStr.EndsWith('/')) hostStr = hostStr[..^1];
        return hostStr + ":" + part;
    }

    /// <summary>
    /// Whether a sync service is configured: <c>ServerHost</c> set, not the built-in placeholder, and making a valid
    /// http address with the port. Otherwise nothing is sent, and that is logged once.
    /// </summary>
    public bool HasServer()
    {
        var why = ServerProblem(GameData.ServerHost);
        if (why == null) return true;
        if (!_noServerLogged)
        {
            _noServerLogged = true;
            Log.Warn("PhoneInterface: no server sync: " + why + "; requests are not sent (start with --server)");
        }
        return false;
    }

    private static string? ServerProblem(string? host)
    {
        if (string.IsNullOrWhiteSpace(host)) return "ServerHost is not configured";
        if (string.Equals(host.TrimEnd('/'), GameData.DefaultServiceHost.TrimEnd('/'), StringComparison.OrdinalIgnoreCase))
            return "ServerHost is the built-in placeholder";
        if (SyncAddressOf(host, out var why) == null) return "ServerHost \"" + host + "\" refused (" + why + ")";
        return null;
    }

    /// <summary>Where all three requests go.</summary>
    public static string ServerAddress => SyncAddressOf(GameData.ServerHost, out _) ?? adaptationHost(GameData.ServerHost, ServerPort);

    /// <summary>
    /// The sync address of a server address: the address as given when it names its own port, otherwise the
    /// same address on port <see cref="ServerPort"/>; a path is kept, ending in "/" like the picture host. Null, with <paramref name="why"/>,
    /// for anything but an absolute http(s) address with a host and no query or fragment.
    /// </summary>
    public static string? SyncAddressOf(string? server, out string why)
    {
        if (!TryServerUri(server, out var u, out why)) return null;
        var b = new UriBuilder(u) { UserName = "", Password = "" };
        if (!b.Path.EndsWith('/')) b.Path += "/";
        if (!HasOwnPort(server!)) b.Port = int.Parse(ServerPort, CultureInfo.InvariantCulture);
        return b.Uri.AbsoluteUri;
    }

    /// <summary>
    /// Points the game at a server (the desktop's --server or its settings file): both the sync host and the
    /// picture host, ending in "/" so that picture paths can follow. A refused address changes nothing.
    /// </summary>
    public static bool UseServer(string? server, out string why)
    {
        if (!TryServerUri(server, out var u, out why)) return false;
        // A written port stays, even the scheme's default one (the parsed form drops it), since it is the sync
        // port too; no user part is kept.
        var authority = u.IsDefaultPort && HasOwnPort(server!) ? u.Authority + ":" + Num(u.Port) : u.Authority;
        var path = u.AbsolutePath.EndsWith('/') ? u.AbsolutePath : u.AbsolutePath + "/";
        var host = u.Scheme + "://" + authority + path;
        GameData.ServerHost = host;
        GameData.ImageServiceHost = host;
        return true;
    }

    private static bool TryServerUri(string? server, out Uri u, out string why)
    {
        u = null!;
        why = "";
        if (string.IsNullOrWhiteSpace(server)) why = "empty";
        else if (!Uri.TryCreate(server, UriKind.Absolute, out var parsed)) why = "not an absolute address";
        else if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) why = "not http or https";
        else if (parsed.Host.Length == 0) why = "no host";
        else if (parsed.Query.Length > 0 || parsed.Fragment.Length > 0 || server!.Contains('?') || server.Contains('#'))
            why = "has a query or fragment";
        else u = parsed;
        return why.Length == 0;
    }

    // Whether the text itself writes a port ("http://h:80/" does; the parsed form cannot tell it from "http://h/").
    private static bool HasOwnPort(string server)
    {
        var start = server.IndexOf("://", StringComparison.Ordinal);
        if (start < 0) return false;
        var rest = server[(start + 3)..];
        var end = rest.IndexOfAny(['/', '?', '#']);
        var authority = end < 0 ? rest : rest[..end];
        var at = authority.LastIndexOf('@');
        if (at >= 0) authority = authority[(at + 1)..];
        var close = authority.LastIndexOf(']');
        return authority.IndexOf(':', close + 1) >= 0;
    }

    /// <summary>The server's limits on the device's texts: longer ones are cut, so a long name never costs a sync.</summary>
    public const int MaxRatio = 32, MaxPName = 128, MaxEmails = 254;

    /// <summary>The text without control characters, cut to <paramref name="max"/> characters (a surrogate pair kept whole).</summary>
    public static string DeviceText(string? text, int max)
    {
        var sb = new System.Text.StringBuilder();
        foreach (var c in text ?? "")
            if (!char.IsControl(c) && c is not ('\u2028' or '\u2029' or '\u061C' or '\u200E' or '\u200F') && c is not (>= '\u202A' and <= '\u202E') && c is not (>= '\u2066' and <= '\u2069'))
                sb.Append(c);
        if (sb.Length > max) sb.Length = char.IsHighSurrogate(sb[max - 1]) ? max - 1 : max;
        return sb.ToString();
    }

    private static string PhoneType => GameData.Platform == GameConfig.IPHONE ? "iphone" : "android";

    private static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);

    // ---- the three requests ---------------------------------------------------------------------------------

    /// <summary>Starts the online configuration request; the result comes as "Event_UpdateComplete".</summary>
    public void UpdateOnlineConfig()
    {
        if (!HasServer()) return;
        var form = new Dictionary<string, string>
        {
            ["synctype"] = "branddata",
            ["appId"] = Num(GameData.appId),
            ["phoneType"] = PhoneType,
            ["ver"] = Num(GameData.IsDebug ? 0 : GameData.updateVersion),
        };
        Begin("configuration request", ConfigRoutine(form));
    }

    /// <summary>Starts the first-run download of the player's progress.</summary>
    public void RequestGameData()
    {
        if (!HasServer()) return;
        var form = new Dictionary<string, string>
        {
            ["synctype"] = "updatedata",
            ["appId"] = Num(GameData.appId),
            ["phoneType"] = PhoneType,
            ["phoneId"] = GameData.Phone_UUID ?? "",
            ["Ratio"] = DeviceText(GameData.PhoneRatio, MaxRatio),
            ["PName"] = DeviceText(GameData.Phone_Name, MaxPName),
            ["Emails"] = DeviceText(GameData.UserEmails, MaxEmails),
        };
        Begin("progress request", ProgressRoutine(form));
    }

    /// <summary>
    /// Whether an upload may go out now: a server is configured and this device's first progress download has
    /// answered. Until then the local records may be a fresh install's zeros, and the server copy comes first.
    /// </summary>
    public bool MayUpload()
    {
        if (!HasServer()) return false;
        if (GameData.activate_bool == 1) return true;
        if (!_uploadHeldLogged)
        {
            _uploadHeldLogged = true;
            Log.Info("PhoneInterface: progress upload held until the first progress download has answered");
        }
        return false;
    }

    private bool _uploadHeldLogged;

    /// <summary>Starts the upload of the gems, the level-mode high score and both level records.</summary>
    public void SaveLeveStarAndScore(int score, string stardata, string scoredata)
    {
        if (!MayUpload()) return;
        var form = new Dictionary<string, string>
        {
            ["synctype"] = "updatedata",
            ["appId"] = Num(GameData.appId),
            ["phoneType"] = PhoneType,
            ["phoneId"] = GameData.Phone_UUID ?? "",
            ["gems"] = Num(GameConfig.GEMNUM),
            ["score"] = Num(score),
            ["lStarString"] = stardata ?? "",
            ["lScoreString"] = scoredata ?? "",
            ["Ratio"] = DeviceText(GameData.PhoneRatio, MaxRatio),
            ["PName"] = DeviceText(GameData.Phone_Name, MaxPName),
            ["Emails"] = DeviceText(GameData.UserEmails, MaxEmails),
        };
        Begin("progress upload", UploadRoutine(form, GameData.OwedMarks));
    }

    private void Begin(string what, IEnumerator routine)
    {
        if (destroyed || !gameObject.activeInHierarchy)
        {
            Log.Error("PhoneInterface: bridge inactive; " + what + " not sent");
            return;
        }
        StartRoutine(routine);
    }

    /// <summary>What came back for one sync request: a failure, or the reply's text and, when it reads, its object.</summary>
    private sealed class SyncReply
    {
        /// <summary>The web error, or "empty reply"; null when a reply arrived.</summary>
        public string? Failure;
        public string? WebError;
        public string Text = "";
        public bool Parsed;
        public JsonElement Data;
        public string State = "";
    }

    // The start every sync routine shares: post the form, wait, take the reply and read its JSON object and state.
    // A request that marks the network sets it unavailable on a failure and available on any reply.
    private IEnumerator Exchange(string what, Dictionary<string, string> form, bool marksNetwork, SyncReply reply)
    {
        var op = stage.Services.Web.Post(ServerAddress, form);
        yield return op;

        if (op.error != null || op.text.Length == 0)
        {
            if (marksNetwork) GameData.NetAvailable = 0;
            reply.WebError = op.error;
            reply.Failure = op.error ?? "empty reply";
            yield break;
        }

        reply.Text = op.text;
        if (marksNetwork) GameData.NetAvailable = 1;
        reply.Parsed = TryParseReply(what, reply.Text, out reply.Data, out reply.State);
    }

    private IEnumerator ConfigRoutine(Dictionary<string, string> form)
    {
        var reply = new SyncReply();
        yield return Exchange("configuration", form, marksNetwork: true, reply);

        if (reply.Failure != null)
        {
            Log.Warn("PhoneInterface: configuration request failed (" + reply.Failure + ")");
            if (GameData.IsDebug)
            {
                if (reply.WebError != null) Log.Info("error :" + reply.WebError);
                dispatchEvent(EVENT_UPDATE_COMPLETE, new UpdateEvent("error", 1));
            }
            yield break;
        }

        var text = reply.Text;
        if (GameData.IsDebug) Log.Info(Shorten(text));
        if (!reply.Parsed) yield break;
        var data = reply.Data;
        var state = reply.State;

        var keys = new List<string> { "CongfigVersion" };
        var type = 0;
        var errorType = 0;
        if (state == "success")
        {
            if (!TryInt(data, "type", out type)) { Reject("configuration", "\"type\" missing or not an integer"); yield break; }
            if (type == 1) keys.AddRange(ConfigKeys);
        }
        else if (state == "error")
        {
            if (!TryInt(data, "error_type", out errorType)) { Reject("configuration", "\"error_type\" missing or not an integer"); yield break; }
        }
        if (!ApplyAll("configuration", keys, text, data)) yield break;

        if (state == "success") dispatchEvent(EVENT_UPDATE_COMPLETE, new UpdateEvent("success", 1));
        else if (state == "error")
        {
            Log.Warn("PhoneInterface: the server refused the configuration request (error type " + errorType + ")");
            dispatchEvent(EVENT_UPDATE_COMPLETE, new UpdateEvent("error", errorType));
        }
    }

    // The keys of a configuration reply of type 1, in the order they are applied.
    private static readonly string[] ConfigKeys =
    [
        "iosid", "updateVersion", "Submit_Cha", "InAdShow", "TuiRate", "TuiIcon", "TuiAppId", "IAdShow", "IAdUnit",
        "FlowTuiIcon", "FlowTuiAppleId",
    ];

    private IEnumerator ProgressRoutine(Dictionary<string, string> form)
    {
        var reply = new SyncReply();
        yield return Exchange("progress", form, marksNetwork: true, reply);

        if (reply.Failure != null)
        {
            Log.Warn("PhoneInterface: progress request failed (" + reply.Failure + ")");
            if (GameData.IsDebug) Log.Info(reply.WebError != null ? "error :" + reply.WebError : "error============================");
            yield break;
        }

        if (!reply.Parsed) yield break;
        var text = reply.Text;
        var data = reply.Data;
        var state = reply.State;

        // Only a well-formed reply of the progress kind activates the device: anything else leaves it asking
        // again on the next start, so its server copy is not skipped for good.
        var keys = new List<string> { "iosid" };
        if (state == "success")
        {
            if (!TryInt(data, "type", out var type)) { Reject("progress", "\"type\" missing or not an integer"); yield break; }
            if (type is not (0 or 2)) { Reject("progress", "type " + type + " is not a progress reply"); yield break; }
            keys.Add("activate");
            if (type == 2) keys.AddRange(["score", "LevelScoreString", "LevelStarString"]);
        }
        if (!ApplyAll("progress", keys, text, data)) yield break;
        if (state == "success")
        {
            // Activated: what an earlier run could not send goes now, merged with what the server held.
            GameData.SendOwedUpload();
            yield break;
        }
        Log.Warn("PhoneInterface: the server did not answer the progress request (state \"" + Shorten(state, 40)
            + "\"); asked again on the next start");
    }

    private IEnumerator UploadRoutine(Dictionary<string, string> form, int owedMarks)
    {
        var reply = new SyncReply();
        yield return Exchange("upload", form, marksNetwork: false, reply);

        // Not retried at once: the records stay pending, so the next focus loss or quit (or five more
        // improvements) sends it all again.
        if (reply.Failure != null)
        {
            Log.Warn("PhoneInterface: progress upload failed (" + reply.Failure + "); kept for the next upload");
            KeepPending();
            yield break;
        }

        var text = reply.Text;
        var data = reply.Data;
        var state = reply.State;
        if (!reply.Parsed)
        {
            KeepPending();
            yield break;
        }
        if (GameData.IsDebug) Log.Info(Shorten(text));
        if (!ApplyAll("upload", ["iosid"], text, data))
        {
            KeepPending();
            yield break;
        }
        if (state == "success")
        {
            Log.Info("PhoneInterface: progress uploaded");
            GameData.UploadTaken(owedMarks);
        }
        else
        {
            Log.Warn("PhoneInterface: the server did not take the progress upload (state \"" + Shorten(state, 40) + "\")");
            KeepPending();
        }
    }

    private static void KeepPending()
    {
        var pending = GameData.CanSubmitToServer;
        var slot = GameData.levelMode_Index;
        if (pending != null && slot >= 0 && slot < pending.Count) pending[slot] = true;
    }

    // ---- replies ------------------------------------------------------------------------------------------

    private static bool TryParseReply(string what, string text, out JsonElement data, out string state)
    {
        data = default;
        state = "";
        try
        {
            using var doc = JsonDocument.Parse(text);
            data = doc.RootElement.Clone();
        }
        catch (JsonException e)
        {
            Reject(what, "not JSON (" + e.Message + ")");
            return false;
        }
        if (data.ValueKind != JsonValueKind.Object)
        {
            Reject(what, "not a JSON object");
            return false;
        }
        if (!TryString(data, "state", out state))
        {
            Reject(what, "\"state\" missing or not a string");
            return false;
        }
        return true;
    }

    private static void Reject(string what, string why) =>
        Log.Warn("PhoneInterface: " + what + " reply rejected, " + why + "; nothing applied");

    // Checks every key group first and applies them only when all are well-formed, so a bad reply changes nothing.
    private bool ApplyAll(string what, IReadOnlyList<string> keys, string text, JsonElement data)
    {
        foreach (var key in keys)
        {
            var why = ReadKey(key, text, data, apply: false);
            if (why != null)
            {
                Reject(what, why);
                return false;
            }
        }
        // One reply's values go to disk together: a crash leaves all of them or none.
        using (GameData.SaveBatch())
            foreach (var key in keys) ReadKey(key, text, data, apply: true);
        return true;
    }

    /// <summary>
    /// Applies one key group of a parsed reply to the global state and the settings store. JsonStr is the raw
    /// reply, searched by the groups that are read only when the reply mentions them. A group whose values are
    /// missing or of the wrong kind is logged and not applied.
    /// </summary>
    public void SaveKeyValue(string key, string JsonStr, JsonElement data)
    {
        var why = ReadKey(key, JsonStr ?? "", data, apply: false);
        if (why != null)
        {
            Log.Warn("PhoneInterface.SaveKeyValue(\"" + key + "\"): " + why + "; not applied");
            return;
        }
        ReadKey(key, JsonStr ?? "", data, apply: true);
    }

    // Null when the group is well-formed (and, with apply, applied); otherwise what is wrong.
    private static string? ReadKey(string key, string text, JsonElement data, bool apply)
    {
        if (data.ValueKind != JsonValueKind.Object) return "the reply is not a JSON object";
        switch (key)
        {
            case "CongfigVersion":
            {
                if (!text.Contains("CongfigVersion", StringComparison.Ordinal)) return null;
                if (!TryInt(data, "CongfigVersion", out var v)) return MissingInt("CongfigVersion");
                if (apply && v >= 1 && v > GameData.web_config_version)
                {
                    GameData.web_config_version = v;
                    GameData.SaveIntPrefs(PrefsKeys.WebConfigVersion, v);
                }
                return null;
            }
            case "iosid":
            {
                if (!text.Contains("iosid", StringComparison.Ordinal)) return null;
                if (!TryString(data, "iosid", out var v)) return MissingString("iosid");
                if (apply && v != GameData.RateAppId)
                {
                    GameData.RateAppId = v;
                    GameData.SaveStringPrefs(PrefsKeys.RateAppId, v);
                }
                return null;
            }
            case "updateVersion":
            {
                if (!TryInt(data, "updateVer", out var v)) return MissingInt("updateVer");
                if (apply)
                {
                    GameData.updateVersion = v;
                    GameData.SaveIntPrefs(PrefsKeys.UpdateVersion, v);
                }
                return null;
            }
            case "Submit_Cha":
            {
                if (!TryInt(data, "Submit_Cha", out var v)) return MissingInt("Submit_Cha");
                if (apply && v > 0)
                {
                    GameData.update_time_cha = v;
                    GameData.SaveIntPrefs(PrefsKeys.UpdateTimeCha, v);
                }
                return null;
            }
            case "InAdShow":
                return IntSetting(data, "InAdShow", apply, () => GameData.InAdShow, v => GameData.InAdShow = v, PrefsKeys.InAdShow);
            case "TuiRate":
                return IntSetting(data, "TuiRate", apply, () => GameData.tuijian_Rate, v => GameData.tuijian_Rate = v, PrefsKeys.TuijianRate);
            case "TuiIcon":
                return IconName(data, "TuiIcon")
                    ?? StringSetting(data, "TuiIcon", apply, () => GameData.tujian_icon, v => GameData.tujian_icon = v, PrefsKeys.TujianIcon);
            case "TuiAppId":
            {
                if (!TryString(data, "TuiAppId", out var v)) return MissingString("TuiAppId");
                if (apply && v != GameData.tujian_appId)
                {
                    // A new recommended app: its pop-up is offered afresh and the pop-up clock starts over.
                    GameData.SaveIntPrefs(PrefsKeys.TuiVisited(GameData.tujian_appId), 0);
                    GameData.SaveIntPrefs(PrefsKeys.LastPopTuiTimes, 0);
                    GameData.tujian_appId = v;
                    GameData.SaveStringPrefs(PrefsKeys.TujianAppId, v);
                }
                return null;
            }
            case "IAdShow":
                return IntSetting(data, "IAd_Show", apply, () => GameData.IAd_Show, v => GameData.IAd_Show = v, PrefsKeys.IAdShow);
            case "IAdUnit":
            {
                if (!data.TryGetProperty("IAd_Unit", out var e)) return null;
                if (e.ValueKind != JsonValueKind.String) return MissingString("IAd_Unit");
                var v = e.GetString() ?? "";
                if (apply && v != "" && v != GameData.IAd_Unit)
                {
                    GameData.IAd_Unit = v;
                    GameData.SaveStringPrefs(PrefsKeys.IAdUnit, v);
                }
                return null;
            }
            case "FlowTuiIcon":
                return IconName(data, "FlowTuiIcon") ?? StringSetting(data, "FlowTuiIcon", apply, () => GameData.flowtujian_icon, v => GameData.flowtujian_icon = v, PrefsKeys.FlowTujianIcon);
            case "FlowTuiAppleId":
            {
                if (!TryString(data, "FlowTuiAppleId", out var v)) return MissingString("FlowTuiAppleId");
                if (apply && v != GameData.flowtui_appleId)
                {
                    GameData.SaveIntPrefs(PrefsKeys.FlowTuiUsed(GameData.flowtui_appleId), 0);
                    GameData.flowtui_appleId = v;
                    GameData.SaveStringPrefs(PrefsKeys.FlowTuiAppleId, v);
                }
                return null;
            }
            case "activate":
            {
                var gems = 0;
                var withGems = GameData.activate_bool == 0 && text.Contains("Gems", StringComparison.Ordinal);
                if (withGems && !TryInt(data, "Gems", out gems)) return MissingInt("Gems");
                if (!apply) return null;
                if (withGems)
                {
                    // The server may take gems back, but never more than the purse holds, and never give more
                    // than a purse can sensibly hold (so later gifts cannot wrap it).
                    var sum = (long)GameConfig.GEMNUM + gems;
                    if (sum < 0)
                        Log.Warn("PhoneInterface: server gems " + gems + " would leave the purse of " + GameConfig.GEMNUM
                            + " below 0; the purse is set to 0");
                    else if (sum > MaxServerPurse)
                        Log.Warn("PhoneInterface: server gems " + gems + " would take the purse of " + GameConfig.GEMNUM
                            + " past " + MaxServerPurse + "; the purse is set to " + MaxServerPurse);
                    GameConfig.GEMNUM = (int)Math.Clamp(sum, 0, Math.Max(MaxServerPurse, GameConfig.GEMNUM));
                    GameData.SaveGemNum(false);
                }
                GameData.activate_bool = 1;
                GameData.SaveIntPrefs(PrefsKeys.Activate, 1);
                return null;
            }
            case "score":
            {
                if (!TryString(data, "score", out var s)) return MissingString("score");
                if (!apply) return null;
                var v = int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) ? n : 0;
                ApplyServerScore(v);
                return null;
            }
            case "LevelScoreString":
            case "LevelStarString":
            {
                if (!TryString(data, key, out var record)) return MissingString(key);
                var fields = new List<int>();
                if (record.Length > 0 && !LevelRecord.TryParse(record, out fields, out var error))
                    return "\"" + key + "\" is not a level record (" + error + ")";
                if (fields.Count > LevelData.LevelCount)
                    return "\"" + key + "\" has " + fields.Count + " fields for " + LevelData.LevelCount + " levels";
                if (key == "LevelStarString" && fields.FindIndex(v => v > 3) is var bad and >= 0)
                    return "\"" + key + "\" field " + (bad + 1) + " holds " + fields[bad] + " stars (0 to 3)";
                if (apply) ApplyServerRecord(key == "LevelStarString" ? "star" : "score", record);
                return null;
            }
            default:
                return null;
        }
    }

    private static void ApplyServerScore(int v)
    {
        if (v < 1) return;
        var slot = GameData.levelMode_Index;
        var submitted = GameData.SubmitHighScore;
        var high = GameData.HIGHSCORE;
        if (submitted == null || high == null || slot < 0 || slot >= submitted.Count || slot >= high.Count)
        {
            Log.Error("PhoneInterface: no high-score slot " + slot + "; server score " + v + " not applied");
            return;
        }
        if (submitted[slot] < v) submitted[slot] = v;
        if (GameData.getHighScore(slot) < v) high[slot] = v;
        GameData.saveHighSore(slot, false);
    }

    // A server record replaces the local one when it reaches at least as far.
    private static void ApplyServerRecord(string type, string record)
    {
        var types = GameData.HighscoreType;
        if (types == null || !types.Contains(GameData.levelMode_Index)) return;
        var u = GameData.GetUnlockLevel(record);
        if (u >= LevelConfig.unlock_level) GameData.LoadGameData(GameData.levelMode_Index, type, record);
    }

    private static string? IntSetting(JsonElement data, string name, bool apply, Func<int> get, Action<int> set, string prefsKey)
    {
        if (!TryInt(data, name, out var v)) return MissingInt(name);
        if (apply && v != get())
        {
            set(v);
            GameData.SaveIntPrefs(prefsKey, v);
        }
        return null;
    }

    private static string? StringSetting(JsonElement data, string name, bool apply, Func<string> get, Action<string> set, string prefsKey)
    {
        if (!TryString(data, name, out var v)) return MissingString(name);
        if (apply && v != get())
        {
            set(v);
            GameData.SaveStringPrefs(prefsKey, v);
        }
        return null;
    }

    // Icon names become part of an address and a cache file name: plain names only ("" for none).
    private static string? IconName(JsonElement data, string name)
    {
        if (!TryString(data, name, out var v)) return MissingString(name);
        if (v.Length == 0) return null;
        return FileNames.IsAddressName(v) ? null : "\"" + name + "\" \"" + Shorten(v, 40) + "\" is not a plain icon name";
    }

    private static string MissingInt(string name) => "\"" + name + "\" missing or not an integer";

    private static string MissingString(string name) => "\"" + name + "\" missing or not a string";

    private static bool TryInt(JsonElement data, string name, out int value)
    {
        value = 0;
        return data.TryGetProperty(name, out var e) && e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out value);
    }

    private static bool TryString(JsonElement data, string name, out string value)
    {
        value = "";
        if (!data.TryGetProperty(name, out var e) || e.ValueKind != JsonValueKind.String) return false;
        value = e.GetString() ?? "";
        return true;
    }

    private static string Shorten(string text) => Shorten(text, MaxLoggedReply);

    private static string Shorten(string text, int max) =>
        text.Length <= max ? text : text[..max] + "... (" + text.Length + " characters)";
}
