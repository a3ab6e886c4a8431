/*
 * Drives the pop-ups of the play page through real taps and checks their layout, their conditions
 * and what they save. Start prepares a page on which a rate pop-up is held back only by the
 * platform; tests set that and the recommended app as needed. A request goes to the page, which
 * keeps the open pop-up in OpenPopUp until a button's hide has ended. Two limits are tested apart:
 * a chance draw, skipped when the request passes true, and a minimum clock time between pop-ups.
 * The recommended app also needs its icon downloaded first, so its first request shows nothing.
 */
using OrchardLink.Game.Board;
using OrchardLink.Game.Data;
using OrchardLink.Game.Dialogs;
using OrchardLink.Game.Pages;
using OrchardLink.Game.Play;
using OrchardLink.Game.Tests.Play;
using OrchardLink.Game.Windows;
using OrchardLink.Stage;
using OrchardLink.Stage.Services;

namespace OrchardLink.Game.Tests.Dialogs;

/// <summary>The message pop-up and the rate, thank-you and recommended-app pop-ups, on the real play page.</summary>
[Collection("GameStatics")]
public class PopUpTests
{
    private const string AppId = "com.orchard.promo";

    private static PlayFixture Start(int seed = 1)
    {
        var play = new PlayFixture(level: 1, seed: seed);
        GameData.NetAvailable = 1;
        GameData.RateAppId = "555";
        // At 0 the chance draw does not pass, so a rate pop-up appears only when a test passes
        // true or raises this value.
        GameData.tuijian_Rate = 0;
        // The maker's image folder, served by the test web client: only "icon.png" is there.
        GameData.ServerHost = "http://promo.test/";
        play.Game.Services.FakeWeb!.Reply("promo.test/" + GameData.image_Path + "icon.png", IconPng);
        return play;
    }

    /// <summary>
    /// Also used by FlowAdsTests as the body of its web reply.
    /// </summary>
    public static byte[] IconPng => File.ReadAllBytes(Path.Combine(DiskFiles.FindResourceFolder()!, "icon_64.png"));

    /// <summary>
    /// Long enough for a pop-up's show or hide to finish; taps and checks made earlier would meet
    /// it halfway.
    /// </summary>
    private static void Settle(PlayFixture play) => play.Game.StepSeconds(0.7f);

    /// <summary>
    /// Single makes the test fail if the open pop-up has no button of that name or has two. The
    /// settling afterwards lets the hide end, so OpenPopUp then holds null or the pop-up that
    /// followed.
    /// </summary>
    private static void Press(PlayFixture play, string buttonName)
    {
        Popup pop = play.Page.OpenPopUp!;
        PopupButtonRow row = pop.ObjAry.OfType<PopupButtonRow>().Single(r => r.ButtonName == buttonName);
        play.TapObject(row.ButtonBG!);
        Settle(play);
    }

    /// <summary>
    /// Gives the runtime type names in stacking order, so one string compares both the kinds of
    /// rows and their order.
    /// </summary>
    private static string Rows(Popup pop) => string.Join(",", pop.ObjAry.Select(r => r.GetType().Name));

    /// <summary>
    /// Heights are in hundredths of a world unit. The rate stack of 192 is 1.92 units tall; half of
    /// that is 0.96, which rounds up to a lift of 1. Putting "icon" into ExistImageArr lets the
    /// recommended app show at once instead of starting a download.
    /// </summary>
    [Theory]
    [InlineData("rate", "PopupTitleRow,wintopMess,PopupCenterButtonRow,PopupCenterButtonRow,winButtomButton", 192)]
    [InlineData("thanks", "PopupTitleRow,wintopMess,winButtomButton", 122)]
    [InlineData("recommend", "PopupTitleRow,winImageload,PopupCenterButtonRow,winButtomButton", 197)]
    public void Each_pop_up_stacks_its_rows_top_down_and_lifts_the_stack_by_whole_world_units(string which, string rows, float height)
    {
        using var play = Start();
        MainPage page = play.Page;
        GameData.Platform = GameConfig.IPHONE;
        GameData.tujian_icon = "icon";
        GameData.tujian_appId = AppId;
        PageInterface.ExistImageArr.Add("icon");
        if (which == "rate") page.ShowPopUpRate(true);
        else if (which == "thanks") page.ShowThanksPop();
        else page.showTuijianApp(true);
        Settle(play);

        Popup pop = page.OpenPopUp!;
        Assert.Equal(rows, Rows(pop));
        Assert.Equal(height, pop.init_y);
        // Every stack here is under two world units tall, so it rises by one; each row starts where the last ends.
        float top = page.transform.position.Y + MathF.Ceiling(height / 200f);
        // Walks down the stack: a row of height 40 would put the next one 0.4 units lower, so a
        // gap or an overlap fails at the row after it.
        float y = top;
        foreach (PopupRow row in pop.ObjAry)
        {
            Assert.Equal(y, row.transform.position.Y, 3);
            Assert.Equal(page.transform.position.X - 1.1f, row.transform.position.X, 3);
            y -= row.height / 100f;
        }
    }

