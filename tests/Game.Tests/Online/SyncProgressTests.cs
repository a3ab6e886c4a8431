/*
 * Exercises the progress exchange with the sync server in both directions through
 * AndroidInterface, plus the request made at start-up. Most tests build a SyncFixture, set the
 * static game state, script a reply with Answer, make the request and then call Settle, because
 * the reply is applied only as the stage steps. Two tests start a PlayFixture instead, to cover
 * the path from the running game to the server. The state under test lives in statics such as
 * GameData and GameConfig, so the class joins the GameStatics collection, whose tests xUnit does
 * not run in parallel with each other.
 */
using OrchardLink.Game.Data;
using OrchardLink.Game.Online;
using OrchardLink.Game.Pages;
using OrchardLink.Game.Tests.Play;
using OrchardLink.Stage;

namespace OrchardLink.Game.Tests.Online;

/// <summary>The first-run progress download, the upload's bookkeeping and the start-up requests.</summary>
[Collection("GameStatics")]
public sealed class SyncProgressTests
{
    /// <summary>
    /// The gems argument is spliced in raw after the type, so a caller that passes one must begin
    /// it with a comma, as in ,"Gems":5. The score goes out as quoted text, and nothing is escaped.
    /// </summary>
    private static string Progress(string state, string stars, string scores, string score = "0", string gems = "") =>
        "{\"state\":\"" + state + "\",\"type\":2" + gems + ",\"score\":\"" + score + "\",\"LevelScoreString\":\"" + scores
        + "\",\"LevelStarString\":\"" + stars + "\"}";

    /// <summary>
    /// How far the stars reach decides, not how many there are: 1|1 against a local 3|3 also
    /// reaches level two and is taken although it has fewer stars, while 3|0 reaches only level one
    /// and is refused.
    /// </summary>
    [Theory]
    // stars already on the device, stars on the server, whether the server's record is taken
    [InlineData("3|3|0|0|0|0|0|0", "3|0|0|0|0|0|0|0", false)]
    [InlineData("3|3|0|0|0|0|0|0", "1|1|0|0|0|0|0|0", true)]
    [InlineData("3|3|0|0|0|0|0|0", "1|1|2|1|0|0|0|0", true)]
    [InlineData("0|0|0|0|0|0|0|0", "0|0|0|0|0|0|0|0", false)]
    public void The_first_download_replaces_the_records_only_when_they_reach_at_least_as_far(string local, string server,
        bool taken)
    {
        using var f = new SyncFixture();
        SyncFixture.Table(8);
        GameData.LoadGameData(0, "star", local);
        // Each three-star field becomes a score of 100, so 3|3|0 gives 100|100|0 and the two local
        // records cover the same levels.
        GameData.LoadGameData(0, "score", local.Replace("3", "100"));
        var unlockBefore = LevelConfig.unlock_level;
        // Stars of 1 and 2 become scores of 50 and 60, so 1|1|2|1 gives 50|50|60|50. The text put
        // in by the first replacement holds no 2, so the second cannot damage it.
        f.Answer(Progress("success", server, server.Replace("1", "50").Replace("2", "60")));

        f.Bridge.RequestGameData();
        f.Settle();

        Assert.Equal(taken ? server : local, string.Join("|", GameData.levelStarAry!));
        Assert.Equal(taken ? server : local, f.Store.GetString("levelStarString"));
        // In the all-zero case both records are the same text, so the star assertions pass
        // whichever was kept; the unlock level adds a check there.
        if (!taken) Assert.Equal(unlockBefore, LevelConfig.unlock_level);
        // A refused record is still an answered download, so activation is expected in both
        // outcomes.
        Assert.Equal(1, GameData.activate_bool);
    }

