using OrchardLink.Game.Data;
using OrchardLink.Stage;

namespace OrchardLink.Game.Pages;

/// <summary>
/// The two bridge actions the page base triggers, routed by platform the way the platform bridge routes them:
/// on Android one native "onEvent" call, on iOS a diagnostic line in debug mode, elsewhere nothing.
/// Kept here until the bridge object is reachable from the pages.
/// </summary>
internal static class PageBridge
{
    public static void ShowFeedBack() => Send("FeedBack", "openWebUrl==FeedBackUrl");

    public static void ShowFaceBook() => Send("FaceBook", "openWebUrl==FaceBookUrl");

    private static void Send(string command, string iosDebugLine)
    {
        if (GameData.Platform == GameConfig.ANDROID)
        {
            // Debug builds make no native calls.
            if (GameData.IsDebug) return;
            OrchardLink.Stage.Stage.Current?.Services.Native.Call("onEvent", command, "orvo");
        }
        else if (GameData.Platform == GameConfig.IPHONE)
        {
            if (GameData.IsDebug) Log.Info(iosDebugLine);
        }
    }
}
