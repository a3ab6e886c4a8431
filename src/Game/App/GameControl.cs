using System.Numerics;
using OrchardLink.Game.Board;
using OrchardLink.Game.Data;
using OrchardLink.Game.Dialogs;
using OrchardLink.Game.Display;
using OrchardLink.Game.Online;
using OrchardLink.Game.Pages;
using OrchardLink.Game.Sound;
using OrchardLink.Stage;
using OrchardLink.Stage.Services;

namespace OrchardLink.Game.App;

/// <summary>
/// Runs the application: the start-up sequence, navigation between the pages by a camera slide, and the upload
/// of progress when the app loses focus or quits. Pages reach it as their <c>Control</c>.
/// </summary>
public class GameControl : Component, IPageHost, IBridgeControl
{
    /// <summary>The Android side of the platform bridge (the desktop host answers its native calls).</summary>
    public Template<AndroidInterface>? AndInterface;

    /// <summary>The iOS side of the platform bridge.</summary>
    public Template<IphoneInterface>? IpInterface;

    /// <summary>The floating promotion icon; not part of the game yet.</summary>
    public Component? FlowAdsObject;

    /// <summary>Element id - 1 is the template of the page with index id; an empty slot falls back to the play page.</summary>
    public Template<PageInterface>?[] Pages = [];

    public static int MENU_INDEX;
    public static int HELP_INDEX;
    public static int LEVEL_INDEX;
    public static int MAIN_INDEX;

    public ScreenAdaptation? CameraObject;
    public MusicManage? Music;
    public SoundManage? Sound;

    /// <summary>The players' templates, for a controller that was not handed its players.</summary>
    public Template<SoundManage>? Sound_link;
    public Template<MusicManage>? Music_link;

    private SceneObject? PreGameView;
    private SceneObject? CurGameView;

    /// <summary>Index of the page shown or arriving; 0 before start-up.</summary>
    public static int GAME_STATE;

    /// <summary>The level start-up opens; the host sets it from its command line. 0 or less: level 1.</summary>
    public static int StartLevel;

    /// <summary>Seconds of the camera slide in portrait and in landscape.</summary>
    public const float SlideTime = 0.5f;
    public const float LandscapeSlideTime = 0.6f;

    /// <summary>The camera's distance in front of the pages.</summary>
    public const float CameraZ = -10f;

    /// <summary>Debug builds identify the device with this fixed id.</summary>
    public const string DebugPhoneId = "vnwy344";

    static GameControl() => ResetStatics();

    /// <summary>The values at first use; <see cref="GameStatics.ResetAll"/> runs it with all the others.</summary>
    public static void ResetStatics()
    {
        MENU_INDEX = 1;
        HELP_INDEX = 2;
        LEVEL_INDEX = 3;
        MAIN_INDEX = 4;
        GAME_STATE = 0;
        StartLevel = 0;
    }

    SoundManage IPageHost.Sound => Sound ??= MakeSoundPlayer();

    MusicManage IPageHost.Music => Music ??= MakeMusicPlayer();

    /// <summary>The page being left during a slide, none when settled.</summary>
    public SceneObject? LeavingPage => PreGameView;

    /// <summary>The current or arriving page.</summary>
    public SceneObject? CurrentPage => CurGameView;

    /// <summary>Start-up, in order: global state, screen, platform bridge, then <see cref="InitControl"/>.</summary>
    public override void Start()
    {
        GameData.InitAry();
        CameraObject?.init();

        PhoneInterface? bridge = null;
        if (GameData.Platform == GameConfig.IPHONE)
        {
            if (IpInterface != null)
            {
                var ios = IpInterface.Instantiate(gameObject);
                GameData.GameInterface = ios;
                ios.init();
                bridge = ios;
            }
        }
        else if (AndInterface != null)
        {
            var android = AndInterface.Instantiate(gameObject);
            GameData.GameInterface = android;
            android.init();
            bridge = android;
        }

        if (bridge != null)
        {
            bridge.Control = this;
            GameData.ProgressUplink = bridge;
        }
        else
        {
            Log.Info("GameControl: no platform bridge; progress stays on this machine");
        }

        InitControl();
    }

