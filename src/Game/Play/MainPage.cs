using System.Numerics;
using OrchardLink.Game.App;
using OrchardLink.Game.Board;
using OrchardLink.Game.Data;
using OrchardLink.Game.Dialogs;
using OrchardLink.Game.Display;
using OrchardLink.Game.Pages;
using OrchardLink.Game.Text;
using OrchardLink.Game.Windows;
using OrchardLink.Stage;

namespace OrchardLink.Game.Play;

/// <summary>
/// The play page: one level from set-up to its end. This file holds the rules (selection, matching, chains,
/// clock rewards and penalties, the paid hint and reshuffle, the rearrangement, win and loss); the set-up,
/// the buttons, the windows and the teardown are in the other half of the class.
/// </summary>
public partial class MainPage : PageInterface, IPlayPage
{
    // ---- templates and widgets (filled by the page template) -------------------------------------------------

    public Template<NoMoreLink>? NoMoreLink_link;
    public Template<Fruit>? Fruit_link;
    public Template<Sprite>? EmptySprite_link;
    public Template<newRecordWin>? newRecord_link;
    public newRecordWin? newRecordObj;
    public GameScoreScript? ScoreNum;
    public GameScoreScript? Gem_num;
    public GameTimer? gameTimer;
    public Template<TextTip>? TextTip_link;
    public GameButton? ShopButtom;
    public GameButton? FrushButtom;
    public GameButton? SearchButtom;
    public GameButton? PausedButtom;

    public override GameButton? BackButton => PausedButtom;

    /// <summary>
    /// The shop window. There is no shop in the game yet, so the page template leaves this empty; a shop window
    /// derives from <see cref="WindowsBase"/> and has a parameterless <c>init()</c>, which the page reaches by name.
    /// </summary>
    public Template<Shop>? Shop_link;
    public Shop? ShopObj;
    public Template<PopScore_style>? PopScore_Link;
    public Template<PausedWin>? PausedWin_link;
    public PausedWin? PausedWin_Obj;
    public Template<GameOverWin>? GameOverWin_link;
    public GameOverWin? GameOverWin_obj;
    public Template<LevelCompleteWin>? LevelCompleteWin_link;
    public LevelCompleteWin? LevelCompleteWin_Obj;
    public Sprite? mArea;

    // ---- play state -------------------------------------------------------------------------------------------

    public Games? games;
    public Fruit? currentM;
    public Arrays? FruitArrs;
    public List<LineEffect> LineArrs = new();
    public float lastTime;
    public int dScore = 2;
    public bool Suffering;
    public int SufferNum;
    public bool Searching;
    public bool GameisEnd;
    public bool isPause;
    public int _score;
    public int BeforeScore;
    public int _HighScore;
    public bool newRecord;
    private int _level = 1;

    /// <summary>Seconds within which the next match doubles the points per tile.</summary>
    public const float ChainSeconds = 1f;

    /// <summary>Highest points per tile a chain reaches.</summary>
    public const int MaxChainScore = 16;

    public int HighScore
    {
        get => _HighScore;
        set => _HighScore = value;
    }

    private int level
    {
        get => _level;
        set => _level = value;
    }

    /// <summary>The level being played (1 to 100).</summary>
    public int LevelNum => _level;

    /// <summary>The level score; writing it counts the score display up and applies the best-score rule.</summary>
    public int score
    {
        get => _score;
        set
        {
            BeforeScore = _score;
            _score = value;
            int gain = value - BeforeScore;
            ScoreNum?.TweenToNumber(gain, new ParamTable { ["addNum"] = gain < 300 ? 10 : gain / 30 });

            if (value <= HighScore) return;
            if (newRecord)
            {
                HighScore = value;
                return;
            }
            int before = HighScore;
            HighScore = value;
            // A level played for the first time has no best to beat: its first score is no record.
            if (before != 0) showNewRecord();
            else newRecord = true;
        }
    }

    /// <summary>True while presses on tiles count.</summary>
    public bool CanPress() => !isPause && !Suffering && !GameisEnd;

    // ---- tile presses -----------------------------------------------------------------------------------------

