using System.Diagnostics.CodeAnalysis;
using OrchardLink.Game.Board;
using OrchardLink.Stage;
using OrchardLink.Stage.Services;

namespace OrchardLink.Game.Data;

// Saved progress: everything that survives a restart lives in the settings store under the keys of PrefsKeys.
// Every change is written at once; nothing waits for the app to close.
public static partial class GameData
{
    /// <summary>
    /// The bridge and server side of saved progress (native copy, network state, leaderboard, upload). Set by the
    /// scene controller together with the platform bridge; null means "no bridge": nothing is asked or sent.
    /// </summary>
    public static IProgressUplink? ProgressUplink;

    /// <summary>Fields a stored or received level record needs at least to be taken.</summary>
    private const int MinRecordFields = 6;

    /// <summary>Most stars a level can hold.</summary>
    private const int MaxStars = 3;

    private static bool _noStoreLogged;

    // Called by ResetStatics: the members of this file back to their state at first use.
    static partial void ResetProgressStatics()
    {
        ProgressUplink = null;
        _noStoreLogged = false;
        _signInDueAt = null;
        _watchedStore = null;
        OwedMarks = 0;
        _owedAtStart = false;
        _recordLost = false;
        _damagedFields.Clear();
    }

    private static ISettingsStore? Prefs
    {
        get
        {
            var store = StageWorld.Current?.Services.Settings;
            if (store == null && !_noStoreLogged)
            {
                _noStoreLogged = true;
                Log.Error("GameData: no settings store (no stage yet); progress is neither read nor written");
            }
            return store;
        }
    }

    // ---- settings store -------------------------------------------------------------------------------------

    /// <summary>The stored integer when it is above 0, else <paramref name="defaultValue"/>.</summary>
    public static int ReadIntPrefs(string key, int defaultValue)
    {
        var v = Prefs?.GetInt(key, 0) ?? 0;
        return v > 0 ? v : defaultValue;
    }

    public static void SaveIntPrefs(string Key, int Value) => Prefs?.SetInt(Key, Value);

    /// <summary>The stored text unless it is missing or "", else <paramref name="defaultValue"/>.</summary>
    public static string ReadStringPrefs(string key, string defaultValue)
    {
        var v = Prefs?.GetString(key, "") ?? "";
        return v.Length > 0 ? v : defaultValue;
    }

    public static void SaveStringPrefs(string Key, string Value) => Prefs?.SetString(Key, Value);

    /// <summary>
    /// Saves that belong together, as a using block: every store inside it reaches the disk in one write at its end,
    /// so a crash leaves all of them or none.
    /// </summary>
    public static SettingsBatch SaveBatch() => Prefs.Batch();

    // ---- start-up -------------------------------------------------------------------------------------------

