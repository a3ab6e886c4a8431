/*
 * Checks AndroidInterface in both directions: what its operations send to the native side, and
 * what native callbacks change in GameData, LevelConfig, GameConfig and the settings store. A test
 * builds a BridgeFixture, which installs the bridge, runs init and steps a frame. It then either
 * calls the bridge and reads the recorded calls, or sends a callback and looks at the state after
 * the next frame. That state is static, so scores, flags and stored texts must be set after the
 * fixture exists, and the class belongs to the GameStatics collection.
 */
using OrchardLink.Game.Data;
using OrchardLink.Game.Online;
using OrchardLink.Game.Pages;
using OrchardLink.Stage;

namespace OrchardLink.Game.Tests.Online;

[Collection("GameStatics")]
public sealed class AndroidBridgeTests
{
    /// <summary>
    /// Rows are operation name, command word and argument text. The name selects a case in Run, and
    /// the argument must match the literal passed there. Operations without parameters are expected
    /// to send "orvo"; ShowWindows joins its two texts with "|" into one argument.
    /// </summary>
    public static TheoryData<string, string, string> CommandCases => new()
    {
        { "ShowMoreGame", "MoreGame", "orvo" },
        { "ShowLeaderBoard", "ShowLeaderBoard", "orvo" },
        { "SaveStarData", "SaveStarString", "3|1|0" },
        { "SaveScoreData", "SaveScoreString", "3|1|0" },
        { "ReadLoaclData", "RequestGameData", "orvo" },
        { "OpenGooglePlay", "OpenGooglePlay", "com.orchard.other" },
        { "TostMessage", "TostMessage", "Saved!" },
        { "ShowFeedBack", "FeedBack", "orvo" },
        { "ShowFaceBook", "FaceBook", "orvo" },
        { "ShowTwitter", "Twitter", "orvo" },
        { "ShowShare", "Share", "orvo" },
        { "ShowInterstitial", "Interstitial", "orvo" },
        { "HideAd", "HideAds", "orvo" },
        { "ShowAd", "ShowAds", "orvo" },
        { "ShowWindows", "ShowWindows", "Sign In|Today'is First Login,Got 2 Gems!!" },
        { "GetNetWorkState", "GetNetWork", "orvo" },
    };

    /// <summary>
    /// Turns a row's operation name into a direct call on the bridge.
    /// </summary>
    private static void Run(AndroidInterface bridge, string operation)
    {
        switch (operation)
        {
            case "ShowMoreGame": bridge.ShowMoreGame(); break;
            case "ShowLeaderBoard": bridge.ShowLeaderBoard(); break;
            case "SaveStarData": bridge.SaveStarData("3|1|0"); break;
            case "SaveScoreData": bridge.SaveScoreData("3|1|0"); break;
            case "ReadLoaclData": bridge.ReadLoaclData(); break;
            case "OpenGooglePlay": bridge.OpenGooglePlay("com.orchard.other"); break;
            case "TostMessage": bridge.TostMessage("Saved!"); break;
            case "ShowFeedBack": bridge.ShowFeedBack(); break;
            case "ShowFaceBook": bridge.ShowFaceBook(); break;
            case "ShowTwitter": bridge.ShowTwitter(); break;
            case "ShowShare": bridge.ShowShare(); break;
            case "ShowInterstitial": bridge.ShowInterstitial(); break;
            case "HideAd": bridge.HideAd(); break;
            case "ShowAd": bridge.ShowAd(); break;
            case "ShowWindows": bridge.ShowWindows("Sign In", "Today'is First Login,Got 2 Gems!!"); break;
            case "GetNetWorkState": bridge.GetNetWorkState(); break;
            // A row without a case must fail here. Without the throw it would pass the debug-mode
            // test, which expects no native call.
            default: throw new ArgumentException(operation);
        }
    }

    [Theory]
    [MemberData(nameof(CommandCases))]
    public void Each_operation_is_one_onEvent_call_with_its_command_and_argument(string operation, string command, string argument)
    {
        using var f = new BridgeFixture();
        Assert.Equal("AndroidManager", f.Android.gameObject.name);

        Run(f.Android, operation);

        // Commands also asserts that each call is "onEvent" with two strings. Comparing with a
        // one-element list shows that the operation sent nothing else and that the fixture's init
        // sent nothing before it.
        Assert.Equal([(command, argument)], f.Commands());
    }

