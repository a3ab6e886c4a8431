/*
 * Covers the life of saved progress: reading stored records at start, accepting records from
 * outside, saving wins, uploading, and timing the daily grants. Tests put raw values in the
 * settings store, run GameData.InitGameData, then compare the GameData and LevelConfig statics
 * with the store. Most win tests call StartAndBuildTable first, because the records hold only the
 * minimum number of levels until the table is built. RecordingUplink notes what is asked of the
 * bridge and server, and Restart stands for a new process on the same data folder. The statics are
 * shared, so the class belongs to the GameStatics collection.
 */
using OrchardLink.Game.Data;
using OrchardLink.Game.Pages;
using OrchardLink.Stage;
using StageWorld = OrchardLink.Stage.Stage;

namespace OrchardLink.Game.Tests.Data;

/// <summary>
/// The collection keeps xUnit from running this class in parallel with others that change the same
/// game statics.
/// </summary>
[Collection("GameStatics")]
public sealed class SavedProgressTests : IDisposable
{
    private readonly ProgressFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Builds the untouched tail of a record: Zeros(3) is "0|0|0", with no separator at either end,
    /// so a caller adds its own "|" in front.
    /// </summary>
    private static string Zeros(int n) => string.Join("|", Enumerable.Repeat("0", n));

    private static bool Logged(string text) => Log.Contains(text);

    /// <summary>
    /// Unlock level is one past the last positive field: "3|0|2|0|0|0" ends its wins at level 3, so
    /// 4 is open even though level 2 holds 0. Five fields are too few and the whole record reads as
    /// zeros. Short records are padded to 20 entries, while 25 fields keep their length and open
    /// level 26. In "1|2|3|9|2|0" the 9 becomes 0, but the 2 after it still opens level 6.
    /// </summary>
    [Theory]
    // stored star record, expected first entries, expected array length, expected unlock level
    [InlineData("", new[] { 0, 0, 0 }, 20, 1)]
    [InlineData("3|3|3|3|3", new[] { 0, 0, 0, 0, 0 }, 20, 1)]
    [InlineData("3|0|2|0|0|0", new[] { 3, 0, 2, 0, 0, 0, 0 }, 20, 4)]
    // A bad field reads as 0 and the good ones stay (a star count above 3 is bad too).
    [InlineData("1|2|x|0|0|0", new[] { 1, 2, 0, 0 }, 20, 3)]
    [InlineData("1|2|-3|0|0|0", new[] { 1, 2, 0, 0 }, 20, 3)]
    [InlineData("1|2|3|9|2|0", new[] { 1, 2, 3, 0, 2, 0 }, 20, 6)]
    [InlineData("1|1|1|1|1|1|1|1|1|1|1|1|1|1|1|1|1|1|1|1|1|1|1|1|1", new[] { 1, 1 }, 25, 26)]
    public void Start_reads_the_stored_star_record(string stored, int[] head, int length, int unlock)
    {
        _f.Store.SetString("levelStarString", stored);

        GameData.InitGameData();

        Assert.Equal(head, GameData.levelStarAry!.Take(head.Length));
        Assert.Equal(length, GameData.levelStarAry!.Count);
        Assert.Equal(unlock, LevelConfig.unlock_level);
        Assert.Equal(unlock, LevelConfig.current_level);
        Assert.Equal(-1, LevelConfig.before_level);
        Assert.Equal(Enumerable.Repeat(0, 20), GameData.levelScoreAry);
        // A record that did not fully read is not overwritten at start: nothing is lost.
        Assert.Equal(stored, _f.Store.GetString("levelStarString", ""));
    }

    [Fact]
    public void A_record_with_a_bad_field_keeps_the_rest_and_its_text_is_copied_aside_once_before_a_win_rewrites_it()
    {
        // The third field has a letter in it, so that level alone reads as 0; the fields on both
        // sides keep their scores.
        var stored = "10|20|3o|40|0|0";
        _f.Store.SetString("levelScoreString", stored);
        GameData.InitGameData();
        Assert.Equal([10, 20, 0, 40, 0, 0], GameData.levelScoreAry!.Take(6));
        Assert.Single(Log.Captured, l => l.Contains("score record has 1 unreadable field"));
        var folder = StageWorld.Current!.Services.Files.DataFolder;
        var aside = Assert.Single(Directory.GetFiles(folder, "score-record.bad-*"));
        Assert.Equal(stored, File.ReadAllText(aside));

        // A second start with the same text keeps the one copy; a win then rewrites the record from what was read.
        _f.Restart();
        GameData.InitGameData();
        Assert.Single(Directory.GetFiles(folder, "score-record.bad-*"));
        // A table of six levels keeps the rewritten record at six fields. Level 3 was read as 0,
        // so 35 counts as an improvement and fills the place of the bad field.
        ProgressFixture.BuildTable(6);
        GameData.SaveLeveStarAndScore(3, 2, 35);
        Assert.Equal("10|20|35|40|0|0", _f.Store.GetString("levelScoreString", ""));
        Assert.Equal(stored, File.ReadAllText(aside));
    }