    /// <summary>A tile view was pressed: select, cancel, match or fail.</summary>
    public void mousePressHandler(Fruit target_mc)
    {
        if (!CanPress() || target_mc == null) return;
        var kyodai = games?.kyodai;
        if (kyodai == null || FruitArrs == null) return;

        if (Searching)
        {
            Searching = false;
            int[] pair = kyodai.GetHelpArr(true);
            Fruit? a = FruitAt(pair[0], pair[1]);
            Fruit? b = FruitAt(pair[2], pair[3]);
            if (a == null || b == null)
            {
                Log.Warn("error=====mousePressHandler=======Searching================");
            }
            else
            {
                a.unselect();
                b.unselect();
            }
        }

        if (currentM == null)
        {
            currentM = target_mc;
            PlaySound(GameConfig.PressFruitClip);
            target_mc.select();
            return;
        }

        if (target_mc == currentM)
        {
            target_mc.unselect();
            currentM = null;
            PlaySound(GameConfig.SCancelClip);
            return;
        }

        if (kyodai.equal(target_mc.col, target_mc.row, currentM.col, currentM.row))
        {
            var points = kyodai.getPoints(target_mc.col, target_mc.row, currentM.col, currentM.row);
            if (points.Count > 0)
            {
                PlaySound(GameConfig.LinkUpClip);
                kyodai.remove(target_mc.col, target_mc.row, currentM.col, currentM.row);
                effect(currentM, target_mc, points);
                FruitArrs[target_mc.row, target_mc.col] = null;
                FruitArrs[currentM.row, currentM.col] = null;
                target_mc.Remove();
                currentM.Remove();
                if (kyodai.totalTile <= 0) ShowGameWinHandle();
                else if (!kyodai.check()) ShowNoMoreWin();
                currentM = null;
                return;
            }
        }

        error();
        // A pair that does not link: both tiles give a little shake, so the player sees why nothing vanished.
        ShakeRefused(currentM.gameObject);
        ShakeRefused(target_mc.gameObject);
        currentM.unselect();
        currentM = target_mc;
        target_mc.select();
        PlaySound(GameConfig.PressFruitClip);
    }

    /// <summary>The reward of a match: chain points, a second on the clock, pop-ups and the crackling line.</summary>
    public void effect(Fruit currentM, Fruit target_mc, List<object?> points)
    {
        LineArrs ??= new List<LineEffect>();
        float t = Clock.time;
        // lastTime 0 means "no chain running" (level start, or a failed attempt).
        if (lastTime > 0f && t - lastTime < ChainSeconds) dScore = Math.Min(2 * dScore, MaxChainScore);
        else dScore = 2;
        score = Counters.Add(score, 2 * dScore);
        lastTime = t;
        gameTimer?.addTime(1);

        PopScoreHandle(currentM.x, currentM.y, dScore);
        PopScoreHandle(target_mc.x, target_mc.y, dScore);

        ScreenAdaptation.CanDraw = true;
        var path = new Arrays(points);
        for (int i = 0; i < 3; i++)
        {
            var line = new LineEffect(path);
            line.DrawTimes = 0;
            LineArrs.Add(line);
        }
    }

    /// <summary>Sideways sway, world units, and length, seconds, of the shake that answers a refused press.</summary>
    public const float RefusedShake = 0.06f, RefusedShakeTime = 0.3f;

    /// <summary>A short sideways shake that ends where the object was; no sound and no change to the rules.</summary>
    public static void ShakeRefused(SceneObject? obj)
    {
        if (obj == null || !obj.activeInHierarchy) return;
        Tween.ShakePosition(obj, new ParamTable
        {
            ["amount"] = new Vector3(RefusedShake, 0f, 0f),
            ["time"] = RefusedShakeTime,
        });
    }

    /// <summary>A failed attempt: the chain breaks and the clock loses a second.</summary>
    public void error()
    {
        lastTime = 0f;
        dScore = 2;
        gameTimer?.subTime(1);
    }

    // ---- best score -------------------------------------------------------------------------------------------

    public void showNewRecord()
    {
        if (newRecord) return;
        newRecord = true;
        if (newRecordObj != null) return;
        newRecordObj = OpenWindow(newRecord_link, "new record window");
        newRecordObj?.init();
    }

    /// <summary>
    /// Copies a window under the page and hands it the page; none, with a log line, when the page has no template
    /// for it. <paramref name="modal"/> windows are placed at the page's position.
    /// </summary>
    private T? OpenWindow<T>(Template<T>? link, string what, bool modal = true) where T : WindowsBase
    {
        if (link == null)
        {
            Log.Warn("MainPage: no " + what + " template");
            return null;
        }
        T window = link.Instantiate(gameObject);
        window.Game = this;
        addChild(window, modal);
        return window;
    }

    public void closeNewRecord()
    {
        newRecordObj?.Dispose();
        newRecordObj = null;
    }

    // ---- hint and reshuffle -----------------------------------------------------------------------------------

