using System.Text.Json;
using OrchardLink.Game.Data;
using OrchardLink.Game.Dialogs;
using OrchardLink.Game.Online;
using OrchardLink.Game.Pages;
using OrchardLink.Game.Play;
using OrchardLink.Game.Tests.App;
using OrchardLink.Game.Tests.TestSupport;
using OrchardLink.Stage;
using OrchardLink.Stage.Services;

namespace OrchardLink.Game.Tests.Online;

/// <summary>
/// The whole game, headless, with the real web client, against the real sync server started as its own process
/// on a free loopback port: what a player's online game does from its first start, checked on both sides.
/// </summary>
[Collection("GameStatics")]
public sealed class EndToEndTests
{
    /// <summary>A server, and the game started on it (again at each restart) with a record of its requests.</summary>
    private sealed class Online : IDisposable
    {
        public readonly SyncServerProcess Server = new();
        public readonly List<RecordedWeb> Runs = new();
        public readonly GameFlow Flow;

        public Online(Action<Online, StageWorld>? beforeFirstStart = null)
        {
            Flow = new GameFlow(beforeStart: stage =>
            {
                var web = new RecordedWeb(new HttpWebClient(stage.Services.Queue, stage.Services.Files, TimeSpan.FromSeconds(5)));
                stage.Services.Web = web;
                Runs.Add(web);
                Assert.True(PhoneInterface.UseServer(Server.Address, out _));
                if (Runs.Count == 1) beforeFirstStart?.Invoke(this, stage);
            });
        }

        /// <summary>The requests of the current run.</summary>
        public RecordedWeb Web => Runs[^1];

        public string DeviceId => Flow.Stage.Services.Device.DeviceId;

        /// <summary>Steps the game in real time until the condition holds.</summary>
        public void Wait(Func<bool> done, string what, double seconds = 20)
        {
            var clock = System.Diagnostics.Stopwatch.StartNew(); // the wall clock may be set while tests run
            while (!done() && clock.Elapsed.TotalSeconds < seconds)
            {
                Flow.Step();
                Thread.Sleep(2);
            }
            Assert.True(done(), "still waiting for " + what + "\n" + string.Join("\n", Log.Captured.TakeLast(10)));
            Flow.Step(3); // the routine applies the reply on the next frames
        }

        /// <summary>Waits until <paramref name="count"/> sync posts of the kind were sent this run and have all ended.</summary>
        public void WaitForSync(string kind, int count) =>
            Wait(() => Web.Sync(kind) is var posts && posts.Count >= count && posts.All(p => p.IsDone), count + " " + kind + " post(s)");

        public JsonElement Stored() => Stored(_ => true);

        /// <summary>What the server holds once <paramref name="until"/> holds for it, or after 10 s, whichever is first.</summary>
        public JsonElement Stored(Func<JsonElement, bool> until)
        {
            JsonElement? held = null;
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (((held = Server.Export(DeviceId)) is not { } h || !until(h)) && clock.Elapsed.TotalSeconds < 10)
                Thread.Sleep(50);
            return held ?? throw new Xunit.Sdk.XunitException("the server holds nothing for the device");
        }

        public void Dispose()
        {
            Flow.Dispose();
            Server.Dispose();
        }
    }

    private static string Record(params int[] first) =>
        string.Join("|", first.Concat(Enumerable.Repeat(0, 100 - first.Length)));

    private static int[] Fields(JsonElement stored, string key) =>
        stored.GetProperty(key).GetString()!.Split('|').Select(int.Parse).ToArray();

    private static LevelSelectThume Thumb(LevelPage map, int level) =>
        map.Entries.OfType<LevelSelectThume>().Single(t => t.levelId == level);

    /// <summary>From the map, wins the levels one after the other and returns to the map.</summary>
    private static LevelPage WinLevels(GameFlow flow, LevelPage map, int from, int to)
    {
        for (var level = from; level <= to; level++)
        {
            flow.StepUntil(() => map.FlipReady, "the marker's walk to level " + level);
            flow.Tap(Thumb(map, level));
            var play = flow.Settled<MainPage>();
            flow.WinLevel(play);
            var win = play.LevelCompleteWin_Obj!;
            flow.StepUntil(() => win.ButtonsEnabled, "the complete window of level " + level);
            flow.Tap(win.NextLevel!);
            map = flow.Settled<LevelPage>();
        }
        return map;
    }

