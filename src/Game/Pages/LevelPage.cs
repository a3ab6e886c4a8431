using System.Globalization;
using System.Numerics;
using OrchardLink.Game.App;
using OrchardLink.Game.Board;
using OrchardLink.Game.Data;
using OrchardLink.Game.Dialogs;
using OrchardLink.Game.Display;
using OrchardLink.Game.Text;
using OrchardLink.Stage;

namespace OrchardLink.Game.Pages;

/// <summary>
/// The level map: one map page of the road at a time with a thumbnail per level and road dots between them,
/// the You marker on the current level (walking to a newly unlocked level after a first clear), page flips,
/// the gem and high score counters and the way back to the menu.
/// </summary>
public class LevelPage : PageInterface
{
    public Template<Sprite>? empty_link;
    public Template<LevelSelectThume>? selectThume_link;
    public Template<SelectPointBase>? selectPoint_link;
    public Template<LevelIcon>? YouIcon_link;
    public Template<LevelLock>? PageLock_link;
    public GameButton? flipPrev;
    public GameButton? flipNext;
    public GameButton? MenuButton;

    public override GameButton? BackButton => MenuButton;
    public GameButton? ShopButtom;
    public Template<Shop>? Shop_link;
    private Shop? ShopObj;
    public GameScoreScript? GemNum;
    public GameScoreScript? levelHighScore;

    private LevelIcon? YouIconObject;
    private SceneObject? roadParent;
    private SceneObject? curentpageObject;
    private SceneObject? beforepageObject;
    private List<SelectPointBase> SelectObj_ary = [];
    private List<SelectPointBase> BeforeSelectObj_ary = [];
    private bool nextEnable;
    private bool prevEnable;
    private bool flipReady;
    private int map_id = -1;
    private int start_id = -1;
    private int end_id = -1;
    private int before_pos = -1;
    private int current_pos = -1;
    private bool faceShow;

    /// <summary>World distance between two map pages side by side; a flip slides the road by it.</summary>
    public const float PageWidth = 4.8f;
    public const float FlipTime = 0.5f;
    /// <summary>The marker stands this far above its thumbnail (world units).</summary>
    public const float MarkerLift = 0.4f;
    public const float WalkSpeed = 2f;
    public const float WalkDelay = 1f;
    /// <summary>Seconds away from the game that earn the offered gems.</summary>
    public const int EarnAwaySeconds = 15;

    // Read by tests and the shop flow.
    public bool FlipReady => flipReady;
    public int MapId => map_id;
    public int StartId => start_id;
    public int EndId => end_id;
    public LevelIcon? YouIcon => YouIconObject;
    public SceneObject? CurrentPageObject => curentpageObject;
    public IReadOnlyList<SelectPointBase> Entries => SelectObj_ary;

    public override void Start()
    {
        base.Start();
        if (GameData.earn_gem == 0 || !GameData.CheckEarnTime()) ShopButtom?.gameObject.SetActive(false);
        ApplyDebugUnlock();

        flipPrev?.addEventListener(Display.Event.EVENT_MOUSE_UP, PrevPageHandle);
        flipNext?.addEventListener(Display.Event.EVENT_MOUSE_UP, NextPageHandle);
        MenuButton?.addEventListener(Display.Event.EVENT_MOUSE_UP, BackMenuHandle);
        ShopButtom?.addEventListener(Display.Event.EVENT_MOUSE_UP, ShowShopWin);

        float clip = ScreenAdaptation.clip_height;
        MoveBy(flipPrev?.gameObject, 0, clip);
        MoveBy(flipNext?.gameObject, 0, clip);
        // When set-up came first the flip buttons already show what the map page allows.
        if (!init)
        {
            flipPrev?.gameObject.SetActive(false);
            flipNext?.gameObject.SetActive(false);
        }

        // The plates slide in with the page, before its set-up: they show the saved amounts from the first
        // frame rather than zeros that jump when the slide ends.
        GemNum?.setNumber(GameConfig.GEMNUM);
        levelHighScore?.setNumber(GameData.getHighScore(GameData.levelMode_Index));
        GemNum?.init();
        levelHighScore?.init();

        // The road is built as the page starts to slide in, so the map arrives whole instead of popping in
        // after the slide; what waits for the set-up (presses, the marker's walk, flips) still waits for it.
        if (!init)
        {
            if (LevelConfig.total_level <= 0) GameControl.SetUpLevelTable();
            Build();
        }
    }

