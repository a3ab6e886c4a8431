using System.Collections;
using System.Numerics;
using OrchardLink.Game.Data;
using OrchardLink.Game.Display;
using OrchardLink.Game.Scenery.Windows;
using OrchardLink.Game.Sound;
using OrchardLink.Game.Text;
using OrchardLink.Game.Windows;
using OrchardLink.Stage;

namespace OrchardLink.Game.Scenery.Gallery;

/// <summary>
/// Keeps the gallery moving: the counters count and pulse on their own, every click pops up points, and a
/// banner window cycles through each in- and out-animation.
/// </summary>
public sealed class GalleryDriver : Component
{
    /// <summary>Seconds between the counters' own steps.</summary>
    private const float CountEvery = 2.5f;
    /// <summary>Seconds a gallery window stays open, and the pause before the next one.</summary>
    private const float WindowHold = 1.4f, WindowGap = 0.6f;

    /// <summary>One window of the cycle: picture, text, glyph width and its animation fields.</summary>
    private readonly record struct WindowShow(string Panel, string Text, int FontWidth, int InType, int OutType, int HideType);

    private static readonly WindowShow[] Shows =
    {
        new("banner_record", "New  Record", 26, 1, 1, 1),
        new("banner_nomore", "No More Link", 28, 2, 2, -1),
        new("banner_record", "New  Record", 26, 1, 3, 1),
        new("banner_nomore", "No More Link", 28, 2, 2, 1),
    };

    public SoundManage? Sound;
    public GameScoreScript? Score;
    public GameScoreScript? Gems;

    private int _score;
    private int _gems;
    private int _nextShow;
    private GalleryWindow? _window;

    /// <summary>Number of windows opened so far (the cycle's position).</summary>
    public int WindowsShown => _nextShow;

    /// <summary>The window on show, if any.</summary>
    public GalleryWindow? CurrentWindow => _window;

    public void Watch(GameButton button) =>
        button.addEventListener(Event.EVENT_MOUSE_UP, e => Clicked(((GameButton)e.target!).gameObject));

    public override void Start()
    {
        StartRoutine(CountOnItsOwn());
        OpenNext();
    }

    private void Clicked(SceneObject button)
    {
        Sound?.PlaySound(GameConfig.ButtonClip, 1, 0);
        int points = 10 * (1 + Device().Range(1, 10));
        AddPoints(points);
        var pop = PopScoreTemplate.Default.Instantiate(gameObject);
        Vector3 at = button.transform.position;
        pop.transform.position = new Vector3(at.X, at.Y + 0.45f, 0);
        pop.init(points);
    }

    private static OrchardLink.Stage.Services.IRandomSource Device() =>
        OrchardLink.Stage.Services.Device.Current.Random;

    private void AddPoints(int points)
    {
        _score += points;
        _gems = (_gems + 1) % 1000;
        Score?.TweenToNumber(_score, new ParamTable { ["addNum"] = Math.Max(1, points / 10) });
        Gems?.TweenToNumber(_gems, null);
    }

    private IEnumerator CountOnItsOwn()
    {
        while (true)
        {
            yield return Wait.Seconds(CountEvery);
            AddPoints(50);
        }
    }

    private void OpenNext()
    {
        var show = Shows[_nextShow % Shows.Length];
        _nextShow++;
        var w = new WindowTemplate<GalleryWindow> { Modal = false, Panel = show.Panel, PanelOrder = 10 }.Instantiate(gameObject);
        w.transform.position = GalleryScene.World(240, 640);
        w.Driver = this;
        w.InAnimType = show.InType;
        w.OutAnimType = show.OutType;
        w.HideType = show.HideType;
        GalleryScene.Label(w.gameObject, 240, 640, "font2", show.Text, new ParamTable { ["fontWidth"] = show.FontWidth }, "win", 11);
        _window = w;
        w.init(true, "");
    }

    /// <summary>A window of the cycle has played its out-animation.</summary>
    public void WindowClosed(GalleryWindow w)
    {
        w.Dispose();
        if (_window == w) _window = null;
        StartRoutine(OpenAfterGap());
    }

    private IEnumerator OpenAfterGap()
    {
        yield return Wait.Seconds(WindowGap);
        OpenNext();
    }

    /// <summary>Opens the modal window unless it is open already.</summary>
    public void OpenModal()
    {
        Sound?.PlaySound(GameConfig.ButtonClip, 1, 0);
        if (_modal != null) return;
        var w = new WindowTemplate<GalleryModal> { Panel = "window_pause", PanelOrder = 20 }.Instantiate(gameObject);
        w.transform.position = GalleryScene.World(240, 400);
        w.Driver = this;
        w.InAnimType = 2;
        w.OutAnimType = 2;
        w.HideType = -1;
        GalleryScene.Label(w.gameObject, 240, 180, "font2", "Paused!!", new ParamTable { ["scale"] = 1.2f, ["fontWidth"] = 25 }, "win", 21);
        w.Resume = GalleryScene.Button(w.gameObject, "Resume", "button_green", 240, 420, 1, "win", 22);
        _modal = w;
        w.init(true, "");
    }

    /// <summary>The modal window on show, if any.</summary>
    public GalleryModal? Modal => _modal;

    private GalleryModal? _modal;

    /// <summary>The modal window has slid out with its close reason.</summary>
    public void ModalClosed(GalleryModal w)
    {
        w.Dispose();
        if (_modal == w) _modal = null;
    }

    /// <summary>A window with a backdrop: its button works once it is in, and closes it with "resume".</summary>
    public sealed class GalleryModal : WindowsBase
    {
        public GalleryDriver? Driver;
        public GameButton? Resume;

        public void WindowsIn() => Resume?.addEventListener(Event.EVENT_MOUSE_UP, ResumeHandle);

        private void ResumeHandle()
        {
            Driver?.Sound?.PlaySound(GameConfig.ButtonClip, 1, 0);
            Resume?.removeEventListener(Event.EVENT_MOUSE_UP, ResumeHandle);
            Hide("resume");
        }

        public override void WindowsOut(string Type) => Driver?.ModalClosed(this);
    }

    /// <summary>A banner of the gallery: stays a moment once in, then leaves and reports to the driver.</summary>
    public sealed class GalleryWindow : WindowsBase
    {
        public GalleryDriver? Driver;

        public void WindowsIn() => StartRoutine(HoldThenHide());

        private IEnumerator HoldThenHide()
        {
            yield return Wait.Seconds(WindowHold);
            Hide("close");
        }

        public override void WindowsOut(string Type) => Driver?.WindowClosed(this);
    }
}