    private static LevelPage OpenMap(GameFlow flow)
    {
        flow.Tap(flow.Settled<MenuPage>().PlayButton!);
        return flow.Settled<LevelPage>();
    }

    [Fact]
    public void A_first_run_restores_the_stored_progress_once_and_the_fifth_improvement_and_the_quit_upload_merged_records()
    {
        // The device played before (its settings file was lost, its id kept): the server holds three levels.
        using var online = new Online((o, stage) =>
        {
            var reply = o.Server.Post(new Dictionary<string, string>
            {
                ["synctype"] = "updatedata", ["appId"] = "30", ["phoneType"] = "android",
                ["phoneId"] = stage.Services.Device.DeviceId, ["gems"] = "40", ["score"] = "600",
                ["lStarString"] = Record(3, 2, 1), ["lScoreString"] = Record(300, 200, 100),
                ["Ratio"] = "480x800", ["PName"] = "", ["Emails"] = "",
            });
            Assert.Equal("""{"state":"success"}""", reply);
        });
        var flow = online.Flow;

        online.WaitForSync("progress", 1);
        Assert.Equal(1, GameData.activate_bool);
        Assert.Equal(GameConfig.SIGNINGEMNUM + 40, GameConfig.GEMNUM);
        Assert.Equal(Record(3, 2, 1), string.Join("|", GameData.levelStarAry!));
        Assert.Equal(Record(300, 200, 100), string.Join("|", GameData.levelScoreAry!));
        Assert.Equal(4, LevelConfig.unlock_level);
        Assert.Empty(online.Web.Sync("upload"));

        // Five levels won: the fifth improvement uploads.
        var map = WinLevels(flow, OpenMap(flow), 4, 8);
        online.WaitForSync("upload", 1);
        var upload = Assert.Single(online.Web.Sync("upload"));
        Assert.Null(upload.error);
        var stored = online.Stored();
        var scores = Fields(stored, "LevelScoreString");
        Assert.Equal([300, 200, 100], scores[..3]);
        Assert.All(scores[3..8], s => Assert.True(s > 0));
        Assert.Equal(GameData.levelScoreAry!.Take(8), scores[..8]);

        // Quitting uploads what followed (the last level's stars), and the server holds all of it.
        flow.Stage.NotifyQuit();
        online.WaitForSync("upload", 2);
        stored = online.Stored();
        Assert.Equal(GameData.levelStarAry!.Take(8), Fields(stored, "LevelStarString")[..8]);
        Assert.Equal(GameData.levelScoreAry!.Take(8), Fields(stored, "LevelScoreString")[..8]);
        Assert.Equal(GameConfig.GEMNUM, stored.GetProperty("gems").GetInt32());
        Assert.Single(online.Runs[0].Sync("progress"));

        // The next start asks for the configuration, not the progress again: the gems came once.
        var before = flow.Restart();
        online.WaitForSync("config", 1);
        Assert.Empty(online.Web.Sync("progress"));
        Assert.Equal(before, SavedProgress.Read());
    }

