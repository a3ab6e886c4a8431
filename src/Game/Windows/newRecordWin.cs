using System.Collections;
using OrchardLink.Game.Data;
using OrchardLink.Game.Text;
using OrchardLink.Stage;

namespace OrchardLink.Game.Windows;

/// <summary>The "New  Record" banner: a fanfare, a short stay, and it closes by itself; the page disposes it.</summary>
public class newRecordWin : WindowsBase
{
    /// <summary>Seconds the banner stays after growing in.</summary>
    public const float StayTime = 1.5f;

    public Template<GameFonts>? Fonts_link;
    public SceneObject? recordTxt;

    public void init()
    {
        PlayWindows.PlaySound(this, GameConfig.newhighsClip);
        GameFonts.Label(Fonts_link, recordTxt, "font2", "New  Record",
            PlayWindows.LabelPara(-10f, 26f, Fonts.alignCenter, sortId: 11));
        base.init(true, "");
    }

    public void WindowsIn() => StartRoutine(CloseLater());

    public override void WindowsOut(string Type) => PlayWindows.Page(this)?.closeNewRecord();

    public override void Dispose() => base.Dispose();

    private IEnumerator CloseLater()
    {
        yield return Wait.Seconds(StayTime);
        Hide("test");
    }
}
