/*
 * Builds the offer's texts on anchors placed in the scene, then lets the window base run the
 * slide. init fills in the labels and starts the window, WindowsIn connects the two buttons, and
 * each button ends the window with its own word. That word comes back through WindowsOut, which
 * passes it to the page, and Dispose disconnects the buttons.
 */
using OrchardLink.Game.Data;
using OrchardLink.Game.Display;
using OrchardLink.Game.Text;
using OrchardLink.Game.Windows;
using OrchardLink.Stage;

namespace OrchardLink.Game.Dialogs;

/// <summary>
/// The earn-gems offer: "Go" ends the window with "app" (the page sends the player to the store), "Close" with
/// "close". It slides in and out and reports to the play page or the level map, which dispose it.
/// </summary>
public class Shop : WindowsBase
{
    public const string TitleText = "Earn  Gems  ";
    public const string OfferText = "Download Our Game Earn";

    public Template<GameFonts>? Fonts_link;
    public GameButton? Close;

    public override bool IsModal => true;
    public override GameButton? BackButton => Close;
    public GameButton? Go;
    public SceneObject? TitleTxt;
    public SceneObject? ContentTxt;
    public SceneObject? WinName;


    public Shop()
    {
        InAnimType = 1;
        OutAnimType = 1;
        HideType = 1;
        easeEffect = 1;
        InTimes = 0.4f;
        OutTimes = 0.4f;
        OutDelays = 0.1f;
    }

    public void init()
    {
        // These replace the constructor's values, so they have to be set before base.init starts
        // the window.
        OutAnimType = 2;
        InAnimType = 2;
        HideType = -1;

        ParamTable title = Para(25f);
        title[Fonts.Fonts_Scale] = 1.2f;
        Text(WinName, "font2", TitleText, title);
        Text(Go?.gameObject, "font1", "Go", Para(15f));
        Text(Close?.gameObject, "font1", "Close", Para(15f));
        ParamTable offer = Para(26f);
        // Rows held to the cream inside the frame.
        offer[Fonts.Fonts_RowWidth] = 360f;
        offer[Fonts.Fonts_Scale] = 0.64f;
        Text(TitleTxt, "font2", OfferText, offer);
        ParamTable gems = Para(26f);
        gems[Fonts.Fonts_Scale] = 0.7f;
        // The amount is read from GameConfig.earnGems, so the text follows that setting.
        Text(ContentTxt, "font2", GameConfig.earnGems + " Diamonds", gems);

        base.init(true, "");
    }

    public void WindowsIn()
    {
        // The buttons get their handlers here and not in init, so a press before this call does
        // not reach the window.
        Close?.addEventListener(Event.EVENT_MOUSE_UP, CloseHandle);
        Go?.addEventListener(Event.EVENT_MOUSE_UP, DowmAppHandle);
    }

    public void DowmAppHandle() => CloseOnce("app");

    public void CloseHandle() => CloseOnce("close");

    public override void WindowsOut(string Type)
    {
        Game?.CloseShopWin(Type);
    }

    public override void Dispose()
    {
        // Takes off the same handlers WindowsIn added, while the buttons still exist.
        Close?.removeEventListener(Event.EVENT_MOUSE_UP, CloseHandle);
        Go?.removeEventListener(Event.EVENT_MOUSE_UP, DowmAppHandle);
        // Destroys the window's tree with it.
        base.Dispose();
    }

    /// <summary>
    /// Makes a new table on each call, so the scale or row width a caller adds stays with that one
    /// label.
    /// </summary>
    private static ParamTable Para(float fontWidth) => new()
    {
        [Fonts.Fonts_OffY] = -10f,
        [Fonts.Fonts_FontWidth] = fontWidth,
        [Fonts.Fonts_SortLayer] = "win",
        [Fonts.Fonts_SortId] = 2,
        [Fonts.Fonts_Align] = Fonts.alignCenter,
    };

    private void Text(SceneObject? anchor, string font, string text, ParamTable para)
    {
        // A missing template or anchor costs only this text: the error is logged and the window
        // still opens.
        if (Fonts_link == null || anchor == null)
        {
            Log.Error("Shop: no font template or anchor for \"" + text + "\"");
            return;
        }

        GameFonts label = Fonts_link.Instantiate(anchor);
        var p = anchor.transform.position;
        label.transform.position = new System.Numerics.Vector3(p.X, p.Y, 0f);
        label.Init(font, text, para);
    }
}
