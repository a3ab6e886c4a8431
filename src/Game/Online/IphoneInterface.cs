using OrchardLink.Game.Data;
using OrchardLink.Stage;

namespace OrchardLink.Game.Online;

/// <summary>
/// The iOS bridge. It makes no native calls: it keeps the leaderboard bookkeeping, forwards adverts to the scene
/// controller and prints what the native side would be asked in debug mode.
/// </summary>
public class IphoneInterface : PhoneInterface, IProgressUplink
{
    /// <summary>Shortest store id taken as real by the store-page operations.</summary>
    private const int MinStoreIdLength = 6;

    public Template<GameCenter>? GameCenter_link;
    public GameCenter? GameCenterObj;

    /// <summary>Makes the leaderboard companion under the bridge.</summary>
    public override int Platform => GameConfig.IPHONE;

    public override void init()
    {
        AdoptAsUplink();
        if (GameCenter_link == null)
        {
            Log.Error("IphoneInterface.init: no GameCenter template");
            return;
        }
        GameCenterObj = GameCenter_link.Instantiate(gameObject);
    }

    /// <summary>Marks the slot's high score as handed to the leaderboard when it beats what was handed before.</summary>
    public override void SubmitScoreAuto(int index)
    {
        var a = GameData.getHighScore(index);
        if (a == 0 || GameCenterObj == null) return;
        var submitted = GameData.SubmitHighScore;
        var pending = GameData.CanSubmitToServer;
        if (submitted == null || pending == null || index < 0 || index >= submitted.Count || index >= pending.Count)
        {
            Log.Error($"IphoneInterface.SubmitScoreAuto: no high-score slot {index}");
            return;
        }
        if (submitted[index] >= a) return;
        submitted[index] = a;
        pending[index] = true;
    }

    public void OpenRatePage() => OpenAppleAppPage(GameData.RateAppId);

    /// <summary>A store page by id; the page itself belongs to the native side, which this build does not reach.</summary>
    public void OpenAppleAppPage(string appleId)
    {
        if (appleId == null || appleId.Length < MinStoreIdLength) return;
        if (GameData.IsDebug) Log.Info("OpenAppleAppPage===" + appleId);
    }

    public override void ShowLeaderBoard()
    {
    }

    public override void ShowWindows(string title, string content)
    {
    }

    public override void ShowInterstitial() => Control?.ShowInterstitial();

    public override void HideAd() => Control?.HideAd();

    public override void ShowAd() => Control?.ShowAd();

    public override void ShowMoreGame()
    {
        if (GameData.IsDebug) Log.Info("ShowMoreGame");
    }

    public override void SaveScoreData(string data) => Log.Info(data);

    public override void SaveStarData(string data) => Log.Info(data);

    public override void ShowFeedBack()
    {
        if (GameData.IsDebug) Log.Info("openWebUrl==FeedBackUrl");
    }

    public override void ShowFaceBook()
    {
        if (GameData.IsDebug) Log.Info("openWebUrl==FaceBookUrl");
    }

    // ---- what saved progress asks of the bridge -------------------------------------------------------------

    void IProgressUplink.SubmitScoreAuto(int index) => SubmitScoreAuto(index);
}
