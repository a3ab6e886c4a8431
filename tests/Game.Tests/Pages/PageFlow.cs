using System.Numerics;
using OrchardLink.Game.App;
using OrchardLink.Game.Data;
using OrchardLink.Game.Display;
using OrchardLink.Game.Pages;
using OrchardLink.Game.Scenery;
using OrchardLink.Game.Scenery.Pages;
using OrchardLink.Game.Sound;
using OrchardLink.Game.Tests.TestSupport;
using OrchardLink.Stage;
using OrchardLink.Stage.Services;

namespace OrchardLink.Game.Tests.Pages;

/// <summary>
/// A scene controller for the menu, help and level select pages: it records every page change and really
/// opens those three pages from their templates a frame later, the arriving page starting before its set-up
/// as after a slide. The very first page is set up at once, as at start-up. The play page is only recorded.
/// </summary>
internal sealed class TestPageHost : Component, IPageHost
{
    public SoundManage Sound { get; private set; } = null!;
    public MusicManage Music { get; private set; } = null!;
    public readonly List<(string Direction, int Page, ParamTable? Para)> Moves = [];
    public PageInterface? Current { get; private set; }
    private (PageInterface Page, ParamTable Para)? _pendingSetUp;

    public static TestPageHost Create(GameTestStage game)
    {
        var host = game.Create<TestPageHost>("GameControl");
        host.Sound = new SoundManageTemplate().Instantiate(host.gameObject);
        host.Music = new MusicManageTemplate().Instantiate(host.gameObject);
        return host;
    }

    public void GoToPage(int Page_id, ParamTable? Para = null) => Navigate("Come", Page_id, Para);

    public void BackToPage(int Page_id, ParamTable? Para = null) => Navigate("Back", Page_id, Para);

    private void Navigate(string direction, int id, ParamTable? para)
    {
        Moves.Add((direction, id, para));
        if (id != GameControl.MAIN_INDEX) stage.Post(() => Open(id, setUpNow: false));
    }

    /// <summary>Leaves the current page and shows page <paramref name="id"/> (menu 1, help 2, level select 3).</summary>
    public PageInterface Open(int id, bool setUpNow = true)
    {
        switch (Current)
        {
            case MenuPage m: m.Dispose(); break;
            case HelpPage h: h.Dispose(); break;
            case LevelPage l: l.Dispose(); break;
        }

        PageInterface page = id switch
        {
            1 => PageTemplates.Menu.Instantiate(gameObject),
            2 => PageTemplates.Help.Instantiate(gameObject),
            3 => PageTemplates.Level.Instantiate(gameObject),
            _ => throw new ArgumentOutOfRangeException(nameof(id)),
        };
        Current = page;
        if (setUpNow) SetUp(page, new ParamTable());
        else _pendingSetUp = (page, new ParamTable());
        return page;
    }

    public override void Update()
    {
        if (_pendingSetUp is not { } p) return;
        _pendingSetUp = null;
        SetUp(p.Page, p.Para);
    }

    private void SetUp(PageInterface page, ParamTable para)
    {
        int index = page switch { MenuPage => 1, HelpPage => 2, _ => 3 };
        switch (page)
        {
            case MenuPage m: m.OnInit(this, index, para); break;
            case HelpPage h: h.OnInit(this, index, para); break;
            case LevelPage l: l.OnInit(this, index, para); break;
        }
    }
}

/// <summary>
/// A fresh start of the game on a headless stage: saved progress loaded from a store the test may fill first,
/// the road table built, and <see cref="TestPageHost"/> as the scene controller.
/// </summary>
internal sealed class PageFlow : IDisposable
{
    public readonly GameTestStage Game;
    public readonly TestPageHost Host;

    /// <param name="store">fills the settings store before the progress is loaded</param>
    /// <param name="before">runs after the global set-up, before the progress is loaded</param>
    /// <param name="signInDue">leave the daily sign-in gift due, as on the first start of a day</param>
    public PageFlow(Action<ISettingsStore>? store = null, Action? before = null, bool signInDue = false,
        int screenWidth = 480, int screenHeight = 800)
    {
        Game = new GameTestStage(seed: 3, screenWidth: screenWidth, screenHeight: screenHeight);
        Clock.Now = new DateTime(2026, 6, 15, 12, 0, 0);
        Game.Stage.Camera.gameObject.AddComponent<ScreenAdaptation>().init();
        LevelConfig.init();
        var bridge = AndroidInterfaceTemplate.Default.Instantiate(null);
        GameData.GameInterface = bridge;
        bridge.init();
        store?.Invoke(Game.Services.Settings);
        before?.Invoke();
        GameData.InitGameData();
        if (!signInDue) GameData.LogSign = true;
        Host = TestPageHost.Create(Game);
        Game.Step();
        Audio.Clear();
        Native.Clear();
    }

    public ManualLocalClock Clock => (ManualLocalClock)Device.Current.LocalClock;
    public RecordingAudio Audio => Game.Services.RecordedAudio!;
    public RecordingNative Native => Game.Services.RecordedNative!;

    public T Open<T>(int id) where T : PageInterface
    {
        var page = (T)Host.Open(id);
        Game.Step();
        return page;
    }

    /// <summary>A click on a scene object where the player sees it.</summary>
    public void Tap(SceneObject obj)
    {
        Vector3 w = obj.transform.position;
        Vector2 px = Game.Camera.WorldToScreen(new Vector2(w.X, w.Y));
        Game.Stage.PointerDown(px);
        Game.Step();
        Game.Stage.PointerUp(px);
        Game.Step();
    }

    public void Tap(Component c) => Tap(c.gameObject);

    /// <summary>A click, then the frames in which a page change settles.</summary>
    public void TapAndSettle(Component c)
    {
        Tap(c);
        Game.Step(3);
    }

    public void Dispose() => Game.Dispose();
}
