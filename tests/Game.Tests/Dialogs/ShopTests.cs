/*
 * Plays the shop offer through the running game: buttons are tapped, game time is stepped, and the
 * results are read from pages, settings and statics. The map tests set GameData.earn_gem after the
 * flow starts and before OpenMap builds the map, so the page opens with the offer already on or
 * off. GameData and GameConfig are shared statics, which is why the class belongs to the
 * GameStatics collection.
 */
using OrchardLink.Game.Data;
using OrchardLink.Game.Dialogs;
using OrchardLink.Game.Pages;
using OrchardLink.Game.Play;
using OrchardLink.Game.Tests.App;
using OrchardLink.Game.Tests.Play;
using OrchardLink.Stage;

namespace OrchardLink.Game.Tests.Dialogs;

/// <summary>The earn-gems shop on the level map and the play page, through to the grant on coming back.</summary>
[Collection("GameStatics")]
public class ShopTests
{
    private static LevelPage OpenMap(GameFlow flow)
    {
        flow.Tap(flow.Settled<MenuPage>().PlayButton!);
        return flow.Settled<LevelPage>();
    }

    /// <summary>
    /// Gives null when no shop is open and throws if two are, so each lookup also checks that a tap
    /// opened just one.
    /// </summary>
    private static Shop? ShopOf(Component page) => page.gameObject.GetComponentsInChildren<Shop>().SingleOrDefault();

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void The_map_shows_its_shop_button_exactly_while_the_earn_offer_is_on(int earnGem, bool shown)
    {
        using var flow = new GameFlow();
        GameData.earn_gem = earnGem;
        LevelPage map = OpenMap(flow);
        Assert.Equal(shown, map.ShopButtom!.gameObject.activeSelf);
    }

    [Theory]
    [InlineData(20, 5)]  // a real visit to the store
    [InlineData(15, 0)]  // back too soon: nothing, and the offer needs a new "Go"
    public void Go_opens_the_store_and_a_return_after_more_than_fifteen_seconds_grants_the_gems_once(int awaySeconds, int granted)
    {
        using var flow = new GameFlow();
        GameData.earn_gem = 1;
        LevelPage map = OpenMap(flow);
        int before = GameConfig.GEMNUM;

        flow.Tap(map.ShopButtom!);
        flow.StepSeconds(0.6f);
        Shop shop = ShopOf(map)!;
        // Drops earlier native calls, so the "MoreGame" found below can only come from the tap on
        // Go.
        flow.Native.Clear();
        flow.Tap(shop.Go!);
        flow.StepSeconds(0.6f);
        Assert.Null(ShopOf(map));
        Assert.True(GameConfig.openEarn);
        Assert.Contains(flow.Native.Calls, c => c.Args.Length > 0 && (string)c.Args[0] == "MoreGame");

        var clock = flow.Stage.Services.ManualClock!;
        // The second trip proves the single use: two 20 second trips still give 5 gems, not 10,
        // and two 15 second trips do not add up to a grant.
        for (int visit = 0; visit < 2; visit++)
        {
            flow.Stage.NotifyPause(true);
            clock.Now = clock.Now.AddSeconds(awaySeconds);
            flow.Stage.NotifyPause(false);
            flow.StepSeconds(1f);
        }

        Assert.False(GameConfig.openEarn);
        Assert.Equal(before + granted, GameConfig.GEMNUM);
        Assert.Equal(granted == 0, map.ShopButtom!.gameObject.activeSelf);
        // The saved purse, the shown number and the earn clock are checked only after a grant.
        if (granted == 0) return;
        Assert.Equal(before + granted, flow.Stage.Services.Settings.GetInt("GemNum", 0));
        Assert.Equal(before + granted, map.GemNum!.currentScore);
        Assert.False(GameData.CheckEarnTime());
    }

    [Fact]
    public void Close_ends_the_shop_without_arming_the_offer_and_a_grant_keeps_the_button_hidden_at_the_next_visit()
    {
        using var flow = new GameFlow();
        GameData.earn_gem = 1;
        LevelPage map = OpenMap(flow);
        flow.Tap(map.ShopButtom!);
        flow.StepSeconds(0.6f);
        flow.Tap(ShopOf(map)!.Close!);
        flow.StepSeconds(0.6f);
        Assert.Null(ShopOf(map));
        Assert.False(GameConfig.openEarn);

        // A grant moves the earn clock: the offer stays away for 20000 clock seconds.
        GameData.SaveEarnTime();
        flow.Tap(map.MenuButton!);
        map = OpenMap(flow);
        Assert.False(map.ShopButtom!.gameObject.activeSelf);
    }

    [Fact]
    public void On_the_play_page_too_few_gems_for_a_hint_opens_the_shop_and_closing_it_resumes_the_level()
    {
        // The offer is written to the settings store before the game starts, unlike the map tests,
        // which set GameData directly.
        using var play = new PlayFixture(level: 1,
            beforeStart: () => StageWorld.Current!.Services.Settings.SetInt("earn_gem", 1));
        MainPage page = play.Page;
        // With an empty purse the hint cannot be paid for, so the tap opens the shop, pauses the
        // level and hides the play area.
        GameConfig.GEMNUM = 0;
        play.TapObject(page.SearchButtom!);
        Assert.NotNull(page.ShopObj);
        Assert.True(page.isPause);
        Assert.False(page.mArea!.visible);

        play.Game.StepSeconds(0.6f);
        play.TapObject(page.ShopObj!.Close!);
        play.Game.StepSeconds(0.6f);
        Assert.Null(page.ShopObj);
        Assert.False(page.isPause);
        Assert.True(page.mArea.visible);
        Assert.False(GameConfig.openEarn);
    }
}