    /// <summary>Second half of start-up: device id, level counters, saved progress, first page.</summary>
    public void InitControl()
    {
        if (GameData.Platform != GameConfig.IPHONE)
            GameData.Phone_UUID = GameData.IsDebug ? DebugPhoneId : Device.Current.DeviceId;

        LevelConfig.init();
        if (!GameData.Init) GameData.InitGameData();
        SetUpLevelTable();
        GameData.SendOwedUpload();

        FlowAdsObject?.gameObject.SendMessage<FlowAds>(ads => ads.Init());

        GAME_STATE = ResolvePage(MENU_INDEX);
        var para = new ParamTable();
        if (GAME_STATE == MAIN_INDEX) PageParams.SetLevel(para, FirstLevel());
        ChangeScene(true, "Come", para);

        // A level asked for on the command line opens once the menu is shown: unlocked levels only, any in debug mode.
        if (StartLevel != 0 && GAME_STATE == MENU_INDEX)
        {
            int level = StartLevel;
            StartLevel = 0;
            int highest = GameData.IsDebug ? LevelConfig.total_level : Math.Min(LevelConfig.unlock_level, LevelConfig.total_level);
            if (level >= 1 && level <= highest) GoToPage(MAIN_INDEX, PageParams.ForLevel(level));
            else Log.Warn("GameControl: level " + level + " is not open; staying on the menu");
        }

        if (GameData.needUpdateOnline)
        {
            if (GameData.GameInterface is PhoneInterface bridge)
            {
                bridge.addEventListener(PhoneInterface.EVENT_UPDATE_COMPLETE, UpdateOrvoOnlineComplete);
                bridge.UpdateOnlineConfig();
            }
            else
            {
                Log.Info("GameControl: no platform bridge; online configuration not requested");
            }
        }
    }

    /// <summary>The end of the online configuration request; nothing on screen depends on it.</summary>
    public void UpdateOrvoOnlineComplete(StageEvent C_data)
    {
        if (C_data.data is not UpdateEvent result)
        {
            Log.Warn("GameControl: online configuration result without its data");
            return;
        }
        if (result.state == "success") Log.Info("GameControl: online configuration updated");
        else Log.Warn("GameControl: online configuration not updated (" + result.state + ", type " + result.type + ")");
    }

    /// <summary>
    /// The level table and the counters sized by it; the level select page would do this when it first opens, but
    /// the play page can be the first page, and the saved records must hold one entry per level before it saves.
    /// </summary>
    public static void SetUpLevelTable()
    {
        if (LevelConfig.total_level >= 1) return;
        int count = LevelData.init();
        LevelConfig.total_level = count;
        LevelConfig.min_level = count;
        GameData.ReInitLevelStarAry();
        GameData.ReInitLevelScoreAry();
    }

    // ---- navigation -------------------------------------------------------------------------------------------

    public void GoToPage(int Page_id, ParamTable? Para = null) => Navigate(Page_id, "Come", Para);

    public void BackToPage(int Page_id, ParamTable? Para = null) => Navigate(Page_id, "Back", Para);

    /// <summary>A level picked on the level map.</summary>
    public void LevelSelectHandle(int LevelNum)
    {
        Sound?.PlaySound(GameConfig.ButtonClip, 1, 0);
        GoToPage(MAIN_INDEX, PageParams.ForLevel(LevelNum));
    }

    private void Navigate(int Page_id, string direction, ParamTable? Para)
    {
        if (PreGameView != null)
        {
            // One page leaves and one arrives at a time; a second request during the slide is dropped.
            Log.Warn("GameControl: page " + Page_id + " asked for during a slide; ignored");
            return;
        }
        // The page being left goes back to its own arrangement before it slides.
        ScreenAdaptation.Arranged = null;
        CameraObject?.Arrange();
        PreGameView = CurGameView;
        CurGameView = null;
        GAME_STATE = ResolvePage(Page_id);
        Para ??= new ParamTable();
        if (GAME_STATE == MAIN_INDEX && !PageParams.HasLevel(Para)) PageParams.SetLevel(Para, CurrentLevel());
        ChangeScene(true, direction, Para);
    }

    /// <summary>The page index actually shown for <paramref name="Page_id"/>: the play page stands in for pages the game does not have yet.</summary>
    private int ResolvePage(int Page_id)
    {
        if (TemplateFor(Page_id) != null) return Page_id;
        Log.Info("GameControl: no page " + Page_id + " yet; showing the play page");
        return MAIN_INDEX;
    }

    private Template<PageInterface>? TemplateFor(int Page_id) =>
        Page_id >= 1 && Page_id <= Pages.Length ? Pages[Page_id - 1] : null;

    /// <summary>The level the play page opens with when it is the first page (no menu in the page table).</summary>
    private static int FirstLevel()
    {
        if (StartLevel >= 1 && StartLevel <= LevelConfig.total_level) return StartLevel;
        if (StartLevel != 0) Log.Warn("GameControl: no level " + StartLevel + "; starting at level 1");
        return 1;
    }

