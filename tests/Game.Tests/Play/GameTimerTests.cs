/*
 * Checks GameTimer's countdown, star rating, pausing and bar by starting it on a fake play page
 * and stepping the stage's clock. The arguments of start are the seconds left, the tick interval
 * in milliseconds and the full time that shares are measured against. Ticks lower the time and
 * refresh the stars, while the bar eases toward its target in the frames between. Most tests stop
 * half-way between ticks, so that small timing differences cannot change the count.
 */
using OrchardLink.Game.Play;
using OrchardLink.Game.Scenery.Play;
using OrchardLink.Game.Tests.TestSupport;

namespace OrchardLink.Game.Tests.Play;

[Collection("GameStatics")]
public sealed class GameTimerTests : IDisposable
{
    private readonly GameTestStage _game;
    private readonly FakePlayPage _page;
    private readonly GameTimer _timer;

    public GameTimerTests()
    {
        _game = new GameTestStage();
        _page = FakePlayPage.Create(_game, FakeHost.Create());
        // The timer is built under the page's object and given its page before init; the page
        // later records the time-out call.
        _timer = GameTimerTemplate.Default.Instantiate(_page.gameObject);
        _timer.Game = _page;
        _timer.init();
    }

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// The mask's X scale is the share of the bar on show, 1 being full.
    /// </summary>
    private float BarScale => _timer.MaskObject!.transform.localScale.X;

    [Fact]
    public void Counts_whole_seconds_down_once_a_second_and_times_out_once_on_the_tick_after_zero()
    {
        _timer.start(13, 1000, 13);
        _game.StepSeconds(0.5f);
        Assert.Equal(13, _timer.getLefTime());

        // Half-way between ticks: after k seconds the clock shows 13 - k.
        for (int k = 1; k <= 13; k++)
        {
            _game.StepSeconds(1f);
            Assert.Equal(13 - k, _timer.getLefTime());
        }

        // Reaching zero is not yet a loss: 13.5 seconds in, 13 ticks have brought the clock to 0,
        // and only the 14th reports the time-out.
        Assert.Empty(_page.Calls);
        _game.StepSeconds(1f);
        Assert.Equal(["ShowGameOver:time out"], _page.Calls);
        Assert.Equal(0, _timer.getStarNum());

        // The ticker is gone: neither later frames nor a resume bring a second time-out.
        _timer.pause();
        _timer.unPause();
        _game.StepSeconds(5f);
        Assert.Single(_page.Calls);
    }

    [Theory]
    [InlineData(10, 10, 1, 0, 10)] // never above the full time
    [InlineData(5, 10, 3, 0, 8)]
    [InlineData(9, 10, 4, 0, 10)]
    [InlineData(0, 10, 0, 1, 0)] // never below zero
    [InlineData(5, 10, 0, 2, 3)]
    [InlineData(1, 10, 0, 4, 0)]
    public void Added_and_taken_seconds_stay_between_zero_and_the_full_time(float start, float all, float add, float sub, int expected)
    {
        // No frame is stepped, so both changes must act at once. Each is clamped: 9 + 4 of 10
        // gives 10, and 1 - 4 gives 0.
        _timer.start(start, 1000, all);
        _timer.addTime(add);
        _timer.subTime(sub);
        Assert.Equal(expected, _timer.getLefTime());
        Assert.InRange(_timer.timer, 0f, all);
    }

    /// <summary>
    /// One tick passes before the check, so the share is (start - 1) / all. Above 0.6 gives three
    /// stars, above 0.3 two, above zero one, and an empty clock none.
    /// </summary>
    [Theory]
    [InlineData(25, 17, 3)] // 16 left: 0.64
    [InlineData(25, 16, 2)] // 15 left: exactly 0.6 is not above it
    [InlineData(25, 9, 2)] // 8 left: 0.32
    [InlineData(25, 8, 1)] // 7 left: 0.28
    [InlineData(10, 4, 1)] // 3 left: exactly 0.3
    [InlineData(25, 2, 1)]
    [InlineData(25, 1, 0)] // 0 left
    public void Stars_follow_the_share_of_time_left_after_a_tick(float all, float start, int stars)
    {
        _timer.start(start, 1000, all);
        _game.StepSeconds(1.5f);
        Assert.Equal(stars, _timer.getStarNum());
        // Index 1 is the lit picture and 0 the dim one; for the third star, exactly one of the two
        // objects may be active.
        Assert.Equal(stars >= 2 ? 1 : 0, _timer.Star2!.CurrentIndex);
        Assert.Equal(stars >= 3 ? 1 : 0, _timer.Star3!.CurrentIndex);
        Assert.Equal(stars >= 3, _timer.Star3.Objects[1].activeSelf);
        Assert.NotEqual(stars >= 3, _timer.Star3.Objects[0].activeSelf);
    }

