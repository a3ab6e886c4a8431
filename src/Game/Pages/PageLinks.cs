using OrchardLink.Game.App;
using OrchardLink.Game.Board;
using OrchardLink.Game.Data;
using OrchardLink.Game.Dialogs;

namespace OrchardLink.Game.Pages;

/// <summary>
/// What the menu, help and level select pages ask of the scene controller beyond <see cref="IPageHost"/>:
/// the page indexes and the start of a level.
/// </summary>
internal static class PageLinks
{
    public static int MENU_INDEX => GameControl.MENU_INDEX;
    public static int HELP_INDEX => GameControl.HELP_INDEX;
    public static int LEVEL_INDEX => GameControl.LEVEL_INDEX;
    public static int MAIN_INDEX => GameControl.MAIN_INDEX;

    /// <summary>A click, then the play page for <paramref name="LevelNum"/>; any other host gets the same through navigation.</summary>
    public static void LevelSelectHandle(IPageHost? host, int LevelNum)
    {
        if (host is GameControl control)
        {
            control.LevelSelectHandle(LevelNum);
            return;
        }

        if (host == null) return;
        host.Sound.PlaySound(GameConfig.ButtonClip, 1, 0);
        host.GoToPage(MAIN_INDEX, PageParams.ForLevel(LevelNum));
    }

    /// <summary>The scene controller's floating promotion icon at a design position.</summary>
    public static void ShowFlowAds(IPageHost? host, float xx, float yy)
    {
        if (host is GameControl control && control.FlowAdsObject != null)
            control.FlowAdsObject.gameObject.SendMessage<FlowAds>(ads => ads.ShowFlowAds(xx, yy));
    }

    /// <summary>
    /// Half of the visits offer the rate pop-up, the other half the recommended app. Both are offered by name,
    /// so a page without them simply offers nothing.
    /// </summary>
    public static void OfferPopUp(PageInterface page)
    {
        string offer = publicMethods.getRandom(0, 10) < 5 ? "ShowPopUpRate" : "showTuijianApp";
        page.gameObject.SendMessage(offer, false);
    }
}