    public override void OnInit(IPageHost game, int PAGE_INDEX, ParamTable? Para)
    {
        if (init) return;
        Control = game;
        init = true;
        this.PAGE_INDEX = PAGE_INDEX;
        PageName = "LevelPage";
        if (LevelConfig.total_level <= 0) GameControl.SetUpLevelTable();
        if (!_built)
        {
            Init();
            return;
        }
        foreach (SelectPointBase entry in SelectObj_ary) entry.Game = Control;
        ChangePageComplete();
    }

    private bool _built;
    private bool _completeOnSetUp;

    /// <summary>The road and marker of the current level's map page, without finishing the page (the set-up does).</summary>
    private void Build()
    {
        _completeOnSetUp = true;
        Init();
        _completeOnSetUp = false;
    }

    private void Init()
    {
        _built = true;
        // Set-up may come before the first start (a first page); debug runs unlock everything either way.
        ApplyDebugUnlock();
        LevelConfig.SetMapLength();
        levelHighScore?.setNumber(GameData.getHighScore(GameData.levelMode_Index));
        GemNum?.setNumber(GameConfig.GEMNUM);

        roadParent = NewEmpty(gameObject, "roadParent");
        flipPrev?.gameObject.SetActive(true);
        flipNext?.gameObject.SetActive(true);

        if (YouIcon_link != null)
        {
            YouIconObject = YouIcon_link.Instantiate(roadParent);
            YouIconObject.Init();
            YouIconObject.gameObject.SetActive(false);
        }

        flipPage("init");
    }

    /// <summary>
    /// The level the marker stands on: the current level, or the last one once it has been cleared (clearing
    /// it moves the current level one past the end of the road).
    /// </summary>
    private static int ShownLevel =>
        LevelConfig.total_level > 0 && LevelConfig.current_level > LevelConfig.total_level
            ? LevelConfig.total_level
            : LevelConfig.current_level;

    private static void ApplyDebugUnlock()
    {
        if (!GameData.IsDebug) return;
        LevelConfig.unlock_level = 100;
        LevelConfig.current_level = 100;
    }

    private void flipPage(string type)
    {
        if (roadParent == null) return;
        flipReady = false;
        beforepageObject = curentpageObject;
        BeforeSelectObj_ary = SelectObj_ary;
        curentpageObject = NewEmpty(roadParent, "MapPage");
        SelectObj_ary = [];

        string info;
        switch (type)
        {
            case "next":
                curentpageObject.transform.position = new Vector3(PageWidth, 0, 0);
                info = getMapInfo(end_id + 1);
                break;
            case "prev":
                info = getMapInfo(start_id - 1);
                curentpageObject.transform.position = new Vector3(-PageWidth, 0, 0);
                break;
            default:
                info = getMapInfo(ShownLevel);
                break;
        }

        string[] parts = info.Split('|');
        map_id = int.Parse(parts[0], CultureInfo.InvariantCulture);
        start_id = int.Parse(parts[1], CultureInfo.InvariantCulture);
        end_id = int.Parse(parts[2], CultureInfo.InvariantCulture);
        prevEnable = start_id > 1;
        nextEnable = end_id < LevelConfig.total_level;

        BuildMapPage();

        flipPrev?.gameObject.SetActive(prevEnable);
        flipNext?.gameObject.SetActive(nextEnable);

        if (LevelConfig.unlock_level < start_id && PageLock_link != null)
        {
            LevelLock padlock = PageLock_link.Instantiate(curentpageObject);
            Vector3 local = padlock.transform.localPosition;
            padlock.transform.localPosition = new Vector3(0, ScreenAdaptation.clip_height, local.Z);
            Vector3 world = padlock.transform.position;
            padlock.transform.position = new Vector3(world.X, world.Y, -2f);
            padlock.Init();
        }

        if (type == "next" || type == "prev")
        {
            Tween.MoveTo(roadParent, new ParamTable
            {
                ["x"] = type == "next" ? -PageWidth : PageWidth, ["time"] = FlipTime,
            })?.OnComplete(ChangePageComplete);
        }
        else if (!_completeOnSetUp)
        {
            ChangePageComplete();
        }
    }