    [Theory]
    [MemberData(nameof(CommandCases))]
    public void Debug_mode_makes_no_native_call(string operation, string command, string argument)
    {
        // The shared rows carry three values, but this test needs just the operation name.
        _ = command;
        _ = argument;
        using var f = new BridgeFixture(debug: true);
        // The high score becomes 100 + 50 = 150, so SubmitScoreAuto has something to send. With a
        // score of 0 it would stay silent outside debug mode too, and the check would prove
        // nothing.
        f.SetScores(100, 50);

        Run(f.Android, operation);
        f.Android.SubmitScoreAuto(0);

        // In debug mode init leaves the activity unset, so there is no native object to call.
        Assert.Null(f.Android.activity);
        Assert.Empty(f.Native.Calls);
    }

    [Fact]
    public void Debug_mode_prints_what_it_would_have_sent()
    {
        using var f = new BridgeFixture(debug: true);
        f.Android.ShowWindows("Sign In", "Got 3");
        f.Android.OpenGooglePlay("com.orchard.other");
        f.Android.ShowInterstitial();
        f.Android.ShowLeaderBoard();

        Assert.True(Log.Contains("ShowWindows==Sign In==Got 3"));
        Assert.True(Log.Contains("OpenGooglePlay===com.orchard.other"));
        Assert.True(Log.Contains("ShowInterstitial"));
        Assert.True(Log.Contains("ShowLeaderBoard"));
    }

    [Fact]
    public void The_bridge_looks_up_the_activity_once_and_renames_itself_when_started()
    {
        using var f = new BridgeFixture();
        var first = f.Android.activity;
        Assert.Same(f.Game.Services.Native, first);

        // The new name and the new native object make a second lookup visible: had init run its
        // body again, the name would be "AndroidManager" and the activity the new recorder.
        f.Android.gameObject.name = "renamed";
        f.Game.Services.Native = new OrchardLink.Stage.Services.RecordingNative();
        f.Android.init();

        // Already set: init returns at once, so neither the name nor the activity changes.
        Assert.Equal("renamed", f.Android.gameObject.name);
        Assert.Same(first, f.Android.activity);
    }

    [Fact]
    public void The_stored_bridge_serves_saved_progress_unless_another_uplink_was_given()
    {
        using var f = new BridgeFixture();
        // The fixture stored this bridge in GameData.GameInterface before init, and that is what
        // lets init make it the uplink.
        Assert.Same(f.Android, GameData.ProgressUplink);

        // A second bridge that is not the stored one takes nothing over.
        var other = OrchardLink.Game.Scenery.AndroidInterfaceTemplate.Default.Instantiate(null);
        other.init();
        Assert.Same(f.Android, GameData.ProgressUplink);

        // Now the second bridge is the stored one, but an uplink is already in place. Its init
        // must leave that uplink alone, so being stored is not enough to take over.
        var given = new OrchardLink.Game.Tests.Data.RecordingUplink();
        GameData.ProgressUplink = given;
        GameData.GameInterface = other;
        other.init();
        Assert.Same(given, GameData.ProgressUplink);
    }

    [Fact]
    public void SubmitScoreAuto_sends_the_high_score_once_after_the_word_and_a_NUL()
    {
        using var f = new BridgeFixture();
        // The level-mode high score is the sum of the levels: 1200 + 34 = 1234.
        f.SetScores(1200, 34);

        f.Android.SubmitScoreAuto(0);
        // The first call recorded 1234 as submitted, so the second finds no better score and sends
        // nothing.
        f.Android.SubmitScoreAuto(0);

        var sent = Assert.Single(f.Commands());
        Assert.Equal("SubmitScoreAuto\0", sent.Command);
        // Fifteen letters and the NUL make 16. The length check shows that the NUL is really part
        // of the command sent.
        Assert.Equal(16, sent.Command.Length);
        Assert.Equal("1234", sent.Argument);
        Assert.Equal(1234, GameData.SubmitHighScore![0]);
        Assert.True(GameData.CanSubmitToServer![0]);

        // A better score goes out again.
        GameData.levelScoreAry![1] = 40;
        // Level 2 rose from 34 to 40, so the sum is 1200 + 40 = 1240, which beats the submitted
        // 1234.
        f.Android.SubmitScoreAuto(0);
        Assert.Equal(("SubmitScoreAuto\0", "1240"), f.Commands()[^1]);
    }

    /// <summary>
    /// A score goes out when it is above zero and above the one already submitted. The rows cover
    /// zero, an equal score (700 against 700) and a lower one (500 against 700).
    /// </summary>
    [Theory]
    [InlineData("high score 0", 0, 0)]
    [InlineData("already submitted", 700, 700)]
    [InlineData("less than submitted", 500, 700)]
    public void SubmitScoreAuto_without_a_better_score_sends_nothing_and_keeps_the_flags(string what, int score, int alreadySubmitted)
    {
        _ = what;
        using var f = new BridgeFixture();
        // With a single level the high score is that level's score.
        f.SetScores(score);
        GameData.SubmitHighScore![0] = alreadySubmitted;

        f.Android.SubmitScoreAuto(0);

        Assert.Empty(f.Native.Calls);
        Assert.Equal(alreadySubmitted, GameData.SubmitHighScore[0]);
        Assert.False(GameData.CanSubmitToServer![0]);
    }

