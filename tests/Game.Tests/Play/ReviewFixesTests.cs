/*
 * Buys a hint, dismisses it and buys another, checking through the page and the model that the
 * second purchase also lights two tiles.
 */
using OrchardLink.Game.Data;
using OrchardLink.Game.Play;

namespace OrchardLink.Game.Tests.Play;

[Collection("GameStatics")]
public class ReviewFixesTests
{
    [Fact]
    public void A_hint_bought_after_the_last_one_was_dismissed_still_lights_a_pair()
    {
        using var play = new PlayFixture(level: 1);
        MainPage page = play.Page;
        GameConfig.GEMNUM = 5;
        // Read before the first hint, so that a tile outside the pair can be picked for the
        // dismissing press.
        int[] pair = play.Model.GetHelpArr(false);

        play.TapObject(page.SearchButtom!);
        Assert.True(page.Searching);

        // Dismiss the hint with a press on a tile outside the pair: the model forgets the pair.
        Fruit other = Enumerable.Range(0, 144)
            .Select(i => page.FruitAt(i / 12, i % 12))
            .First(f => f != null && !IsIn(f, pair))!;
        play.TapCell(other.row, other.col);
        Assert.False(page.Searching);

        play.TapObject(page.SearchButtom!);

        // Two hints at one gem each: 5 to 3.
        Assert.Equal(3, GameConfig.GEMNUM);
        Assert.True(page.Searching);
        // Read again, since the second hint need not show the first pair.
        int[] shown = play.Model.GetHelpArr(false);
        Assert.True(page.FruitAt(shown[0], shown[1])!.selectview!.visible);
        Assert.True(page.FruitAt(shown[2], shown[3])!.selectview!.visible);
    }

    /// <summary>
    /// The array holds row, column, row, column.
    /// </summary>
    private static bool IsIn(Fruit f, int[] pair) =>
        (f.row == pair[0] && f.col == pair[1]) || (f.row == pair[2] && f.col == pair[3]);
}