    /// <summary>
    /// A stored value below the floor is raised to it: InterAd_rate 0 becomes 5, web_config_version
    /// -2 becomes 1 and GemNum -4 becomes 0. Values at or above it pass unchanged, as IAdShow 3
    /// does.
    /// </summary>
    [Theory]
    [InlineData("GemNum", -4, 0)]
    [InlineData("InterAd_rate", 0, 5)]
    [InlineData("updateTimeCha", 1, 1)]
    [InlineData("IAdShow", 0, 1)]
    [InlineData("IAdShow", 3, 3)]
    [InlineData("web_config_version", -2, 1)]
    [InlineData("activate", 1, 1)]
    public void Start_reads_integer_settings_with_their_floor(string key, int stored, int expected)
    {
        _f.Store.SetInt(key, stored);
        GameData.InitGameData();
        var actual = key switch
        {
            "GemNum" => GameConfig.GEMNUM,
            "InterAd_rate" => GameData.InterAd_rate,
            "updateTimeCha" => GameData.update_time_cha,
            "IAdShow" => GameData.IAd_Show,
            "web_config_version" => GameData.web_config_version,
            "activate" => GameData.activate_bool,
            _ => throw new ArgumentException(key),
        };
        Assert.Equal(expected, actual);
    }

    [Theory]
    // platform, activated before, expected bridge calls in order, online configuration still wanted
    [InlineData(2, 0, "ReadLoaclData,RequestGameData,GetNetWorkState", false)]
    [InlineData(1, 0, "RequestGameData", false)]
    [InlineData(2, 1, "GetNetWorkState", true)]
    [InlineData(1, 1, "", true)]
    public void Start_asks_the_bridge_for_progress_only_before_the_first_sync(int platform, int activated, string calls, bool wantsConfig)
    {
        // Platform, the activate flag and the uplink all have to be set before InitGameData, which
        // picks its bridge calls from them. Without earlier activation progress is requested on
        // both platforms; platform 2 also reads local data and asks for the network state. Once
        // activated, progress is no longer requested and needUpdateOnline becomes true instead.
        GameData.Platform = platform;
        _f.Store.SetInt("activate", activated);
        GameData.ProgressUplink = _f.Uplink;

        GameData.InitGameData();

        Assert.Equal(calls, string.Join(",", _f.Uplink.Calls));
        Assert.Equal(wantsConfig, GameData.needUpdateOnline);
    }

    [Fact]
    public void A_received_record_replaces_progress_only_when_well_formed()
    {
        GameData.InitGameData();
        // The seventh field is the last positive one, so level 8 opens. An accepted record is
        // stored as well as loaded.
        GameData.LoadGameData(0, "star", "3|0|2|0|0|0|1");
        Assert.Equal([3, 0, 2, 0, 0, 0, 1], GameData.levelStarAry!.Take(7));
        Assert.Equal(8, LevelConfig.unlock_level);
        Assert.Equal(8, LevelConfig.current_level);
        Assert.Equal("3|0|2|0|0|0|1", _f.Store.GetString("levelStarString", ""));

        // Refused in turn: too few fields, an empty text, a word, a number with a leading space,
        // and a number too large for an int. Unlike the reading at start, one bad field rejects
        // the whole record, so a damaged reply cannot replace good progress.
        foreach (var bad in new[] { "3|3|3|3|3", "", "1|1|1|1|1|one", "1|1|1|1|1| 2", "1|1|1|1|1|99999999999" })
        {
            GameData.LoadGameData(0, "star", bad);
            Assert.Equal([3, 0, 2, 0, 0, 0, 1], GameData.levelStarAry!.Take(7));
            Assert.Equal(8, LevelConfig.unlock_level);
            Assert.Equal("3|0|2|0|0|0|1", _f.Store.GetString("levelStarString", ""));
        }
        Assert.True(Logged("LoadGameData=star=Format eror"));
    }