    [Fact]
    public void Saved_progress_reaches_the_native_side_through_the_bridge()
    {
        using var f = new BridgeFixture();
        // The level table is set up before the game data is loaded, as in the other tests that
        // call InitGameData.
        LevelConfig.init();

        GameData.InitGameData();

        // First run: the native copy is asked for, the server request has no client and says so, then the
        // network state is asked for.
        Assert.Equal([("RequestGameData", "orvo"), ("GetNetWork", "orvo")], f.Commands());
        Assert.True(Log.Contains("no server sync"));
        Assert.False(GameData.needUpdateOnline);

        // Drops the start-up calls so that the last check sees just what saving a level sends.
        f.Native.Clear();
        GameData.levelScoreAry![0] = 0;
        LevelConfig.total_level = GameData.levelScoreAry.Count;
        // Level 1 is index 0 of the score list. Its score rises from 0 to 420, and that new high
        // score goes out as part of saving.
        GameData.SaveLeveStarAndScore(1, 3, 420);
        Assert.Equal([("SubmitScoreAuto\0", "420")], f.Commands());
    }

    // ---- callbacks ------------------------------------------------------------------------------------------

    [Theory]
    [InlineData("higher than the local high score", "900", 900, 900, true)]
    [InlineData("equal to it", "500", 500, 500, false)]
    [InlineData("lower than it", "300", 300, 500, false)]
    public void A_leaderboard_score_raises_the_submitted_score_and_a_higher_one_the_high_score(string what, string arg,
        int submitted, int high, bool gemChange)
    {
        _ = what;
        using var f = new BridgeFixture();
        f.SetScores(500);
        // Puts the high score of 500 in place before the callback, so each row is compared with a
        // known value.
        Assert.Equal(500, GameData.getHighScore(0));

        f.Callback("LeaderBoardScoreCallback", arg);

        // The submitted score follows the leaderboard even when it is lower: 300 is recorded as
        // submitted while the high score stays 500. GEMCHANGE is set just in the row where the
        // high score rises.
        Assert.Equal(submitted, GameData.SubmitHighScore![0]);
        Assert.Equal(high, GameData.HIGHSCORE![0]);
        Assert.Equal(gemChange, GameConfig.GEMCHANGE);
        Assert.Equal(high, f.Store.GetInt("HIGHSCORES_0"));
        // Taking over a score from the leaderboard must not send it straight back.
        Assert.Empty(f.Native.Calls);
    }

    /// <summary>
    /// The text must be a whole positive number that fits an int. A leading blank, a trailing
    /// letter or a decimal point is refused, and 99999999999 is beyond the int maximum of
    /// 2147483647.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("abc")]
    [InlineData("12x")]
    [InlineData(" 42")]
    [InlineData("4.5")]
    [InlineData("99999999999")]
    [InlineData("0")]
    [InlineData("-7")]
    public void A_leaderboard_score_that_is_not_a_positive_integer_changes_nothing(string arg)
    {
        using var f = new BridgeFixture();
        f.SetScores(500);
        // The result is dropped; the call is made so that the high score stands at 500 before the
        // callback arrives.
        GameData.getHighScore(0);

        f.Callback("LeaderBoardScoreCallback", arg);

        Assert.Equal(0, GameData.SubmitHighScore![0]);
        Assert.Equal(500, GameData.HIGHSCORE![0]);
        Assert.False(GameConfig.GEMCHANGE);
    }

