using OrchardLink.Game.App;
using OrchardLink.Game.Pages;
using OrchardLink.Game.Scenery.PlayPage;
using OrchardLink.Game.Sound;
using OrchardLink.Stage;

namespace OrchardLink.Game.Scenery.App;

/// <summary>
/// The scene controller's object: the controller with its page table and its two sound players. The menu, help
/// and level map pages are not part of the game yet; their slots stay empty and the controller shows the play
/// page in their place.
/// </summary>
public sealed class GameControlTemplate : Template<GameControl>
{
    public static readonly GameControlTemplate Default = new();

    public override GameControl Instantiate(SceneObject? parent)
    {
        SceneObject obj = WidgetScene.NewObject("GameControl", parent);
        // The player objects come first, so they exist when the controller starts and the first page asks for them.
        SoundManage sound = new SoundManageTemplate().Instantiate(obj);
        MusicManage music = new MusicManageTemplate().Instantiate(obj);
        GameControl control = obj.AddComponent<GameControl>();
        control.Sound = sound;
        control.Music = music;
        control.AndInterface = AndroidInterfaceTemplate.Default;
        control.IpInterface = IphoneInterfaceTemplate.Default;
        control.Pages = new Template<PageInterface>?[4];
        control.Pages[GameControl.MAIN_INDEX - 1] = MainPageTemplate.Default;
        return control;
    }
}
