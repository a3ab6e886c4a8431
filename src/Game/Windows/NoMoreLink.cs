using System.Collections;
using OrchardLink.Game.Text;
using OrchardLink.Stage;

namespace OrchardLink.Game.Windows;

/// <summary>
/// The "No More Link" banner: it stays a second, shrinks out, then makes the page reshuffle the board and
/// disposes itself.
/// </summary>
public class NoMoreLink : WindowsBase
{
    /// <summary>Seconds the banner stays after growing in.</summary>
    public const float StayTime = 1f;

    public SceneObject? NoMoreTxt;
    public Template<GameFonts>? Fonts_link;

    private bool _reported;

    public void init()
    {
        GameFonts.Label(Fonts_link, NoMoreTxt, "font2", "No More Link",
            PlayWindows.LabelPara(-10f, 28f, Fonts.alignCenter, sortId: 20));
        base.init(true, "");
    }

    public void WindowsIn() => StartRoutine(CloseLater());

    public override void WindowsOut(string Type)
    {
        // The reshuffle is free and must happen exactly once.
        if (_reported)
        {
            return;
        }

        _reported = true;
        PlayWindows.Page(this)?.onDisorder();
        Dispose();
    }

    public override void Dispose() => base.Dispose();

    private IEnumerator CloseLater()
    {
        yield return Wait.Seconds(StayTime);
        Hide("test");
    }
}