    /// <summary>The level the player stands on, within the level table.</summary>
    private static int CurrentLevel()
    {
        int total = Math.Max(1, LevelConfig.total_level);
        return Math.Clamp(LevelConfig.current_level, 1, total);
    }

    private void ChangeScene(bool move, string MoveDirect, ParamTable Para)
    {
        if (move)
        {
            MoveScene(MoveDirect, Para);
            return;
        }
        ChearBeforeScene();
        if (CurGameView != null) CurGameView.transform.position = Vector3.Zero;
        Transform cam = stage.Camera.transform;
        Vector3 c = cam.position;
        cam.position = GameData.ScreenMode == GameConfig.LANDSCAPE
            ? new Vector3(c.X, 0f, CameraZ)
            : new Vector3(0f, c.Y, CameraZ);
        InitCurentScene(Para);
    }

    private void MoveScene(string direct, ParamTable Para)
    {
        if (CurGameView == null)
        {
            Template<PageInterface>? link = TemplateFor(GAME_STATE);
            if (link == null)
            {
                Log.Error("GameControl: no template for page " + GAME_STATE);
                return;
            }
            CurGameView = link.Instantiate(gameObject).gameObject;
        }

        bool landscape = GameData.ScreenMode == GameConfig.LANDSCAPE;
        float w = CoordinateSystem.World_DesignWidth, h = CoordinateSystem.World_DesignHeight;
        Vector3 pagePos;
        string axis;
        float to;
        if (direct == "Come")
        {
            if (PreGameView == null)
            {
                ChangeScene(false, "Come", Para);
                return;
            }
            (pagePos, axis, to) = landscape ? (new Vector3(0, -h, 0), "y", -h) : (new Vector3(w, 0, 0), "x", w);
        }
        else if (direct == "Back")
        {
            (pagePos, axis, to) = landscape ? (new Vector3(0, h, 0), "y", h) : (new Vector3(-w, 0, 0), "x", -w);
        }
        else
        {
            return;
        }

        CurGameView.transform.position = pagePos;
        Tween.MoveTo(stage.Camera.gameObject, new ParamTable
        {
            [axis] = to,
            ["time"] = landscape ? LandscapeSlideTime : SlideTime,
        })?.OnComplete(() => ChangeSceneComplete(Para));
    }

    /// <summary>The end of the slide.</summary>
    public void ChangeSceneComplete(ParamTable Para) => ChangeScene(false, "Come", Para ?? new ParamTable());

    private void ChearBeforeScene()
    {
        if (PreGameView == null) return;
        FlowAdsObject?.gameObject.SendMessage<FlowAds>(ads => ads.HideFlowAds());
        if (PreGameView.GetComponent<PageInterface>() is { } page) page.Dispose();
        else PreGameView.Destroy();
        PreGameView = null;
    }

    private void InitCurentScene(ParamTable Para)
    {
        if (CurGameView == null) return;
        if (CurGameView.GetComponent<PageInterface>() is { } page) page.OnInit(this, GAME_STATE, Para);
        else
        {
            CurGameView.Destroy();
            CurGameView = null;
        }
    }

    // ---- progress upload --------------------------------------------------------------------------------------

    public override void OnFocus(bool focused)
    {
        if (!focused) UploadPending();
    }

    public override void OnQuit() => UploadPending();

    private static void UploadPending()
    {
        var pending = GameData.CanSubmitToServer;
        int slot = GameData.levelMode_Index;
        bool levelPending = pending != null && slot >= 0 && slot < pending.Count && pending[slot];
        if (GameConfig.GEMCHANGE || levelPending) GameData.SaveDataToServer();
    }

    // ---- adverts the iOS bridge forwards (the game shows none on this platform) -------------------------------

    public void ShowInterstitial()
    {
    }

    public void HideAd()
    {
    }

    public void ShowAd()
    {
    }

    // ---- players ----------------------------------------------------------------------------------------------

    // A controller without its template still answers with a silent player, so pages need not check.
    private SoundManage MakeSoundPlayer()
    {
        Log.Warn("GameControl: no effect player was given; making one");
        if (Sound_link != null) return Sound_link.Instantiate(gameObject);
        Log.Warn("GameControl: no effect player template; the player has no clips");
        return gameObject.AddComponent<SoundManage>();
    }

    private MusicManage MakeMusicPlayer()
    {
        Log.Warn("GameControl: no music player was given; making one");
        if (Music_link != null) return Music_link.Instantiate(gameObject);
        Log.Warn("GameControl: no music player template; the player has no track");
        return gameObject.AddComponent<MusicManage>();
    }
}
