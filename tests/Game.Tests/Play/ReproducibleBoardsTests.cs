using OrchardLink.Game.Tests.Board;
using OrchardLink.Stage.Services;

namespace OrchardLink.Game.Tests.Play;

/// <summary>
/// One seed deals the same boards however often the animations drew from the device's random source in between:
/// the deal and the reshuffles have a stream of their own.
/// </summary>
[Collection("GameStatics")]
public class ReproducibleBoardsTests
{
    // The boards of one run: the deal, then two reshuffles with some animation draws before each.
    private static List<int[]> Boards_of_a_run(int level, int seed, int animationDraws)
    {
        void Animate()
        {
            for (int i = 0; i < animationDraws; i++) Device.Current.Random.NextDouble();
        }

        using var play = new PlayFixture(level, seed, beforeStart: Animate);
        var boards = new List<int[]> { Boards.Cells(play.Model) };
        for (int shuffle = 0; shuffle < 2; shuffle++)
        {
            Animate();
            play.Game.StepSeconds(0.5f);
            play.Page.onDisorder();
            boards.Add(Boards.Cells(play.Model));
        }
        return boards;
    }

    [Theory]
    [InlineData(1, 7)]
    [InlineData(37, 2026)]
    public void One_seed_deals_and_reshuffles_the_same_boards_whatever_the_animations_drew(int level, int seed)
    {
        var quiet = Boards_of_a_run(level, seed, animationDraws: 0);
        var busy = Boards_of_a_run(level, seed, animationDraws: 113);

        Assert.Equal(quiet, busy);
        // The reshuffles did move the tiles, and another seed deals another board.
        Assert.NotEqual(quiet[0], quiet[1]);
        Assert.NotEqual(quiet[0], Boards_of_a_run(level, seed + 1, animationDraws: 0)[0]);
    }
}