    [Fact]
    public void The_first_progress_reply_activates_and_brings_its_gems_once()
    {
        using var f = new SyncFixture();
        GameConfig.GEMNUM = 4;
        f.Answer("""{"state":"success","type":0,"Gems":6}""");

        f.Bridge.RequestGameData();
        f.Settle();

        // The 6 gems are added to the 4 already held rather than replacing them, and both
        // activation and the new purse must reach the store.
        Assert.Equal((1, 1, 10), (GameData.activate_bool, f.Store.GetInt("activate"), GameConfig.GEMNUM));
        Assert.Equal(10, f.Store.GetInt("GemNum"));
        // Gems from the server are not a change of the player's to upload.
        Assert.False(GameConfig.GEMCHANGE);

        // Adding the same gems a second time would make the purse 16.
        f.Bridge.RequestGameData();
        f.Settle();
        Assert.Equal(10, GameConfig.GEMNUM);
    }

    /// <summary>
    /// The rows sit on the edges of the sum: 4 - 9 is -5 and becomes 0, and 9999999 + 5 is 10000004
    /// and stops at the bound. In the last row 2147483000 + 5000 exceeds the largest int, so a
    /// 32-bit sum would wrap to a negative number and look like an empty purse.
    /// </summary>
    [Theory]
    // purse before, server gems, purse after, the clamp's log line ("" for none)
    [InlineData(10, -3, 7, "")]
    [InlineData(4, -9, 0, "below 0")]
    [InlineData(0, -2147483648, 0, "below 0")]
    [InlineData(0, 2147483647, PhoneInterface.MaxServerPurse, "past 10000000")]
    [InlineData(9_999_999, 5, PhoneInterface.MaxServerPurse, "past 10000000")]
    // A purse already above the bound keeps its own gems; the server's are not added.
    [InlineData(2147483000, 5000, 2147483000, "past 10000000")]
    public void Server_gems_never_leave_the_purse_below_zero_or_past_the_bound(int purse, int gems, int after,
        string logged)
    {
        using var f = new SyncFixture();
        GameConfig.GEMNUM = purse;
        f.Answer("{\"state\":\"success\",\"type\":0,\"Gems\":" + gems + "}");

        f.Bridge.RequestGameData();
        f.Settle();

        Assert.Equal((after, after), (GameConfig.GEMNUM, f.Store.GetInt("GemNum")));
        Assert.Equal(1, GameData.activate_bool);
        // A sum within the range must log nothing about server gems, while a clamped one must log
        // its limit exactly once.
        if (logged == "") Assert.DoesNotContain(Log.Captured, l => l.Contains("server gems", StringComparison.Ordinal));
        else Assert.Single(Log.Captured, l => l.Contains(logged, StringComparison.Ordinal));
    }

    [Theory]
    // server score text, local level scores, expected high score, expected submitted score
    [InlineData("900", 300, 900, 900)]
    [InlineData("200", 300, 300, 200)]
    [InlineData("many", 300, 300, 0)]
    [InlineData("-5", 300, 300, 0)]
    public void The_server_score_raises_the_high_score_without_submitting_it(string score, int local, int high, int submitted)
    {
        using var f = new SyncFixture();
        SyncFixture.Table(6);
        GameData.levelScoreAry![0] = local;
        // The reply's record strings are empty, so an expected high score of 300 can come only
        // from the level score set above.
        f.Answer(Progress("success", "", "", score));

        f.Bridge.RequestGameData();
        f.Settle();

        // The high score is the larger of the two sources, but the submitted score follows the
        // server alone: 200 against a local 300 gives 300 and 200. Text that is no number, or is
        // negative, counts as 0.
        Assert.Equal((high, submitted), (GameData.getHighScore(0), GameData.SubmitHighScore![0]));
        Assert.Equal(high, f.Store.GetInt("HIGHSCORES_0"));
        Assert.Empty(f.Game.Services.RecordedNative!.Calls);
    }

