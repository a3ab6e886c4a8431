using OrchardLink.Game.Data;
using OrchardLink.Game.Display;
using OrchardLink.Game.Text;
using OrchardLink.Stage;

namespace OrchardLink.Game.Windows;

/// <summary>
/// The pause window: slides in from the right with "Resume", "Menu" and "Rank", the sound and music switches and,
/// when the online settings allow, the feedback and social buttons. "Resume" and "Menu" close it with that reason.
/// </summary>
public class PausedWin : WindowsBase
{
    public Template<GameFonts>? Fonts_link;
    public GameButton? Resume;

    public override bool IsModal => true;
    /// <summary>Escape resumes, as "Resume" does.</summary>
    public override GameButton? BackButton => Resume;
    public GameButton? Menu;
    public GameButton? Rank;
    public SceneObject? ContentTxt;
    public SceneObject? WinName;
    private int levelNum = 1;
    public GameButton? FaceBookBtn;
    public GameButton? FeedBackBtn;
    public GameButton? SoundBtn;
    public SceneObject? SoundX;
    public GameButton? MusicBtn;
    public SceneObject? MusicX;


    /// <summary>The level being played.</summary>
    public int LevelNum => levelNum;

    public void init(int levelNum)
    {
        InAnimType = 2;
        OutAnimType = 2;
        HideType = -1;
        this.levelNum = levelNum;

        ParamTable Para(float fontWidth) => PlayWindows.LabelPara(-10f, fontWidth, Fonts.alignCenter);

        ParamTable title = Para(25f);
        title[Fonts.Fonts_Scale] = 1.2f;
        GameFonts.Label(Fonts_link, WinName, "font2", "Paused!!", title);
        GameFonts.Label(Fonts_link, Resume?.gameObject, "font1", "Resume", Para(17f));
        GameFonts.Label(Fonts_link, Menu?.gameObject, "font1", "Menu", Para(17f));
        GameFonts.Label(Fonts_link, Rank?.gameObject, "font1", "Rank", Para(17f));
        ParamTable content = Para(26f);
        content[Fonts.Fonts_RowHeight] = 32f;
        content[Fonts.Fonts_BlankWidth] = 18f;
        // A touch smaller than the other labels and held to the cream, so both rows stay inside the frame.
        content[Fonts.Fonts_Scale] = 0.66f;
        content[Fonts.Fonts_RowWidth] = 390f;
        GameFonts.Label(Fonts_link, ContentTxt, "font2", "Click More To View Other Version link Link Game", content);

        base.init(true, "");
    }

    public override void Start()
    {
        base.Start();
        if (GameData.InAdShow == 0)
        {
            FeedBackBtn?.gameObject.SetActive(false);
            FaceBookBtn?.gameObject.SetActive(false);
        }

        SoundX?.SetActive(!GameData.sound);
        MusicX?.SetActive(!GameData.music);
        Adaptation();
    }

    /// <summary>Keeps the four small buttons where the design puts them while the window is raised by the clip margin.</summary>
    public override void Adaptation()
    {
        base.Adaptation();
        float clip = ScreenAdaptation.clip_height;
        MoveBy(FeedBackBtn?.gameObject, 0f, -clip);
        MoveBy(FaceBookBtn?.gameObject, 0f, -clip);
        MoveBy(SoundBtn?.gameObject, 0f, -clip);
        MoveBy(MusicBtn?.gameObject, 0f, -clip);
    }

    public void WindowsIn()
    {
        var page = PlayWindows.Page(this);
        PlayWindows.OfferPromotion(page);
        page?.ShowFlowAds(PlayWindows.FlowAdsX, PlayWindows.FlowAdsY);

        Resume?.addEventListener(Event.EVENT_MOUSE_UP, ResumeHandle);
        Menu?.addEventListener(Event.EVENT_MOUSE_UP, MenuHandle);
        Rank?.addEventListener(Event.EVENT_MOUSE_UP, RankHandle);
        FeedBackBtn?.addEventListener(Event.EVENT_MOUSE_UP, FeedBackHandle);
        FaceBookBtn?.addEventListener(Event.EVENT_MOUSE_UP, FaceBookHandle);
        SoundBtn?.addEventListener(Event.EVENT_MOUSE_UP, SoundBtnHandle);
        MusicBtn?.addEventListener(Event.EVENT_MOUSE_UP, MusicBtnHandle);
    }

    public void ResumeHandle() => CloseOnce("resume");

    public void MenuHandle() => CloseOnce("menu");

    public void RankHandle() => PlayWindows.OpenLeaderBoard(this);

    public void SoundBtnHandle() => Game?.SwitchSound(SoundX);

    public void MusicBtnHandle() => Game?.SwitchMusic(MusicX);

    public override void WindowsOut(string Type) => PlayWindows.Page(this)?.ClosePaused(Type);

    public override void Dispose()
    {
        PlayWindows.Page(this)?.HideFlowAds();
        base.Dispose();
    }

    private void FeedBackHandle() => Game?.FeedBackHandle();

    private void FaceBookHandle() => Game?.FaceBookHandle();
}
