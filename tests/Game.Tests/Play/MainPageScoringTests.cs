/*
 * Plays level 1 through PlayFixture and checks what matches and mistakes do to the score, the
 * clock, the selection and the match lines. Each test builds its own fixture, presses cells by
 * MatchOnePair or TapCell, and compares the page's state with worked values. Those values depend
 * on simulated time, so the frames stepped between presses are part of each test.
 */
using OrchardLink.Game.Board;
using OrchardLink.Game.Display;
using OrchardLink.Game.Play;
using OrchardLink.Game.Tests.TestSupport;

namespace OrchardLink.Game.Tests.Play;

/// <summary>
/// Sharing one xUnit collection keeps these tests from running in parallel with others that use the
/// game's static state, such as ScreenAdaptation.CanDraw.
/// </summary>
[Collection("GameStatics")]
public class MainPageScoringTests
{
    // A match takes four frames (two taps); the gap is counted from one match to the next.
    private const float MatchSeconds = 4 * GameTestStage.FrameSeconds;

    [Fact]
    public void Quick_matches_double_the_points_up_to_32_and_a_pause_of_a_second_starts_again_at_4()
    {
        using var play = new PlayFixture(level: 1);
        MainPage page = play.Page;
        (float gapBefore, int points)[] matches =
        [
            (0f, 4),
            (0.5f, 8),
            (0.5f, 16),
            (0.3f, 32),
            (0.3f, 32),
            (1.5f, 4),
        ];

        foreach (var (gap, points) in matches)
        {
            // The match itself takes four frames of the gap, so only the rest is stepped; the
            // first entry has no gap and would give a negative time.
            if (gap > 0) play.Game.StepSeconds(gap - MatchSeconds);
            int before = page.score;
            Assert.True(play.MatchOnePair());
            Assert.Equal(points, page.score - before);
        }
    }

    [Fact]
    public void A_wrong_pair_costs_a_second_breaks_the_chain_and_moves_the_selection()
    {
        using var play = new PlayFixture(level: 1);
        MainPage page = play.Page;
        play.MatchOnePair();
        play.MatchOnePair();
        Assert.Equal(4 + 8, page.score);
        play.AssertViewsMatchModel();

        // Two tiles of different kinds: the first stays selected until the second is pressed.
        (int r, int c) a = (-1, -1), b = (-1, -1);
        // Scans row by row: a is the first tile, b the next one of another kind, and setting b.r
        // ends both loops. GetKind takes the column first, unlike FruitAt and TapCell.
        for (int r = 0; r < 12 && b.r < 0; r++)
            for (int c = 0; c < 12 && b.r < 0; c++)
            {
                int kind = play.Model.GetKind(c, r);
                if (kind == 0) continue;
                if (a.r < 0) a = (r, c);
                else if (kind != play.Model.GetKind(a.c, a.r)) b = (r, c);
            }
        float clock = page.gameTimer!.timer;
        play.TapCell(a.r, a.c);
        play.TapCell(b.r, b.c);

        Assert.Equal(clock - 1f, page.gameTimer.timer);
        Assert.Same(page.FruitAt(b.r, b.c), page.currentM);
        Assert.False(page.FruitAt(a.r, a.c)!.selectview!.visible);
        Assert.True(page.FruitAt(b.r, b.c)!.selectview!.visible);

        // Deselect, then the next match, though quick, scores 4 again.
        play.TapCell(b.r, b.c);
        Assert.Null(page.currentM);
        Assert.Equal(clock - 1f, page.gameTimer.timer);
        Assert.Contains(play.Audio.OneShots, s => s.Clip.Contains("sfx_deselect"));
        int before = page.score;
        play.MatchOnePair();
        // Had the chain of 4 and 8 gone on, this match would give 16.
        Assert.Equal(4, page.score - before);
    }

    [Fact]
    public void A_match_adds_a_second_up_to_the_full_time_and_pops_up_the_points_at_both_tiles()
    {
        using var play = new PlayFixture(level: 1);
        MainPage page = play.Page;
        // Two ticks take the clock from 13 to 11, which leaves room for the added second to show.
        play.Game.StepSeconds(2.1f);
        Assert.Equal(11f, page.gameTimer!.timer);

        // Tuple items are evaluated left to right, so check() runs before GetHelpArr, as in
        // MatchOnePair.
        int[] pair = (play.Model.check(), play.Model.GetHelpArr(false)).Item2;
        play.TapCell(pair[0], pair[1]);
        play.TapCell(pair[2], pair[3]);
        Assert.Equal(12f, page.gameTimer.timer);

        var pops = page.gameObject.GetComponentsInChildren<OrchardLink.Game.Text.PopScore_style>();
        Assert.Equal(2, pops.Length);
        // Sorting both lists keeps the comparison independent of the order in which the pop-ups
        // are found.
        var at = pops.Select(p => (p.x, p.y)).OrderBy(p => p).ToArray();
        var cells = new[] { (Maps.CellX(pair[1]) * 1f, Maps.CellY(pair[0]) * 1f),
            (Maps.CellX(pair[3]) * 1f, Maps.CellY(pair[2]) * 1f) }.OrderBy(p => p).ToArray();
        Assert.Equal(cells, at);
        // The 4 points of a first match show as 2 at each tile.
        Assert.All(pops, p => Assert.Equal(2, p.Txt!.currentScore));

        // Three crackling lines for 16 frames, then the drawing switches off.
        Assert.Equal(3, page.LineArrs.Count);
        Assert.NotEmpty(play.Game.Stage.Immediate.Shapes);
        play.Game.Step(20);
        Assert.Empty(page.LineArrs);
        Assert.False(ScreenAdaptation.CanDraw);
    }
}