    /// <summary>The gate and the payment of a paid action ("Search" or "Frush").</summary>
    public bool CanyDrag(string Name)
    {
        if (isPause || LineArrs.Count > 0 || Suffering || Searching || GameisEnd)
        {
            // Refused without a word (a hint on show, a link still crackling): the pressed button shakes instead.
            if (!isPause && !GameisEnd) ShakeRefused((Name == "Search" ? SearchButtom : Name == "Frush" ? FrushButtom : null)?.gameObject);
            return false;
        }

        int price;
        if (Name == "Search") price = GameConfig.Search_UseNum;
        else if (Name == "Frush") price = GameConfig.Frush_UseNum;
        else return false;

        if (GameConfig.GEMNUM < price)
        {
            ShowShopWin();
            return false;
        }

        GameData.AddToPurse(-price);
        GameData.SaveGemNum(true);
        Gem_num?.TweenToNumber(GameConfig.GEMNUM, null);
        return true;
    }

    /// <summary>The hint: lights the pair the last dead-board check remembered (or finds one when it was forgotten).</summary>
    public void SearchHandle()
    {
        var kyodai = games?.kyodai;
        // Dismissing a hint forgets its pair; find one again before charging, so a paid hint always shows a pair.
        if (kyodai != null && !HasPair(kyodai.GetHelpArr(false))) kyodai.check();
        if (!CanyDrag("Search")) return;
        PlaySound(GameConfig.HintClip);
        if (kyodai == null) return;
        int[] pair = kyodai.GetHelpArr(false);
        if (!HasPair(pair)) return;

        Searching = true;
        gameTimer?.addTime(1);
        Fruit? a = FruitAt(pair[0], pair[1]);
        Fruit? b = FruitAt(pair[2], pair[3]);
        if (a == null || b == null)
        {
            Log.Warn("error=====SearchHandle=======================");
            return;
        }
        a.select();
        b.select();
    }

    /// <summary>The paid reshuffle; refused with a tip when so few tiles are left that it cannot help.</summary>
    public void FrushBoardHandle()
    {
        var kyodai = games?.kyodai;
        if (kyodai == null || games == null) return;
        if (kyodai.totalTile <= games.typeNum + 4)
        {
            ShowTxtTip("font1", "No need to Reorder", TipPara());
            return;
        }
        if (!CanyDrag("Frush")) return;
        PlaySound(GameConfig.FrushClip);
        gameTimer?.addTime(1);
        onDisorder();
    }

    /// <summary>Reshuffles the model and sends every tile view gliding to a cell of its own kind.</summary>
    public void onDisorder()
    {
        var kyodai = games?.kyodai;
        if (kyodai == null) return;
        SufferNum = 0;
        if (!kyodai.disorder())
        {
            ShowGameOver("game over");
            return;
        }

        int rows = kyodai.rows, cols = kyodai.cols;
        var targets = new List<OrderUO>();
        var views = new List<Fruit>();
        for (int r = 0; r < rows; r++)
        {
            for (int c = 0; c < cols; c++)
            {
                int kind = kyodai.GetKind(c, r);
                if (kind <= 0) continue;
                SufferNum++;
                targets.Add(new OrderUO(r, c, kind));
                Fruit? view = FruitAt(r, c);
                if (view == null)
                {
                    Log.Warn("=error====onDisorder=====" + r + "==" + c);
                    // No view will report this cell's move; do not wait for it.
                    SufferNum--;
                }
                else
                {
                    views.Add(view);
                }
            }
        }

        if (SufferNum > 0)
        {
            gameTimer?.pause();
            Suffering = true;
        }

        FruitArrs = new Arrays(rows, cols);
        while (views.Count > 0)
        {
            Fruit view = views[0];
            views.RemoveAt(0);
            int index = GetMOrderId(targets, view.type);
            if (index < 0)
            {
                Log.Warn("=error====onDisorder==2222===" + views.Count);
                SufferComplete();
                continue;
            }
            OrderUO target = targets[index];
            targets.RemoveAt(index);
            // Into the new grid first: a view that stays put reports at once, and the report may end the wait.
            FruitArrs[target.row, target.col] = view;
            view.ChangeToPostion(target.row, target.col);
        }
    }

    /// <summary>A tile view finished its glide; the last one ends the rearrangement.</summary>
    public void SufferComplete()
    {
        SufferNum -= 1;
        if (SufferNum > 0) return;
        gameTimer?.unPause();
        Suffering = false;
    }

    /// <summary>Index of the first target of kind <paramref name="type"/>, or -1.</summary>
    public int GetMOrderId(List<OrderUO> Arys, int type)
    {
        for (int i = 0; i < Arys.Count; i++)
            if (Arys[i].type == type) return i;
        return -1;
    }

    // ---- end of level -----------------------------------------------------------------------------------------