    /// <summary>
    /// Returns the position of the last positive field plus one: in "3|0|2|0|0|0" that is 3 + 1 =
    /// 4. Null, empty, all-zero and non-numeric records give -1, which callers must treat as no
    /// answer and not as a level. A field of 5 is accepted here, although the reading at start
    /// takes a star count above 3 as bad.
    /// </summary>
    [Theory]
    [InlineData(null, -1)]
    [InlineData("", -1)]
    [InlineData("0|0|0|0|0|0", -1)]
    [InlineData("3|0|2|0|0|0", 4)]
    [InlineData("0|0|0|0|0|5", 7)]
    [InlineData("3|0|2|0|0|x", -1)]
    public void GetUnlockLevel_counts_from_the_last_positive_field(string? record, int expected)
    {
        Assert.Equal(expected, GameData.GetUnlockLevel(record));
    }

    [Fact]
    public void A_lower_or_equal_replay_changes_nothing_and_a_first_clear_always_counts()
    {
        _f.StartAndBuildTable();
        GameData.SaveLeveStarAndScore(1, 3, 500);
        // Clearing level 2 with no stars and no points still counts as an improvement and opens
        // level 3, though its stored fields stay 0.
        GameData.SaveLeveStarAndScore(2, 0, 0);
        var stars = _f.Store.GetString("levelStarString", "");
        var scores = _f.Store.GetString("levelScoreString", "");
        Assert.Equal(2, GameData.SaveTims);
        Assert.Equal(3, LevelConfig.unlock_level);
        Assert.Equal(2, LevelConfig.before_level);
        Assert.Equal(0, GameData.getScoreOflevel(2));

        // Cleared by hand so that the replays below would show if they marked the records as
        // changed again.
        GameData.CanSubmitToServer![0] = false;
        GameData.SaveLeveStarAndScore(1, 2, 400);
        GameData.SaveLeveStarAndScore(1, 3, 500);

        Assert.Equal(3, GameData.getStarOfLevel(1));
        Assert.Equal(500, GameData.getScoreOflevel(1));
        Assert.Equal(stars, _f.Store.GetString("levelStarString", ""));
        Assert.Equal(scores, _f.Store.GetString("levelScoreString", ""));
        Assert.Equal(2, GameData.SaveTims);
        Assert.False(GameData.CanSubmitToServer![0]);
        Assert.Equal(3, LevelConfig.unlock_level);

        // Level 2 was recorded as 0: an equal result replaces it again and counts as an improvement.
        GameData.SaveLeveStarAndScore(2, 0, 0);
        Assert.Equal(3, GameData.SaveTims);
        Assert.True(GameData.CanSubmitToServer![0]);
    }

    [Fact]
    public void Winning_updates_records_unlock_and_high_score_at_once()
    {
        _f.StartAndBuildTable();
        GameData.SaveLeveStarAndScore(1, 2, 300);
        // After a win the next level becomes both unlocked and current, and the level just played
        // becomes the one before.
        Assert.Equal((2, 2, 1), (LevelConfig.unlock_level, LevelConfig.current_level, LevelConfig.before_level));
        GameData.SaveLeveStarAndScore(1, 3, 350);
        // Level 1 keeps its better score, so the high score is 350 + 120 = 470; the earlier 300 is
        // replaced, not added. Each of the three improving wins also asks the uplink to submit
        // score slot 0.
        GameData.SaveLeveStarAndScore(2, 1, 120);

        Assert.Equal("3|1|" + Zeros(98), _f.Store.GetString("levelStarString", ""));
        Assert.Equal("350|120|" + Zeros(98), _f.Store.GetString("levelScoreString", ""));
        Assert.Equal(3, LevelConfig.unlock_level);
        Assert.Equal(3, LevelConfig.current_level);
        Assert.Equal(2, LevelConfig.before_level);
        Assert.Equal(470, GameData.getHighScore(0));
        Assert.Equal(470, _f.Store.GetInt("HIGHSCORES_0", 0));
        Assert.Equal(3, _f.Uplink.Calls.Count(c => c == "SubmitScoreAuto 0"));
    }

