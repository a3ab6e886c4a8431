using OrchardLink.Game.Data;
using OrchardLink.Game.Play;
using OrchardLink.Game.Windows;
using OrchardLink.Stage;

namespace OrchardLink.Game.Tests.Play;

[Collection("GameStatics")]
public class MainPageLossTests
{
    // A pair to match first, at the top left, leaving the rest of the board behind.
    private static readonly (int, int, int)[] OpeningPair = [(1, 1, 1), (1, 2, 1)];

    [Fact]
    public void The_clock_running_out_ends_the_level_with_time_out_and_saves_nothing()
    {
        using var play = new PlayFixture(level: 1);
        MainPage page = play.Page;

        // 13 seconds: the display reaches 0 after 13 ticks, the level is lost on the 14th.
        play.Game.StepSeconds(13.5f);
        Assert.False(page.GameisEnd);
        Assert.Equal(0f, page.gameTimer!.timer);
        play.Game.StepSeconds(1f);

        Assert.True(page.GameisEnd);
        Assert.NotNull(page.GameOverWin_obj);
        Assert.Equal("TIME OUT", PlayFixture.TextUnder(page.GameOverWin_obj!.WinName!));
        Assert.False(page.mArea!.visible);
        Assert.Contains(play.Audio.OneShots, s => s.Clip.Contains("sfx_gameover"));
        Assert.Equal(0, GameData.getScoreOflevel(1));
        Assert.Equal("", StageWorld.Current!.Services.Settings.GetString("levelScoreString", ""));

        // Presses on the board do nothing any more.
        int tiles = play.Model.totalTile;
        play.MatchOnePair();
        Assert.Equal(tiles, play.Model.totalTile);
    }

    [Fact]
    public void A_dead_board_shows_No_More_Link_once_then_reshuffles_for_free_with_the_clock_held()
    {
        using var play = new PlayFixture(level: 1);
        MainPage page = play.Page;
        // Left behind after the opening pair: a 2 x 2 block whose equal kinds sit diagonally, out of reach.
        play.UseBoard(PlayFixture.Board([.. OpeningPair, (5, 5, 2), (5, 6, 3), (6, 5, 3), (6, 6, 2)]));
        GameConfig.GEMNUM = 3;

        play.TapCell(1, 1);
        play.TapCell(1, 2);
        Assert.True(page.Suffering);
        float heldAt = page.gameTimer!.timer;

        var notices = new HashSet<NoMoreLink>();
        for (int frame = 0; frame < 240; frame++)
        {
            var notice = page.gameObject.GetComponentInChildren<NoMoreLink>();
            if (notice != null) notices.Add(notice);
            play.Game.Step();
        }

        Assert.Single(notices);
        Assert.Equal("NO MORE LINK", PlayFixture.TextUnder(notices.First().gameObject));
        Assert.False(page.Suffering);
        Assert.False(page.GameisEnd);
        Assert.Equal(3, GameConfig.GEMNUM);
        Assert.True(play.Model.check(), "the reshuffle leaves a linkable pair");
        Assert.Equal(4, play.Model.totalTile);
        play.AssertViewsMatchModel();
        // Held for the notice and the glide (about 2.6 s), so at most one tick since.
        Assert.True(page.gameTimer.timer >= heldAt - 1f, $"clock ran on: {heldAt} -> {page.gameTimer.timer}");

        // The tiles stand exactly on their new cells and can be matched.
        Assert.True(play.MatchOnePair());
        Assert.Equal(2, play.Model.totalTile);
    }

    [Fact]
    public void A_board_that_no_reshuffle_can_make_linkable_ends_in_game_over()
    {
        using var play = new PlayFixture(level: 1);
        MainPage page = play.Page;
        // Two single tiles of different kinds: no arrangement of them has a pair.
        play.UseBoard(PlayFixture.Board([.. OpeningPair, (5, 5, 2), (7, 7, 3)]));

        play.TapCell(1, 1);
        play.TapCell(1, 2);
        play.Game.StepSeconds(2.5f);

        Assert.True(page.GameisEnd);
        Assert.NotNull(page.GameOverWin_obj);
        Assert.Equal("GAME OVER", PlayFixture.TextUnder(page.GameOverWin_obj!.WinName!));
        Assert.Equal(0, GameData.getScoreOflevel(1));
    }

    [Fact]
    public void Removing_the_last_pair_wins_without_a_dead_board_check()
    {
        using var play = new PlayFixture(level: 1);
        MainPage page = play.Page;
        play.UseBoard(PlayFixture.Board(OpeningPair));

        play.TapCell(1, 1);
        play.TapCell(1, 2);
        play.AwaitCompleteWindow();

        Assert.Null(page.gameObject.GetComponentInChildren<NoMoreLink>());
        Assert.False(page.Suffering);
    }
}
