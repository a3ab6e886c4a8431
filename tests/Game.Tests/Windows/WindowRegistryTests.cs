/*
 * Plays through real pages to check that the static registry in WindowsBase, the WinsPool of open
 * ids and the Ids list of free slots, is right again after windows go. The tests open a tip,
 * banner or pause window, then leave the page, dispose the window or open another over it, and
 * look at both lists. Because the lists are static, the class shares the "GameStatics" collection,
 * whose tests xUnit does not run in parallel with each other.
 */
using OrchardLink.Game.App;
using OrchardLink.Game.Data;
using OrchardLink.Game.Dialogs;
using OrchardLink.Game.Play;
using OrchardLink.Game.Tests.Play;
using OrchardLink.Game.Windows;
using OrchardLink.Stage;

namespace OrchardLink.Game.Tests.Windows;

/// <summary>The window registry follows the windows' scene objects, however they go.</summary>
[Collection("GameStatics")]
public sealed class WindowRegistryTests
{
    /// <summary>
    /// Sorted before comparing, because released ids return at the end of the list and its order
    /// depends on what closed when.
    /// </summary>
    private static void AssertRegistryEmpty()
    {
        Assert.Empty(WindowsBase.WinsPool);
        Assert.Equal(Enumerable.Range(0, WindowsBase.SlotCount), WindowsBase.Ids.Order());
    }

    /// <summary>
    /// Stepping a little beyond the slide time lets the page change finish, so the old page's
    /// windows are gone before anything is asserted.
    /// </summary>
    private static void Leave(PlayFixture play, int page)
    {
        play.Control.BackToPage(page, null);
        play.Game.StepSeconds(GameControl.SlideTime + 0.2f);
    }

    private static void BackToLevel(PlayFixture play)
    {
        play.Control.GoToPage(GameControl.MAIN_INDEX, new ParamTable { ["LevelNum"] = 1 });
        play.Game.StepSeconds(GameControl.SlideTime + 0.2f);
    }

    [Theory]
    [InlineData("menu")]
    [InlineData("level map")]
    public void A_tip_still_showing_when_its_page_is_left_does_not_block_the_next_tip(string leaveTo)
    {
        using var play = new PlayFixture(level: 1);
        // Without gems a press on search brings up the tip. The value stays 0 for the second press
        // after the return.
        GameConfig.GEMNUM = 0;
        play.TapObject(play.Page.SearchButtom!);
        Assert.Equal("DIAMOND IS NOT ENOUGH", play.TipText());

        Leave(play, leaveTo == "menu" ? GameControl.MENU_INDEX : GameControl.LEVEL_INDEX);
        AssertRegistryEmpty();

        BackToLevel(play);
        play.TapObject(play.Page.SearchButtom!);
        Assert.Equal("DIAMOND IS NOT ENOUGH", play.TipText());
    }

    [Fact]
    public void A_banner_open_when_its_page_is_left_gives_its_slot_back()
    {
        using var play = new PlayFixture(level: 1);
        play.Page.showNewRecord();
        play.Game.Step();
        Assert.Single(WindowsBase.WinsPool);
        // The banner uses an ordinary slot, unlike a tip, so one free id is missing while it is
        // open.
        Assert.Equal(WindowsBase.SlotCount - 1, WindowsBase.Ids.Count);

        Leave(play, GameControl.MENU_INDEX);
        AssertRegistryEmpty();
    }

    [Fact]
    public void A_window_disposed_and_then_destroyed_with_its_page_releases_its_entry_once()
    {
        using var play = new PlayFixture(level: 1);
        MainPage page = play.Page;
        play.TapObject(page.PausedButtom!);
        PausedWin pause = page.PausedWin_Obj!;
        int id = pause.Id;

        // Another window that happens to share the id must keep its entry when the first one goes twice.
        WindowsBase.WinsPool.Add(id);
        pause.Dispose();
        play.Game.Step();
        Assert.Equal([id], WindowsBase.WinsPool);
        Assert.Contains(id, WindowsBase.Ids);
        // Removes the entry planted above, which has no window to release it.
        WindowsBase.WinsPool.Clear();

        // The same double exit for a tip: its fixed id must leave the pool without joining the
        // free slots.
        page.ShowTxtTip("font1", "No need to Reorder", new ParamTable());
        TextTip tip = page.gameObject.GetComponentInChildren<TextTip>()!;
        tip.Dispose();
        play.Game.Step();
        AssertRegistryEmpty();
    }

    [Theory]
    [InlineData("pause")]
    [InlineData("game over")]
    public void A_tip_closes_when_a_modal_window_opens_over_it(string window)
    {
        using var play = new PlayFixture(level: 1);
        MainPage page = play.Page;
        GameConfig.GEMNUM = 0;
        play.TapObject(page.SearchButtom!);
        Assert.NotNull(play.TipText());

        if (window == "pause") play.TapObject(page.PausedButtom!);
        else page.ShowGameOver("time out");
        play.Game.Step();

        Assert.Null(play.TipText());
        Assert.False(WindowsBase.Contain(WindowsBase.TipWindowId));
        // The one entry left belongs to the modal window.
        Assert.Single(WindowsBase.WinsPool);
    }
}
