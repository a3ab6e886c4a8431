using OrchardLink.Game.Pages;
using OrchardLink.Stage;
using static OrchardLink.Game.Scenery.Pages.PageScene;

namespace OrchardLink.Game.Scenery.Pages;

/// <summary>
/// The help page: the icon and the "Help" title, the rules text with the picture panel under it, "Play" and
/// "Menu" along the bottom, and the same corner buttons as the menu page.
/// </summary>
public sealed class HelpPageTemplate : Template<HelpPage>
{
    // The rules take five rows of 40 when they break between words; the panel sits clear of the last one.
    public const float IconY = 115, TitleY = 192;
    public const float TextX = 45, TextY = 238;
    public const float PanelY = 558;
    public const float ButtonsY = 715, PlayX = 130, MenuX = 350;
    /// <summary>The panel's words are drawn for this scale: their capitals stand 11 pixels tall on a 480 x 800 screen.</summary>
    public const float PanelScale = 0.85f;

    public override HelpPage Instantiate(SceneObject? parent)
    {
        SceneObject root = WidgetScene.NewObject("HelpPage", parent);
        HelpPage page = root.AddComponent<HelpPage>();
        page.Fonts_link = GameFontsTemplate.Default;

        Picture(root, "Background", "help_background", Local(240, 400), "Default", 0);
        page.Icon = Picture(root, "Icon", "menu_icon", Local(240, IconY), "Default", 1, 0.55f);
        page.WinName = WidgetScene.NewObject("WinName", root);
        page.WinName.transform.localPosition = Local(240, TitleY);
        page.HelpTxt = WidgetScene.NewObject("HelpTxt", root);
        page.HelpTxt.transform.localPosition = Local(TextX, TextY);
        // The panel explains the rules in pictures; it rides with the text when the page is lifted.
        Picture(page.HelpTxt, "Panel", "help_panel", Local(240, PanelY) - Local(TextX, TextY), "Default", 1, PanelScale);

        page.Play = Button(ButtonTemplate.Pill("button_green", "Play", "win", 1), root, PlayX, ButtonsY);
        page.Menu = Button(ButtonTemplate.Pill("button_orange", "Menu", "win", 1), root, MenuX, ButtonsY);

        (page.SoundBtn, page.SoundX, page.MusicBtn, page.MusicX) = MenuPageTemplate.Switches(root);
        page.FeedBackBtn = Button(ButtonTemplate.Round("button_feedback", "FeedBackBtn", Ground, 1), root,
            MenuPageTemplate.FeedBackX, MenuPageTemplate.CornerY);
        page.FaceBookBtn = Button(ButtonTemplate.Round("button_social", "FaceBookBtn", Ground, 1), root,
            MenuPageTemplate.FaceBookX, MenuPageTemplate.CornerY);
        return Dialogs.DialogLinks.Attach(page);
    }
}
