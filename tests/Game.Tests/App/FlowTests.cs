using System.Numerics;
using OrchardLink.Game.App;
using OrchardLink.Game.Board;
using OrchardLink.Game.Data;
using OrchardLink.Game.Display;
using OrchardLink.Game.Pages;
using OrchardLink.Game.Play;
using OrchardLink.Stage;

using static OrchardLink.Game.Tests.Sound.Clips;

namespace OrchardLink.Game.Tests.App;

/// <summary>The offline game from start-up to the second level, as a player clicks through it.</summary>
[Collection("GameStatics")]
public sealed class FlowTests
{
    private static float W => CoordinateSystem.World_DesignWidth;

    private static LevelSelectThume Thumb(LevelPage map, int level) =>
        map.Entries.OfType<LevelSelectThume>().Single(t => t.levelId == level);

    private static Vector3 Over(Component thumb) => thumb.transform.position + new Vector3(0, LevelPage.MarkerLift, 0);

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, was {actual}");

    /// <summary>Where a run of the flow is cut short by closing the game.</summary>
    public enum Stop { OnTheMenu, HintBought, LevelWon, BackOnTheMap, LevelTwoLeft }

    /// <summary>
    /// Menu "Start", the map, level 1 won pair by pair (after buying one hint), "Next", the marker's walk to level 2,
    /// level 2, then the pause window's "Menu": checked on the way, and stopped at <paramref name="stop"/>.
    /// </summary>
    private static void RunTo(GameFlow flow, Stop stop)
    {
        // Start-up shows the menu in place and sets it up at once; the first visit of the day brings the gift.
        var menu = flow.Current<MenuPage>()!;
        Assert.NotNull(menu.Control);
        Assert.Null(flow.Control.LeavingPage);
        Assert.Equal(GameConfig.SIGNINGEMNUM, GameConfig.GEMNUM);
        Assert.Contains(flow.Native.Calls, c => c.Arg(0) == "ShowWindows");
        if (stop == Stop.OnTheMenu) return;

        // "Start": the map comes in from the right; the menu lives until the slide has ended.
        flow.Tap(menu.PlayButton!);
        Assert.Same(menu.gameObject, flow.Control.LeavingPage);
        var arriving = flow.Current<LevelPage>()!;
        Assert.Equal(W, arriving.transform.position.X, 3);
        flow.StepSeconds(GameControl.SlideTime / 2);
        Assert.InRange(flow.Stage.Camera.Position.X, 0.1f, W - 0.01f);
        Assert.False(menu.destroyed);
        Assert.Null(arriving.Control);
        var map = flow.Settled<LevelPage>();
        Assert.Same(arriving, map);
        Assert.True(menu.destroyed);
        Assert.Equal(1, map.StartId);

        // The level-1 thumbnail pressed twice: one level starts.
        var t1 = Thumb(map, 1);
        flow.Audio.Clear();
        flow.Tap(t1);
        flow.TapBlind(t1);
        var play = flow.Settled<MainPage>();
        Assert.Single(flow.Audio.OneShots, s => s.Clip == F("sfx_button"));
        Assert.False(Log.Contains("during a slide"));
        Assert.Equal(1, play.LevelNum);
        flow.StepSeconds(1f);
        Assert.Same(play, flow.Current<MainPage>());
        Assert.Null(flow.Control.LeavingPage);
        Assert.Equal(GameControl.MAIN_INDEX, GameControl.GAME_STATE);

        flow.Tap(play.SearchButtom!);
        Assert.True(play.Searching);
        Assert.Equal(GameConfig.SIGNINGEMNUM - 1, GameConfig.GEMNUM);
        if (stop == Stop.HintBought) return;

        flow.WinLevel(play);
        Assert.True(play.GameisEnd);
        var win = play.LevelCompleteWin_Obj!;
        Assert.NotNull(win);
        Assert.Equal(3, GameData.getStarOfLevel(1));
        Assert.Equal(play.score, GameData.getScoreOflevel(1));
        Assert.Equal((2, 2, 1), (LevelConfig.unlock_level, LevelConfig.current_level, LevelConfig.before_level));
        if (stop == Stop.LevelWon) return;

        // "Next" works once the stars are shown, and leads back to the map.
        flow.StepUntil(() => win.ButtonsEnabled, "the complete window's buttons");
        flow.Tap(win.NextLevel!);
        flow.StepUntil(() => flow.Control.LeavingPage != null, "the slide back to the map");
        var back = flow.Current<LevelPage>()!;
        Assert.Equal(-W, back.transform.position.X, 3);
        map = flow.Settled<LevelPage>();
        Assert.True(play.destroyed);

        // The marker starts on level 1 and walks to level 2; flips are refused until it arrives.
        var marker = map.YouIcon!;
        AssertNear(Over(Thumb(map, 1)), marker.transform.position);
        Assert.False(map.FlipReady);
        flow.Tap(map.flipNext!);
        flow.StepSeconds(LevelPage.FlipTime + 0.1f);
        Assert.Equal(1, map.StartId);
        flow.StepUntil(() => map.FlipReady, "the marker's walk");
        Assert.Equal(1, map.StartId);
        AssertNear(Over(Thumb(map, 2)), marker.transform.position);
        Assert.Equal(2, LevelConfig.before_level);
        if (stop == Stop.BackOnTheMap) return;

        var t2 = Thumb(map, 2);
        Assert.True(t2.Pressable);
        flow.Tap(t2);
        play = flow.Settled<MainPage>();
        Assert.Equal(2, play.LevelNum);
        Assert.Equal(Maps.GetTime(2), play.games!.time);
        Assert.Equal(0, play.HighScore);

        // Pause, then "Menu": the menu comes back from the left.
        flow.Tap(play.PausedButtom!);
        flow.StepUntil(() => play.PausedWin_Obj is { } w && w.Menu!.hasEventListener(OrchardLink.Game.Display.Event.EVENT_MOUSE_UP), "the pause window");
        flow.Tap(play.PausedWin_Obj!.Menu!);
        flow.StepUntil(() => flow.Control.LeavingPage != null, "the slide to the menu");
        Assert.Equal(-W, flow.Current<MenuPage>()!.transform.position.X, 3);
        flow.Settled<MenuPage>();
        Assert.True(play.destroyed);
        // Leaving a level unfinished saves nothing for it.
        Assert.Equal(0, GameData.getScoreOflevel(2));
    }