    /// <summary>
    /// Valid types run from 0 to 4, and 5 and -1 lie just beyond each end. The pop-up is built
    /// directly from the page's template because the page's own requests do not pass such types.
    /// The height of 82 comes from the title and the close button alone.
    /// </summary>
    [Fact]
    public void A_row_type_outside_the_five_adds_no_row_and_no_height()
    {
        using var play = Start();
        MainPage page = play.Page;
        Popup pop = page.PopUp_link!.Instantiate(page.gameObject);
        pop.Game = page;
        pop.init(new List<PopupRowPara> { new(0, 0), new(5, 0), new(-1, 0), new(3, 2, "close") });
        Assert.Equal("PopupTitleRow,winButtomButton", Rows(pop));
        Assert.Equal(82f, pop.init_y);
    }

    /// <summary>
    /// Right after the tap the same pop-up must still be the open one, since closing it at once
    /// would cut off its hide animation. Only after settling is the slot empty and the object
    /// destroyed.
    /// </summary>
    [Fact]
    public void A_pressed_button_closes_the_pop_up_only_when_its_hide_has_ended()
    {
        using var play = Start();
        MainPage page = play.Page;
        page.ShowThanksPop();
        Settle(play);
        Popup pop = page.OpenPopUp!;
        PopupButtonRow close = pop.ObjAry.OfType<PopupButtonRow>().Single();
        play.TapObject(close.ButtonBG!);
        Assert.Same(pop, page.OpenPopUp);
        Settle(play);
        Assert.Null(page.OpenPopUp);
        Assert.True(pop.gameObject.destroyed);
    }

    /// <summary>
    /// Declining counts as an answer: Rated is set in memory and in the settings. The clock then
    /// moves 20000 seconds, well past the 10000 second limit, so only Rated can be what refuses the
    /// last request.
    /// </summary>
    [Fact]
    public void No_thanks_marks_the_game_rated_and_puts_the_thank_you_pop_up_in_its_place()
    {
        using var play = Start();
        MainPage page = play.Page;
        GameData.Platform = GameConfig.IPHONE;
        page.ShowPopUpRate(true);
        Settle(play);

        Press(play, "nolike");
        Assert.Equal(1, GameData.Rated);
        Assert.Equal(1, play.Game.Services.Settings.GetInt("Rated", 0));
        Assert.Equal("PopupTitleRow,wintopMess,winButtomButton", Rows(page.OpenPopUp!));

        Press(play, "close");
        Assert.Null(page.OpenPopUp);
        // Rated: never asked again, whatever the clock says.
        play.Game.Services.ManualClock!.Now = play.Game.Services.ManualClock!.Now.AddSeconds(20000);
        page.ShowPopUpRate(true);
        Assert.Null(page.OpenPopUp);
    }

    public static TheoryData<string, Action, bool> RateGates => new()
    {
        { "android", () => GameData.Platform = GameConfig.ANDROID, false },
        { "no store id", () => GameData.RateAppId = "", false },
        { "rated", () => GameData.Rated = 1, false },
        { "offline", () => GameData.NetAvailable = 0, false },
        { "all allow", () => { }, true },
    };

