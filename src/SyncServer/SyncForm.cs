using System.Globalization;
using System.Text;
using Microsoft.Extensions.Primitives;

namespace OrchardLink.SyncServer;

/// <summary>
/// Reads and checks the game's form posts. The client sends whatever its local settings file holds, so every field
/// is checked against what the game can really produce; anything else refuses the whole request.
/// </summary>
public static class SyncForm
{
    public const string AppId = "30";
    public const int Levels = 100;
    public const int MaxPhoneId = 128;
    public const int MaxRatio = 32;
    public const int MaxPName = 128;
    public const int MaxEmails = 254;
    public const int MaxGems = 10_000_000;
    public const int MaxLevelScore = 1_000_000;
    public const int MaxStars = 3;

    /// <summary>The id every debug build sends: shared by all of them, so never stored.</summary>
    public const string DebugPhoneId = "vnwy344";

    /// <summary>Ids that are answered but never stored: the empty id (iOS builds) and the debug builds' id.</summary>
    public static bool IsSharedId(string phoneId) => phoneId.Length == 0 || phoneId == DebugPhoneId;

    public static SyncRequest? Parse(IReadOnlyDictionary<string, StringValues> form, out Refusal? refusal)
    {
        refusal = null;
        foreach (var (name, values) in form)
            if (values.Count != 1) return Refuse(out refusal, ErrorFor(name), "field \"" + Clip(name) + "\" sent " + values.Count + " times");

        var synctype = Get(form, "synctype");
        if (synctype != "branddata" && synctype != "updatedata")
            return Refuse(out refusal, ErrorType.Synctype, synctype == null ? "no synctype" : "unknown synctype \"" + Clip(synctype) + "\"");
        var appId = Get(form, "appId");
        if (appId != AppId) return Refuse(out refusal, ErrorType.AppId, appId == null ? "no appId" : "unknown appId \"" + Clip(appId) + "\"");
        var phoneType = Get(form, "phoneType");
        if (phoneType != "android" && phoneType != "iphone")
            return Refuse(out refusal, ErrorType.PhoneType, phoneType == null ? "no phoneType" : "unknown phoneType \"" + Clip(phoneType) + "\"");

        if (synctype == "branddata")
        {
            if (!TryNumber(Get(form, "ver"), int.MaxValue, out var ver)) return Refuse(out refusal, ErrorType.Ver, "ver missing or not a decimal integer");
            return new ConfigRequest(appId, phoneType, ver);
        }

        var phoneId = Get(form, "phoneId");
        if (phoneId == null) return Refuse(out refusal, ErrorType.PhoneId, "no phoneId");
        if (phoneId.Length > MaxPhoneId) return Refuse(out refusal, ErrorType.PhoneId, "phoneId longer than " + MaxPhoneId + " characters");
        if (phoneId.Any(c => c < 0x21 || c > 0x7e)) return Refuse(out refusal, ErrorType.PhoneId, "phoneId holds characters outside printable ASCII");
        var key = new DeviceKey(appId, phoneType, phoneId);

        var info = ReadInfo(form, out var infoWhy);
        if (info == null) return Refuse(out refusal, ErrorType.DeviceText, infoWhy!);

        // A progress request and an upload share their synctype; the upload is the one with the purse.
        if (!form.ContainsKey("gems"))
        {
            foreach (var f in new[] { "score", "lStarString", "lScoreString" })
                if (form.ContainsKey(f)) return Refuse(out refusal, ErrorFor(f), f + " without gems");
            return new ProgressRequest(key, info);
        }

        if (!TryNumber(Get(form, "gems"), MaxGems, out var gems)) return Refuse(out refusal, ErrorType.Gems, "gems not a decimal integer in 0.." + MaxGems);
        // The score is never a reason to refuse: a client keeps the high score it learnt from the server or a
        // leaderboard for the whole run, so it may rightly exceed what it sends. The store holds it to the sum of
        // the merged level scores.
        if (!TryNumber(Get(form, "score"), int.MaxValue, out var score)) return Refuse(out refusal, ErrorType.Score, "score missing or not a decimal integer");
        var stars = ReadRecord(Get(form, "lStarString"), MaxStars, out var why);
        if (stars == null) return Refuse(out refusal, ErrorType.StarRecord, "lStarString: " + why);
        var scores = ReadRecord(Get(form, "lScoreString"), MaxLevelScore, out why);
        if (scores == null) return Refuse(out refusal, ErrorType.ScoreRecord, "lScoreString: " + why);

        var levels = new List<LevelEntry>();
        for (var i = 0; i < Math.Max(stars.Length, scores.Length); i++)
        {
            var st = i < stars.Length ? stars[i] : 0;
            var sc = i < scores.Length ? scores[i] : 0;
            if (st > 0 || sc > 0) levels.Add(new LevelEntry(i + 1, st, sc));
        }
        return new UploadRequest(key, new Upload(gems, score, levels, info));
    }

