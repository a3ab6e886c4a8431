using OrchardLink.Game.App;
using OrchardLink.Game.Scenery.Pages;
using OrchardLink.Game.Scenery.PlayPage;
using OrchardLink.Game.Sound;
using OrchardLink.Stage;

namespace OrchardLink.Game.Scenery.App;

/// <summary>
/// The scene controller's object: the controller with its page table (menu, help, level map, play) and its two
/// sound players.
/// </summary>
public sealed class GameControlTemplate : Template<GameControl>
{
    public static readonly GameControlTemplate Default = new();

    public override GameControl Instantiate(SceneObject? parent)
    {
        SceneObject obj = WidgetScene.NewObject("GameControl", parent);
        // The player objects come first, so they exist when the controller starts and the first page asks for them.
        var soundLink = new SoundManageTemplate();
        var musicLink = new MusicManageTemplate();
        SoundManage sound = soundLink.Instantiate(obj);
        MusicManage music = musicLink.Instantiate(obj);
        GameControl control = obj.AddComponent<GameControl>();
        control.Sound = sound;
        control.Music = music;
        control.Sound_link = soundLink;
        control.Music_link = musicLink;
        control.AndInterface = AndroidInterfaceTemplate.Default;
        control.IpInterface = IphoneInterfaceTemplate.Default;
        control.Pages = PageTemplates.Pages(MainPageTemplate.Default);
        Game.Dialogs.FlowAds ads = Dialogs.FlowAdsTemplate.Default.Instantiate(obj);
        ads.Control = control;
        control.FlowAdsObject = ads;
        obj.AddComponent<KeyboardPlay>().Control = control;
        return control;
    }
}
