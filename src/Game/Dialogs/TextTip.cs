/*
 * Lays out a message bar around its measured text and closes it by timer. init makes the timer and
 * the label, fits the three background pieces to the label's width and starts the window.
 * WindowsIn starts the countdown, WaitDissComplete hides the bar when it ends, and WindowsOut
 * disposes it, so no page has to.
 */
using System.Numerics;
using OrchardLink.Game.Display;
using OrchardLink.Game.Text;
using OrchardLink.Game.Windows;
using OrchardLink.Stage;

namespace OrchardLink.Game.Dialogs;

/// <summary>
/// A one-line message bar on a three-piece background that stretches to the text: it grows in, stays
/// <see cref="StayTime"/> seconds, shrinks out and disposes itself.
/// </summary>
public class TextTip : WindowsBase
{
    /// <summary>Seconds the tip stays after growing in.</summary>
    public const float StayTime = 1.3f;

    public Template<GameFonts>? Fonts_link;
    public SceneObject? leftObj;
    public SceneObject? centerObj;
    public SceneObject? rightObj;
    public SceneObject? Text;
    /// <summary>Drawn widths of the three pieces at scale 1, design units.</summary>
    public float left_width = 25f;
    public float center_width = 10f;
    public float right_width = 25f;
    public Template<IntervalTimer>? hideTime;
    private IntervalTimer? DimissTime;

    public TextTip()
    {
        InAnimType = 1;
        OutAnimType = 1;
        HideType = 1;
        easeEffect = 1;
        InTimes = 0.4f;
        OutTimes = 0.4f;
        OutDelays = 0.1f;
    }

    /// <summary>Width of the text shown, design units.</summary>
    public float TextWidth { get; private set; }

    public void init(string fontName, string txtstr, ParamTable? Para)
    {
        // A timer already held is reused. With neither timer nor template the tip still shows, but
        // stays until something else hides it.
        if (DimissTime == null && hideTime == null)
        {
            Log.Warn("TextTip: no timer template on " + gameObject.name + "; the tip will not close by itself");
        }
        else if (DimissTime == null)
        {
            DimissTime = hideTime!.Instantiate(gameObject);
            DimissTime.gameObject.name = "Timer_" + IntervalTimer.ID;
            DimissTime.ClearInterval();
        }

        float w = 0f;
        if (Fonts_link != null && Text != null)
        {
            GameFonts label = Fonts_link.Instantiate(Text);
            Vector3 p = Text.transform.position;
            label.transform.position = new Vector3(p.X, p.Y, 0f);
            label.Init(fontName, txtstr, Para);
            // The width is read after Init has given the label its text, because the whole bar is
            // sized from it.
            w = label.GetFontWidth();
        }
        else
        {
            Log.Error("TextTip: no font template or text anchor for \"" + txtstr + "\"");
        }

        TextWidth = w;
        if (centerObj != null && center_width > 0f)
        {
            // A text 200 units wide over a centre piece of 10 gives a scale of 20. The check above
            // keeps a zero width out of the division.
            centerObj.transform.localScale = new Vector3(w / center_width, 1f, 1f);
        }

        // Each end moves by half the text plus half its own width, at 100 design units to a scene
        // unit: for a text of 200 and an end of 25, 1 + 0.125 = 1.125 to either side.
        Shift(leftObj, -(w * 0.5f / 100f + left_width * 0.5f / 100f));
        Shift(rightObj, w * 0.5f / 100f + right_width * 0.5f / 100f);

        base.init(true, "");
    }

    public void WindowsIn()
    {
        if (DimissTime == null)
        {
            return;
        }

        DimissTime.ClearInterval();
        // The handler is passed as text, so renaming WaitDissComplete means changing this string
        // too.
        DimissTime.StartIntervalOneTime("WaitDissComplete", null, gameObject, StayTime, 0f);
    }

    public void WaitDissComplete()
    {
        DimissTime?.ClearInterval();
        Hide("");
    }

    public override void WindowsOut(string Type) => Dispose();

    public override void Dispose()
    {
        DimissTime?.Dispose();
        DimissTime = null;
        base.Dispose();
    }

    /// <summary>
    /// Adds dx to where the piece stands, so both ends must start at the bar's centre.
    /// </summary>
    private static void Shift(SceneObject? piece, float dx)
    {
        if (piece == null)
        {
            return;
        }

        Vector3 p = piece.transform.position;
        piece.transform.position = new Vector3(p.X + dx, p.Y, 0f);
    }
}