    private void BuildMapPage()
    {
        List<List<string>>? map = LevelConfig.map;
        if (map == null || map_id < 0 || map_id >= map.Count || curentpageObject == null)
        {
            Log.Error("LevelPage: no road layout for map page " + map_id);
            return;
        }

        List<string> layout = map[map_id];
        float clip = ScreenAdaptation.clip_height;
        for (int i = 0; i < layout.Count; i++)
        {
            int L = start_id + i;
            if (L > LevelConfig.total_level) break;
            List<Vector2> points = LevelConfig.ReadRoadPoints(layout[i]);
            for (int k = 0; k < points.Count; k++)
            {
                Vector2 p = points[k];
                if (k == 0)
                {
                    if (selectThume_link == null) break;
                    LevelSelectThume thume = selectThume_link.Instantiate(curentpageObject);
                    thume.SetLocalPostion(p.X - 240f, 400f - p.Y + 100f * clip);
                    thume.Game = Control;
                    thume.init(L);
                    thume.BounceWith = YouIconObject?.light;
                    SelectObj_ary.Add(thume);
                    MarkerRule(L, thume);
                    if (L == ShownLevel) current_pos = SelectObj_ary.Count;
                    if (L == LevelConfig.total_level) break;
                }
                else if (selectPoint_link != null)
                {
                    SelectPointBase dot = selectPoint_link.Instantiate(curentpageObject);
                    dot.SetLocalPostion(p.X - 240f, 400f - p.Y + 100f * clip);
                    dot.Game = Control;
                    dot.init(L + 1);
                    SelectObj_ary.Add(dot);
                }
            }
        }
    }

    /// <summary>Places the marker on the completed level (a walk follows) or on the current level.</summary>
    private void MarkerRule(int L, LevelSelectThume thume)
    {
        if (faceShow) return;
        int before = LevelConfig.before_level, current = LevelConfig.current_level;
        if (current != ShownLevel)
        {
            // The last level is cleared: the marker stays on it, there is nowhere to walk.
            current = ShownLevel;
            before = -1;
        }

        bool justCleared = before != -1 && current == before + 1;
        if (justCleared && L == before && current >= start_id && current <= end_id)
        {
            PlaceMarker(thume);
            before_pos = SelectObj_ary.Count;
        }
        else if (L == current && !(justCleared && before >= start_id && before <= end_id))
        {
            PlaceMarker(thume);
        }
    }

    private void PlaceMarker(LevelSelectThume thume)
    {
        faceShow = true;
        if (YouIconObject == null) return;
        YouIconObject.gameObject.SetActive(true);
        // Relative to the road's container: the page may still be sliding in when the road is built.
        Vector3 w = thume.transform.position - (roadParent?.transform.position ?? Vector3.Zero);
        YouIconObject.transform.localPosition = new Vector3(w.X, w.Y + MarkerLift, 0);
    }

    public void ChangePageComplete()
    {
        foreach (SelectPointBase entry in BeforeSelectObj_ary) DisposeEntry(entry);
        BeforeSelectObj_ary = [];
        if (beforepageObject != null && !beforepageObject.destroyed) beforepageObject.Destroy();
        beforepageObject = null;

        Vector3 marker = YouIconObject?.transform.position ?? Vector3.Zero;
        if (roadParent != null) roadParent.transform.position = Vector3.Zero;
        if (curentpageObject != null) curentpageObject.transform.position = Vector3.Zero;
        if (YouIconObject != null && YouIconObject.gameObject.activeSelf) YouIconObject.transform.position = marker;

        if (!faceShow) YouIconObject?.gameObject.SetActive(false);

        if (before_pos > 0 && current_pos > 0 && faceShow && YouIconObject != null)
        {
            var path = new List<Vector3>();
            for (int i = before_pos; i <= current_pos && i <= SelectObj_ary.Count; i++)
            {
                Vector3 w = SelectObj_ary[i - 1].transform.position;
                path.Add(new Vector3(w.X, w.Y + MarkerLift, 0));
            }

            YouIconObject.transform.position = path[0];
            Tween.MoveAlongPath(YouIconObject.gameObject, path, new ParamTable
            {
                ["speed"] = WalkSpeed, ["delay"] = WalkDelay,
            })?.OnStart(MoveYouIconStart).OnComplete(MoveYouIconComplete);
            return;
        }

        before_pos = -1;
        current_pos = -1;
        flipReady = true;
        faceShow = false;
    }

    public void MoveYouIconStart() => YouIconObject?.SetLightGone(true);

    public void MoveYouIconComplete()
    {
        before_pos = -1;
        current_pos = -1;
        faceShow = false;
        flipReady = true;
        YouIconObject?.SetLightGone(false);
        LevelConfig.before_level = LevelConfig.current_level;
    }

