using OrchardLink.Game.App;
using OrchardLink.Game.Board;
using OrchardLink.Game.Pages;
using OrchardLink.Game.Play;

namespace OrchardLink.Game.Tests.Play;

/// <summary>
/// The host draws a frame only when the stage reports a change. These check that the game's own screens go still
/// when nothing happens, and that what is counted in frames still gets all of its frames drawn.
/// </summary>
[Collection("GameStatics")]
public sealed class DrawnFramesTests
{
    [Fact]
    public void A_match_line_is_on_screen_for_sixteen_drawn_frames_and_gone_in_the_next()
    {
        using var play = new PlayFixture(level: 1);
        var stage = play.Game.Stage;
        // A pair the board can link: the first tile tapped, the second pressed; the match is made in that frame.
        Assert.True(play.Model.check());
        int[] pair = play.Model.GetHelpArr(false);
        play.TapCell(pair[0], pair[1]);
        play.Game.Press(Maps.CellX(pair[3]), Maps.CellY(pair[2]));
        Assert.Empty(play.Page.LineArrs);
        play.Game.Step();
        Assert.NotEmpty(play.Page.LineArrs);
        Assert.True(stage.Immediate.Shapes.Count > 0 && stage.Damage.Changed, "the match frame drew no line");
        int framesWithLine = 1;
        play.Game.Release(Maps.CellX(pair[3]), Maps.CellY(pair[2]));
        for (int i = 0; i < 40; i++)
        {
            play.Game.Step();
            if (stage.Immediate.Shapes.Count == 0)
            {
                // The frame the line went away must be drawn too, or its last picture stays on screen.
                Assert.True(stage.Damage.Changed, "the frame that removed the line was not drawn");
                break;
            }
            Assert.True(stage.Damage.Changed, $"line frame {framesWithLine + 1} would not be drawn");
            framesWithLine++;
        }
        Assert.Equal(LineEffect.Frames, framesWithLine);
    }

    [Fact]
    public void The_menu_goes_still_once_it_has_settled()
    {
        using var play = new PlayFixture(level: 1);
        play.Control.BackToPage(GameControl.MENU_INDEX);
        play.Game.StepSeconds(GameControl.SlideTime + 3f); // slide back and let every opening effect finish
        Assert.IsType<MenuPage>(play.Control.CurrentPage!.GetComponent<PageInterface>());
        for (int i = 0; i < 120; i++)
        {
            play.Game.Step();
            Assert.False(play.Game.Stage.Damage.Changed, $"the still menu changed in frame {i + 1}");
        }
    }
}
