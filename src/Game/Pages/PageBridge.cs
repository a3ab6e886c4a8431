using OrchardLink.Game.Data;
using OrchardLink.Game.Online;

namespace OrchardLink.Game.Pages;

/// <summary>
/// The two bridge actions the page base triggers: the feedback form and the social page, on the bridge of the
/// platform (each bridge class overrides the call); nothing on other platforms or without a bridge.
/// </summary>
internal static class PageBridge
{
    public static void ShowFeedBack() => Bridge()?.ShowFeedBack();

    public static void ShowFaceBook() => Bridge()?.ShowFaceBook();

    // The bridge of the configured platform; the base bridge speaks for none.
    private static PhoneInterface? Bridge() =>
        GameData.GameInterface is PhoneInterface b && b.Platform == GameData.Platform ? b : null;
}
