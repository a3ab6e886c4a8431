using OrchardLink.Game.Data;
using OrchardLink.Game.Online;
using OrchardLink.Stage;

namespace OrchardLink.Game.Dialogs;

/// <summary>The store and rating pages the promotion features open, on the bridge of the platform.</summary>
public static class PromoBridge
{
    /// <summary>The store page of app <paramref name="appId"/>: the iOS store on iOS, the Android store otherwise.</summary>
    public static void OpenStorePage(string appId)
    {
        if (GameData.Platform == GameConfig.IPHONE)
        {
            if (GameData.GameInterface is IphoneInterface i) i.OpenAppleAppPage(appId);
            else Log.Error("PromoBridge: no iOS bridge for the store page of " + appId);
            return;
        }

        if (GameData.GameInterface is AndroidInterface a) a.OpenGooglePlay(appId);
        else Log.Error("PromoBridge: no Android bridge for the store page of " + appId);
    }

    /// <summary>The game's own rating page (iOS only).</summary>
    public static void OpenRatePage()
    {
        if (GameData.GameInterface is IphoneInterface i) i.OpenRatePage();
        else Log.Error("PromoBridge: no iOS bridge for the rating page");
    }
}