    /// <summary>
    /// The first item of each row is only the failure message. Several rows pair a fault with
    /// values that would be acceptable alone, such as the x among the stars beside a good score and
    /// 5 gems, to show that nothing is applied before the whole reply has been checked. 4294967296
    /// is 2 to the power 32, one past what 32 bits hold.
    /// </summary>
    public static TheoryData<string, string> BadProgressReplies => new()
    {
        { "not JSON", "{\"state\":\"success\"," },
        { "success without a type", """{"state":"success","Gems":5}""" },
        { "gems as text", """{"state":"success","type":0,"Gems":"5"}""" },
        { "gems mentioned, key absent", """{"state":"success","type":0,"note":"no Gems today"}""" },
        { "gems past 32 bits", """{"state":"success","type":0,"Gems":4294967296}""" },
        { "a configuration reply", """{"state":"success","type":1,"Gems":5}""" },
        { "more fields than levels", Progress("success", string.Join("|", Enumerable.Repeat("1", 101)),
            string.Join("|", Enumerable.Repeat("50", 101))) },
        { "four stars", Progress("success", "1|4|0|0|0|0", "50|50|50|50|50|50") },
        { "a number for the score text", """{"state":"success","type":2,"score":900,"LevelScoreString":"","LevelStarString":""}""" },
        { "a record missing", """{"state":"success","type":2,"score":"900","LevelScoreString":"50|50|50|50|50|50"}""" },
        { "a record that is not one", Progress("success", "1|1|x|0|0|0", "50|50|50|50|50|50", "900", ",\"Gems\":5") },
        { "iosid of the wrong type", """{"state":"error","iosid":7}""" },
    };

    [Theory]
    [MemberData(nameof(BadProgressReplies))]
    public void A_malformed_progress_reply_is_rejected_whole_and_does_not_activate(string what, string reply)
    {
        using var f = new SyncFixture();
        SyncFixture.Table(6);
        GameConfig.GEMNUM = 2;
        // Taken after the table and purse are set, so any difference later comes from the reply.
        var before = f.Snapshot();
        f.Answer(reply);

        f.Bridge.RequestGameData();
        f.Settle();

        Assert.Equal(before, f.Snapshot());
        Assert.Equal(0, GameData.activate_bool);
        Assert.True(Log.Contains("progress reply rejected"), what);
    }

    /// <summary>
    /// These replies are well formed, so they end in a different log line from the rejected ones.
    /// Gems sent with an error are ignored, and the purse stays at 2.
    /// </summary>
    [Theory]
    [InlineData("""{"state":"error","Gems":6}""")]
    [InlineData("""{"state":"error","error_type":3}""")]
    [InlineData("""{"state":"busy"}""")]
    public void A_progress_reply_that_is_not_a_success_does_not_activate_and_brings_no_gems(string reply)
    {
        using var f = new SyncFixture();
        GameConfig.GEMNUM = 2;
        f.Answer(reply);

        f.Bridge.RequestGameData();
        f.Settle();

        Assert.Equal((0, 2), (GameData.activate_bool, GameConfig.GEMNUM));
        Assert.Single(Log.Captured, l => l.Contains("did not answer the progress request", StringComparison.Ordinal));
    }

    [Fact]
    public void The_fifth_improvement_uploads_the_records_and_a_failed_upload_stays_pending()
    {
        using var f = new SyncFixture();
        // Uploads are held back until the device counts as activated; without this no post would
        // be made.
        SyncFixture.Activated();
        GameData.ProgressUplink = f.Bridge;
        SyncFixture.Table(6);
        GameConfig.GEMNUM = 3;
        f.Answer("lost", 500);

        // Levels count from 1 while the records start at field 0. The scores 10 to 50 add up to
        // the 150 expected in the post, and the sixth field stays 0. No step runs in the loop, so
        // the scripted failure has not been applied yet when the post is inspected.
        for (var lev = 1; lev <= 5; lev++) GameData.SaveLeveStarAndScore(lev, 2, 10 * lev);

        var post = Assert.Single(f.Posts());
        Assert.Equal("150", post.Form["score"]);
        Assert.Equal("10|20|30|40|50|0", post.Form["lScoreString"]);
        // The fifth level's stars come after the upload started.
        Assert.Equal("2|2|2|2|0|0", post.Form["lStarString"]);
        Assert.Equal(0, GameData.SaveTims);
        // Cleared by hand so that a true value after Settle can come only from the failure
        // handling.
        GameData.CanSubmitToServer![0] = false;

        f.Settle();
        Assert.True(Log.Contains("progress upload failed (HTTP 500)"));
        Assert.False(Log.Contains("progress uploaded"));
        // Not retried at once, but pending again, so the next focus loss or quit sends it.
        Assert.True(GameData.CanSubmitToServer![0]);
        Assert.Single(f.Posts());
    }

