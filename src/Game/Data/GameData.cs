using System.Diagnostics.CodeAnalysis;
using OrchardLink.Game.Display;
using OrchardLink.Stage.Services;

namespace OrchardLink.Game.Data;

/// <summary>
/// Global run-time state: platform, high-score slots, level progress, server settings, addresses and flags.
/// Saved progress and the platform wrappers live in other files of this partial class.
/// </summary>
public static partial class GameData
{
    /// <summary>Base address used for every service until the host or a setting says otherwise.</summary>
    public const string DefaultServiceHost = "http://127.0.0.1:8765/";

    // Platform and device.
    public static int Platform;
    public static int ScreenMode;
    /// <summary>Debug mode; the host sets it from its --debug option before start-up.</summary>
    public static bool IsDebug;
    public static string Phone_UUID;
    public static string PhoneRatio;
    public static string Phone_Name;
    public static string UserEmails;
    public static int appId;

    // High-score slots (one leaderboard in this game).
    public static int LeaderNum;
    public static int levelMode_Index;
    public static int scoreMode_Index;
    public static List<int>? HighscoreType;
    public static List<int>? HIGHSCORE;
    public static List<int>? SubmitHighScore;
    public static List<bool>? CanSubmitToServer;

    // Level progress, filled from the settings store.
    public static List<int>? levelStarAry;
    public static List<int>? levelScoreAry;
    public static List<int>? HintArr;
    public static int cmaxHint;
    public static int cmaxLevel;

    // Run-time flags and counters.
    public static bool Init;
    public static bool music;
    public static bool sound;
    public static int NetAvailable;
    public static int activate_bool;
    public static bool needUpdateOnline;
    public static int SaveTims;
    public static bool check_sign;
    public static bool LogSign;
    public static int DayTimes;
    public static int EarnTimes;
    public static int earn_gem;

    // Screen-adaptation flags (set by ScreenAdaptation, read by nothing in the game).
    public static bool ShowMainAd;
    public static bool AdaptionMain;

    // Settings delivered by the maker's server.
    public static int updateVersion;
    public static int update_time_cha;
    public static int web_config_version;
    public static int InAdShow;
    public static int IAd_Show;
    public static string IAd_Unit;
    public static int InterAd_rate;
    public static string RateAppId;
    public static int Rated;
    public static string tujian_icon;
    public static string tujian_appId;
    public static int tuijian_Rate;
    public static string flowtujian_icon;
    public static string flowtui_appleId;

    // Addresses and paths; the host replaces the hosts from its --server option.
    public static string ServerHost;
    public static string TxtServiceHost;
    public static string ImageServiceHost;
    public static string image_Path;
    public static string ConfigFilePath;
    public static string ImagesFilePath;

    static GameData() => ResetStatics();

    /// <summary>
    /// Restores every value the class starts with (used by tests), including the fields declared in the
    /// other files of this class through their reset hooks.
    /// </summary>
    [MemberNotNull(nameof(Phone_UUID), nameof(PhoneRatio), nameof(Phone_Name), nameof(UserEmails), nameof(IAd_Unit),
        nameof(RateAppId), nameof(tujian_icon), nameof(tujian_appId), nameof(flowtujian_icon),
        nameof(flowtui_appleId), nameof(ServerHost), nameof(TxtServiceHost), nameof(ImageServiceHost),
        nameof(image_Path), nameof(ConfigFilePath), nameof(ImagesFilePath))]
    public static void ResetStatics()
    {
        Platform = 2;
        ScreenMode = 0;
        IsDebug = false;
        Phone_UUID = "";
        PhoneRatio = "";
        Phone_Name = "";
        UserEmails = "";
        appId = 30;

        LeaderNum = 1;
        levelMode_Index = 0;
        scoreMode_Index = 1;
        HighscoreType = null;
        HIGHSCORE = null;
        SubmitHighScore = null;
        CanSubmitToServer = null;

        levelStarAry = null;
        levelScoreAry = null;
        HintArr = null;
        cmaxHint = 1;
        cmaxLevel = 1;

        Init = false;
        music = true;
        sound = true;
        NetAvailable = 0;
        activate_bool = 0;
        needUpdateOnline = true;
        SaveTims = 0;
        check_sign = true;
        LogSign = true;
        DayTimes = 20000;
        EarnTimes = 20000;
        earn_gem = 0;

        ShowMainAd = false;
        AdaptionMain = false;

        updateVersion = 0;
        update_time_cha = 1;
        web_config_version = 1;
        InAdShow = 0;
        IAd_Show = 1;
        IAd_Unit = "";
        InterAd_rate = 5;
        RateAppId = "";
        Rated = 0;
        tujian_icon = "";
        tujian_appId = "";
        tuijian_Rate = 0;
        flowtujian_icon = "";
        flowtui_appleId = "";

        ServerHost = DefaultServiceHost;
        TxtServiceHost = DefaultServiceHost;
        ImageServiceHost = DefaultServiceHost;
        image_Path = "images/icon/";
        ConfigFilePath = "GameConfig/Tessaly/";
        ImagesFilePath = "GameImages/Tessaly/";

        ResetProgressStatics();
        ResetBridgeStatics();
    }

    /// <summary>Reset hook for the saved-progress file of this class.</summary>
    static partial void ResetProgressStatics();

    /// <summary>Reset hook for the platform-bridge file of this class.</summary>
    static partial void ResetBridgeStatics();

    /// <summary>
    /// First thing at start: platform, screen mode, high-score slots and the design size in the
    /// coordinate system and the screen adaptation.
    /// </summary>
    public static void InitAry()
    {
        if (IsDebug)
        {
            NetAvailable = 1;
        }

        LeaderNum = 1;
        HighscoreType = new List<int>();
        if (LeaderNum == 1)
        {
            scoreMode_Index = 0;
            levelMode_Index = 0;
            HighscoreType.Add(0);
        }
        else
        {
            levelMode_Index = 0;
            HighscoreType.Add(0);
            scoreMode_Index = 1;
            HighscoreType.Add(1);
        }

        HIGHSCORE = new List<int>(LeaderNum);
        SubmitHighScore = new List<int>(LeaderNum);
        CanSubmitToServer = new List<bool>(LeaderNum);
        for (int i = 0; i < LeaderNum; i++)
        {
            HIGHSCORE.Add(0);
            SubmitHighScore.Add(0);
            CanSubmitToServer.Add(false);
        }

        ScreenMode = GameConfig.PORTRAIR;
        Platform = GameConfig.ANDROID;
        appId = 30;

        Device device = Device.Current;
        PhoneRatio = device.ScreenWidth + "x" + device.ScreenHeight;

        float worldW, worldH, flashW, flashH;
        if (ScreenMode == GameConfig.LANDSCAPE)
        {
            worldW = 8f;
            worldH = 4.8f;
            flashW = 800f;
            flashH = 480f;
        }
        else
        {
            worldW = 4.8f;
            worldH = 8f;
            flashW = 480f;
            flashH = 800f;
        }

        CoordinateSystem.World_DesignWidth = worldW;
        CoordinateSystem.World_Clip_Width = worldW;
        CoordinateSystem.World_DesignHeight = worldH;
        CoordinateSystem.World_Clip_Height = worldH;
        CoordinateSystem.Flash_DesignWidth = flashW;
        CoordinateSystem.Flash_Clip_width = flashW;
        CoordinateSystem.Flash_DesignHeight = flashH;
        CoordinateSystem.Flash_Clip_height = flashH;
        ScreenAdaptation.width = flashW;
        ScreenAdaptation.height = flashH;
    }
}
