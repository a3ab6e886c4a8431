using OrchardLink.Game.App;
using OrchardLink.Game.Board;
using OrchardLink.Game.Data;
using OrchardLink.Game.Pages;
using OrchardLink.Game.Play;
using OrchardLink.Game.Tests.TestSupport;
using OrchardLink.Stage;
using OrchardLink.Stage.Services;

namespace OrchardLink.Game.Tests.Play;

[Collection("GameStatics")]
public class MainPageWinTests
{
    [Fact]
    public void A_level_cleared_pair_by_pair_ends_in_the_complete_window_and_its_records_survive_a_restart()
    {
        using var play = new PlayFixture(level: 1);
        MainPage page = play.Page;
        Assert.Equal(20, play.Model.totalTile);
        play.AssertViewsMatchModel();

        // Ten pairs, four frames apart: one chain of 4, 8, 16 and then 32 per pair, all within the first second,
        // so the clock still shows its full 13 seconds and three stars.
        int pairs = 0;
        while (play.Model.totalTile > 0)
        {
            Assert.True(play.MatchOnePair(), "the model always has a linkable pair on this level");
            pairs++;
        }
        Assert.Equal(10, pairs);
        play.AwaitCompleteWindow();

        Assert.True(page.GameisEnd);
        Assert.False(page.mArea!.visible);
        var win = page.LevelCompleteWin_Obj;
        Assert.NotNull(win);
        const int chain = 4 + 8 + 16 + 7 * 32;
        const int bonus = 13 * 10;
        Assert.Equal(chain + bonus, page.score);
        Assert.Equal(bonus, win!.BounsNum!.currentScore);
        Assert.Equal(chain + bonus, win.LScoreNum!.currentScore);
        Assert.Equal(chain + bonus, win.LScoreHighNum!.currentScore);
        Assert.Contains(play.Audio.OneShots, s => s.Clip.Contains("sfx_levelclear"));

        Assert.Equal(chain + bonus, GameData.getScoreOflevel(1));
        Assert.Equal(3, GameData.getStarOfLevel(1));
        Assert.Equal(2, LevelConfig.current_level);

        // The three stars are revealed one by one, then "Next" leads back to the level map.
        play.Game.StepSeconds(2f);
        play.TapObject(win.NextLevel!);
        play.Game.StepSeconds(1.2f);
        Assert.NotNull(play.Control.CurrentPage!.GetComponent<LevelPage>());
        Assert.Equal(GameControl.LEVEL_INDEX, GameControl.GAME_STATE);

        // A restart on the same data folder reads the records back.
        string dir = play.Game.DataDir;
        GameTestStage.ResetGameStatics();
        var stage = new StageWorld(StageServices.ForTests(dir, 2));
        stage.SetScreenSize(480, 800);
        GameControl.StartLevel = 1;
        GameControl control = GameStart.Build(stage);
        // The menu first, then the asked-for level slides in.
        for (int i = 0; i < 40; i++) stage.Step(GameTestStage.FrameSeconds);
        Assert.Equal(chain + bonus, GameData.getScoreOflevel(1));
        Assert.Equal(3, GameData.getStarOfLevel(1));
        Assert.Equal(2, LevelConfig.unlock_level);
        MainPage again = control.CurrentPage!.GetComponent<MainPage>()!;
        Assert.Equal(chain + bonus, again.HighScore);
    }

    [Fact]
    public void The_last_pairs_line_is_seen_for_its_frames_before_the_board_gives_way_to_the_complete_window()
    {
        using var play = new PlayFixture(level: 1);
        MainPage page = play.Page;
        play.UseBoard(PlayFixture.Board((3, 1, 1), (3, 2, 1)));
        play.Game.StepSeconds(2f);
        int secondsLeft = page.gameTimer!.getLefTime();

        // The press that clears the board wins the level at once (clock stopped, records saved), and its line is
        // drawn over the still visible board for every frame of its life before the window takes the board's place.
        play.TapCell(3, 1);
        play.Game.Press(Maps.CellX(2), Maps.CellY(3));
        int seen = 0;
        for (int frame = 0; frame < 60 && page.LevelCompleteWin_Obj == null; frame++)
        {
            play.Game.Step();
            if (frame == 0)
            {
                Assert.True(page.GameisEnd);
                Assert.True(GameData.getScoreOflevel(1) > 0);
                play.Game.Release(Maps.CellX(2), Maps.CellY(3));
            }
            if (play.Game.Stage.Immediate.Shapes.Count == 0) continue;
            Assert.True(page.mArea!.visible);
            seen++;
        }
        Assert.Equal(LineEffect.Frames, seen);
        play.AwaitCompleteWindow();
        Assert.False(page.mArea!.visible);
        Assert.Empty(play.Game.Stage.Immediate.Shapes);
        Assert.Equal((secondsLeft + 1) * 10, page.LevelCompleteWin_Obj!.BounsNum!.currentScore); // the match's second, no more
    }

    [Fact]
    public void A_last_pair_matched_after_the_clock_showed_zero_still_wins_with_one_star()
    {
        using var play = new PlayFixture(level: 1);
        MainPage page = play.Page;
        play.UseBoard(PlayFixture.Board((3, 1, 1), (3, 2, 1)));
        play.Game.StepSeconds(13.2f);
        Assert.Equal(0f, page.gameTimer!.timer);
        Assert.Equal(0, page.gameTimer.getStarNum());

        play.TapCell(3, 1);
        play.TapCell(3, 2);
        play.AwaitCompleteWindow();

        // The match's second comes before the bonus is counted; the stars are those of the last tick, raised to one.
        Assert.NotNull(page.LevelCompleteWin_Obj);
        Assert.Equal(10, page.LevelCompleteWin_Obj!.BounsNum!.currentScore);
        Assert.Equal(1, GameData.getStarOfLevel(1));
        play.Game.StepSeconds(2f);
        Assert.Null(page.GameOverWin_obj);
    }

    [Theory]
    [InlineData(0, false)]   // first play of the level: its first score is no record
    [InlineData(10, true)]   // a saved best of 10 is passed at the second pair (4 + 8)
    public void The_new_record_window_opens_once_when_a_saved_best_is_passed(int savedBest, bool expectWindow)
    {
        using var play = new PlayFixture(level: 1, beforeStart: () =>
        {
            if (savedBest > 0)
                StageWorld.Current!.Services.Settings.SetString("levelScoreString", savedBest + "|0|0|0|0|0");
        });
        MainPage page = play.Page;
        Assert.Equal(savedBest, page.HighScore);

        play.MatchOnePair();
        Assert.Null(page.newRecordObj);
        play.MatchOnePair();
        var first = page.newRecordObj;
        Assert.Equal(expectWindow, first != null);
        play.MatchOnePair();
        Assert.Same(first, page.newRecordObj);

        // The banner closes by itself; later matches pass the best again without a second banner.
        play.Game.StepSeconds(3f);
        Assert.Null(page.newRecordObj);
        play.MatchOnePair();
        play.MatchOnePair();
        Assert.Null(page.newRecordObj);
        Assert.Equal(expectWindow ? 1 : 0, play.Audio.OneShots.Count(s => s.Clip.Contains("sfx_newhigh")));
        Assert.Equal(page.score, page.HighScore);
    }
}
