/*
 * Shows the game's rules as a page with buttons to play or return to the menu. Start draws the
 * texts and then shifts the layout for the screen, while OnInit takes the page host and connects
 * the buttons. Until OnInit has run, no press reaches the handlers here. The handlers act through
 * Control, for the click sound and the change of page, and the sound and music switches go to
 * inherited methods.
 */
using OrchardLink.Game.Data;
using OrchardLink.Game.Display;
using OrchardLink.Game.Text;
using OrchardLink.Stage;

namespace OrchardLink.Game.Pages;

/// <summary>The rules in one line of text, "Play" and "Menu", and the same switches as the menu page.</summary>
public class HelpPage : PageInterface
{
    public Template<GameFonts>? Fonts_link;
    public SceneObject? WinName;
    public SceneObject? HelpTxt;
    public GameButton? Play;
    public GameButton? Menu;

    /// <summary>
    /// Hands out the Menu field itself, so it is null when no Menu button is assigned.
    /// </summary>
    public override GameButton? BackButton => Menu;
    public GameButton? FaceBookBtn;
    public GameButton? FeedBackBtn;
    public GameButton? SoundBtn;
    public SceneObject? SoundX;
    public GameButton? MusicBtn;
    public SceneObject? MusicX;
    public SceneObject? Icon;

    public const string RulesText =
        "GETTING RID OF TWO BLOCKS WITH THE SAME FRUIT BY LINKING THEM WITH LESS THAN 3 LINES.";

    public override void Start()
    {
        base.Start();
        PageChrome.ShowOptionalButtons(FeedBackBtn, FaceBookBtn);
        PageChrome.SetCrosses(SoundX, MusicX);

        GameFonts.Label(Fonts_link, WinName, "font2", "Help", new ParamTable
        {
            ["offY"] = -10, ["scale"] = 1.2f, ["fontWidth"] = 25, ["sortLayer"] = "GroundLayer", ["sortId"] = 1,
            ["align"] = Fonts.alignCenter,
        });
        GameFonts.Label(Fonts_link, HelpTxt, "font2", RulesText, new ParamTable
        {
            ["offY"] = -10, ["fontWidth"] = 25, ["rowWidth"] = 400, ["rowHeight"] = 40, ["sortLayer"] = "GroundLayer",
            ["sortId"] = 1, ["scale"] = 0.8f, ["align"] = Fonts.alignLeft,
            // A rule a player reads once: rows end between words, never inside one.
            [Fonts.Fonts_WordWrap] = 1,
        });
        // One table serves both captions, so a change here alters Play and Menu alike.
        var caption = new ParamTable
        {
            ["offY"] = -10, ["fontWidth"] = 17, ["sortLayer"] = "win", ["sortId"] = 2, ["align"] = Fonts.alignCenter,
        };
        GameFonts.Label(Fonts_link, Play?.gameObject, "font1", "Play", caption);
        GameFonts.Label(Fonts_link, Menu?.gameObject, "font1", "Menu", caption);
        Adaptation();
    }

    /// <summary>Lifts the icon, title, text and buttons into the visible part of a cut screen.</summary>
    public override void Adaptation()
    {
        // The offsets scale with clip_height: at 0.6 the icon and title move by 0.3, the text by
        // 0.4 and the buttons by 0.6; at 0 they are all zero.
        base.Adaptation();
        float clip = ScreenAdaptation.clip_height;
        MoveBy(Icon, 0, clip * 0.5f);
        MoveBy(WinName, 0, clip * 0.5f);
        MoveBy(HelpTxt, 0, clip * 2f / 3f);
        MoveBy(Play?.gameObject, 0, clip);
        MoveBy(Menu?.gameObject, 0, clip);
    }

    public override void OnInit(IPageHost game, int PAGE_INDEX, ParamTable? Para)
    {
        // A repeated set-up stops here, before the listeners would be added a second time. Para is
        // not read.
        if (init) return;
        init = true;
        PageName = "HelpPage";
        // The inherited overload receives the host; it runs before ShowFlowAds below, which is
        // given Control.
        OnInit(game, PAGE_INDEX);

        Play?.addEventListener(Display.Event.EVENT_MOUSE_UP, PlayHandle);
        Menu?.addEventListener(Display.Event.EVENT_MOUSE_UP, MenuHandle);
        FeedBackBtn?.addEventListener(Display.Event.EVENT_MOUSE_UP, FeedBackHandle);
        FaceBookBtn?.addEventListener(Display.Event.EVENT_MOUSE_UP, FaceBookHandle);
        SoundBtn?.addEventListener(Display.Event.EVENT_MOUSE_UP, SoundBtnHandle);
        MusicBtn?.addEventListener(Display.Event.EVENT_MOUSE_UP, MusicBtnHandle);
        PageLinks.ShowFlowAds(Control, MenuPage.FlowAdsX, MenuPage.FlowAdsY);
    }

    /// <summary>
    /// Moves forward to the level map, whereas MenuHandle slides back; without a host neither does
    /// anything.
    /// </summary>
    public void PlayHandle()
    {
        Control?.Sound.PlaySound(GameConfig.ButtonClip, 1, 0);
        Control?.GoToPage(PageLinks.LEVEL_INDEX, null);
    }

    public void MenuHandle()
    {
        Control?.Sound.PlaySound(GameConfig.ButtonClip, 1, 0);
        Control?.BackToPage(PageLinks.MENU_INDEX, null);
    }

    /// <summary>
    /// SoundX is the same cross that Start passes to SetCrosses.
    /// </summary>
    public void SoundBtnHandle() => SwitchSound(SoundX);

    public void MusicBtnHandle() => SwitchMusic(MusicX);

    public override void Dispose() => base.Dispose();
}