    /// <summary>Loads all saved progress and settings; the scene controller runs it once, after the bridge exists.</summary>
    public static void InitGameData()
    {
        Init = true;
        WatchSaving();

        web_config_version = ReadIntPrefs(PrefsKeys.WebConfigVersion, 1);
        activate_bool = ReadIntPrefs(PrefsKeys.Activate, 0);
        earn_gem = ReadIntPrefs(PrefsKeys.EarnGem, 0);

        GameConfig.SIGNINGEMNUM = publicMethods.getRandom(0, 10) > 4 ? 3 : 2;

        if (IsDebug) earn_gem = 1;
        InterAd_rate = ReadIntPrefs(PrefsKeys.InterAdRate, 5);

        GameConfig.GEMNUM = ReadIntPrefs(PrefsKeys.GemNum, 0);
        if (IsDebug) GameConfig.GEMNUM = 10;

        if (Phone_Name == "") Phone_Name = ReadStringPrefs(PrefsKeys.PhoneName, "");
        if (UserEmails == "") UserEmails = ReadStringPrefs(PrefsKeys.UserEmails, "");

        updateVersion = ReadIntPrefs(PrefsKeys.UpdateVersion, 0);
        update_time_cha = ReadIntPrefs(PrefsKeys.UpdateTimeCha, 1);
        Rated = ReadIntPrefs(PrefsKeys.Rated, 0);
        InAdShow = ReadIntPrefs(PrefsKeys.InAdShow, 0);
        IAd_Show = ReadIntPrefs(PrefsKeys.IAdShow, 1);
        IAd_Unit = ReadStringPrefs(PrefsKeys.IAdUnit, "");
        RateAppId = ReadStringPrefs(PrefsKeys.RateAppId, "");
        tujian_icon = ReadStringPrefs(PrefsKeys.TujianIcon, "");
        tujian_appId = ReadStringPrefs(PrefsKeys.TujianAppId, "");
        flowtujian_icon = ReadStringPrefs(PrefsKeys.FlowTujianIcon, "");
        flowtui_appleId = ReadStringPrefs(PrefsKeys.FlowTuiAppleId, "");
        tuijian_Rate = ReadIntPrefs(PrefsKeys.TuijianRate, 0);

        InitHintAry(ReadStringPrefs(PrefsKeys.HintString, ""));
        _recordLost = false;
        _damagedFields.Clear();
        InitLevelAry(ReadStringPrefs(PrefsKeys.LevelStarString, ""), "star");
        InitLevelAry(ReadStringPrefs(PrefsKeys.LevelScoreString, ""), "score");
        // After damage a level keeps its stars only with its score: every level when a record may have been lost
        // whole (the file was damaged, a record too short), else only the levels whose fields did not read.
        var split = PairLevelRecords(_recordLost || Prefs is FileSettingsStore { LoadLoss: not null } ? null : _damagedFields);
        FixUpUnlock();
        // Changes the server has not taken yet (played offline, or an upload that failed): sent at the first
        // chance of this run, and on the next focus loss or quit as any pending change.
        _owedAtStart = UploadOwed;
        if (_owedAtStart && HasSlot(levelMode_Index)) CanSubmitToServer[levelMode_Index] = true;
        TellLoadLoss(split);

        var uplink = ProgressUplink;
        if (activate_bool == 0)
        {
            // Before the first sync: fetch the native copy (Android) and the server copy of the progress. The
            // online configuration waits for a later start.
            if (uplink != null)
            {
                if (Platform == GameConfig.ANDROID) uplink.ReadLoaclData();
                uplink.RequestGameData();
            }
            needUpdateOnline = false;
        }
        if (uplink != null && Platform == GameConfig.ANDROID) uplink.GetNetWorkState();

        if (check_sign) CheckSignIn();
    }

    /// <summary>Title and text of the message shown once when progress keeps failing to save.</summary>
    public const string SaveFailTitle = "Saving";
    public const string SaveFailText = "Progress cannot be saved. Please check the folder ";

    private static ISettingsStore? _watchedStore;

    // The store raises this once per run when its writes keep failing; the player hears of it, not only the log.
    private static void WatchSaving()
    {
        var store = Prefs;
        if (store == null || ReferenceEquals(store, _watchedStore)) return;
        _watchedStore = store;
        store.WritesFailing += folder => ShowWindows(SaveFailTitle, SaveFailText + folder);
    }

    /// <summary>Title and text of the message shown when saved progress could not all be read at start.</summary>
    public const string LoadLossTitle = "Saved progress";
    public const string LoadLossText = " A copy of the damaged file is kept in the data folder.";

    // Noted by InitLevelAry at start: a record too short to take, and the levels whose fields did not read.
    private static bool _recordLost;
    private static readonly HashSet<int> _damagedFields = [];

    // The player hears once, in a message window, when the saved progress came back with something missing.
    private static void TellLoadLoss(int splitLevels)
    {
        var loss = (Prefs as FileSettingsStore)?.LoadLoss;
        if (loss == null && splitLevels == 0) return;
        var text = loss ?? "Part of the saved progress could not be read. The rest is kept.";
        if (splitLevels > 0) text += splitLevels == 1 ? " 1 level lost its stars or score and starts again." : $" {splitLevels} levels lost their stars or score and start again.";
        ShowWindows(LoadLossTitle, text + LoadLossText);
    }