    /// <summary>No pair can be linked: the "No More Link" notice, then a free reshuffle.</summary>
    public void ShowNoMoreWin()
    {
        Suffering = true;
        gameTimer?.pause();
        var notice = OpenWindow(NoMoreLink_link, "No More Link");
        if (notice == null)
        {
            onDisorder();
            return;
        }
        notice.init();
    }

    /// <summary>
    /// The board is cleared: time bonus, stars and saved records at once, the level complete window once the last
    /// pair's line has been seen through (the board stays up for its frames).
    /// </summary>
    public void ShowGameWinHandle()
    {
        if (GameisEnd) return;
        PlaySound(GameConfig.LevelCearClip);
        gameTimer?.pause();
        GameisEnd = true;
        isPause = true;

        int bonus = (gameTimer?.getLefTime() ?? 0) * 10;
        score = Counters.Add(score, bonus);
        int stars = Math.Max(1, gameTimer?.getStarNum() ?? 1);
        GameData.SaveLeveStarAndScore(level, stars, score);
        int best = GameData.getScoreOflevel(level);

        _completeDue = (bonus, score, best, stars);
        if (LineArrs.Count == 0) OpenCompleteWindow();
    }

    /// <summary>A cleared level's window, waiting for the last line to run out.</summary>
    private (int Bonus, int Score, int Best, int Stars)? _completeDue;

    /// <summary>Whether the level is won and its window waits for the last line.</summary>
    public bool CompleteWindowDue => _completeDue != null;

    private void OpenCompleteWindow()
    {
        if (_completeDue is not { } due) return;
        _completeDue = null;
        if (mArea != null) mArea.visible = false;
        LevelCompleteWin_Obj = OpenWindow(LevelCompleteWin_link, "level complete window");
        if (LevelCompleteWin_Obj == null) return;
        DismissTip();
        LevelCompleteWin_Obj.init(level, due.Bonus, due.Score, due.Best, due.Stars);
    }

    /// <summary>The level is lost ("time out" or "game over"); nothing is saved.</summary>
    public void ShowGameOver(string TitleName)
    {
        if (GameisEnd) return;
        PlaySound(GameConfig.GameOverClip);
        if (mArea != null) mArea.visible = false;
        GameisEnd = true;
        isPause = true;
        GameOverWin_obj = OpenWindow(GameOverWin_link, "game over window");
        if (GameOverWin_obj == null) return;
        DismissTip();
        GameOverWin_obj.Init(level, TitleName, level);
    }

    public void CloseGameOverHandle(string Type)
    {
        GameOverWin_obj?.Dispose();
        GameOverWin_obj = null;
        Control?.BackToPage(GameControl.LEVEL_INDEX, null);
    }

    public void LevelComplete_Out()
    {
        LevelCompleteWin_Obj?.Dispose();
        LevelCompleteWin_Obj = null;
        Control?.BackToPage(GameControl.LEVEL_INDEX, null);
    }

    // ---- promotion offered by the play windows -----------------------------------------------------------------

    // The rate and recommended-app pop-ups the windows offer are the page base's (showTuijianApp, ShowPopUpRate).

    /// <summary>The scene controller's floating promotion icon at design position (<paramref name="xx"/>, <paramref name="yy"/>).</summary>
    public void ShowFlowAds(float xx, float yy)
    {
        if (Control is GameControl control && control.FlowAdsObject != null)
            control.FlowAdsObject.gameObject.SendMessage<FlowAds>(ads => ads.ShowFlowAds(xx, yy));
    }

    public void HideFlowAds()
    {
        if (Control is GameControl control && control.FlowAdsObject != null)
            control.FlowAdsObject.gameObject.SendMessage<FlowAds>(ads => ads.HideFlowAds());
    }

    // ---- helpers ----------------------------------------------------------------------------------------------

    /// <summary>The view at (row, col), or null outside the board or where there is none.</summary>
    public Fruit? FruitAt(int row, int col)
    {
        var grid = FruitArrs;
        if (grid == null || row < 0 || col < 0 || row >= grid.Count) return null;
        if (grid.My[row] is not List<object?> line || col >= line.Count) return null;
        return line[col] as Fruit;
    }

    private static bool HasPair(int[] pair) => pair[0] >= 0 && pair[1] >= 0 && pair[2] >= 0 && pair[3] >= 0;

    private void PlaySound(int id) => Control?.Sound.PlaySound(id, 1, 0);

    /// <summary>Font settings of the page's text tips.</summary>
    private static ParamTable TipPara() => new()
    {
        ["offY"] = -13,
        ["rowWidth"] = 480,
        ["fontWidth"] = 17,
        ["sortLayer"] = "win",
        ["sortId"] = 21,
        ["align"] = Fonts.alignCenter,
    };
}