    // The device's texts are only kept for the operator: one too long or holding controls is cut to its limit
    // and cleaned, never refused (a refused progress request would leave the device unactivated for good).
    private static DeviceInfo? ReadInfo(IReadOnlyDictionary<string, StringValues> form, out string? why)
    {
        why = null;
        return new DeviceInfo(
            CleanText(Get(form, "Ratio") ?? "", MaxRatio),
            CleanText(Get(form, "PName") ?? "", MaxPName),
            CleanText(Get(form, "Emails") ?? "", MaxEmails));
    }

    /// <summary>
    /// The text without control characters (C0, C1, the line and paragraph separators and the bidirectional
    /// controls that reorder what a log or a console shows), cut to at most <paramref name="max"/> characters
    /// without splitting a surrogate pair.
    /// </summary>
    public static string CleanText(string text, int max)
    {
        var sb = new StringBuilder(Math.Min(text.Length, max));
        foreach (var c in text)
        {
            if (IsHiddenControl(c)) continue;
            sb.Append(c);
        }
        if (sb.Length > max)
            sb.Length = char.IsHighSurrogate(sb[max - 1]) ? max - 1 : max;
        return sb.ToString();
    }

    public static bool IsHiddenControl(char c) =>
        char.IsControl(c) || c is '\u2028' or '\u2029' or '\u061C' or '\u200E' or '\u200F'
            or (>= '\u202A' and <= '\u202E') or (>= '\u2066' and <= '\u2069');

    // A level record: at most one field per level, each a plain decimal integer within 0..max. "" is no levels.
    private static int[]? ReadRecord(string? text, int max, out string? why)
    {
        why = null;
        if (text == null) { why = "missing"; return null; }
        if (text.Length == 0) return [];
        var fields = text.Split('|');
        if (fields.Length > Levels) { why = fields.Length + " fields, at most " + Levels; return null; }
        var values = new int[fields.Length];
        for (var i = 0; i < fields.Length; i++)
            if (!TryNumber(fields[i], max, out values[i])) { why = "field " + (i + 1) + " not a decimal integer in 0.." + max; return null; }
        return values;
    }

    private static bool TryNumber(string? text, int max, out int value)
    {
        value = 0;
        return text != null && text.Length is > 0 and <= 10
            && int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value <= max;
    }

    private static string? Get(IReadOnlyDictionary<string, StringValues> form, string name) =>
        form.TryGetValue(name, out var v) ? v.ToString() : null;

    private static int ErrorFor(string field) => field switch
    {
        "synctype" => ErrorType.Synctype,
        "appId" => ErrorType.AppId,
        "phoneType" => ErrorType.PhoneType,
        "phoneId" => ErrorType.PhoneId,
        "ver" => ErrorType.Ver,
        "gems" => ErrorType.Gems,
        "score" => ErrorType.Score,
        "lStarString" => ErrorType.StarRecord,
        "lScoreString" => ErrorType.ScoreRecord,
        _ => ErrorType.DeviceText,
    };

    // Names and values quoted in a refusal are cut short and kept to plain characters.
    private static string Clip(string s)
    {
        var plain = new string(s.Take(24).Select(c => c is >= ' ' and <= '~' ? c : '?').ToArray());
        return s.Length > 24 ? plain + "..." : plain;
    }

    private static SyncRequest? Refuse(out Refusal? refusal, int type, string reason)
    {
        refusal = new Refusal(type, reason);
        return null;
    }
}
