using OrchardLink.Game.Data;
using OrchardLink.Stage;

namespace OrchardLink.Game.Online;

/// <summary>
/// Common base of the platform bridges. Every operation here does nothing: the Android and iOS bridges override
/// the ones their platform has. It is an event dispatcher so the server sync can report on it.
/// </summary>
public partial class PhoneInterface : EventDispatcher, IPlatformBridge
{
    /// <summary>The platform this bridge speaks for; the base speaks for none.</summary>
    public virtual int Platform => -1;

    /// <summary>The store command (Android); nothing elsewhere.</summary>
    public virtual void OpenGooglePlay(string url)
    {
    }

    /// <summary>The scene controller, set by it right after it created the bridge.</summary>
    public IBridgeControl? Control;

    public virtual void init()
    {
    }

    public virtual void ShowMoreGame()
    {
    }

    public virtual void ShowLeaderBoard()
    {
    }

    public virtual void SubmitScoreAuto(int index)
    {
    }

    public void SubmitInfiniteScoreAuto()
    {
    }

    public void SubmitHighScore()
    {
    }

    public virtual void TostMessage(string msg)
    {
    }

    public virtual void ShowFeedBack()
    {
    }

    public virtual void ShowFaceBook()
    {
    }

    public virtual void ShowTwitter()
    {
    }

    public virtual void ShowShare()
    {
    }

    public virtual void ShowInterstitial()
    {
    }

    public virtual void HideAd()
    {
    }

    public virtual void ShowAd()
    {
    }

    public virtual void SaveScoreData(string data)
    {
    }

    public virtual void SaveStarData(string data)
    {
    }

    public virtual void LeaderBoardScoreCallback(string score)
    {
    }

    public virtual void ShowWindows(string title, string content)
    {
    }

    public virtual void GetNetWorkState()
    {
    }
}
