using OrchardLink.Game.App;
using OrchardLink.Game.Board;
using OrchardLink.Game.Data;
using OrchardLink.Game.Dialogs;
using OrchardLink.Game.Display;
using OrchardLink.Game.Pages;
using OrchardLink.Game.Windows;
using OrchardLink.Stage;

namespace OrchardLink.Game.Play;

// The play page's set-up, buttons, windows, pop-ups, line drawing and teardown.
public partial class MainPage
{
    /// <summary>Design y of row 0 on a screen that shows the whole design height.</summary>
    public const int BoardTop = 120;

    /// <summary>Seconds away from the game that earn the gems of the earn-gems offer.</summary>
    public const int EarnAwaySeconds = 15;

    private bool _adapted;

    public override void Start()
    {
        base.Start();
        if (!_adapted) Adaptation();
    }

    /// <summary>Shop button visibility and the board's height on a screen that cuts the design area.</summary>
    public override void Adaptation()
    {
        _adapted = true;
        if (ShopButtom != null && !(GameData.earn_gem == 1 && GameData.CheckEarnTime()))
            ShopButtom.gameObject.SetActive(false);
        Maps.offy = BoardOffsetY(ScreenAdaptation.clip_height);
        base.Adaptation();
    }

    /// <summary>Design y of row 0 for a vertical clip margin of <paramref name="clipHeight"/> world units.</summary>
    public static int BoardOffsetY(float clipHeight) => BoardTop - (int)MathF.Floor(clipHeight * 0.5f * 100f);

    /// <summary>Set-up after the page has slid in; <paramref name="Para"/> holds the level under "LevelNum".</summary>
    public override void OnInit(IPageHost game, int PAGE_INDEX, ParamTable? Para)
    {
        if (init) return;
        init = true;
        // A page shown in place at start-up is set up before its own start; the board must know its height first.
        if (!_adapted) Adaptation();
        PageName = "MainPage";
        Control = game;
        this.PAGE_INDEX = PAGE_INDEX;

        ScreenAdaptation.Page = this;
        if (GetComponent<WideArrangement>() is { } wide)
        {
            wide.Changed = _ => ReliftWindows();
            ScreenAdaptation.Arranged = wide;
        }

        ScoreNum?.init();
        Gem_num?.init();
        Gem_num?.TweenToNumber(GameConfig.GEMNUM, null);

        if (gameTimer != null)
        {
            gameTimer.init();
            gameTimer.Game = this;
        }

        isPause = false;
        Searching = false;
        GameisEnd = false;
        Suffering = false;
        SufferNum = 0;
        score = 0;

        int wanted = PageParams.LevelOf(Para);
        if (wanted < 1 || wanted > LevelData.LevelCount)
        {
            Log.Error("MainPage: no level " + wanted + " (\"LevelNum\" missing or out of range); playing level 1");
            wanted = 1;
        }
        level = wanted;
        HighScore = GameData.getScoreOflevel(level);

        LineArrs = new List<LineEffect>();

        games = new Games(this)
        {
            map = Maps.getMap(level),
            typeNum = Maps.GetTypeNum(level),
            time = Maps.GetTime(level),
        };

        if (EmptySprite_link != null)
        {
            mArea = EmptySprite_link.Instantiate(gameObject);
            addChild(mArea, true);
        }
        else
        {
            Log.Error("MainPage: no tile area template");
        }

        games.init();
        InitView();

        gameTimer?.start(games.time, 1000, games.time);

        ShopButtom?.addEventListener(Event.EVENT_MOUSE_UP, ShowShopWin);
        FrushButtom?.addEventListener(Event.EVENT_MOUSE_UP, FrushBoardHandle);
        SearchButtom?.addEventListener(Event.EVENT_MOUSE_UP, SearchHandle);
        PausedButtom?.addEventListener(Event.EVENT_MOUSE_UP, PausedHandle);
    }

