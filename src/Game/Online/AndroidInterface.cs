using System.Globalization;
using OrchardLink.Game.Data;
using OrchardLink.Game.Pages;
using OrchardLink.Stage;
using OrchardLink.Stage.Services;

namespace OrchardLink.Game.Online;

/// <summary>
/// The Android bridge: each operation is one call of the native activity's "onEvent" with a command word and
/// one text argument; the native side answers by calling the callbacks below by name on the object named
/// <see cref="ObjectName"/>. Debug builds make no native call at all.
/// </summary>
public class AndroidInterface : PhoneInterface, IProgressUplink
{
    /// <summary>The name the native side addresses its callbacks to.</summary>
    public const string ObjectName = "AndroidManager";

    /// <summary>The constant argument of the commands that take none.</summary>
    public const string NoArgument = "orvo";

    /// <summary>The leaderboard command: the word followed by one NUL, as the native side matches it.</summary>
    public const string SubmitScoreCommand = "SubmitScoreAuto\0";

    /// <summary>The current native activity; empty until <see cref="init"/> found it.</summary>
    public INativeActivity? activity;

    public override void init()
    {
        AdoptAsUplink();
        if (activity != null) return;
        gameObject.name = ObjectName;
        if (!GameData.IsDebug) activity = stage.Services.Native;
    }

    public override void Start()
    {
        gameObject.name = ObjectName;
        if (!GameData.IsDebug) init();
    }

    // ---- commands -------------------------------------------------------------------------------------------

    public override void ShowMoreGame() => Send("MoreGame", NoArgument);

    public override void ShowLeaderBoard()
    {
        Log.Info("ShowLeaderBoard");
        Send("ShowLeaderBoard", NoArgument);
    }

    /// <summary>Hands the slot's high score to the leaderboard when it beats what was handed before.</summary>
    public override void SubmitScoreAuto(int index)
    {
        var a = GameData.getHighScore(index);
        if (a == 0) return;
        var submitted = GameData.SubmitHighScore;
        var pending = GameData.CanSubmitToServer;
        if (submitted == null || pending == null || index < 0 || index >= submitted.Count || index >= pending.Count)
        {
            Log.Error($"AndroidInterface.SubmitScoreAuto: no high-score slot {index}");
            return;
        }
        if (submitted[index] >= a) return;
        submitted[index] = a;
        pending[index] = true;
        Send(SubmitScoreCommand, a.ToString(CultureInfo.InvariantCulture));
    }

    public override void SaveStarData(string data) => Send("SaveStarString", data);

    public override void SaveScoreData(string data) => Send("SaveScoreString", data);

    /// <summary>Asks the native side for its copy of the progress (answered by <see cref="LoadScoreDataCallBack"/>).</summary>
    public void ReadLoaclData() => Send("RequestGameData", NoArgument);

    /// <summary>Opens a store page by store id or address.</summary>
    public override int Platform => GameConfig.ANDROID;

    public override void OpenGooglePlay(string url)
    {
        if (GameData.IsDebug) Log.Info("OpenGooglePlay===" + url);
        Send("OpenGooglePlay", url);
    }

    public override void TostMessage(string msg) => Send("TostMessage", msg);

    public override void ShowFeedBack() => Send("FeedBack", NoArgument);

    public override void ShowFaceBook() => Send("FaceBook", NoArgument);

    public override void ShowTwitter() => Send("Twitter", NoArgument);

    public override void ShowShare() => Send("Share", NoArgument);

    public override void ShowInterstitial()
    {
        if (GameData.IsDebug) Log.Info("ShowInterstitial");
        Send("Interstitial", NoArgument);
    }

    public override void HideAd() => Send("HideAds", NoArgument);

    public override void ShowAd() => Send("ShowAds", NoArgument);

    /// <summary>A native message window; the native side splits title and content at the first "|".</summary>
    public override void ShowWindows(string title, string content)
    {
        if (GameData.IsDebug) Log.Info("ShowWindows==" + title + "==" + content);
        Send("ShowWindows", title + "|" + content);
    }

    /// <summary>Asks the native side for the network state (answered by <see cref="CallBackNetState"/>).</summary>
    public override void GetNetWorkState() => Send("GetNetWork", NoArgument);

