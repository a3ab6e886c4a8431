namespace OrchardLink.Game.Online;

/// <summary>
/// What the platform bridge asks of the scene controller: the advert operations the iOS bridge forwards to it.
/// The scene controller implements it and sets itself as the bridge's <see cref="PhoneInterface.Control"/>.
/// </summary>
public interface IBridgeControl
{
    void ShowInterstitial();

    void HideAd();

    void ShowAd();
}
