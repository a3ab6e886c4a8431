/*
 * Checks the game's controller from start-up to quitting: how saved progress is read, which level
 * comes first, how one page slides out for the next, when progress is uploaded and where the board
 * sits on a cropped screen. Four tests take a running game from PlayFixture, while the other two
 * build theirs on a GameTestStage. Time moves only when a test steps frames, so each one acts,
 * steps and then reads the controller, the page or the statics of GameData, GameConfig and
 * LevelConfig.
 */
using System.Numerics;
using OrchardLink.Game.App;
using OrchardLink.Game.Board;
using OrchardLink.Game.Data;
using OrchardLink.Game.Display;
using OrchardLink.Game.Pages;
using OrchardLink.Game.Play;
using OrchardLink.Game.Scenery;
using OrchardLink.Game.Sound;
using OrchardLink.Game.Tests.Play;
using OrchardLink.Game.Tests.TestSupport;
using OrchardLink.Stage;

namespace OrchardLink.Game.Tests.App;

/// <summary>
/// These tests write process-wide statics. xUnit runs the classes of one collection one after
/// another, so none of them changes a value while another reads it.
/// </summary>
[Collection("GameStatics")]
public class GameControlTests
{
    [Fact]
    public void Start_up_loads_progress_sizes_the_records_by_the_level_table_and_sets_up_the_first_page_at_once()
    {
        // The settings must be written in beforeStart, since start-up reads them once and the gem,
        // star and score checks below depend on these values.
        using var play = new PlayFixture(level: 1, beforeStart: () =>
        {
            var store = StageWorld.Current!.Services.Settings;
            store.SetInt("GemNum", 7);
            store.SetString("levelStarString", "3|2|0|0|0|0");
            store.SetString("levelScoreString", "300|150|0|0|0|0");
        });

        Assert.Equal(GameConfig.PORTRAIR, GameData.ScreenMode);
        Assert.True(GameData.Init);
        // The purse as saved, plus the sign-in gift the menu grants on its first visit.
        Assert.Equal(7 + GameConfig.SIGNINGEMNUM, GameConfig.GEMNUM);
        // The saved strings hold six entries each, yet both lists must come out with 100, one for
        // each level in the table.
        Assert.Equal(100, LevelConfig.total_level);
        Assert.Equal(100, LevelConfig.min_level);
        Assert.Equal(100, GameData.levelStarAry!.Count);
        Assert.Equal(100, GameData.levelScoreAry!.Count);
        // Levels 1 and 2 have 3 and 2 stars saved and level 3 has none, so level 3 is the furthest
        // one open.
        Assert.Equal(3, LevelConfig.unlock_level);
        Assert.Equal(3, LevelConfig.current_level);
        Assert.NotNull(LevelConfig.map);

        // The bridge exists before the saved progress is read, which asks the native side for its copy of the
        // progress (first run) and then for the network state.
        Assert.IsType<OrchardLink.Game.Online.AndroidInterface>(GameData.GameInterface);
        Assert.Same(GameData.GameInterface, GameData.ProgressUplink);
        Assert.Same(play.Control, Assert.IsAssignableFrom<OrchardLink.Game.Online.PhoneInterface>(GameData.GameInterface).Control);
        Assert.Equal(play.Game.Services.Device.DeviceId, GameData.Phone_UUID);
        // The first argument of each recorded native call is its command name. IndexOf gives -1
        // for a missing command, so without the >= 0 test an absent RequestGameData would pass as
        // the earlier one.
        var commands = play.Game.Services.RecordedNative!.Calls.Select(c => c.Arg(0)).ToList();
        Assert.True(commands.IndexOf("RequestGameData") >= 0
            && commands.IndexOf("RequestGameData") < commands.IndexOf("GetNetWork"), string.Join(",", commands));

        // Set up when its slide from the menu has ended, with the saved best.
        MainPage page = play.Page;
        Assert.Null(play.Control.LeavingPage);
        Assert.Equal(GameControl.MAIN_INDEX, GameControl.GAME_STATE);
        Assert.NotNull(page.games);
        Assert.Equal(300, page.HighScore);
        Assert.Same(page, ScreenAdaptation.Page);
        Assert.Equal(Vector3.Zero, page.transform.position);
        Assert.Equal(new Vector3(0, 0, -10), play.Game.Camera.Position);
        Assert.Equal(GameConfig.GEMNUM, page.Gem_num!.currentScore);
    }

    /// <summary>
    /// 0 and 101 lie outside the 100 levels and fall back to level 1; 7 and 100 are played as
    /// asked.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(7, 7)]
    [InlineData(100, 100)]
    [InlineData(101, 1)]
    public void The_first_level_is_the_one_the_host_asks_for_when_it_exists(int asked, int played)
    {
        using var play = new PlayFixture(level: asked);
        Assert.Equal(played, play.Page.LevelNum);
        Assert.Equal(Maps.GetTime(played), play.Page.games!.time);
    }

