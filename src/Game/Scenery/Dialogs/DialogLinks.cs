using OrchardLink.Game.Pages;

namespace OrchardLink.Game.Scenery.Dialogs;

/// <summary>The pop-up and icon loader templates every page carries for its rate and recommended-app pop-ups.</summary>
public static class DialogLinks
{
    public static T Attach<T>(T page) where T : PageInterface
    {
        page.PopUp_link = PopupTemplate.Default;
        page.UHttp_link = UHttpTemplate.Default;
        return page;
    }
}
