namespace OrchardLink.Game.Data;

/// <summary>
/// What the game's wrappers (<c>GameData.ShowLeaderBoard</c> and the rest) ask of the platform bridge, so the data
/// layer reaches it without knowing the bridge classes. The bridge object implements it; each wrapper acts only when
/// the bridge is the one of the configured platform (<see cref="Platform"/>).
/// </summary>
public interface IPlatformBridge
{
    /// <summary>The platform this bridge speaks for: <c>GameConfig.ANDROID</c> or <c>GameConfig.IPHONE</c>, -1 for neither.</summary>
    int Platform { get; }

    void ShowLeaderBoard();

    void ShowMoreGame();

    void HideAd();

    void ShowAd();

    void ShowInterstitial();

    /// <summary>A short native notice.</summary>
    void TostMessage(string msg);

    /// <summary>A native message window with a title and a text.</summary>
    void ShowWindows(string title, string content);

    /// <summary>Opens an address or store id through the store command.</summary>
    void OpenGooglePlay(string url);
}