    [Fact]
    public void Menu_from_the_pause_window_slides_the_next_page_in_and_sets_it_up_only_when_the_slide_ends()
    {
        using var play = new PlayFixture(level: 1);
        MainPage old = play.Page;
        play.TapObject(old.PausedButtom!);
        play.Game.StepSeconds(0.5f);
        play.TapObject(old.PausedWin_Obj!.Menu!);

        // The window slides out (0.5 s), then the camera pans for 0.5 s.
        for (int i = 0; i < 60 && play.Control.LeavingPage == null; i++) play.Game.Step();
        // The loop above also ends after 60 frames, so this tells a slide that began from one that
        // never did.
        Assert.NotNull(play.Control.LeavingPage);
        Assert.Same(old.gameObject, play.Control.LeavingPage);
        MenuPage arriving = play.Control.CurrentPage!.GetComponent<MenuPage>()!;
        Assert.NotNull(arriving);
        // The menu waits one design width to the left while the camera pans to it; when the slide
        // ends, page and camera are both back at X = 0.
        Assert.Equal(CoordinateSystem.World_DesignWidth * -1, arriving.transform.position.X, 3);

        // Stops at 0.45 s, just short of the 0.5 s slide, so every frame checked here belongs to
        // the slide. The further 0.1 s then carries it past the end.
        float started = Clock.time;
        while (Clock.time - started < 0.45f)
        {
            play.Game.Step();
            Assert.False(old.destroyed);
            Assert.Null(arriving.Control);
        }
        play.Game.StepSeconds(0.1f);

        Assert.True(old.destroyed);
        Assert.Null(play.Control.LeavingPage);
        Assert.Same(play.Control, arriving.Control);
        Assert.Equal(GameControl.MENU_INDEX, GameControl.GAME_STATE);
        Assert.Equal(Vector3.Zero, arriving.transform.position);
        Assert.Equal(0f, play.Game.Camera.Position.X, 4);
        // Leaving for the menu saves nothing.
        Assert.Equal(0, GameData.getScoreOflevel(1));
    }

    [Fact]
    public void Losing_focus_or_quitting_uploads_only_when_something_changed()
    {
        using var play = new PlayFixture(level: 1);
        // Swapped in after the fixture has started, because start-up puts its own bridge into
        // ProgressUplink.
        var uplink = new RecordingUplink();
        GameData.ProgressUplink = uplink;
        // The menu's sign-in gift changed the purse on the way in; start from a state with nothing to send.
        GameConfig.GEMCHANGE = false;

        play.Game.Stage.NotifyFocus(false);
        play.Game.Step();
        Assert.Empty(uplink.Uploads);

        // The search paid for by this tap is the change that the next loss of focus has to send.
        GameConfig.GEMNUM = 3;
        play.TapObject(play.Page.SearchButtom!);
        play.Game.Stage.NotifyFocus(false);
        play.Game.Step();
        Assert.Single(uplink.Uploads);
        play.Game.Stage.NotifyFocus(true);
        play.Game.Step();
        Assert.Single(uplink.Uploads);

        // No frame is stepped after this, so the upload must happen within the quit notice itself.
        play.Game.Stage.NotifyQuit();
        Assert.Equal(2, uplink.Uploads.Count);
        Assert.Equal(100, uplink.Uploads[1].stars.Split('|').Length);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_controller_not_handed_its_players_makes_them_from_its_templates_or_silent_without(bool links)
    {
        using var game = new GameTestStage();
        // Added to a bare object without GameStart.Build, so nothing has handed it any players.
        GameControl control = game.Stage.CreateObject("control").AddComponent<GameControl>();
        if (links)
        {
            control.Sound_link = new SoundManageTemplate();
            control.Music_link = new MusicManageTemplate();
        }
        IPageHost host = control;

        SoundManage sound = host.Sound;
        MusicManage music = host.Music;

        // A second read must give the same object: a player is made once and then kept.
        Assert.Same(sound, host.Sound);
        Assert.Same(music, host.Music);
        Assert.Equal(links, sound.ClipFor(GameConfig.ButtonClip)!.Length > 0);
        Assert.Equal(links ? MusicManageTemplate.TrackFile : "", music.clip);
    }

    [Fact]
    public void On_a_screen_that_cuts_the_design_height_the_board_moves_up_and_every_control_stays_in_view()
    {
        using var game = new GameTestStage(screenWidth: 600, screenHeight: 800, initAry: false);
        GameControl.StartLevel = 1;
        GameControl control = GameStart.Build(game.Stage);
        game.Step();
        game.StepSeconds(GameControl.SlideTime + 0.1f); // from the menu to the asked-for level
        MainPage page = control.CurrentPage!.GetComponent<MainPage>()!;

        float clip = ScreenAdaptation.clip_height;
        Assert.True(clip > 0.4f);
        // The board rises by 50 for each unit clipped, rounded down. A clip of 0.6 would give offy
        // = 120 - 30 = 90 and a visible bottom of 800 - 120 = 680.
        Assert.Equal(120 - (int)MathF.Floor(clip * 50f), Maps.offy);
        float visibleBottom = 800f - 200f * clip;
        foreach (var button in new[] { page.PausedButtom!, page.SearchButtom!, page.FrushButtom! })
        {
            // World units times 100 are pixels; the conversion then gives a Y that grows
            // downwards, like offy and visibleBottom.
            float y = CoordinateSystem.WorldYToFlashY(button.transform.position.Y * 100f);
            Assert.InRange(y + 32f, Maps.offy + 10.5f * 47f, visibleBottom);
        }

        // The tiles sit on the moved cells: a press at a cell's design position picks that tile.
        var model = page.games!.kyodai!;
        // GetKind takes the column first, FruitAt the row first. Once a tile is picked currentM is
        // set, so only the first tile found is tapped.
        for (int r = 0; r < 12; r++)
            for (int c = 0; c < 12; c++)
                if (model.GetKind(c, r) > 0 && page.currentM == null)
                {
                    game.Tap(Maps.CellX(c), Maps.CellY(r));
                    Assert.Same(page.FruitAt(r, c), page.currentM);
                }
    }
}
