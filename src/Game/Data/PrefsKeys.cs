namespace OrchardLink.Game.Data;

/// <summary>
/// Every key the game keeps in the settings store. The texts are what existing installs hold: never rename one.
/// </summary>
public static class PrefsKeys
{
    // Integer keys.
    public const string GemNum = "GemNum";
    public const string HighScorePrefix = "HIGHSCORES_";
    public const string LastTimes = "LastTimes";
    public const string LastEarnTimes = "LastEarnTimes";
    public const string LastPopRateTimes = "LastPopRateTimes";
    public const string LastPopTuiTimes = "LastPopTuiTimes";
    public const string Rated = "Rated";
    public const string Activate = "activate";
    public const string EarnGem = "earn_gem";
    public const string InterAdRate = "InterAd_rate";
    public const string UpdateVersion = "updateVersion";
    public const string UpdateTimeCha = "updateTimeCha";
    public const string WebConfigVersion = "web_config_version";
    public const string InAdShow = "InAdShow";
    public const string IAdShow = "IAdShow";
    public const string TuijianRate = "tuijian_Rate";
    /// <summary>1 while progress or gems changed since the last upload the server took.</summary>
    public const string UploadOwed = "UploadOwed";

    // String keys.
    public const string LevelStarString = "levelStarString";
    public const string LevelScoreString = "levelScoreString";
    public const string HintString = "HintString";
    public const string PhoneName = "PhoneName";
    public const string UserEmails = "UserEmails";
    public const string IAdUnit = "IAdUnit";
    public const string RateAppId = "RateAppId";
    public const string TujianIcon = "tujian_icon";
    public const string TujianAppId = "tujian_appId";
    public const string FlowTujianIcon = "flowtujian_icon";
    public const string FlowTuiAppleId = "flowtui_appleId";
    public const string ServerHost = "ServerHost";

    /// <summary>High score of a leaderboard slot ("HIGHSCORES_0" for the one slot in use).</summary>
    public static string HighScore(int slot) => HighScorePrefix + slot.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Integer key: 1 once the player opened the recommended app with this store id.</summary>
    public static string TuiVisited(string appId) => appId + "_tui";

    /// <summary>Integer key: 1 once the floating promotion for this store id was pressed.</summary>
    public static string FlowTuiUsed(string appleId) => appleId + "_flowtui";
}