    /// <summary>
    /// Each row spoils one condition and the last spoils none, so a refusal points to a single
    /// gate.
    /// </summary>
    [Theory]
    [MemberData(nameof(RateGates))]
    public void The_rate_pop_up_needs_iOS_a_store_id_no_rating_yet_and_the_network(string why, Action change, bool shown)
    {
        using var play = Start();
        GameData.Platform = GameConfig.IPHONE;
        // Has to run after Start and the platform line, which would otherwise overwrite the value
        // it changes.
        change();
        play.Page.ShowPopUpRate(true);
        Assert.True(shown == (play.Page.OpenPopUp != null), why);
        // A refused request leaves the time rule's turn unused.
        Assert.Equal(shown, play.Game.Services.Settings.GetInt("LastPopRateTimes", 0) > 0);
    }

    /// <summary>
    /// The limit is inclusive: 9999 seconds after the first pop-up the request is refused, and one
    /// second later it passes.
    /// </summary>
    [Fact]
    public void The_rate_pop_up_comes_at_most_once_every_ten_thousand_clock_seconds()
    {
        using var play = Start();
        MainPage page = play.Page;
        GameData.Platform = GameConfig.IPHONE;
        var clock = play.Game.Services.ManualClock!;
        page.ShowPopUpRate(true);
        Settle(play);
        Press(play, "close");

        clock.Now = clock.Now.AddSeconds(9999);
        page.ShowPopUpRate(true);
        Assert.Null(page.OpenPopUp);
        clock.Now = clock.Now.AddSeconds(1);
        page.ShowPopUpRate(true);
        Assert.NotNull(page.OpenPopUp);

        // A second request while one is open is ignored, even when the time rule would allow it.
        Popup first = page.OpenPopUp!;
        clock.Now = clock.Now.AddSeconds(20000);
        page.ShowPopUpRate(true);
        Assert.Same(first, page.OpenPopUp);
    }

    /// <summary>
    /// The clock reads 33865200 on 31 December at 23:00 and 2721600 on 1 January at noon. The
    /// difference is -31143600, so a plain test for 10000 elapsed seconds would block the pop-up
    /// for most of the year. The January reading must then replace the stored one.
    /// </summary>
    [Theory]
    [InlineData("rate")]
    [InlineData("recommend")]
    public void A_clock_that_reads_less_than_the_last_pop_up_at_new_year_does_not_hold_the_pop_up_back(string which)
    {
        using var play = Start();
        MainPage page = play.Page;
        GameData.Platform = GameConfig.IPHONE;
        GameData.tujian_icon = "icon";
        GameData.tujian_appId = AppId;
        PageInterface.ExistImageArr.Add("icon");
        var clock = play.Game.Services.ManualClock!;
        string key = which == "rate" ? "LastPopRateTimes" : "LastPopTuiTimes";
        // Shown on 31 December; the clock has no year, so on 1 January it reads far below that.
        clock.Now = new DateTime(2026, 12, 31, 23, 0, 0);
        int december = publicMethods.GetTimes();
        GameData.SaveIntPrefs(key, december);
        clock.Now = new DateTime(2027, 1, 1, 12, 0, 0);

        if (which == "rate") page.ShowPopUpRate(true);
        else page.showTuijianApp(true);

        Assert.NotNull(page.OpenPopUp);
        Assert.Equal(publicMethods.GetTimes(), play.Game.Services.Settings.GetInt(key, 0));
    }

    /// <summary>
    /// An open pop-up holds an id in WinsPool. Disposing the page must move it back to Ids, or each
    /// page left this way would use up one window id.
    /// </summary>
    [Fact]
    public void Leaving_the_page_with_a_pop_up_open_gives_its_window_slot_back_and_ends_the_icon_download()
    {
        using var play = Start();
        MainPage page = play.Page;
        GameData.tujian_icon = "icon";
        GameData.tujian_appId = AppId;
        page.showTuijianApp(true);
        Assert.True(page.DownloadingIcon);
        page.ShowThanksPop();
        Settle(play);
        Popup pop = page.OpenPopUp!;
        int id = pop.Id;
        Assert.Contains(id, WindowsBase.WinsPool);

        page.Dispose();

        Assert.DoesNotContain(id, WindowsBase.WinsPool);
        Assert.Contains(id, WindowsBase.Ids);
        Assert.True(pop.gameObject.destroyed);
        Assert.Null(page.OpenPopUp);
        Assert.False(page.DownloadingIcon);
    }