    /// <summary>
    /// After damage, a level is kept only with both its stars and its score: one of <paramref name="only"/> (every
    /// level when null) whose other half was lost starts again (both 0), and the records are kept aside before the
    /// next win rewrites them. Returns the levels reset.
    /// </summary>
    private static int PairLevelRecords(HashSet<int>? only)
    {
        var stars = levelStarAry!;
        var scores = levelScoreAry!;
        var reset = new List<int>();
        for (var i = 0; i < Math.Max(stars.Count, scores.Count); i++)
        {
            var star = i < stars.Count ? stars[i] : 0;
            var score = i < scores.Count ? scores[i] : 0;
            if (star > 0 == score > 0 || (only != null && !only.Contains(i))) continue;
            if (i < stars.Count) stars[i] = 0;
            if (i < scores.Count) scores[i] = 0;
            reset.Add(i + 1);
        }
        if (reset.Count == 0) return 0;
        var kept = new List<string>();
        foreach (var (type, key) in new[] { ("star", PrefsKeys.LevelStarString), ("score", PrefsKeys.LevelScoreString) })
        {
            var text = ReadStringPrefs(key, "");
            if (text.Length > 0 && KeepRecordAside(type, text, out _) is { } aside) kept.Add(aside);
        }
        // Stored as read now, so the next start (on a clean file) does not bring the lone half back.
        using (SaveBatch())
        {
            SaveStringPrefs(PrefsKeys.LevelStarString, LevelRecord.Format(stars, RecordLength(stars)));
            SaveStringPrefs(PrefsKeys.LevelScoreString, LevelRecord.Format(scores, RecordLength(scores)));
        }
        LevelCounters.unlock_level = -1;
        for (var i = 0; i < Math.Max(stars.Count, scores.Count); i++)
            if ((i < stars.Count && stars[i] > 0) || (i < scores.Count && scores[i] > 0)) LevelCounters.unlock_level = i + 2;
        Log.Error($"GameData: level(s) {string.Join(",", reset.Take(20))}{(reset.Count > 20 ? ",..." : "")} had stars or a score but not both after damage; both reset"
            + (kept.Count > 0 ? $", the records copied to {string.Join(" and ", kept)}" : ""));
        return reset.Count;
    }

    // ---- level records --------------------------------------------------------------------------------------

    /// <summary>
    /// Builds <c>levelStarAry</c> ("star") or <c>levelScoreAry</c> ("score") from a stored level record. A missing,
    /// short or malformed record leaves <c>LevelCounters.min_level</c> zeros.
    /// </summary>
    public static void InitLevelAry(string str, string type)
    {
        if (type != "star" && type != "score")
        {
            Log.Error($"GameData.InitLevelAry: unknown record type \"{type}\"");
            return;
        }
        var ary = Zeros(LevelCounters.min_level);
        SetLevelAry(type, ary);

        var fields = LevelRecord.FieldCount(str);
        if (fields == 0) return;
        if (fields < MinRecordFields)
        {
            Log.Warn($"GameData: stored {type} record has {fields} fields; ignored");
            _recordLost = true;
            return;
        }
        // Keep every field that reads; a bad one counts as 0. The stored text is copied aside before the next win
        // can rewrite the record, so nothing of it is lost.
        var badAt = new List<int>();
        var values = LevelRecord.ParseLenient(str, type == "star" ? MaxStars : int.MaxValue, out var bad, badAt);
        _damagedFields.UnionWith(badAt);
        if (bad > 0)
        {
            var aside = KeepRecordAside(type, str, out var keptBefore);
            var line = $"GameData: stored {type} record has {bad} unreadable field(s); they read as 0, the rest is kept"
                + (aside != null ? $", the text copied to {aside}" : "");
            // Said as an error once, when the copy is made; later starts (until a win rewrites it) only note it.
            if (keptBefore) Log.Info(line);
            else Log.Error(line);
        }
        FillLevelAry(ary, values);
    }

