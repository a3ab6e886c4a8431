using OrchardLink.Game.Data;
using OrchardLink.Game.Online;

namespace OrchardLink.Game.Pages;

/// <summary>
/// The two bridge actions the page base triggers: the feedback form and the social page, on the bridge class of
/// the platform (each class has its own form of the call); nothing on other platforms or without a bridge.
/// </summary>
internal static class PageBridge
{
    public static void ShowFeedBack()
    {
        switch (GameData.GameInterface)
        {
            case AndroidInterface a when GameData.Platform == GameConfig.ANDROID: a.ShowFeedBack(); break;
            case IphoneInterface i when GameData.Platform == GameConfig.IPHONE: i.ShowFeedBack(); break;
        }
    }

    public static void ShowFaceBook()
    {
        switch (GameData.GameInterface)
        {
            case AndroidInterface a when GameData.Platform == GameConfig.ANDROID: a.ShowFaceBook(); break;
            case IphoneInterface i when GameData.Platform == GameConfig.IPHONE: i.ShowFaceBook(); break;
        }
    }
}