    [Fact]
    public void The_configuration_turns_on_the_feedback_buttons_and_the_promoted_icons_come_once_then_from_the_cache()
    {
        using var online = new Online();
        var flow = online.Flow;
        online.WaitForSync("progress", 1);
        Assert.Equal(1, GameData.activate_bool);
        Assert.Equal(0, GameData.InAdShow);

        // The second start takes the server's sample configuration.
        flow.Restart();
        online.WaitForSync("config", 1);
        Assert.Equal((1, "orchard_pick", "orchard.pick", "berry_dash"),
            (GameData.InAdShow, GameData.tujian_icon, GameData.tujian_appId, GameData.flowtujian_icon));
        flow.Tap(flow.Settled<MenuPage>().HelpButton!);
        var help = flow.Settled<HelpPage>();
        Assert.True(help.FeedBackBtn!.gameObject.activeInHierarchy);
        flow.Tap(help.Menu!);
        var menu = flow.Settled<MenuPage>();
        Assert.True(menu.FeedBackBtn!.gameObject.activeInHierarchy);
        // The menu offers a pop-up by chance, and the recommended app's offer starts the icon's download: let it
        // finish here, so the level finds the icon cached or fetches it itself, once either way.
        online.Wait(() => !menu.DownloadingIcon, "the menu's icon download");

        // In a level: the recommended app's icon is fetched from the server, then its pop-up shows it.
        var play = OpenLevelOne(flow);
        play.showTuijianApp(true);
        online.Wait(() => !play.DownloadingIcon, "the recommended app's icon");
        var cached = Path.Combine(flow.DataDir, UHttp.CacheFolderName, "orchard_pick.png");
        Assert.Equal(File.ReadAllBytes(Path.Combine(online.Server.IconsDir, "orchard_pick.png")), File.ReadAllBytes(cached));
        Assert.Single(online.Web.Gets("/images/icon/orchard_pick.png"));
        play.showTuijianApp(true);
        flow.StepSeconds(0.7f);
        var pop = play.OpenPopUp!;
        var image = pop.ObjAry.OfType<winImageload>().Single().Images!;
        online.Wait(() => image.GetComponent<SpriteRenderer>()?.material.mainTexture != null, "the pop-up's picture");
        Assert.NotNull(image.GetComponent<SpriteRenderer>()!.material.mainTexture!.Pixels);
        // The pop-up's picture came from the cache: still one download.
        Assert.Single(online.Web.Gets("/images/icon/orchard_pick.png"));
        Assert.Contains(online.Web.Requests, r => r.Method == "FILE" && r.Url.EndsWith("orchard_pick.png", StringComparison.Ordinal));

        // "View" opens the app's store page.
        flow.Native.Clear();
        flow.Tap(pop.ObjAry.OfType<PopupButtonRow>().Single(r => r.ButtonName == "view").ButtonBG!);
        flow.StepSeconds(0.7f);
        Assert.Null(play.OpenPopUp);
        Assert.Contains(flow.Native.Calls, c => c.Args.Length == 2 && (string)c.Args[0] == "OpenGooglePlay" && (string)c.Args[1] == "orchard.pick");

        // The pause window asks for the floating icon, from the same server.
        flow.Tap(play.PausedButtom!);
        online.Wait(() => online.Web.Gets("/images/icon/berry_dash.png") is [{ IsDone: true }], "the floating icon");
        online.Wait(() => File.Exists(Path.Combine(flow.DataDir, UHttp.CacheFolderName, "berry_dash.png")), "the cached floating icon");

        // Next start: the floating icon comes from the cache, and nothing is asked of the server but the configuration.
        flow.Restart();
        online.WaitForSync("config", 1);
        play = OpenLevelOne(flow);
        flow.Tap(play.PausedButtom!);
        online.Wait(() => online.Web.Requests.Any(r => r.Method == "FILE" && r.IsDone && r.Url.EndsWith("berry_dash.png", StringComparison.Ordinal)),
            "the floating icon from the cache");
        Assert.DoesNotContain(online.Web.Requests, r => r.Method == "GET");
    }

    private static MainPage OpenLevelOne(GameFlow flow)
    {
        var map = OpenMap(flow);
        flow.StepUntil(() => map.FlipReady, "the map");
        flow.Tap(Thumb(map, 1));
        return flow.Settled<MainPage>();
    }