    private void Send(string command, string argument)
    {
        if (activity == null) init();
        if (GameData.IsDebug) return;
        var target = activity;
        if (target == null)
        {
            Log.Error("AndroidInterface: no native activity; " + command.TrimEnd('\0') + " not sent");
            return;
        }
        target.Call("onEvent", command, argument ?? "");
    }

    // ---- callbacks from the native side ---------------------------------------------------------------------

    /// <summary>The player's leaderboard score: a higher one than known raises the local high score.</summary>
    public override void LeaderBoardScoreCallback(string score)
    {
        if (!int.TryParse(score, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v))
        {
            Log.Warn($"AndroidInterface.LeaderBoardScoreCallback: \"{score}\" is not an integer; ignored");
            return;
        }
        if (v <= 0) return;
        var submitted = GameData.SubmitHighScore;
        var high = GameData.HIGHSCORE;
        if (submitted == null || high == null || submitted.Count == 0 || high.Count == 0)
        {
            Log.Error("AndroidInterface.LeaderBoardScoreCallback: no high-score slots yet; ignored");
            return;
        }
        if (submitted[0] < v) submitted[0] = v;
        if (high[0] < v)
        {
            GameConfig.GEMCHANGE = true;
            high[0] = v;
        }
        GameData.saveHighSore(0, false);
    }

    /// <summary>The native copy of the star record: not used.</summary>
    public void LoadStarDataCallBack(string StarStr)
    {
    }

    /// <summary>The native copy of the score record; taken only when it reaches further than the local records.</summary>
    public void LoadScoreDataCallBack(string ScoreStr)
    {
        if (GameData.GetUnlockLevel(ScoreStr) > LevelConfig.unlock_level)
            GameData.LoadGameData(0, "score", ScoreStr);
    }

    /// <summary>The network state: "0" is offline, anything else online.</summary>
    public void CallBackNetState(string State)
    {
        if (State == null)
        {
            Log.Warn("AndroidInterface.CallBackNetState: no state; ignored");
            return;
        }
        GameData.NetAvailable = State == "0" ? 0 : 1;
    }

    /// <summary>"1" enables the earn-gems offer; an http address replaces the server address until the next start.</summary>
    public void BackUmengData(string Value)
    {
        if (Value == "1")
        {
            GameData.earn_gem = 1;
            GameData.SaveIntPrefs(PrefsKeys.EarnGem, 1);
            return;
        }
        if (Value == null || !Value.Contains("http://", StringComparison.Ordinal) || Value == GameData.ServerHost) return;
        // Only a whole http address may become the server address; any other text that merely mentions one is
        // refused, since everything the game uploads would go there.
        if (!Value.StartsWith("http://", StringComparison.Ordinal)
            || !Uri.TryCreate(Value, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttp
            || uri.Host.Length == 0 || HasControlOrSpace(Value))
        {
            Log.Warn($"AndroidInterface.BackUmengData: \"{Value}\" is not a server address; ignored");
            return;
        }
        GameData.ServerHost = Value;
        GameData.SaveStringPrefs(PrefsKeys.ServerHost, Value);
    }

    /// <summary>The player's account name from the native side.</summary>
    public void BackUserNameData(string Value)
    {
        if (string.IsNullOrEmpty(Value)) return;
        if (HasControl(Value))
        {
            Log.Warn("AndroidInterface.BackUserNameData: account name with control characters; ignored");
            return;
        }
        GameData.UserEmails = Value;
        GameData.SaveStringPrefs(PrefsKeys.UserEmails, Value);
    }

    private static bool HasControl(string s)
    {
        foreach (var c in s)
            if (char.IsControl(c)) return true;
        return false;
    }

    private static bool HasControlOrSpace(string s)
    {
        foreach (var c in s)
            if (char.IsControl(c) || char.IsWhiteSpace(c)) return true;
        return false;
    }

    // ---- what saved progress asks of the bridge -------------------------------------------------------------

    void IProgressUplink.ReadLoaclData() => ReadLoaclData();

    void IProgressUplink.GetNetWorkState() => GetNetWorkState();

    void IProgressUplink.SubmitScoreAuto(int index) => SubmitScoreAuto(index);
}
