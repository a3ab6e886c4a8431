using OrchardLink.Game.Pages;
using OrchardLink.Stage;
using static OrchardLink.Game.Scenery.Pages.PageScene;

namespace OrchardLink.Game.Scenery.Pages;

/// <summary>
/// The menu page: meadow backdrop, logo and icon, three big buttons down the middle, the sound and music
/// switches in the top left corner and the feedback and social buttons in the top right one.
/// </summary>
public sealed class MenuPageTemplate : Template<MenuPage>
{
    public const float LogoY = 150, IconY = 320;
    public const float StartY = 460, HelpY = 555, RankY = 650;
    public const float CaptionOffX = 28;
    // The top-left corner belongs to the floating promotion icon, so the switches sit top right.
    public const float CornerY = 45, FeedBackX = 225, FaceBookX = 295, SoundX = 365, MusicX = 435;

    public override MenuPage Instantiate(SceneObject? parent)
    {
        SceneObject root = WidgetScene.NewObject("MenuPage", parent);
        MenuPage page = root.AddComponent<MenuPage>();
        page.Fonts_link = GameFontsTemplate.Default;

        Picture(root, "Background", "menu_background", Local(240, 400), "Default", 0);
        Picture(root, "Logo", "menu_logo", Local(240, LogoY), "Default", 1, 0.9f);
        page.Icon = Picture(root, "Icon", "menu_icon", Local(240, IconY), "Default", 1, 0.8f);

        page.PlayButton = Button(ButtonTemplate.Pill("menu_start", "PlayButton", Ground, 1), root, 240, StartY);
        page.HelpButton = Button(ButtonTemplate.Pill("menu_help", "HelpButton", Ground, 1), root, 240, HelpY);
        page.RankButton = Button(ButtonTemplate.Pill("menu_rank", "RankButton", Ground, 1), root, 240, RankY);
        // The pictogram's disc takes the pill's left 70 of 260 units; captions centre on the rest.
        page.LabelOffX = CaptionOffX;

        (page.SoundBtn, page.SoundX, page.MusicBtn, page.MusicX) = Switches(root);
        page.FeedBackBtn = Button(ButtonTemplate.Round("button_feedback", "FeedBackBtn", Ground, 1), root, FeedBackX, CornerY);
        page.FaceBookBtn = Button(ButtonTemplate.Round("button_social", "FaceBookBtn", Ground, 1), root, FaceBookX, CornerY);
        return Dialogs.DialogLinks.Attach(page);
    }

    /// <summary>The two switches with their crosses (hidden until a switch is off), shared with the help page.</summary>
    internal static (Display.GameButton, SceneObject, Display.GameButton, SceneObject) Switches(SceneObject root)
    {
        Display.GameButton sound = Button(ButtonTemplate.Round("switch_sound", "SoundBtn", Ground, 1), root, SoundX, CornerY);
        SceneObject soundX = Picture(sound.gameObject, "SoundX", "switch_off", System.Numerics.Vector3.Zero, Ground, 2);
        soundX.SetActive(false);
        Display.GameButton music = Button(ButtonTemplate.Round("switch_music", "MusicBtn", Ground, 1), root, MusicX, CornerY);
        SceneObject musicX = Picture(music.gameObject, "MusicX", "switch_off", System.Numerics.Vector3.Zero, Ground, 2);
        musicX.SetActive(false);
        return (sound, soundX, music, musicX);
    }
}