    [Theory]
    [InlineData(Stop.OnTheMenu, 1, 0)]
    [InlineData(Stop.HintBought, 1, 1)]
    [InlineData(Stop.LevelWon, 2, 1)]
    [InlineData(Stop.BackOnTheMap, 2, 1)]
    [InlineData(Stop.LevelTwoLeft, 2, 1)]
    public void The_flow_through_two_levels_keeps_its_progress_when_the_game_is_closed_at_any_step(Stop stop, int unlocked, int gemsSpent)
    {
        using var flow = new GameFlow();
        RunTo(flow, stop);
        int gift = GameConfig.SIGNINGEMNUM;

        SavedProgress before = flow.Restart();
        SavedProgress after = SavedProgress.Read();
        Assert.Equal(before, after);
        Assert.Equal((unlocked, gift - gemsSpent), (after.Unlock, after.Gems));
        Assert.Equal(unlocked > 1 ? 3 : 0, GameData.getStarOfLevel(1));

        // Same day: no second gift. The map shows what was read back, the marker standing on the open level.
        Assert.Equal(gift - gemsSpent, GameConfig.GEMNUM);
        flow.Tap(flow.Current<MenuPage>()!.PlayButton!);
        var map = flow.Settled<LevelPage>();
        Assert.True(map.FlipReady);
        AssertNear(Over(Thumb(map, unlocked)), map.YouIcon!.transform.position);
        Assert.Equal(after.Gems, map.GemNum!.currentScore);
        Assert.Equal(after.HighScore, map.levelHighScore!.currentScore);
        var t1 = Thumb(map, 1);
        Assert.Equal(unlocked > 1, t1.ScoreNum!.gameObject.activeSelf);
        if (unlocked > 1)
        {
            Assert.Equal(GameData.getScoreOflevel(1), t1.ScoreNum.currentScore);
            Assert.Equal([1, 1, 1], new[] { t1.star1!, t1.star2!, t1.star3! }.Select(s => s.CurrentIndex));
        }
        Assert.Equal(unlocked > 1, Thumb(map, 2).Pressable);
        Assert.False(Thumb(map, unlocked + 1).Pressable);

        // The open level starts from its thumbnail with the saved best.
        flow.Tap(Thumb(map, unlocked));
        var play = flow.Settled<MainPage>();
        Assert.Equal(unlocked, play.LevelNum);
        Assert.Equal(GameData.getScoreOflevel(unlocked), play.HighScore);
        Assert.Equal(after.Gems, play.Gem_num!.currentScore);
    }