    /// <summary>
    /// With 100 levels built, a level must lie in 1 to 100, and stars and score may not be
    /// negative. The rows break one rule each, including both ends of the level range.
    /// </summary>
    [Theory]
    [InlineData(0, 3, 100)]
    [InlineData(101, 3, 100)]
    [InlineData(4, -1, 100)]
    [InlineData(4, 3, -100)]
    public void An_impossible_result_is_logged_and_saves_nothing(int lev, int stars, int score)
    {
        _f.StartAndBuildTable();
        GameData.SaveLeveStarAndScore(lev, stars, score);

        Assert.True(Logged("nothing saved"));
        // A missing key is a stronger check than a zero record: neither starting up nor building
        // the table has stored one, and the refused result must not either.
        Assert.False(_f.Store.HasKey("levelStarString"));
        Assert.False(_f.Store.HasKey("levelScoreString"));
        Assert.Equal(0, GameData.SaveTims);
        Assert.Equal(1, LevelConfig.unlock_level);
    }

    [Fact]
    public void The_fifth_score_improvement_uploads_with_that_score_but_not_its_stars()
    {
        _f.StartAndBuildTable();
        // Each first clear raises SaveTims by one; at 4 nothing has been sent yet.
        for (var lev = 1; lev <= 4; lev++) GameData.SaveLeveStarAndScore(lev, 3, 100);
        Assert.Empty(_f.Uplink.Uploads);
        Assert.Equal(4, GameData.SaveTims);

        // The upload fires from the score save, before the stars of the same win are stored. The
        // sent scores therefore hold 100 for level 5 while its stars still read 0, and the total
        // is 5 × 100 = 500. Swapping the two saves would change what is sent.
        GameData.SaveLeveStarAndScore(5, 2, 100);

        var upload = Assert.Single(_f.Uplink.Uploads);
        Assert.Equal(500, upload.Score);
        Assert.Equal("3|3|3|3|0|" + Zeros(95), upload.Stars);
        Assert.Equal("100|100|100|100|100|" + Zeros(95), upload.Scores);
        Assert.Equal(0, GameData.SaveTims);
        // The stars that followed the upload are pending for the next one.
        Assert.True(GameData.CanSubmitToServer![0]);
        Assert.True(Logged("============================SaveDataToServer==="));

        // The count began again at 0, so levels 6 to 9 bring it to 4 and only level 10 triggers
        // the second upload.
        for (var lev = 6; lev <= 9; lev++) GameData.SaveLeveStarAndScore(lev, 1, 10);
        Assert.Single(_f.Uplink.Uploads);
        GameData.SaveLeveStarAndScore(10, 1, 10);
        Assert.Equal(2, _f.Uplink.Uploads.Count);
    }

    [Fact]
    public void No_upload_before_the_level_table_or_without_an_uplink()
    {
        GameData.ProgressUplink = _f.Uplink;
        // The uplink is present here, so the missing level table is what holds the upload back.
        // Six wins pass the usual five without resetting SaveTims, and the record has 6 + 14 = 20
        // fields.
        GameData.InitGameData();
        // Level table not built yet (quitting from the menu): the records hold min_level entries.
        for (var lev = 1; lev <= 6; lev++) GameData.SaveLeveStarAndScore(lev, 1, 10);
        Assert.Empty(_f.Uplink.Uploads);
        Assert.Equal(6, GameData.SaveTims);
        Assert.Equal("1|1|1|1|1|1|" + Zeros(14), _f.Store.GetString("levelStarString", ""));

        ProgressFixture.BuildTable();
        // Without an uplink the count and the pending flag stay as they are, so the progress is
        // still there to send once an uplink is back. A completed upload clears both.
        GameData.ProgressUplink = null;
        GameData.SaveDataToServer();
        Assert.Equal(6, GameData.SaveTims);
        Assert.True(GameData.CanSubmitToServer![0]);

        GameData.ProgressUplink = _f.Uplink;
        GameData.SaveDataToServer();
        Assert.Single(_f.Uplink.Uploads);
        Assert.Equal(0, GameData.SaveTims);
        Assert.False(GameData.CanSubmitToServer![0]);
    }

    [Fact]
    public void A_higher_score_from_outside_stays_above_the_sum_of_level_scores()
    {
        _f.StartAndBuildTable();
        GameData.SaveLeveStarAndScore(1, 3, 200);
        // 9000 is well above the level sum of 200 + 300 = 500, so the next win must leave it
        // alone. A direct save of 100 is ignored too: the high score only moves up.
        GameData.saveHighSore(0, 9000, false);
        GameData.SaveLeveStarAndScore(2, 3, 300);

        Assert.Equal(9000, GameData.getHighScore(0));
        Assert.Equal(9000, _f.Store.GetInt("HIGHSCORES_0", 0));
        GameData.saveHighSore(0, 100, false);
        Assert.Equal(9000, GameData.getHighScore(0));
    }