    /// <summary>One tile view per tile of the model, named "m" row "_" col, in the tile area.</summary>
    public void InitView()
    {
        var kyodai = games?.kyodai;
        if (kyodai == null) return;
        FruitArrs = new Arrays(kyodai.rows, kyodai.cols);
        if (Fruit_link == null || mArea == null)
        {
            Log.Error("MainPage: no tile template or tile area; the board is not shown");
            return;
        }
        for (int r = 0; r < kyodai.rows; r++)
        {
            for (int c = 0; c < kyodai.cols; c++)
            {
                int kind = kyodai.GetKind(c, r);
                if (kind <= 0) continue;
                Fruit view = Fruit_link.Instantiate(mArea.gameObject);
                view.Game = this;
                view.gameObject.name = "m" + r + "_" + c;
                mArea.addChild(view, true);
                view.init(c, r, kind);
                FruitArrs[r, c] = view;
            }
        }
    }

    // ---- shop -------------------------------------------------------------------------------------------------

    /// <summary>The shop when the earn offer is on; otherwise the tip that the gems do not suffice.</summary>
    public void ShowShopWin()
    {
        if (GameData.earn_gem == 1 && ShopButtom != null && ShopButtom.gameObject.activeSelf)
        {
            if (isPause || LineArrs.Count > 0 || Suffering)
            {
                Log.Info("ShowShopWin=======2222==" + Suffering);
                return;
            }
            if (Shop_link != null)
            {
                if (mArea != null) mArea.visible = false;
                isPause = true;
                gameTimer?.pause();
                DismissTip();
                ShopObj = OpenWindow(Shop_link, "shop window");
                ShopObj?.init();
                return;
            }
            Log.Warn("ShowShopWin: the shop window is not part of this build");
        }

        PlaySound(GameConfig.ButtonClip);
        ShowTxtTip("font1", "Diamond is Not enough", TipPara());
    }

    public override void CloseShopWin(string Type)
    {
        ShopObj?.Dispose();
        ShopObj = null;
        isPause = false;
        gameTimer?.unPause();
        if (mArea != null) mArea.visible = true;
        if (Type == "app")
        {
            GameConfig.openEarn = true;
            if (GameData.Platform == GameConfig.IPHONE && enableTuijian()) viewTuijianApp();
            else GameData.ShowMoreGame();
        }
    }

    // ---- tips, pause, pop-ups ---------------------------------------------------------------------------------

    /// <summary>A one-line tip over the page, unless one is already showing.</summary>
    public void ShowTxtTip(string fontName, string txtstr, ParamTable Para)
    {
        if (WindowsBase.Contain(WindowsBase.TipWindowId)) return;
        TextTip? tip = OpenWindow(TextTip_link, "text tip", modal: false);
        if (tip == null) return;
        tip.Id = WindowsBase.TipWindowId;
        tip.init(fontName, txtstr, Para);
    }

    /// <summary>
    /// Closes a tip at once when a modal window opens: the tip sits high on the "win" layer and would otherwise
    /// draw over the window's buttons.
    /// </summary>
    public void DismissTip()
    {
        foreach (TextTip tip in gameObject.GetComponentsInChildren<TextTip>())
            if (!tip.destroyed) tip.Dispose();
    }

    public void PausedHandle() => Pause(sound: true);

    private void Pause(bool sound)
    {
        if (isPause || Suffering || GameisEnd) return;
        if (sound) PlaySound(GameConfig.ButtonClip);
        if (mArea != null) mArea.visible = false;
        isPause = true;
        gameTimer?.pause();
        PausedWin_Obj = OpenWindow(PausedWin_link, "pause window");
        if (PausedWin_Obj == null) return;
        DismissTip();
        PausedWin_Obj.init(level);
    }

    public void ClosePaused(string Type)
    {
        PausedWin_Obj?.Dispose();
        PausedWin_Obj = null;
        if (Type == "resume")
        {
            isPause = false;
            gameTimer?.unPause();
            if (mArea != null) mArea.visible = true;
        }
        else if (Type == "menu")
        {
            Control?.BackToPage(GameControl.MENU_INDEX, null);
        }
    }

    /// <summary>The points <paramref name="tScore"/> popping up at design point (<paramref name="xx"/>, <paramref name="yy"/>).</summary>
    public void PopScoreHandle(float xx, float yy, int tScore)
    {
        if (PopScore_Link == null) return;
        var pop = PopScore_Link.Instantiate(gameObject);
        pop.init(tScore);
        addChild(pop, false);
        pop.SetFlashPostion(xx, yy);
    }