    [Fact]
    public void Without_a_server_an_upload_is_not_sent_and_stays_pending()
    {
        using var f = new SyncFixture();
        GameData.ProgressUplink = f.Bridge;
        // The default host counts as having no server configured, which is what blocks the upload
        // here.
        GameData.ServerHost = GameData.DefaultServiceHost;
        SyncFixture.Table(6);
        GameData.CanSubmitToServer![0] = true;
        GameData.SaveTims = 3;

        // Called twice to show that the notice about the missing server is logged once, not at
        // each attempt.
        GameData.SaveDataToServer();
        GameData.SaveDataToServer();

        Assert.Empty(f.Web.Requests);
        Assert.True(GameData.CanSubmitToServer[0]);
        Assert.Equal(3, GameData.SaveTims);
        Assert.False(Log.Contains("============================SaveDataToServer==="));
        Assert.Single(Log.Captured, l => l.Contains("no server sync", StringComparison.Ordinal));
    }

    [Fact]
    public void Focus_loss_in_the_running_game_uploads_pending_progress_to_the_server()
    {
        using var play = new PlayFixture(level: 1, beforeStart: () => GameData.ServerHost = SyncFixture.Host);
        var web = play.Game.Services.FakeWeb!;
        web.Reply("sync.test:7538", """{"state":"success"}""");
        // Start-up makes requests of its own, so only those after this count belong to the focus
        // loss.
        var before = web.Requests.Count;
        GameData.CanSubmitToServer![0] = true;

        // A fresh install holds its upload until its first progress download has answered.
        play.Game.Stage.NotifyFocus(false);
        play.Game.Step(3);
        Assert.Empty(web.Requests.Skip(before));
        Assert.True(GameData.CanSubmitToServer[0]);

        SyncFixture.Activated();
        // The same focus loss as before; activation is the only thing that has changed, so it must
        // be what releases the upload.
        play.Game.Stage.NotifyFocus(false);
        play.Game.Step(3);

        var post = Assert.Single(web.Requests.Skip(before));
        Assert.Equal("POST", post.Method);
        // The running game uses its own level table, and the upload carries a field for each of
        // its 100 levels, played or not.
        Assert.Equal(100, post.Form["lStarString"].Split('|').Length);
        Assert.False(GameData.CanSubmitToServer[0]);
        Assert.True(Log.Contains("progress uploaded"));
    }

    [Theory]
    [InlineData(0, "updatedata")]
    [InlineData(1, "branddata")]
    public void Start_up_sends_the_progress_request_before_the_first_sync_and_the_configuration_request_after(int activated,
        string synctype)
    {
        using var play = new PlayFixture(level: 1, beforeStart: () =>
        {
            GameData.ServerHost = SyncFixture.Host;
            // The stored flag must be in place before the game starts, because start-up picks its
            // request by it: 0 leads to updatedata and 1 to branddata.
            StageWorld.Current!.Services.Settings.SetInt("activate", activated);
            StageWorld.Current.Services.FakeWeb!.Reply("sync.test:7538",
                """{"state":"success","type":0}""");
        });

        var posts = play.Game.Services.FakeWeb!.Requests.Where(r => r.Url == SyncFixture.Address).ToList();
        Assert.Equal(synctype, Assert.Single(posts).Form["synctype"]);
        // The same reply answers either request, but only the configuration request may report an
        // updated configuration.
        Assert.Equal(activated == 1, Log.Contains("GameControl: online configuration updated"));
    }
}