    [Fact]
    public void A_restart_reads_back_stars_scores_gems_and_high_score()
    {
        _f.StartAndBuildTable();
        GameData.SaveLeveStarAndScore(1, 3, 410);
        GameData.SaveLeveStarAndScore(2, 2, 250);
        GameData.SaveLeveStarAndScore(3, 1, 90);
        GameConfig.GEMNUM = 7;
        GameData.SaveGemNum(true);

        _f.Restart();
        // Null shows the statics really were reset, so the values checked below come from the data
        // folder and not from memory.
        Assert.Null(GameData.levelStarAry);
        _f.StartAndBuildTable();

        Assert.Equal([3, 2, 1, 0], GameData.levelStarAry!.Take(4));
        Assert.Equal([410, 250, 90, 0], GameData.levelScoreAry!.Take(4));
        Assert.Equal(100, GameData.levelStarAry!.Count);
        Assert.Equal(7, GameConfig.GEMNUM);
        Assert.False(GameConfig.GEMCHANGE);
        // 410 + 250 + 90 = 750. The gem count survives the restart while GEMCHANGE does not, and
        // the last positive star at level 3 opens level 4.
        Assert.Equal(750, GameData.getHighScore(0));
        Assert.Equal(4, LevelConfig.unlock_level);
        Assert.Equal(4, LevelConfig.current_level);
    }

    [Fact]
    public void Gem_changes_stay_marked_once_marked()
    {
        // The argument can set GEMCHANGE but passing false never clears it, so an ordinary save
        // cannot hide a change marked earlier. The gem count is stored whichever value is passed.
        GameConfig.GEMNUM = 4;
        GameData.SaveGemNum(false);
        Assert.False(GameConfig.GEMCHANGE);
        GameData.SaveGemNum(true);
        GameData.SaveGemNum(false);
        Assert.True(GameConfig.GEMCHANGE);
        Assert.Equal(4, _f.Store.GetInt("GemNum", 0));
    }

    /// <summary>
    /// A grant is due once 20000 seconds have passed: 08:00:00 to 13:33:20 is 5 h 33 min 20 s,
    /// exactly that, and one second less is not enough. A clock that reads lower is due only when
    /// it fell far enough to be a new year. From 31 March 22:00 to 1 April 09:00 it drops by 46800,
    /// and a week set back drops it by 604800; neither is due.
    /// </summary>
    public static TheoryData<string, DateTime?, DateTime, bool> ClockCases => new()
    {
        // which clock, last grant (none: never), now, due
        { "sign", null, new DateTime(2026, 3, 1, 0, 0, 0), true },
        { "sign", new DateTime(2026, 3, 1, 8, 0, 0), new DateTime(2026, 3, 1, 13, 33, 19), false },
        { "sign", new DateTime(2026, 3, 1, 8, 0, 0), new DateTime(2026, 3, 1, 13, 33, 20), true },
        // New Year: the clock reads far less, and that is the year wrapping: due.
        { "sign", new DateTime(2025, 12, 20, 9, 0, 0), new DateTime(2026, 1, 5, 9, 0, 0), true },
        { "sign", new DateTime(2025, 12, 31, 20, 0, 0), new DateTime(2026, 1, 1, 8, 0, 0), true },
        { "sign", new DateTime(2025, 10, 30, 9, 0, 0), new DateTime(2026, 1, 2, 9, 0, 0), true },
        // After a 31st the clock steps back less than a day: it waits until it has passed the grant again.
        { "sign", new DateTime(2026, 3, 31, 22, 0, 0), new DateTime(2026, 4, 1, 9, 0, 0), false },
        { "sign", new DateTime(2026, 3, 31, 22, 0, 0), new DateTime(2026, 4, 2, 9, 0, 0), true },
        { "sign", new DateTime(2026, 3, 30, 22, 0, 0), new DateTime(2026, 4, 1, 9, 0, 0), true },
        // The end of daylight saving (02:30 comes again after 02:10): no second gift.
        { "sign", new DateTime(2026, 10, 25, 2, 30, 0), new DateTime(2026, 10, 25, 2, 10, 0), false },
        // The date set back a week, then forward again a day short of the grant.
        { "sign", new DateTime(2026, 3, 20, 9, 0, 0), new DateTime(2026, 3, 13, 9, 0, 0), false },
        { "sign", new DateTime(2026, 3, 20, 9, 0, 0), new DateTime(2026, 3, 19, 23, 0, 0), false },
        { "earn", null, new DateTime(2026, 3, 1, 0, 0, 0), true },
        { "earn", new DateTime(2026, 3, 1, 8, 0, 0), new DateTime(2026, 3, 1, 13, 33, 19), false },
        { "earn", new DateTime(2026, 3, 2, 8, 0, 0), new DateTime(2026, 3, 3, 8, 0, 0), true },
        { "earn", new DateTime(2025, 12, 20, 9, 0, 0), new DateTime(2026, 1, 5, 9, 0, 0), true },
        { "earn", new DateTime(2026, 10, 25, 2, 30, 0), new DateTime(2026, 10, 25, 2, 10, 0), false },
        { "earn", new DateTime(2026, 3, 20, 9, 0, 0), new DateTime(2026, 3, 13, 9, 0, 0), false },
    };