    [Fact]
    public void Help_leads_to_the_map_and_the_switches_are_one_setting_on_the_menu_help_page_and_pause_window()
    {
        using var flow = new GameFlow();
        var menu = flow.Current<MenuPage>()!;

        // Sound off on the menu: the help page shows it off too.
        flow.Tap(menu.SoundBtn!);
        Assert.True(menu.SoundX!.activeSelf);
        flow.Tap(menu.HelpButton!);
        Assert.Equal(W, flow.Current<HelpPage>()!.transform.position.X, 3);
        var help = flow.Settled<HelpPage>();
        Assert.True(help.SoundX!.activeSelf);
        Assert.False(help.MusicX!.activeSelf);

        // Music off on the help page; "Play" opens the map.
        flow.Tap(help.MusicBtn!);
        Assert.Null(flow.Audio.Music);
        flow.Tap(help.Play!);
        var map = flow.Settled<LevelPage>();
        Assert.True(help.destroyed);

        // The level plays silent, no music either; the pause window shows both off and turns sound back on.
        flow.Tap(Thumb(map, 1));
        var play = flow.Settled<MainPage>();
        flow.Audio.Clear();
        Assert.True(flow.PlayOnePair(play));
        Assert.Empty(flow.Audio.HeardClips);
        Assert.Null(flow.Audio.Music);
        flow.Tap(play.PausedButtom!);
        flow.StepUntil(() => play.PausedWin_Obj is { } w && w.SoundBtn!.hasEventListener(OrchardLink.Game.Display.Event.EVENT_MOUSE_UP), "the pause window");
        var pause = play.PausedWin_Obj!;
        Assert.True(pause.SoundX!.activeSelf && pause.MusicX!.activeSelf);
        flow.Tap(pause.SoundBtn!);
        Assert.False(pause.SoundX.activeSelf);

        // Back on the menu (its click heard): sound on, music still off; music back on plays the music again.
        flow.Audio.Clear();
        flow.Tap(pause.Menu!);
        Assert.Contains(F("sfx_button"), flow.Audio.HeardClips);
        menu = flow.Settled<MenuPage>();
        Assert.False(menu.SoundX!.activeSelf);
        Assert.True(menu.MusicX!.activeSelf);
        flow.Tap(menu.MusicBtn!);
        Assert.False(menu.MusicX.activeSelf);
        Assert.Equal(F("music_main"), flow.Audio.Music);

        // Help's "Menu" goes back the other way.
        flow.Tap(menu.HelpButton!);
        help = flow.Settled<HelpPage>();
        flow.Tap(help.Menu!);
        Assert.Equal(-W, flow.Current<MenuPage>()!.transform.position.X, 3);
        flow.Settled<MenuPage>();
    }