    /// <summary>
    /// Writes a stored record that did not fully read to a file of its own in the data folder (once per text: the
    /// name carries a digest of it). Returns the file, or null when it could not be written.
    /// </summary>
    private static string? KeepRecordAside(string type, string text, out bool keptBefore)
    {
        keptBefore = false;
        var folder = StageWorld.Current?.Services.Files.DataFolder;
        if (folder == null) return null;
        var digest = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(text)))[..12].ToLowerInvariant();
        var path = Path.Combine(folder, $"{type}-record.bad-{digest}.txt");
        try
        {
            keptBefore = File.Exists(path);
            if (!keptBefore) AtomicFile.Write(path, System.Text.Encoding.UTF8.GetBytes(text));
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"GameData: the stored {type} record could not be copied to {path} ({e.Message})");
            return null;
        }
    }

    /// <summary>
    /// Replaces the star ("star") or score ("score") record with one received from the server or the native side,
    /// and stores the text. A short or malformed record changes nothing. <paramref name="index"/> is not used.
    /// </summary>
    public static void LoadGameData(int index, string Type, string Data)
    {
        if (Type != "star" && Type != "score")
        {
            Log.Error($"GameData.LoadGameData: unknown record type \"{Type}\"");
            return;
        }
        if (LevelRecord.FieldCount(Data) < MinRecordFields)
        {
            Log.Warn("LoadGameData=" + Type + "=Format eror");
            return;
        }
        if (!LevelRecord.TryParse(Data, out var values, out var error))
        {
            Log.Warn("LoadGameData=" + Type + "=Format eror (" + error + ")");
            return;
        }

        var ary = Zeros(LevelCounters.min_level);
        SetLevelAry(Type, ary);
        FillLevelAry(ary, values);
        SaveStringPrefs(Type == "star" ? PrefsKeys.LevelStarString : PrefsKeys.LevelScoreString, Data);
        FixUpUnlock();
    }

    /// <summary>
    /// The first locked level a received record implies: 2 plus the index of its last field above 0; -1 for a
    /// missing or empty text, one with no such field, or one whose fields are not all decimal integers.
    /// </summary>
    public static int GetUnlockLevel(string? Data)
    {
        if (string.IsNullOrEmpty(Data)) return -1;
        if (!LevelRecord.TryParse(Data, out var values, out var error))
        {
            Log.Warn($"GameData.GetUnlockLevel: record rejected ({error})");
            return -1;
        }
        for (var i = values.Count - 1; i >= 0; i--)
            if (values[i] > 0) return i + 2;
        return -1;
    }

    /// <summary>Pads the star array with zeros to <c>total_level</c> entries once the level table is known.</summary>
    public static void ReInitLevelStarAry() => PadToTotal(levelStarAry);

    /// <summary>Pads the score array with zeros to <c>total_level</c> entries once the level table is known.</summary>
    public static void ReInitLevelScoreAry() => PadToTotal(levelScoreAry);

    /// <summary>
    /// Merges a won level (1-based <paramref name="lev"/>, stars, score): a better (or first) score and better (or
    /// first) stars replace the old ones and are stored at once; completing the highest unlocked level unlocks the
    /// next. The fifth score improvement since the last upload sends one.
    /// </summary>
    public static void SaveLeveStarAndScore(int lev, int strNum, int sco)
    {
        if (IsDebug) Log.Info("SaveLeveStarAndScore==" + lev + "==" + strNum + "==" + sco);
        var scores = levelScoreAry;
        var stars = levelStarAry;
        if (scores == null || stars == null || lev < 1 || lev > scores.Count || lev > stars.Count)
        {
            Log.Error($"GameData.SaveLeveStarAndScore: level {lev} has no record (stars {stars?.Count ?? 0}, scores {scores?.Count ?? 0}); nothing saved");
            return;
        }
        if (strNum < 0 || sco < 0)
        {
            Log.Error($"GameData.SaveLeveStarAndScore: level {lev} with {strNum} stars and score {sco}; nothing saved");
            return;
        }

        // The score record, the high score and the star record of one win are one save.
        using var batch = SaveBatch();
        var oldScore = scores[lev - 1];
        if (oldScore < sco || oldScore == 0)
        {
            scores[lev - 1] = sco;
            SaveStringPrefs(PrefsKeys.LevelScoreString, LevelRecord.Format(scores, RecordLength(scores)));
            saveHighSore(levelMode_Index, true);
            MarkPending();
            SaveTims++;
            // The upload sees this score but not yet this level's new stars.
            if (SaveTims >= 5) SaveDataToServer();
        }

        var oldStars = stars[lev - 1];
        if (oldStars < strNum || oldStars == 0)
        {
            MarkPending();
            if (lev >= LevelCounters.unlock_level)
            {
                LevelCounters.unlock_level = lev + 1;
                LevelCounters.current_level = LevelCounters.unlock_level;
                LevelCounters.before_level = lev;
            }
            stars[lev - 1] = strNum;
            SaveStringPrefs(PrefsKeys.LevelStarString, LevelRecord.Format(stars, RecordLength(stars)));
        }
    }

    /// <summary>Best score of level <paramref name="lev"/> (1-based); 0 for a level without a record.</summary>
    public static int getScoreOflevel(int lev) => LevelValue(levelScoreAry, lev, "score");

    /// <summary>Stars of level <paramref name="lev"/> (1-based); 0 for a level without a record.</summary>
    public static int getStarOfLevel(int lev) => LevelValue(levelStarAry, lev, "star");

    // ---- hint counters --------------------------------------------------------------------------------------

    /// <summary>
    /// <c>cmaxHint</c> counters of 2, overwritten from the first on by a stored text of more than <c>cmaxLevel</c>
    /// fields. Fields beyond the counters are ignored; a non-numeric field rejects the text.
    /// </summary>
    public static void InitHintAry(string HintTmp)
    {
        var hints = new List<int>(Math.Max(cmaxHint, 0));
        for (var i = 0; i < cmaxHint; i++) hints.Add(2);
        HintArr = hints;

        if (LevelRecord.FieldCount(HintTmp) <= cmaxLevel) return;
        if (!LevelRecord.TryParse(HintTmp, out var values, out var error))
        {
            Log.Error($"GameData: stored hint counters rejected ({error})");
            return;
        }
        for (var i = 0; i < hints.Count && i < values.Count; i++) hints[i] = values[i];
    }

    /// <summary>Hint counters are not stored by this game.</summary>
    public static void SaveHint(int Index, int Value)
    {
    }

    // ---- high score -----------------------------------------------------------------------------------------

    /// <summary>
    /// The high score of a slot. The level-mode slot counts the sum of the best level scores; a larger value
    /// received from the server or the leaderboard stays for the rest of the run.
    /// </summary>
    public static int getHighScore(int index)
    {
        if (!HasSlot(index)) return 0;
        int candidate;
        if (HighscoreType[index] == levelMode_Index)
        {
            long sum = 0;
            var scores = levelScoreAry;
            if (scores != null)
                for (var i = 0; i < LevelCounters.total_level && i < scores.Count; i++) sum += scores[i];
            candidate = (int)Math.Min(sum, int.MaxValue);
        }
        else
        {
            candidate = Prefs?.GetInt(PrefsKeys.HighScore(index), 0) ?? 0;
        }
        if (HIGHSCORE[index] < candidate)
        {
            HIGHSCORE[index] = candidate;
            SaveIntPrefs(PrefsKeys.HighScore(index), candidate);
        }
        return HIGHSCORE[index];
    }

    /// <summary>Stores the slot's high score; with <paramref name="submit"/>, hands it to the leaderboard.</summary>
    public static void saveHighSore(int index, bool submit)
    {
        if (!HasSlot(index)) return;
        SaveIntPrefs(PrefsKeys.HighScore(index), getHighScore(index));
        if (submit) ProgressUplink?.SubmitScoreAuto(index);
    }

    /// <summary>Raises the slot's high score to <paramref name="tempHigh"/> when that is higher, and stores it.</summary>
    public static void saveHighSore(int index, int tempHigh, bool submit)
    {
        if (!HasSlot(index)) return;
        if (getHighScore(index) < tempHigh)
        {
            HIGHSCORE[index] = tempHigh;
            SaveIntPrefs(PrefsKeys.HighScore(index), tempHigh);
        }
        if (submit) ProgressUplink?.SubmitScoreAuto(index);
    }

    // ---- purse and clocks -----------------------------------------------------------------------------------

    /// <summary>The purse after adding <paramref name="gems"/> (negative takes away): never below 0, never wrapping.</summary>
    public static int AddToPurse(int gems)
    {
        GameConfig.GEMNUM = Counters.Add(Math.Max(GameConfig.GEMNUM, 0), gems, 0);
        return GameConfig.GEMNUM;
    }

    /// <summary>
    /// The sign-in gift, granted when the menu first shows after <see cref="CheckSignIn"/> found it due: the purse
    /// and the time of the gift are one save, so a crash can neither lose the gems nor grant them twice.
    /// </summary>
    public static void GrantSignIn()
    {
        using var batch = SaveBatch();
        AddToPurse(GameConfig.SIGNINGEMNUM);
        SaveGemNum(true);
        if (_signInDueAt is int at) SaveIntPrefs(PrefsKeys.LastTimes, at);
        _signInDueAt = null;
        LogSign = true;
    }

    /// <summary>The earn-gems grant: the gems and the time of the grant are one save.</summary>
    public static void GrantEarnGems()
    {
        using var batch = SaveBatch();
        AddToPurse(GameConfig.earnGems);
        SaveGemNum(true);
        SaveEarnTime();
    }

    /// <summary>
    /// Stores the purse. <paramref name="change"/> true marks the gems as changed for the rest of the run, and an
    /// upload as owed in the same save.
    /// </summary>
    public static void SaveGemNum(bool change)
    {
        using var batch = SaveBatch();
        if (!GameConfig.GEMCHANGE) GameConfig.GEMCHANGE = change;
        if (change) MarkOwed();
        SaveIntPrefs(PrefsKeys.GemNum, GameConfig.GEMNUM);
    }

    /// <summary>
    /// At start: when at least <c>DayTimes</c> clock seconds passed since the last sign-in gift, records now and
    /// clears <c>LogSign</c> so the menu grants the gift. The clock has no year, so a gift taken in December is not
    /// due again in January.
    /// </summary>
    public static void CheckSignIn()
    {
        var last = ReadIntPrefs(PrefsKeys.LastTimes, 0);
        var now = publicMethods.GetTimes();
        if (ClockDue(now, last, DayTimes))
        {
            // Stored with the gift itself (GrantSignIn), never before it.
            _signInDueAt = now;
            LogSign = false;
        }
    }

    // The clock reading of a sign-in found due, until the menu grants the gift.
    private static int? _signInDueAt;

    /// <summary>Whether at least <c>EarnTimes</c> clock seconds passed since the last earn-gems grant.</summary>
    public static bool CheckEarnTime() => ClockDue(publicMethods.GetTimes(), ReadIntPrefs(PrefsKeys.LastEarnTimes, 0), EarnTimes);

    /// <summary>
    /// Whether <paramref name="gap"/> clock seconds passed since <paramref name="last"/>. The clock has no year and
    /// counts 30-day months, so it reads less than before after New Year: a stored reading late in the year with
    /// one early in the next (or a drop of more than <see cref="YearWrapDrop"/>) counts as due, or a December grant
    /// would hold the next one back for most of a year. Any smaller step back (the end of daylight saving, the day
    /// after a 31st, a date set back) waits until the clock passes the stored reading again.
    /// </summary>
    public static bool ClockDue(int now, int last, int gap)
    {
        if (now >= last) return (long)now - last >= gap;
        var lateInYear = last >= 11 * publicMethods.MonthSeconds;   // November or December
        var earlyInYear = now < 3 * publicMethods.MonthSeconds;     // January or February
        return (lateInYear && earlyInYear) || (long)last - now > YearWrapDrop;
    }

    /// <summary>
    /// A step back larger than this (180 days of the clock) is taken as the year wrapping: a clock set back by
    /// hand rarely moves half a year, while a player away from October to January must count as due.
    /// </summary>
    public const int YearWrapDrop = 180 * publicMethods.DaySeconds;

    /// <summary>Records now as the time of the last earn-gems grant.</summary>
    public static void SaveEarnTime() => SaveIntPrefs(PrefsKeys.LastEarnTimes, publicMethods.GetTimes());

    // ---- upload ---------------------------------------------------------------------------------------------

    /// <summary>
    /// Uploads the level-mode high score and both records, and clears what was pending. Skipped until the level
    /// table is built. Without an uplink, or a bridge with no server configured, nothing is sent and the pending
    /// flags stay, so a later upload carries it. A sent upload that fails is logged by the bridge and not retried.
    /// </summary>
    public static void SaveDataToServer()
    {
        if (LevelCounters.total_level == 0 || LevelCounters.total_level != LevelCounters.min_level) return;
        var uplink = ProgressUplink;
        if (uplink == null)
        {
            Log.Warn("SaveDataToServer: no uplink; progress stays pending");
            return;
        }
        // The bridge has logged once why it cannot send yet; nothing counts as sent.
        if (!uplink.MayUpload()) return;
        Log.Info("============================SaveDataToServer===");
        if (HasSlot(levelMode_Index)) CanSubmitToServer[levelMode_Index] = false;
        SaveTims = 0;
        var starText = LevelRecord.Format(levelStarAry ?? [], LevelCounters.total_level);
        var scoreText = LevelRecord.Format(levelScoreAry ?? [], LevelCounters.total_level);
        uplink.SaveLeveStarAndScore(getHighScore(levelMode_Index), starText, scoreText);
    }

    // ---- helpers --------------------------------------------------------------------------------------------

    private static List<int> Zeros(int count)
    {
        var ary = new List<int>(Math.Max(count, 0));
        for (var i = 0; i < count; i++) ary.Add(0);
        return ary;
    }

    private static void SetLevelAry(string type, List<int> ary)
    {
        if (type == "star") levelStarAry = ary;
        else levelScoreAry = ary;
    }

    // Fields past min_level grow the array; every field above 0 moves the unlock to the level after it.
    private static void FillLevelAry(List<int> ary, List<int> values)
    {
        for (var i = 0; i < values.Count; i++)
        {
            if (i >= ary.Count) ary.Add(0);
            ary[i] = values[i];
            if (values[i] > 0) LevelCounters.unlock_level = i + 2;
        }
    }

    private static void FixUpUnlock()
    {
        if (LevelCounters.unlock_level == -1)
        {
            LevelCounters.unlock_level = 1;
            LevelCounters.current_level = 1;
            LevelCounters.before_level = -1;
        }
        else
        {
            LevelCounters.current_level = LevelCounters.unlock_level;
        }
    }

    private static void PadToTotal(List<int>? ary)
    {
        if (ary == null) return;
        while (ary.Count < LevelCounters.total_level) ary.Add(0);
    }

    // A written record has one field per level; before the level table exists, one per entry held, so that
    // nothing is cut off.
    private static int RecordLength(List<int> ary) => LevelCounters.total_level > 0 ? LevelCounters.total_level : ary.Count;

    private static int LevelValue(List<int>? ary, int lev, string what)
    {
        if (ary == null || lev < 1 || lev > ary.Count)
        {
            Log.Warn($"GameData: no {what} record for level {lev}");
            return 0;
        }
        return ary[lev - 1];
    }

    private static void MarkPending()
    {
        if (HasSlot(levelMode_Index)) CanSubmitToServer[levelMode_Index] = true;
        MarkOwed();
    }

    /// <summary>Counts the changes marked owed this run; an upload clears the flag only if none came after it was sent.</summary>
    public static int OwedMarks { get; private set; }

    // Kept in the saved progress, in the save of the change itself, so a quit or crash before the upload keeps it.
    private static void MarkOwed()
    {
        OwedMarks++;
        SaveIntPrefs(PrefsKeys.UploadOwed, 1);
    }

    /// <summary>Whether the saved progress holds changes the server has not taken.</summary>
    public static bool UploadOwed => ReadIntPrefs(PrefsKeys.UploadOwed, 0) == 1;

    /// <summary>
    /// The server took an upload sent when <see cref="OwedMarks"/> read <paramref name="marksAtSend"/>: nothing is
    /// owed any more unless something changed while it was on its way.
    /// </summary>
    public static void UploadTaken(int marksAtSend)
    {
        if (marksAtSend == OwedMarks && UploadOwed) SaveIntPrefs(PrefsKeys.UploadOwed, 0);
    }

    // Whether this run started with an upload owed by an earlier one; sent once, as soon as it can be.
    private static bool _owedAtStart;

    /// <summary>
    /// Sends what an earlier run left owed, once the device is activated and the level table built. Changes of
    /// this run go out as ever (the fifth improvement, a focus loss or quit).
    /// </summary>
    public static void SendOwedUpload()
    {
        if (!_owedAtStart || activate_bool != 1 || !UploadOwed) return;
        _owedAtStart = false;
        Log.Info("GameData: progress from an earlier run not yet on the server; uploading it");
        SaveDataToServer();
    }

    [MemberNotNullWhen(true, nameof(HighscoreType), nameof(HIGHSCORE), nameof(CanSubmitToServer))]
    private static bool HasSlot(int index)
    {
        if (HighscoreType != null && HIGHSCORE != null && CanSubmitToServer != null
            && index >= 0 && index < HighscoreType.Count && index < HIGHSCORE.Count && index < CanSubmitToServer.Count)
            return true;
        Log.Error($"GameData: no high-score slot {index} (InitAry not run?)");
        return false;
    }
}
