using OrchardLink.Stage;

namespace OrchardLink.Game.Online;

/// <summary>
/// Common base of the platform bridges. Every operation here does nothing: the Android and iOS bridges declare
/// their own versions, and the <c>GameData</c> wrappers pick the concrete class by <c>GameData.Platform</c>, so
/// nothing relies on virtual dispatch. It is an event dispatcher so the server sync can report on it.
/// </summary>
public partial class PhoneInterface : EventDispatcher
{
    /// <summary>The scene controller, set by it right after it created the bridge.</summary>
    public IBridgeControl? Control;

    public void init()
    {
    }

    public void ShowMoreGame()
    {
    }

    public void ShowLeaderBoard()
    {
    }

    public void SubmitScoreAuto(int index)
    {
    }

    public void SubmitInfiniteScoreAuto()
    {
    }

    public void SubmitHighScore()
    {
    }

    public void TostMessage(string msg)
    {
    }

    public void ShowFeedBack()
    {
    }

    public void ShowFaceBook()
    {
    }

    public void ShowTwitter()
    {
    }

    public void ShowShare()
    {
    }

    public void ShowInterstitial()
    {
    }

    public void HideAd()
    {
    }

    public void ShowAd()
    {
    }

    public void SaveScoreData(string data)
    {
    }

    public void SaveStarData(string data)
    {
    }

    public void LeaderBoardScoreCallback(string score)
    {
    }

    public void ShowWindows(string title, string content)
    {
    }

    public void GetNetWorkState()
    {
    }
}