    [Theory]
    [InlineData(20, 5)]
    [InlineData(15, 0)]
    public void The_earn_offer_grants_its_gems_after_the_away_time_and_nothing_before_and_the_server_holds_the_purse(
        int awaySeconds, int granted)
    {
        using var online = new Online();
        var flow = online.Flow;
        online.WaitForSync("progress", 1);
        flow.Stage.SendNativeCallback(AndroidInterface.ObjectName, "BackUmengData", "1"); // the platform turns the offer on
        flow.Step();
        var map = OpenMap(flow);
        var before = GameConfig.GEMNUM;

        flow.Tap(map.ShopButtom!);
        flow.StepSeconds(0.6f);
        var shop = map.gameObject.GetComponentsInChildren<Shop>().Single();
        flow.Tap(shop.Go!);
        flow.StepSeconds(0.6f);
        // Away: the game pauses on leaving (on the desktop, the window loses the focus), comes back later.
        var clock = flow.Stage.Services.ManualClock!;
        flow.Stage.NotifyFocus(false);
        flow.Stage.NotifyPause(true);
        clock.Now = clock.Now.AddSeconds(awaySeconds);
        flow.Stage.NotifyPause(false);
        flow.Stage.NotifyFocus(true);
        flow.StepSeconds(1f);
        Assert.Equal(before + granted, GameConfig.GEMNUM);

        flow.Stage.NotifyFocus(false);
        online.WaitForSync("upload", 1);
        // An upload made on the way out may be the one counted; the one after the grant reaches the server later.
        var stored = online.Stored(h => h.GetProperty("gems").GetInt32() == before + granted);
        Assert.Equal(before + granted, stored.GetProperty("gems").GetInt32());
    }

    [Fact]
    public void A_server_that_stops_mid_run_leaves_the_game_playing_offline_and_the_pending_upload_goes_out_when_it_is_back()
    {
        using var online = new Online();
        var flow = online.Flow;
        online.WaitForSync("progress", 1);
        var map = WinLevels(flow, OpenMap(flow), 1, 1);

        online.Server.Stop();
        flow.Stage.NotifyFocus(false);
        flow.Stage.NotifyFocus(true);
        online.WaitForSync("upload", 1);
        Assert.NotNull(online.Web.Sync("upload")[0].error);
        Assert.True(Log.Contains("progress upload failed"));

        // Offline, the game plays on and keeps what is won.
        map = WinLevels(flow, map, 2, 3);
        Assert.Equal(4, LevelConfig.unlock_level);
        var saved = flow.Stage.Services.Settings.GetString("levelStarString", "");
        Assert.Equal(string.Join("|", GameData.levelStarAry!), saved);

        // Back: the next focus loss sends everything that stayed pending.
        online.Server.Restart();
        flow.Stage.NotifyFocus(false);
        online.WaitForSync("upload", 2);
        Assert.Null(online.Web.Sync("upload")[1].error);
        var stored = online.Stored();
        Assert.Equal(GameData.levelStarAry!.Take(3), Fields(stored, "LevelStarString")[..3]);
        Assert.Equal(GameData.levelScoreAry!.Take(3), Fields(stored, "LevelScoreString")[..3]);
        Assert.Equal(GameConfig.GEMNUM, stored.GetProperty("gems").GetInt32());
        Assert.Equal(flow.Restart(), SavedProgress.Read());
    }

    [Fact]
    public void Progress_played_while_the_server_was_down_is_owed_across_a_restart_and_sent_at_the_next_start()
    {
        using var online = new Online();
        var flow = online.Flow;
        online.WaitForSync("progress", 1);
        var map = WinLevels(flow, OpenMap(flow), 1, 2);
        flow.Stage.NotifyFocus(false);
        online.WaitForSync("upload", 1);
        Assert.Equal(0, flow.Stage.Services.Settings.GetInt(PrefsKeys.UploadOwed, 0));

        online.Server.Stop();
        WinLevels(flow, map, 3, 5);
        Assert.Equal(1, flow.Stage.Services.Settings.GetInt(PrefsKeys.UploadOwed, 0));
        // The server is back, but this run's quit upload cannot reach it (a dead port): the flag stays saved.
        online.Server.Restart();
        Assert.True(PhoneInterface.UseServer("http://127.0.0.1:1/", out _));
        var won = SavedProgress.Read();

        // The run after: the owed upload goes out at start, without another change or focus loss.
        flow.Restart();
        online.WaitForSync("upload", 1);
        Assert.Null(online.Web.Sync("upload")[0].error);
        var stored = online.Stored(h => Fields(h, "LevelScoreString")[4] > 0);
        Assert.All(Fields(stored, "LevelScoreString")[..5], v => Assert.True(v > 0));
        Assert.Equal(GameData.levelStarAry!.Take(5), Fields(stored, "LevelStarString")[..5]);
        Assert.Equal(0, flow.Stage.Services.Settings.GetInt(PrefsKeys.UploadOwed, 0));
        Assert.Equal(won, SavedProgress.Read());
    }
}