    [Fact]
    public void A_star_that_went_dim_lights_again_on_the_tick_after_seconds_were_added()
    {
        _timer.start(10, 1000, 10);
        _game.StepSeconds(5.5f); // 5 left
        Assert.Equal(2, _timer.getStarNum());
        Assert.Equal(0, _timer.Star3!.CurrentIndex);

        _timer.addTime(3); // 8 left, but the stars wait for the tick
        Assert.Equal(2, _timer.getStarNum());
        _game.StepSeconds(1f); // 7 left: 0.7
        Assert.Equal(3, _timer.getStarNum());
        Assert.Equal(1, _timer.Star3.CurrentIndex);
        Assert.Equal(1, _timer.star3_light);
    }

    [Fact]
    public void Paused_clock_neither_ticks_nor_moves_its_bar_and_resumes_with_the_rest_of_the_interval()
    {
        _timer.start(10, 1000, 10);
        _game.StepSeconds(1.5f);
        Assert.Equal(9, _timer.getLefTime());

        _timer.pause();
        float bar = BarScale;
        _game.StepSeconds(5f);
        Assert.Equal(9, _timer.getLefTime());
        Assert.Equal(bar, BarScale);

        // Half an interval was left when the pause began.
        _timer.unPause();
        // The interval was half used at the pause, so 0.4 seconds more makes 0.9 and no tick, and
        // another 0.2 makes 1.1 and one tick. An interval begun anew on resuming would still show
        // 9 here.
        _game.StepSeconds(0.4f);
        Assert.Equal(9, _timer.getLefTime());
        _game.StepSeconds(0.2f);
        Assert.Equal(8, _timer.getLefTime());
    }

    [Fact]
    public void Bar_eases_toward_the_share_left_without_passing_it_and_the_flame_rides_its_end()
    {
        _timer.start(10, 1000, 10);
        // Sets the bar's target to 5 / 10 = 0.5 at once, without waiting for a tick.
        _timer.subTime(5);

        // 29 bar steps (every second frame) come before the first tick changes the target.
        float last = BarScale;
        for (int i = 0; i < 29; i++)
        {
            _game.Step(2);
            float s = BarScale;
            Assert.True(s <= last, "the bar only shrinks toward the target");
            Assert.True(s >= 0.5f, "the bar never passes the target");
            last = s;
            float flameX = _timer.Flame!.transform.position.X;
            float endX = _timer.MaskObject!.transform.position.X + s * GameTimer.BarLength;
            // The flame must sit at the mask's left end plus the visible length, compared to four
            // decimals.
            Assert.Equal(endX, flameX, 4);
        }

        // At least nine tenths of the way from 1 to 0.5 must be covered by now.
        Assert.InRange(last, 0.5f, 0.55f);
        Assert.Equal(1f, _timer.MaskObject!.transform.localScale.Y);
    }

    [Fact]
    public void Bar_moves_only_in_whole_screen_pixels_and_comes_to_rest_on_the_share_between_ticks()
    {
        _timer.start(100, 5000, 100); // a tick every five seconds
        var cam = _game.Stage.Camera;
        // Bar length in screen pixels: screen height over the camera's full view height gives
        // pixels per world unit, so 1000 pixels with a half height of 5 gives 100. That same
        // figure is used when there is no screen height.
        float pixels = GameTimer.BarLength * (cam.ScreenHeight > 0 ? cam.ScreenHeight / (2f * cam.HalfHeight) : 100f);
        _timer.subTime(7); // 7 % of the bar to go: many pixels, eased over many steps

        int moves = 0;
        float last = BarScale;
        for (int i = 0; i < 280; i++) // just under the first tick
        {
            _game.Step();
            float s = BarScale;
            if (s == last) continue;
            moves++;
            // Smaller moves would change the picture without a visible step, so a frame must
            // either leave the bar alone or shift it by at least half a pixel.
            Assert.True((last - s) * pixels >= 0.5f, $"a move of {(last - s) * pixels} pixels");
            last = s;
        }

        Assert.InRange(moves, 2, 60);
        Assert.Equal(0.93f, last, 5); // at rest on the share, not creeping toward it
        _game.Step(4);
        Assert.Equal(last, BarScale);
    }

    [Fact]
    public void A_fresh_start_ticks_even_when_the_clock_was_paused_before()
    {
        _timer.start(10, 1000, 10);
        _timer.pause();
        _timer.start(5, 1000, 5);
        // If the earlier pause outlived the second start, the clock would still read 5.
        _game.StepSeconds(1.5f);
        Assert.Equal(4, _timer.getLefTime());
    }
}
