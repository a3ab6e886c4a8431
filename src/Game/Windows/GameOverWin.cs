/*
 * Fills in and runs the window shown when a level is lost. Init writes the high score and labels,
 * then hands over to the base class, which registers the window and grows it in. When that
 * animation ends the base calls WindowsIn by name, and only then do the buttons get their
 * handlers. "Play Again" starts the closing animation, after which WindowsOut passes the reason to
 * the play page.
 */
using OrchardLink.Game.Data;
using OrchardLink.Game.Display;
using OrchardLink.Game.Text;
using OrchardLink.Stage;

namespace OrchardLink.Game.Windows;

/// <summary>
/// The end of a lost level, titled with the reason ("time out", "game over"), with the game's high score and
/// "Play Again", "Ranking" and "FeedBack". "Play Again" closes it; the page then goes back to the level map.
/// </summary>
public class GameOverWin : WindowsBase
{
    public Template<GameFonts>? Fonts_link;
    public GameButton? Again;

    public override bool IsModal => true;
    public override GameButton? BackButton => Again;
    public GameButton? Rank;
    public GameButton? FeedBack;
    public SceneObject? HighScoreTxt;
    public GameScoreScript? HighScoreNum;
    public SceneObject? WinName;
    private int levelNum = 1;


    public void Init(int levelNum, string TitleName, int levelId)
    {
        this.levelNum = levelNum;
        if (HighScoreNum != null)
        {
            HighScoreNum.init();
            // The best score of the current game mode, not of this level.
            HighScoreNum.setNumber(GameData.getHighScore(GameData.levelMode_Index));
        }

        int center = Fonts.alignCenter;
        ParamTable title = PlayWindows.LabelPara(-10f, 25f, center);
        title[Fonts.Fonts_Scale] = 1.2f;
        GameFonts.Label(Fonts_link, WinName, "font2", TitleName, title);

        ParamTable high = PlayWindows.LabelPara(-16f, 26f, Fonts.alignRight);
        high[Fonts.Fonts_RowHeight] = 32f;
        high[Fonts.Fonts_BlankWidth] = 18f;
        high[Fonts.Fonts_Scale] = 0.7f;
        GameFonts.Label(Fonts_link, HighScoreTxt, "font2", "HighScore", high);

        GameFonts.Label(Fonts_link, Again?.gameObject, "font1", "Play Again", PlayWindows.LabelPara(-10f, 17f, center));
        GameFonts.Label(Fonts_link, Rank?.gameObject, "font1", "Ranking", PlayWindows.LabelPara(-10f, 17f, center));
        GameFonts.Label(Fonts_link, FeedBack?.gameObject, "font1", "FeedBack", PlayWindows.LabelPara(-10f, 17f, center));

        // Comes last because it starts the in-animation at once, so the texts and levelNum must be
        // in place.
        base.init(true, "");
    }

    public void WindowsIn()
    {
        var page = PlayWindows.Page(this);
        // Promotions start at level 7. With no play page the calls on it are skipped, but
        // OfferPromotion may still show an interstitial.
        if (levelNum > 6)
        {
            PlayWindows.OfferPromotion(page);
        }

        page?.ShowFlowAds(PlayWindows.FlowAdsX, PlayWindows.FlowAdsY);
        Again?.addEventListener(Event.EVENT_MOUSE_UP, AgainHandle);
        Rank?.addEventListener(Event.EVENT_MOUSE_UP, RankHandle);
        FeedBack?.addEventListener(Event.EVENT_MOUSE_UP, FeedBackHandle);
    }

    /// <summary>
    /// Shuts the window through the base guard, so a second press does nothing; the other two
    /// buttons leave it open.
    /// </summary>
    public void AgainHandle() => CloseOnce("again");

    public void RankHandle() => PlayWindows.OpenLeaderBoard(this);

    public void FeedBackHandle()
    {
        PlayWindows.PlaySound(this, GameConfig.ButtonClip);
        Game?.FeedBackHandle();
    }

    public override void WindowsOut(string Type) => PlayWindows.Page(this)?.CloseGameOverHandle(Type);

    public override void Dispose()
    {
        // Must precede base.Dispose, which clears Game and with it the way to the page.
        PlayWindows.Page(this)?.HideFlowAds();
        base.Dispose();
    }
}
