/*
 * Presents the result of a cleared level as a fixed sequence. init fills the counters and labels,
 * stores the star count and level number, and starts the slide-in; WindowsIn then begins the star
 * chain. Each star's tween calls showStarHandle for the next one, and when none is left
 * showInfoComplete attaches the button handlers and shows the promotions. "Next" slides the window
 * out, and WindowsOut then tells the play page.
 */
using System.Numerics;
using OrchardLink.Game.Data;
using OrchardLink.Game.Display;
using OrchardLink.Game.Text;
using OrchardLink.Stage;

namespace OrchardLink.Game.Windows;

/// <summary>
/// The window of a cleared level: time bonus, level score, level best and the game's high score, then the earned
/// stars one after the other, each with its own sound; only then do "Next" and "Rank" work.
/// </summary>
public class LevelCompleteWin : WindowsBase
{
    /// <summary>Seconds each star takes to shrink into its slot.</summary>
    public const float StarTime = 0.3f;

    /// <summary>Scale a star flash starts from.</summary>
    public const float StarFromScale = 5f;

    public Template<GameFonts>? Fonts_link;
    public Template<SpriteRenderer>? LightStar_link;
    public SceneObject? star1;
    public SceneObject? star2;
    public SceneObject? star3;
    public SceneObject? BounsTxt;
    public GameScoreScript? BounsNum;
    public SceneObject? LScoreTxt;
    public GameScoreScript? LScoreNum;
    public SceneObject? LScoreHighTxt;
    public GameScoreScript? LScoreHighNum;
    public SceneObject? GameHighScoreTxt;
    public GameScoreScript? GameHighScoreNum;
    public GameButton? NextLevel;

    public override bool IsModal => true;
    public override GameButton? BackButton => NextLevel;
    public GameButton? Rank;
    public SceneObject? WinName;
    private int stars;
    private int levelscore;
    private int levelHight;
    private int levelnum;

    private readonly List<SceneObject> _flashes = new();
    private bool _buttonsOn;

    /// <summary>The star flashes shown so far, in the order they appeared.</summary>
    public IReadOnlyList<SceneObject> Flashes => _flashes;

    /// <summary>The level score and level best shown.</summary>
    public int LevelScore => levelscore;

    public int LevelBest => levelHight;

    /// <summary>True once the stars are shown and the buttons work.</summary>
    public bool ButtonsEnabled => _buttonsOn;

    public void init(int levelnum, int BounsScore, int lev_score, int level_high, int star)
    {
        // Set before base.init, which reads InAnimType as it starts the slide. The window enters
        // from the right, and HideType -1 sends it back there: the target x is -(-1) * 4.8 = 4.8.
        InAnimType = 2;
        OutAnimType = 2;
        HideType = -1;

        SetCounter(BounsNum, BounsScore);
        SetCounter(LScoreNum, lev_score);
        SetCounter(LScoreHighNum, level_high);
        SetCounter(GameHighScoreNum, GameData.getHighScore(GameData.levelMode_Index));

        ParamTable Para(float fontWidth, float scale, int align)
        {
            ParamTable p = PlayWindows.LabelPara(-10f, fontWidth, align);
            // Zero means no scale entry at all, which leaves the size to the font code; the two
            // button labels use this.
            if (scale != 0f)
            {
                p[Fonts.Fonts_Scale] = scale;
            }

            return p;
        }

        int center = Fonts.alignCenter, right = Fonts.alignRight;
        GameFonts.Label(Fonts_link, WinName, "font2", "Completed!!", Para(26f, 1.2f, center));
        GameFonts.Label(Fonts_link, BounsTxt, "font2", "Time Bonus", Para(26f, 0.7f, right));
        GameFonts.Label(Fonts_link, LScoreTxt, "font2", "Score", Para(26f, 0.7f, right));
        GameFonts.Label(Fonts_link, LScoreHighTxt, "font2", "Level Best", Para(26f, 0.7f, right));
        GameFonts.Label(Fonts_link, GameHighScoreTxt, "font2", "Game Highscore", Para(26f, 0.7f, right));
        GameFonts.Label(Fonts_link, NextLevel?.gameObject, "font1", "Next", Para(16f, 0f, center));
        GameFonts.Label(Fonts_link, Rank?.gameObject, "font1", "Rank", Para(16f, 0f, center));

        this.levelnum = levelnum;
        stars = star;
        levelscore = lev_score;
        levelHight = level_high;

        // Starts the slide-in, so the star count and level number that WindowsIn and its followers
        // read are stored above.
        base.init(true, "");
    }