    [Fact]
    public void The_map_home_button_pressed_while_the_map_slides_in_still_works_once_it_has_arrived()
    {
        using var flow = new GameFlow();
        flow.Tap(flow.Current<MenuPage>()!.PlayButton!);
        var map = flow.Current<LevelPage>()!;
        flow.StepSeconds(GameControl.SlideTime / 2);
        Assert.NotNull(flow.Control.LeavingPage);
        flow.Tap(map.MenuButton!); // too early: nothing happens, not even later

        Assert.Same(map, flow.Settled<LevelPage>());
        flow.StepSeconds(GameControl.SlideTime);
        Assert.Same(map, flow.Current<LevelPage>());
        flow.Tap(map.MenuButton!);
        flow.Settled<MenuPage>();
        Assert.True(map.destroyed);
    }

    [Fact]
    public void A_level_lost_on_time_leads_back_to_the_map_with_nothing_saved()
    {
        using var flow = new GameFlow();
        flow.Tap(flow.Current<MenuPage>()!.PlayButton!);
        flow.Tap(Thumb(flow.Settled<LevelPage>(), 1));
        var play = flow.Settled<MainPage>();
        Assert.True(flow.PlayOnePair(play));

        flow.StepUntil(() => play.GameOverWin_obj is { } w && w.Again!.hasEventListener(Event.EVENT_MOUSE_UP),
            "the game over window", Maps.GetTime(1) + 5f);
        Assert.True(play.GameisEnd);
        flow.Tap(play.GameOverWin_obj!.Again!);
        var map = flow.Settled<LevelPage>();
        Assert.True(play.destroyed);

        Assert.Equal((0, 0, 1), (GameData.getScoreOflevel(1), GameData.getStarOfLevel(1), LevelConfig.unlock_level));
        Assert.True(map.FlipReady);
        AssertNear(Over(Thumb(map, 1)), map.YouIcon!.transform.position);
        Assert.False(Thumb(map, 1).ScoreNum!.gameObject.activeSelf);
        SavedProgress before = flow.Restart();
        Assert.Equal(before, SavedProgress.Read());
    }

    [Theory]
    [InlineData(600, 800)]  // wider than the design: the height is cut
    [InlineData(480, 1000)] // a tall phone
    [InlineData(360, 800)]
    public void The_whole_flow_can_be_clicked_through_on_other_screen_shapes(int width, int height)
    {
        using var flow = new GameFlow(width: width, height: height);
        RunTo(flow, Stop.LevelTwoLeft);
    }

    [Fact]
    public void The_first_map_page_is_won_level_by_level_from_its_thumbnails_and_the_next_level_waits_on_page_two()
    {
        using var flow = new GameFlow();
        flow.Tap(flow.Current<MenuPage>()!.PlayButton!);
        var map = flow.Settled<LevelPage>();
        for (int level = 1; level <= 14; level++)
        {
            flow.StepUntil(() => map.FlipReady, "the marker's walk to level " + level);
            AssertNear(Over(Thumb(map, level)), map.YouIcon!.transform.position);
            flow.Tap(Thumb(map, level));
            var play = flow.Settled<MainPage>();
            Assert.Equal(level, play.LevelNum);
            flow.WinLevel(play);
            var win = play.LevelCompleteWin_Obj!;
            flow.StepUntil(() => win.ButtonsEnabled, "the complete window of level " + level);
            flow.Tap(win.NextLevel!);
            map = flow.Settled<LevelPage>();
            Assert.InRange(GameData.getStarOfLevel(level), 1, 3);
            Assert.Equal(level + 1, LevelConfig.unlock_level);
        }

        // Level 15 opens the second map page, where the marker stands without a walk.
        Assert.Equal((1, 15, 28), (map.MapId, map.StartId, map.EndId));
        Assert.True(map.FlipReady);
        AssertNear(Over(Thumb(map, 15)), map.YouIcon!.transform.position);
        Assert.True(Thumb(map, 15).Pressable);
        Assert.False(Thumb(map, 16).Pressable);
        SavedProgress before = flow.Restart();
        Assert.Equal(before, SavedProgress.Read());
    }
}