    public void PrevPageHandle()
    {
        Control?.Sound.PlaySound(GameConfig.ButtonClip, 1, 0);
        PrevPage();
    }

    public void NextPageHandle()
    {
        Control?.Sound.PlaySound(GameConfig.ButtonClip, 1, 0);
        NextPage();
    }

    public void PrevPage()
    {
        if (flipReady && prevEnable) flipPage("prev");
    }

    public void NextPage()
    {
        if (flipReady && nextEnable) flipPage("next");
    }

    public void BackMenuHandle()
    {
        // Pressed while the map still slides in (not set up yet): ignore it, but keep the button for later.
        if (Control == null) return;
        Control.Sound.PlaySound(GameConfig.ButtonClip, 1, 0);
        MenuButton?.removeEventListener(Display.Event.EVENT_MOUSE_UP, BackMenuHandle);
        Control.BackToPage(PageLinks.MENU_INDEX, null);
    }

    /// <summary>Opens the gem-earning shop while its button shows.</summary>
    public void ShowShopWin()
    {
        if (ShopButtom == null || !ShopButtom.gameObject.activeInHierarchy || ShopObj != null) return;
        Control?.Sound.PlaySound(GameConfig.ButtonClip, 1, 0);
        if (Shop_link == null)
        {
            Log.Warn("LevelPage: no shop window to open");
            return;
        }

        ShopObj = Shop_link.Instantiate(gameObject);
        ShopObj.Game = this;
        ShopObj.init();
    }

    /// <summary>The shop's report once it has closed: "app" starts the earn-gems offer.</summary>
    public override void CloseShopWin(string Type)
    {
        ShopObj?.Dispose();
        ShopObj = null;
        if (Type != "app") return;
        GameConfig.openEarn = true;
        if (GameData.Platform == GameConfig.IPHONE && enableTuijian()) viewTuijianApp();
        else GameData.ShowMoreGame();
    }

    public override void OnPause(bool paused)
    {
        if (paused)
        {
            GameConfig.canEarn = GameData.CheckEarnTime();
            if (GameConfig.openEarn && GameConfig.canEarn) GameConfig.opentime = publicMethods.GetTimes();
            return;
        }

        if (!GameConfig.openEarn || !GameConfig.canEarn) return;
        GameConfig.openEarn = false;
        if (publicMethods.GetTimes() - GameConfig.opentime <= EarnAwaySeconds) return;
        ShopButtom?.gameObject.SetActive(false);
        GameData.GrantEarnGems();
        GemNum?.TweenToNumber(GameConfig.GEMNUM, null);
    }

    /// <summary>The map page holding <paramref name="level"/>: "page|first|last".</summary>
    public string getMapInfo(int level) => LevelConfig.getMapInfo(level);

    /// <summary>Entry <paramref name="colIndex"/> of list <paramref name="rowIndex"/>; "" outside the table.</summary>
    public string Get2AryObj(List<List<string>>? tmpAry, int rowIndex, int colIndex)
    {
        if (tmpAry == null || rowIndex < 0 || rowIndex >= tmpAry.Count) return "";
        List<string> row = tmpAry[rowIndex];
        return colIndex >= 0 && colIndex < row.Count ? row[colIndex] : "";
    }

    public override void Dispose()
    {
        foreach (SelectPointBase entry in SelectObj_ary) DisposeEntry(entry);
        foreach (SelectPointBase entry in BeforeSelectObj_ary) DisposeEntry(entry);
        SelectObj_ary = [];
        BeforeSelectObj_ary = [];
        if (YouIconObject != null && !YouIconObject.destroyed) YouIconObject.Dispose();
        YouIconObject = null;
        flipPrev?.removeEventListener(Display.Event.EVENT_MOUSE_UP, PrevPageHandle);
        flipNext?.removeEventListener(Display.Event.EVENT_MOUSE_UP, NextPageHandle);
        base.Dispose();
    }

    private static void DisposeEntry(SelectPointBase entry)
    {
        if (entry.destroyed) return;
        entry.Dispose();
    }

    private SceneObject NewEmpty(SceneObject parent, string name)
    {
        SceneObject obj = empty_link != null
            ? empty_link.Instantiate(parent).gameObject
            : stage.CreateObject(name, parent);
        obj.name = name;
        obj.transform.localPosition = Vector3.Zero;
        return obj;
    }
}
