using OrchardLink.Game.Data;
using OrchardLink.Game.Display;
using OrchardLink.Stage;

namespace OrchardLink.Game.Pages;

/// <summary>
/// Base of the four pages: the link back to the scene controller (sound players, navigation) and the handlers
/// of the sound and music switches and of the feedback and social buttons every page shares.
/// </summary>
public partial class PageInterface : AdapteInterface
{
    /// <summary>The page's set-up has run; set-up methods return at once when it is already true.</summary>
    protected bool init;
    protected string PageName = "PageInterface";
    /// <summary>The scene controller that created the page.</summary>
    public IPageHost? Control;
    /// <summary>Menu 1, help 2, level select 3, play 4.</summary>
    public int PAGE_INDEX;

    /// <summary>The button Escape presses when no window is open on the page; the menu has none.</summary>
    public virtual GameButton? BackButton => null;

    public void OnInit(IPageHost game, int PAGE_INDEX)
    {
        Control = game;
        this.PAGE_INDEX = PAGE_INDEX;
    }

    /// <summary>Set-up by the scene controller when the page comes in; <paramref name="Para"/> is what the page change carried.</summary>
    public virtual void OnInit(IPageHost game, int PAGE_INDEX, ParamTable? Para) => OnInit(game, PAGE_INDEX);

    /// <summary>Applies the sound switch to the effect player.</summary>
    public void SoundSelectHandle()
    {
        var player = Control?.Sound;
        if (player == null) return;
        if (GameData.sound) player.UnMute();
        else player.Mute();
    }

    /// <summary>Applies the music switch to the music player.</summary>
    public void MusicSelectHandle()
    {
        var player = Control?.Music;
        if (player == null) return;
        if (GameData.music) player.UnMute();
        else player.Mute();
    }

    /// <summary>A click, then the platform's feedback form.</summary>
    public void FeedBackHandle()
    {
        Control?.Sound.PlaySound(GameConfig.ButtonClip, 0.3f, 0);
        PageBridge.ShowFeedBack();
    }

    /// <summary>A click, then the platform's social-network page.</summary>
    public void FaceBookHandle()
    {
        Control?.Sound.PlaySound(GameConfig.ButtonClip, 0.3f, 0);
        PageBridge.ShowFaceBook();
    }

    /// <summary>
    /// The sound switch as the menu, help page and pause window share it: a click, the global flag inverted,
    /// the cross shown while off, the player muted or unmuted.
    /// </summary>
    public void SwitchSound(SceneObject? SoundX)
    {
        Control?.Sound.PlaySound(GameConfig.ButtonClip, 1, 0);
        GameData.sound = !GameData.sound;
        ShowCross(SoundX, GameData.sound);
        SoundSelectHandle();
    }

    /// <summary>The music switch, like <see cref="SwitchSound"/>.</summary>
    public void SwitchMusic(SceneObject? MusicX)
    {
        Control?.Sound.PlaySound(GameConfig.ButtonClip, 1, 0);
        GameData.music = !GameData.music;
        ShowCross(MusicX, GameData.music);
        MusicSelectHandle();
    }

    /// <summary>Shows a switch's off-cross while its flag is off.</summary>
    public static void ShowCross(SceneObject? cross, bool flagOn)
    {
        if (cross != null && cross.activeSelf == flagOn) cross.SetActive(!flagOn);
    }

    /// <summary>The earn-gems window has closed with <paramref name="Type"/>; the pages that open it take it up.</summary>
    public virtual void CloseShopWin(string Type)
    {
    }

    /// <summary>Drops the controller and destroys the page with every window and pop-up under it.</summary>
    public override void Dispose()
    {
        Control = null;
        DisposePopUps();
        base.Dispose();
    }
}
