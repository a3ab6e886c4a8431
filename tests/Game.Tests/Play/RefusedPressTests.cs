/*
 * Drives a level 1 board through two presses the game refuses, a mismatched second tile and a
 * reshuffle during a hint, and checks the shake along with what must stay unchanged. Both tests
 * record home positions before the refused press, clear the recorded sounds so that only that
 * press is heard, then hand the objects to Watch, which steps the game itself.
 */
using System.Numerics;
using OrchardLink.Game.Data;
using OrchardLink.Game.Play;
using OrchardLink.Stage;

namespace OrchardLink.Game.Tests.Play;

/// <summary>A refused press shows itself with a short shake: no other sound, no other rule.</summary>
[Collection("GameStatics")]
public sealed class RefusedPressTests
{
    /// <summary>The largest sideways distance from each object's home over the next half second, and where it ends.</summary>
    private static (float Sway, Vector3 End)[] Watch(PlayFixture play, params (SceneObject Obj, Vector3 Home)[] what)
    {
        // Keeps the peak, not the last sample: a shake swings back through home, so its final
        // offset says nothing about whether it moved.
        var sway = new float[what.Length];
        for (int f = 0; f < 30; f++)
        {
            play.Game.Step();
            for (int i = 0; i < what.Length; i++)
                sway[i] = Math.Max(sway[i], Math.Abs(what[i].Obj.transform.position.X - what[i].Home.X));
        }
        return what.Select((w, i) => (sway[i], w.Obj.transform.position)).ToArray();
    }

    [Fact]
    public void A_wrong_pair_shakes_both_tiles_and_they_settle_where_they_were()
    {
        using var play = new PlayFixture(level: 1);
        // Kinds 1 and 2 each have two tiles, but the pair tapped in row 3 is 1 against 2, so it
        // cannot match.
        play.UseBoard(PlayFixture.Board((3, 3, 1), (3, 5, 2), (6, 6, 1), (6, 8, 2)));
        var a = play.Page.FruitAt(3, 3)!.gameObject;
        var b = play.Page.FruitAt(3, 5)!.gameObject;
        Vector3 homeA = a.transform.position, homeB = b.transform.position;
        float clock = play.Page.gameTimer!.getLefTime();

        play.TapCell(3, 3);
        play.Audio.Clear();
        play.TapCell(3, 5);

        // What a wrong pair always did: a second off the clock, the second tile selected, the press sound only.
        Assert.Equal(clock - 1, play.Page.gameTimer.getLefTime());
        Assert.Same(play.Page.FruitAt(3, 5), play.Page.currentM);
        Assert.Single(play.Audio.OneShots);
        var seen = Watch(play, (a, homeA), (b, homeB));
        Assert.All(seen, s => Assert.True(s.Sway > 0.01f, "a tile did not shake"));
        // Compared without tolerance, so a shake must restore the exact position within the 30
        // watched frames.
        Assert.Equal([homeA, homeB], seen.Select(s => s.End));
        Assert.Single(play.Audio.OneShots);
    }

    [Fact]
    public void A_reshuffle_refused_while_a_hint_shows_shakes_its_button_and_costs_nothing()
    {
        using var play = new PlayFixture(level: 1);
        MainPage page = play.Page;
        // The hint takes one of these 5, so the 4 checked below means the refused reshuffle took
        // none.
        GameConfig.GEMNUM = 5;
        play.TapObject(page.SearchButtom!);
        Assert.True(page.Searching);
        play.Audio.Clear();
        var button = page.FrushButtom!.gameObject;
        Vector3 home = button.transform.position;

        play.TapObject(page.FrushButtom!);

        Assert.Equal(4, GameConfig.GEMNUM);
        Assert.False(page.Suffering);
        Assert.True(page.Searching);
        Assert.Empty(play.Audio.OneShots);
        var (sway, end) = Watch(play, (button, home))[0];
        Assert.True(sway > 0.01f, "the button did not shake");
        Assert.Equal(home, end);
    }
}