    public void WindowsIn() => showStarHandle(1);

    /// <summary>Reveals star <paramref name="tstar"/>, whose shrink calls this again with the next one; then the buttons.</summary>
    public void showStarHandle(int tstar)
    {
        // Ends the chain and caps it at the three slots. With stars = 2 the calls run 1, 2, 3 and
        // the third stops here; with 0 the first call does, so the buttons work at once.
        if (tstar > 3 || tstar > stars)
        {
            showInfoComplete();
            return;
        }

        // Stars 1, 2 and 3 play sounds 5, 6 and 7.
        PlayWindows.PlaySound(this, tstar + 4);
        SceneObject? slot = tstar == 1 ? star1 : tstar == 2 ? star2 : star3;
        if (LightStar_link == null || slot == null)
        {
            Log.Error("LevelCompleteWin: no star flash or slot for star " + tstar);
            // A star that cannot be drawn is skipped rather than ending the chain, since the
            // buttons are only enabled at its end.
            showStarHandle(tstar + 1);
            return;
        }

        // Created under the window, so it moves with it on the way out. It stays in its slot after
        // the tween, which shrinks it from scale 5 to its own scale.
        SceneObject flash = LightStar_link.Instantiate(gameObject).gameObject;
        Vector3 p = slot.transform.position;
        flash.transform.position = new Vector3(p.X, p.Y, 0f);
        _flashes.Add(flash);
        int next = tstar + 1;
        Tween.ScaleFrom(flash, new ParamTable
        {
            ["scale"] = new Vector3(StarFromScale, StarFromScale, StarFromScale),
            ["time"] = StarTime,
            ["delay"] = 0f,
            ["easetype"] = "easeOutBack",
        })?.OnComplete(() => showStarHandle(next));
    }

    public void showInfoComplete()
    {
        // The method is public, so this guard keeps a second call from attaching the handlers and
        // offering the promotion again.
        if (_buttonsOn)
        {
            return;
        }

        _buttonsOn = true;
        NextLevel?.addEventListener(Event.EVENT_MOUSE_UP, NextLevelHandle);
        Rank?.addEventListener(Event.EVENT_MOUSE_UP, RankHandle);

        var page = PlayWindows.Page(this);
        // Promotions start at level 5 here.
        if (levelnum > 4)
        {
            PlayWindows.OfferPromotion(page);
        }

        page?.ShowFlowAds(PlayWindows.FlowAdsX, PlayWindows.FlowAdsY);
    }

    /// <summary>
    /// The reason text has no effect, because WindowsOut ignores it and makes the same page call
    /// whatever it is.
    /// </summary>
    public void NextLevelHandle() => CloseOnce("test");

    public void RankHandle() => PlayWindows.OpenLeaderBoard(this);

    public override void WindowsOut(string Type) => PlayWindows.Page(this)?.LevelComplete_Out();

    public override void Dispose()
    {
        // Asked for before base.Dispose, which clears Game; after that Page returns null and the
        // icon would stay.
        PlayWindows.Page(this)?.HideFlowAds();
        base.Dispose();
    }

    private static void SetCounter(GameScoreScript? counter, int value)
    {
        // A counter not set on the window is skipped, and the others are still filled.
        if (counter == null)
        {
            return;
        }

        counter.init();
        counter.setNumber(value);
    }
}