    [Theory]
    [MemberData(nameof(ClockCases))]
    public void Day_clocks_count_seconds_without_a_year(string clock, DateTime? last, DateTime now, bool due)
    {
        // Records the last grant through the game's own calls, so the stored stamp has the real
        // format. A null case stores nothing and must come out as due.
        if (last is { } when)
        {
            _f.Clock.Now = when;
            if (clock == "sign")
            {
                GameData.CheckSignIn();
                GameData.GrantSignIn();
            }
            else GameData.SaveEarnTime();
        }
        // Starts from true so that a due result is visible only if CheckSignIn itself sets it to
        // false.
        GameData.LogSign = true;
        var stored = _f.Store.GetInt(clock == "sign" ? "LastTimes" : "LastEarnTimes", 0);
        _f.Clock.Now = now;

        if (clock == "sign")
        {
            GameData.CheckSignIn();
            Assert.Equal(!due, GameData.LogSign);
            // The check alone stores nothing: the time goes to disk with the gift.
            Assert.Equal(stored, _f.Store.GetInt("LastTimes", 0));
            if (due)
            {
                GameData.GrantSignIn();
                Assert.Equal(Stamp(now), _f.Store.GetInt("LastTimes", 0));
            }
        }
        else
        {
            Assert.Equal(due, GameData.CheckEarnTime());
            Assert.Equal(stored, _f.Store.GetInt("LastEarnTimes", 0));
        }
    }

    /// <summary>
    /// The expected stamp, counting 30 days to a month and leaving the year out. 1 March 08:00:00
    /// is 28800 + 86400 + 3 × 2592000 = 7891200. The 31st of March and the 1st of April share the
    /// same day part, 31 + 90 = 1 + 120 = 121, which is why the clock can step back between them.
    /// </summary>
    private static int Stamp(DateTime t) => t.Second + 60 * t.Minute + 3600 * t.Hour + 86400 * t.Day + 2592000 * t.Month;

    [Fact]
    public void The_sign_in_check_runs_at_start_and_needs_the_gap()
    {
        _f.Restart(new DateTime(2026, 5, 10, 9, 0, 0));
        GameData.InitGameData();
        Assert.False(GameData.LogSign);
        GameData.GrantSignIn(); // as the menu does

        // Three hours are 10800 seconds, short of the gap, so LogSign stays true and no second
        // gift is offered.
        _f.Restart(new DateTime(2026, 5, 10, 12, 0, 0));
        GameData.InitGameData();
        Assert.True(GameData.LogSign);

        _f.Restart(new DateTime(2026, 5, 11, 9, 0, 0));
        // Set after Restart, which resets the statics, and before InitGameData, which runs the
        // check. A full day has passed and a gift would be due, but with the check switched off
        // LogSign stays true.
        GameData.check_sign = false;
        GameData.InitGameData();
        Assert.True(GameData.LogSign);
    }

    /// <summary>
    /// The first field is kept when there are at least two and it is a number: "5|7" gives 5.
    /// Otherwise the counter falls back to 2, as for "5" alone or "x|7". The list has one entry in
    /// each case.
    /// </summary>
    [Theory]
    [InlineData("", 2)]
    [InlineData("5", 2)]
    [InlineData("5|7", 5)]
    [InlineData("x|7", 2)]
    public void Hint_counters_take_a_stored_text_of_two_fields_or_more(string stored, int expected)
    {
        GameData.InitHintAry(stored);
        Assert.Equal([expected], GameData.HintArr);
    }
}
