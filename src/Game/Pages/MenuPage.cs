using System.Globalization;
using OrchardLink.Game.Data;
using OrchardLink.Game.Display;
using OrchardLink.Game.Text;
using OrchardLink.Stage;

namespace OrchardLink.Game.Pages;

/// <summary>
/// The first page: "Start", "Help" and "Ranking", the game icon, the sound and music switches, the optional
/// feedback and social buttons, and the daily sign-in gift.
/// </summary>
public class MenuPage : PageInterface
{
    public Template<GameFonts>? Fonts_link;
    public GameButton? PlayButton;
    public GameButton? HelpButton;
    public GameButton? RankButton;
    public GameButton? FaceBookBtn;
    public GameButton? FeedBackBtn;
    public GameButton? SoundBtn;
    public SceneObject? SoundX;
    public GameButton? MusicBtn;
    public SceneObject? MusicX;
    public SceneObject? Icon;

    /// <summary>The title and the text start of the native message of the sign-in gift.</summary>
    public const string SignInTitle = "Sign In";
    public const string SignInText = "Today'is First Login,Got ";

    /// <summary>Where the floating promotion icon shows on the menu and help pages (design units).</summary>
    public const float FlowAdsX = 70, FlowAdsY = 60;

    /// <summary>Design units the big buttons' captions sit right of centre, clear of the pictogram on the left.</summary>
    public float LabelOffX;

    public override void Start()
    {
        base.Start();
        PageChrome.ShowOptionalButtons(FeedBackBtn, FaceBookBtn);
        PageChrome.SetCrosses(SoundX, MusicX);
        Adaptation();
        var label = new ParamTable
        {
            ["offY"] = -10, ["fontWidth"] = 17, ["sortLayer"] = "GroundLayer", ["sortId"] = 2,
            ["align"] = Fonts.alignCenter, ["offX"] = LabelOffX,
        };
        GameFonts.Label(Fonts_link, PlayButton?.gameObject, "font1", "Start", label);
        GameFonts.Label(Fonts_link, HelpButton?.gameObject, "font1", "Help", label);
        GameFonts.Label(Fonts_link, RankButton?.gameObject, "font1", "Ranking", label);
    }

    /// <summary>Lifts the icon and the three big buttons into the visible part of a cut screen.</summary>
    public override void Adaptation()
    {
        base.Adaptation();
        if (GameData.InAdShow == 0) FeedBackBtn?.gameObject.SetActive(false);
        float clip = ScreenAdaptation.clip_height;
        MoveBy(Icon, 0, clip * 0.5f);
        MoveBy(PlayButton?.gameObject, 0, clip * 1.25f);
        MoveBy(HelpButton?.gameObject, 0, clip * 1.25f);
        MoveBy(RankButton?.gameObject, 0, clip * 1.25f);
    }

    public override void OnInit(IPageHost game, int PAGE_INDEX, ParamTable? Para)
    {
        if (init) return;
        init = true;
        PageName = "MenuPage";
        Control = game;
        this.PAGE_INDEX = PAGE_INDEX;

        PlayButton?.addEventListener(Display.Event.EVENT_MOUSE_UP, PlayHandle);
        HelpButton?.addEventListener(Display.Event.EVENT_MOUSE_UP, HelpHandle);
        RankButton?.addEventListener(Display.Event.EVENT_MOUSE_UP, RankHandle);
        FeedBackBtn?.addEventListener(Display.Event.EVENT_MOUSE_UP, FeedBackHandle);
        FaceBookBtn?.addEventListener(Display.Event.EVENT_MOUSE_UP, FaceBookHandle);
        SoundBtn?.addEventListener(Display.Event.EVENT_MOUSE_UP, SoundBtnHandle);
        MusicBtn?.addEventListener(Display.Event.EVENT_MOUSE_UP, MusicBtnHandle);

        if (!GameData.LogSign)
        {
            GameData.GrantSignIn();
            GameData.ShowWindows(SignInTitle,
                SignInText + GameConfig.SIGNINGEMNUM.ToString(CultureInfo.InvariantCulture) + " Gems!!");
        }
        else
        {
            PageLinks.OfferPopUp(this);
        }

        PageLinks.ShowFlowAds(Control, FlowAdsX, FlowAdsY);
    }

    public void PlayHandle()
    {
        Click();
        Control?.GoToPage(PageLinks.LEVEL_INDEX, null);
    }

    public void HelpHandle()
    {
        Click();
        Control?.GoToPage(PageLinks.HELP_INDEX, null);
    }

    public void RankHandle()
    {
        Click();
        GameData.ShowLeaderBoard();
    }

    public void SoundBtnHandle() => SwitchSound(SoundX);

    public void MusicBtnHandle() => SwitchMusic(MusicX);

    public override void Dispose()
    {
        PlayButton?.removeEventListener(Display.Event.EVENT_MOUSE_UP, PlayHandle);
        base.Dispose();
    }

    private void Click() => Control?.Sound.PlaySound(GameConfig.ButtonClip, 1, 0);
}
