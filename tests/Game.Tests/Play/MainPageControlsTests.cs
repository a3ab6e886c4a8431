/*
 * Plays level 1 through PlayFixture and presses the page's buttons for hint, reshuffle, pause and
 * shop, checking what each costs, when it is refused and what state it leaves. Tests that spend or
 * earn gems set the static GameConfig.GEMNUM after the fixture is built, then tap objects and step
 * frames. The second class covers the earn offer, which depends on a stored setting that is
 * written before the page starts. Both classes use the GameStatics collection because the gem
 * count is shared by the whole process.
 */
using OrchardLink.Game.Data;
using OrchardLink.Game.Play;
using OrchardLink.Stage;

namespace OrchardLink.Game.Tests.Play;

[Collection("GameStatics")]
public class MainPageControlsTests
{
    /// <summary>
    /// The default of -1 tells a count that was never stored from a stored 0.
    /// </summary>
    private static int StoredGems() => StageWorld.Current!.Services.Settings.GetInt("GemNum", -1);

    [Fact]
    public void The_hint_costs_one_gem_and_lights_the_remembered_pair_until_the_next_press()
    {
        using var play = new PlayFixture(level: 1);
        MainPage page = play.Page;
        GameConfig.GEMNUM = 5;
        // The array holds row, column, row, column. Reading it before the tap gives the pair that
        // the hint is expected to light.
        int[] pair = play.Model.GetHelpArr(false);

        play.TapObject(page.SearchButtom!);

        Assert.Equal(4, GameConfig.GEMNUM);
        Assert.Equal(4, StoredGems());
        Assert.True(page.Searching);
        Assert.True(page.FruitAt(pair[0], pair[1])!.selectview!.visible);
        Assert.True(page.FruitAt(pair[2], pair[3])!.selectview!.visible);
        // A hint lights tiles without selecting one, so the next press still counts as the first
        // of a pair.
        Assert.Null(page.currentM);
        Assert.Contains(play.Audio.OneShots, s => s.Clip.Contains("sfx_hint"));

        // A second hint while one is shown is refused without a charge.
        play.TapObject(page.SearchButtom!);
        Assert.Equal(4, GameConfig.GEMNUM);

        // The next press clears the hint and selects as usual; following the hint matches the pair.
        play.TapCell(pair[0], pair[1]);
        Assert.False(page.Searching);
        Assert.True(page.FruitAt(pair[0], pair[1])!.selectview!.visible);
        Assert.False(page.FruitAt(pair[2], pair[3])!.selectview!.visible);
        play.TapCell(pair[2], pair[3]);
        // The level starts with 20 tiles, so one match leaves 18.
        Assert.Equal(18, play.Model.totalTile);
    }

    [Theory]
    [InlineData("hint")]
    [InlineData("reshuffle")]
    public void Without_enough_gems_a_paid_action_shows_the_tip_and_charges_nothing(string action)
    {
        using var play = new PlayFixture(level: 1);
        MainPage page = play.Page;
        // One gem short in either case: the hint costs 1 and the reshuffle 2.
        GameConfig.GEMNUM = action == "hint" ? 0 : 1;
        Assert.False(page.ShopButtom!.gameObject.activeSelf); // the earn offer is off

        play.TapObject(action == "hint" ? page.SearchButtom! : page.FrushButtom!);

        Assert.Equal("DIAMOND IS NOT ENOUGH", play.TipText());
        Assert.Equal(action == "hint" ? 0 : 1, GameConfig.GEMNUM);
        Assert.False(page.Searching);
        Assert.False(page.Suffering);

        // The tip goes by itself; a second one is not stacked on it while it shows.
        play.TapObject(page.SearchButtom!);
        Assert.Single(page.gameObject.GetComponentsInChildren<OrchardLink.Game.Dialogs.TextTip>());
        play.Game.StepSeconds(3f);
        Assert.Null(play.TipText());
    }

