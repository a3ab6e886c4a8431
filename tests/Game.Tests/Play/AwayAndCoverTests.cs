using OrchardLink.Game.Play;
using OrchardLink.Stage;

namespace OrchardLink.Game.Tests.Play;

/// <summary>The level's clock stops while the player is away or a message from outside the game covers the level.</summary>
[Collection("GameStatics")]
public class AwayAndCoverTests
{
    /// <summary>A stand-in for a message window over the game: it holds the keys (and, on screen, every click).</summary>
    private sealed class Cover : Component
    {
        public override void Start() => stage.GrabKeys(this);
        public override void OnDestroy() => stage.ReleaseKeys(this);
    }

    private static PlayFixture LevelWith13SecondsLeft()
    {
        var play = new PlayFixture(level: 1);
        var timer = play.Page.gameTimer!;
        timer.subTime(timer.timer - 13f);
        play.Game.Step();
        Assert.Equal(13, timer.getLefTime());
        return play;
    }

    [Fact]
    public void Going_away_mid_level_opens_the_pause_window_and_the_clock_waits_for_the_player()
    {
        using var play = LevelWith13SecondsLeft();
        MainPage page = play.Page;
        int before = page.gameTimer!.getLefTime();

        play.Game.Stage.NotifyPause(true);
        play.Game.StepSeconds(20f);
        play.Game.Stage.NotifyPause(false);
        play.Game.StepSeconds(2f);

        // Back: the pause window waits for the player, the board is hidden, no second has gone.
        Assert.NotNull(page.PausedWin_Obj);
        Assert.True(page.isPause);
        Assert.False(page.mArea!.visible);
        Assert.False(page.GameisEnd);
        Assert.Equal(before, page.gameTimer.getLefTime());

        play.Game.StepSeconds(1f); // the window has slid in
        play.TapObject(page.PausedWin_Obj!.Resume!);
        play.Game.StepSeconds(1f);
        Assert.Null(page.PausedWin_Obj);
        Assert.False(page.isPause);
        Assert.True(page.mArea.visible);
        play.Game.StepSeconds(3f);
        Assert.InRange(page.gameTimer.getLefTime(), before - 5, before - 2); // the clock runs again
    }

    [Fact]
    public void Away_while_the_level_is_already_held_opens_nothing_and_the_pause_window_stays_the_only_one()
    {
        using var play = LevelWith13SecondsLeft();
        MainPage page = play.Page;
        page.PausedHandle();
        var first = page.PausedWin_Obj;
        play.Game.Stage.NotifyPause(true);
        play.Game.StepSeconds(1f);
        play.Game.Stage.NotifyPause(false);
        play.Game.Step();
        Assert.Same(first, page.PausedWin_Obj);
    }

    [Fact]
    public void A_message_over_the_level_for_twenty_seconds_costs_it_no_time_and_the_clock_runs_on_after()
    {
        using var play = LevelWith13SecondsLeft();
        MainPage page = play.Page;
        int before = page.gameTimer!.getLefTime();

        var cover = play.Game.Stage.CreateObject("message").AddComponent<Cover>();
        play.Game.StepSeconds(20f);
        Assert.True(page.ClockHeldByCover);
        Assert.Equal(before, page.gameTimer.getLefTime());
        Assert.False(page.GameisEnd);
        // Away under the message: the message is what the player finds; no pause window goes under it.
        play.Game.Stage.NotifyPause(true);
        play.Game.StepSeconds(1f);
        Assert.Null(page.PausedWin_Obj);
        play.Game.Stage.NotifyPause(false);

        cover.gameObject.Destroy();
        play.Game.Step();
        Assert.False(page.ClockHeldByCover);
        Assert.False(page.isPause);
        play.Game.StepSeconds(3f);
        Assert.InRange(page.gameTimer.getLefTime(), before - 4, before - 2);
    }
}