    // ---- app pause: the earn-gems offer ----------------------------------------------------------------------

    // ---- the player away, a message over the level ---------------------------------------------------------

    private bool _away;
    private bool _coverHolds;

    /// <summary>Whether the clock is held because a message window from outside the game covers the level.</summary>
    public bool ClockHeldByCover => _coverHolds;

    public override void Update()
    {
        base.Update();
        if (!init || games == null) return;
        if (_completeDue != null && LineArrs.Count == 0) OpenCompleteWindow();
        // A message window over the game (the desktop's or the phone's own) holds the keys and takes every click:
        // the level cannot be played under it, so its clock waits.
        bool covered = stage.KeyHolder != null && !GameisEnd;
        if (covered)
        {
            _coverHolds = true;
            if (gameTimer is { _isPause: false }) gameTimer.pause();
        }
        else if (_coverHolds)
        {
            _coverHolds = false;
            if (!isPause && !Suffering && !GameisEnd) gameTimer?.unPause();
        }
        // Away from a running level: the pause window, as P opens it, once nothing else holds the level (a
        // rearrangement finishing, a message closing while the player is still away).
        if (_away && !covered) Pause(sound: false);
    }

    public override void OnPause(bool paused)
    {
        _away = paused;
        if (paused && init && games != null && stage.KeyHolder == null) Pause(sound: false);
        if (paused)
        {
            GameConfig.canEarn = GameData.CheckEarnTime();
            if (GameConfig.openEarn && GameConfig.canEarn) GameConfig.opentime = publicMethods.GetTimes();
            return;
        }

        if (!(GameConfig.openEarn && GameConfig.canEarn)) return;
        GameConfig.openEarn = false;
        if (publicMethods.GetTimes() - GameConfig.opentime <= EarnAwaySeconds) return;
        ShopButtom?.gameObject.SetActive(false);
        GameData.GrantEarnGems();
        Gem_num?.TweenToNumber(GameConfig.GEMNUM, null);
    }

    // ---- lines ------------------------------------------------------------------------------------------------

    /// <summary>After each render: draws every live connection line once, dropping those shown 16 times.</summary>
    public void draw()
    {
        if (LineArrs.Count == 0)
        {
            ScreenAdaptation.CanDraw = false;
            return;
        }
        for (int i = 0; i < LineArrs.Count; i++)
        {
            LineEffect line = LineArrs[i];
            if (line.DrawTimes > 15)
            {
                LineArrs.RemoveAt(i);
                i--;
                line.Dispose();
                continue;
            }
            line.DrawTimes += 1;
            line.reset();
            // The lines belong to the tiles: while a window has hidden the tile area they run out unseen, rather
            // than crackle across the window (they are drawn over the whole frame).
            if (mArea == null || mArea.visible) line.RenderLines();
        }
    }

    /// <summary>Open windows and tips move with the arrangement, so they stay over the board.</summary>
    private void ReliftWindows()
    {
        foreach (WindowsBase window in gameObject.GetComponentsInChildren<WindowsBase>())
            if (!window.destroyed) window.Relift(ScreenAdaptation.WindowLift);
    }

    // ---- teardown ---------------------------------------------------------------------------------------------

    /// <summary>Drops the level's board and tile views.</summary>
    public void Clear()
    {
        var kyodai = games?.kyodai;
        if (kyodai != null && FruitArrs != null)
        {
            for (int r = 0; r < kyodai.rows; r++)
                for (int c = 0; c < kyodai.cols; c++)
                    if (kyodai.GetKind(c, r) > 0) FruitAt(r, c)?.Dispose();
        }
        games?.Dispose();
        FruitArrs = null;
        games = null;
        currentM = null;
        LineArrs = new List<LineEffect>();
    }

    /// <summary>Stops the line drawing and destroys the page with every window, view and pop-up under it.</summary>
    public override void Dispose()
    {
        ScreenAdaptation.CanDraw = false;
        if (ScreenAdaptation.Page == this) ScreenAdaptation.Page = null;
        if (ScreenAdaptation.Arranged != null && ScreenAdaptation.Arranged.gameObject == gameObject) ScreenAdaptation.Arranged = null;
        Clear();
        base.Dispose();
    }
}