    [Fact]
    public void The_reshuffle_costs_two_gems_glides_every_tile_to_a_cell_of_its_kind_and_is_refused_near_the_end()
    {
        using var play = new PlayFixture(level: 1);
        MainPage page = play.Page;
        GameConfig.GEMNUM = 5;
        // Keyed by the tile view, so the check after the glide follows the same objects to their
        // new cells. FruitAt gives null for an empty cell, which the pattern skips.
        var before = new Dictionary<Fruit, int>();
        for (int r = 0; r < 12; r++)
            for (int c = 0; c < 12; c++)
                if (page.FruitAt(r, c) is { } f) before[f] = f.type;

        play.TapObject(page.FrushButtom!);
        // The price is taken at the press, while the tiles are still gliding: 5 - 2 = 3.
        Assert.Equal(3, GameConfig.GEMNUM);
        Assert.Equal(3, StoredGems());
        Assert.True(page.Suffering);
        Assert.Contains(play.Audio.OneShots, s => s.Clip.Contains("sfx_reshuffle"));

        // Presses are ignored during the glide.
        play.TapCell(1, 1);
        Assert.Null(page.currentM);

        // One second outlasts the glide, which takes 0.6 seconds plus at most a third of that.
        play.Game.StepSeconds(1f);
        Assert.False(page.Suffering);
        play.AssertViewsMatchModel();
        // The views keep their pictures: each went to a cell of its own kind.
        foreach (var (view, kind) in before) Assert.Equal(kind, view.type);
        Assert.All(before.Keys, v => Assert.Equal(0f, v.transform.rotation, 3));

        // Six matches leave 8 tiles on a level dealt in fours: no reshuffle, no charge.
        for (int i = 0; i < 6; i++) Assert.True(play.MatchOnePair());
        // The last match's line stays for sixteen frames, and a reshuffle is refused without a tip
        // while it shows. Without this wait the tip expected below would not appear.
        play.Game.Step(20);
        play.TapObject(page.FrushButtom!);
        Assert.Equal("NO NEED TO REORDER", play.TipText());
        Assert.Equal(3, GameConfig.GEMNUM);
        Assert.False(page.Suffering);
    }

    [Fact]
    public void Hint_and_reshuffle_are_refused_silently_while_a_connection_line_is_shown()
    {
        using var play = new PlayFixture(level: 1);
        MainPage page = play.Page;
        GameConfig.GEMNUM = 5;

        play.MatchOnePair();
        Assert.NotEmpty(page.LineArrs);
        play.TapObject(page.SearchButtom!);
        play.TapObject(page.FrushButtom!);

        Assert.Equal(5, GameConfig.GEMNUM);
        Assert.False(page.Searching);
        Assert.False(page.Suffering);
        // Unlike a lack of gems, this refusal shows no tip.
        Assert.Null(play.TipText());

        // Twenty frames outlast the line's sixteen. The same tap is then charged, which shows that
        // the line alone held it back.
        play.Game.Step(20);
        play.TapObject(page.SearchButtom!);
        Assert.Equal(4, GameConfig.GEMNUM);
    }

    [Fact]
    public void The_pause_window_freezes_the_clock_and_resume_lets_it_run_again()
    {
        using var play = new PlayFixture(level: 1);
        MainPage page = play.Page;
        play.Game.StepSeconds(1.1f);
        float clock = page.gameTimer!.timer;

        play.TapObject(page.PausedButtom!);
        var window = page.PausedWin_Obj;
        Assert.NotNull(window);
        Assert.True(page.isPause);
        Assert.False(page.mArea!.visible);

        play.Game.StepSeconds(4f);
        Assert.Equal(clock, page.gameTimer.timer);
        // The window covers the page: a press on the pause button under it opens nothing more.
        play.TapObject(page.PausedButtom!);
        Assert.Same(window, page.PausedWin_Obj);

        play.TapObject(window!.Resume!);
        // Long enough for the window to close, yet too short for the clock to tick; the further
        // second below then brings exactly one tick.
        play.Game.StepSeconds(0.6f);
        Assert.Null(page.PausedWin_Obj);
        Assert.False(page.isPause);
        Assert.True(page.mArea.visible);
        Assert.Equal(clock, page.gameTimer.timer);

        play.Game.StepSeconds(1f);
        Assert.Equal(clock - 1f, page.gameTimer.timer);
        Assert.True(play.MatchOnePair());
    }