    /// <summary>
    /// How far a record reaches decides, not how high its scores are: six fields with better scores
    /// lose against six stored ones, and seven win. One malformed or negative field rejects the
    /// whole record, even if it is long enough.
    /// </summary>
    [Theory]
    [InlineData("reaches further", "10|20|30|40|50|60|70", true)]
    [InlineData("reaches exactly as far", "10|20|30|40|50|60", false)]
    [InlineData("reaches less far", "10|20|0|0|0|0", false)]
    [InlineData("has a field that is not a number", "10|20|30|40|5x|60|70", false)]
    [InlineData("has a negative field", "10|20|30|40|-5|60|70", false)]
    [InlineData("has too few fields", "10|20|30|40|50", false)]
    [InlineData("is empty", "", false)]
    public void The_native_score_record_is_taken_only_when_it_reaches_further(string what, string record, bool taken)
    {
        _ = what;
        using var f = new BridgeFixture();
        LevelConfig.init();
        // Must be stored before InitGameData, which reads it. Six levels with a score unlock the
        // seventh.
        f.Store.SetString("levelScoreString", "5|5|5|5|5|5");
        GameData.InitGameData();
        Assert.Equal(7, LevelConfig.unlock_level);
        // A copy, so that a change made in place to the live list still shows in the comparison.
        var before = GameData.levelScoreAry!.ToArray();

        f.Callback("LoadScoreDataCallBack", record);

        if (taken)
        {
            Assert.Equal([10, 20, 30, 40, 50, 60, 70], GameData.levelScoreAry!.Take(7));
            Assert.Equal(record, f.Store.GetString("levelScoreString"));
            // Seven scored levels unlock the eighth, so the unlock level is worked out again when
            // a record is taken.
            Assert.Equal(8, LevelConfig.unlock_level);
        }
        else
        {
            Assert.Equal(before, GameData.levelScoreAry!);
            Assert.Equal("5|5|5|5|5|5", f.Store.GetString("levelScoreString"));
            Assert.Equal(7, LevelConfig.unlock_level);
        }
    }

    /// <summary>
    /// Unlike the score record, a star record is not applied, even one that reaches seven levels
    /// into an empty game.
    /// </summary>
    [Fact]
    public void The_native_star_record_changes_nothing()
    {
        using var f = new BridgeFixture();
        LevelConfig.init();
        GameData.InitGameData();

        f.Callback("LoadStarDataCallBack", "3|3|3|3|3|3|3");

        Assert.All(GameData.levelStarAry!, s => Assert.Equal(0, s));
        Assert.Equal("", f.Store.GetString("levelStarString"));
    }

    /// <summary>
    /// Each row starts from the opposite of the expected value, so the callback has to write it.
    /// The state "2" is stored as 1, not as 2.
    /// </summary>
    [Theory]
    [InlineData(1, "0", 0)]
    [InlineData(0, "1", 1)]
    [InlineData(0, "2", 1)]
    public void The_network_state_callback_sets_NetAvailable(int start, string state, int expected)
    {
        using var f = new BridgeFixture();
        GameData.NetAvailable = start;

        f.Callback("CallBackNetState", state);

        Assert.Equal(expected, GameData.NetAvailable);
    }

    /// <summary>
    /// One callback carries two kinds of message, told apart by the text: "1" is the earn switch
    /// and an http address is the server. Both are kept in memory and in the settings.
    /// </summary>
    [Fact]
    public void BackUmengData_1_enables_the_earn_offer_and_an_address_replaces_the_server()
    {
        using var f = new BridgeFixture();

        f.Callback("BackUmengData", "1");
        Assert.Equal(1, GameData.earn_gem);
        Assert.Equal(1, f.Store.GetInt("earn_gem"));

        f.Callback("BackUmengData", "http://sync.orchard.example/");
        Assert.Equal("http://sync.orchard.example/", GameData.ServerHost);
        Assert.Equal("http://sync.orchard.example/", f.Store.GetString("ServerHost"));
    }

    /// <summary>
    /// The rows are the address already in use, an address inside other text, one without a host,
    /// one with a blank in the host, an https one, and a number other than "1".
    /// </summary>
    [Theory]
    [InlineData("the current address")]
    [InlineData("text around an address: see http://evil.example/")]
    [InlineData("http://")]
    [InlineData("http://bad host/")]
    [InlineData("https://sync.orchard.example/")]
    [InlineData("2")]
    public void BackUmengData_without_a_new_http_address_stores_nothing(string value)
    {
        using var f = new BridgeFixture();
        var host = GameData.ServerHost;
        // Attribute arguments must be constants, so the row names the current address and the real
        // value is put in here.
        if (value == "the current address") value = host;

        f.Callback("BackUmengData", value);

        Assert.Equal(host, GameData.ServerHost);
        // An unchanged ServerHost could also come from storing the same text again; the missing
        // key shows that nothing was written.
        Assert.False(f.Store.HasKey("ServerHost"));
        Assert.Equal(0, GameData.earn_gem);
    }

    /// <summary>
    /// A name with a line break in it is not taken, and both the field and the setting end up
    /// empty.
    /// </summary>
    [Theory]
    [InlineData("player@orchard.example", "player@orchard.example")]
    [InlineData("", "")]
    [InlineData("bad\nname", "")]
    public void BackUserNameData_stores_a_present_account_name(string value, string expected)
    {
        using var f = new BridgeFixture();

        f.Callback("BackUserNameData", value);

        Assert.Equal(expected, GameData.UserEmails);
        Assert.Equal(expected, f.Store.GetString("UserEmails"));
    }
}