    /// <summary>
    /// The clock stands still during the loop, so PopRateTime is set to 0 to keep the time rule
    /// from refusing repeats; the draw alone then decides. A rate of 10 passes all 20 requests and
    /// 0 passes none, whatever the seed.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(10, 20)]
    public void The_chance_draw_passes_tuijian_Rate_times_in_ten(int rate, int expectedShown)
    {
        using var play = Start(seed: 7);
        MainPage page = play.Page;
        GameData.Platform = GameConfig.IPHONE;
        GameData.tuijian_Rate = rate;
        PageInterface.PopRateTime = 0;
        int shown = 0;
        for (int i = 0; i < 20; i++)
        {
            page.ShowPopUpRate(false);
            if (page.OpenPopUp == null) continue;
            shown++;
            // Closes without a tap or a hide. A pop-up left open would be counted again on the
            // next turn even if that turn's draw failed.
            page.PopUpCloseHandle("close");
        }

        Assert.Equal(expectedShown, shown);
    }

    /// <summary>
    /// The first request only starts the download, and three steps are enough for it to finish and
    /// enter the name in ExistImageArr. The second request finds the name there and shows the
    /// pop-up. Pressing view opens the store page and saves a mark under the app id plus "_tui",
    /// after which enableTuijian refuses this app.
    /// </summary>
    [Fact]
    public void The_recommended_app_first_fetches_its_icon_then_shows_it_and_view_opens_its_store_page_once()
    {
        using var play = Start();
        MainPage page = play.Page;
        GameData.tujian_icon = "icon";
        GameData.tujian_appId = AppId;

        page.showTuijianApp(true);
        Assert.Null(page.OpenPopUp);
        Assert.True(page.DownloadingIcon);
        play.Game.Step(3);
        Assert.False(page.DownloadingIcon);
        Assert.Contains("icon", PageInterface.ExistImageArr);

        page.showTuijianApp(true);
        Settle(play);
        winImageload image = page.OpenPopUp!.ObjAry.OfType<winImageload>().Single();
        SpriteRenderer icon = image.Images!.GetComponent<SpriteRenderer>()!;
        Assert.Equal("winAd", icon.sortingLayerName);
        Assert.NotNull(icon.material.mainTexture);

        var native = play.Game.Services.RecordedNative!;
        native.Clear();
        Press(play, "view");
        Assert.Null(page.OpenPopUp);
        Assert.Contains(native.Calls, c => c.Args.Length == 2 && (string)c.Args[0] == "OpenGooglePlay" && (string)c.Args[1] == AppId);
        Assert.Equal(1, play.Game.Services.Settings.GetInt(AppId + "_tui", 0));
        Assert.False(page.enableTuijian());
    }

    /// <summary>
    /// A failed download must not enter the name in ExistImageArr, since a listed name is shown
    /// without being fetched. DownloadingIcon has to fall back to false as well, and the second
    /// request proves that a new download can start.
    /// </summary>
    [Fact]
    public void A_failed_icon_download_shows_nothing_and_the_next_request_tries_again()
    {
        using var play = Start();
        MainPage page = play.Page;
        GameData.tujian_icon = "no_such_icon";
        GameData.tujian_appId = AppId;

        page.showTuijianApp(true);
        play.Game.Step(3);
        Assert.False(page.DownloadingIcon);
        Assert.Empty(PageInterface.ExistImageArr);
        Assert.Null(page.OpenPopUp);

        page.showTuijianApp(true);
        Assert.True(page.DownloadingIcon);
    }

    [Fact]
    public void An_icon_name_with_a_path_in_it_is_not_looked_up()
    {
        using var play = Start();
        MainPage page = play.Page;
        GameData.tujian_icon = "../pictures/icon";
        GameData.tujian_appId = AppId;
        page.showTuijianApp(true);
        // Gives a request time to end, so the list is read after the outcome is settled.
        play.Game.Step(3);
        Assert.Empty(PageInterface.ExistImageArr);
    }
}