    [Fact]
    public void The_pause_button_does_nothing_during_a_reshuffle_or_after_the_level_ended()
    {
        using var play = new PlayFixture(level: 1);
        MainPage page = play.Page;
        GameConfig.GEMNUM = 5;
        play.TapObject(page.FrushButtom!);
        Assert.True(page.Suffering);
        play.TapObject(page.PausedButtom!);
        Assert.Null(page.PausedWin_Obj);

        // Lets the glide finish first, so the refusal that follows can come only from the ended
        // level.
        play.Game.StepSeconds(1f);
        page.ShowGameOver("time out");
        // Calls the handler directly instead of tapping, so the refusal must come from the handler
        // and not from something that covers the button.
        page.PausedHandle();
        Assert.Null(page.PausedWin_Obj);
    }
}

[Collection("GameStatics")]
public class MainPageEarnOfferTests
{
    /// <summary>
    /// Has to run as the beforeStart callback, because the shop button is expected to be active as
    /// soon as the fixture is ready.
    /// </summary>
    private static void OfferOn() => StageWorld.Current!.Services.Settings.SetInt("earn_gem", 1);

    [Fact]
    public void With_the_earn_offer_on_the_shop_button_shows_and_is_refused_only_while_a_line_is_drawn()
    {
        using var play = new PlayFixture(level: 1, beforeStart: OfferOn);
        MainPage page = play.Page;
        Assert.True(page.ShopButtom!.gameObject.activeSelf);

        play.MatchOnePair();
        play.TapObject(page.ShopButtom);
        // The refusal gives no sign on screen, so the test finds it by this log text; changing the
        // message breaks the check.
        Assert.True(OrchardLink.Stage.Log.Contains("ShowShopWin=======2222==False"));
        Assert.Null(play.TipText());
        Assert.False(page.isPause);

        // Once the line has gone the press opens the shop and holds the level.
        play.Game.Step(20);
        play.TapObject(page.ShopButtom);
        Assert.NotNull(page.ShopObj);
        Assert.Null(play.TipText());
        Assert.True(page.isPause);
    }

    [Theory]
    [InlineData(20, 5)]  // away long enough: five gems, the button goes until the next offer
    [InlineData(10, 0)]  // back within 15 seconds: nothing, and the offer is over
    public void Coming_back_from_the_offered_app_grants_the_gems_only_after_a_real_visit(int awaySeconds, int granted)
    {
        using var play = new PlayFixture(level: 1, beforeStart: OfferOn);
        MainPage page = play.Page;
        GameConfig.GEMNUM = 1;
        // Marks a visit to the offered app as under way. The return clears it whether or not gems
        // are granted, so one visit cannot pay twice.
        GameConfig.openEarn = true;
        var clock = play.Game.Services.ManualClock!;

        play.Game.Stage.NotifyPause(true);
        // The time away is read from the service clock, not counted in frames, so moving the
        // manual clock between the two pause notices is enough.
        clock.Now = clock.Now.AddSeconds(awaySeconds);
        play.Game.Stage.NotifyPause(false);
        play.Game.Step();

        Assert.False(GameConfig.openEarn);
        Assert.Equal(1 + granted, GameConfig.GEMNUM);
        // After 20 seconds the count is 1 + 5 = 6 and the button is hidden; after 10 it stays at 1
        // and the button remains.
        Assert.Equal(granted == 0, page.ShopButtom!.gameObject.activeSelf);
        if (granted > 0)
        {
            // A grant must also reach the number shown on the page and the stored setting, not
            // just the static count.
            Assert.Equal(1 + granted, page.Gem_num!.currentScore);
            Assert.Equal(1 + granted, StageWorld.Current!.Services.Settings.GetInt("GemNum", 0));
        }
    }
}
