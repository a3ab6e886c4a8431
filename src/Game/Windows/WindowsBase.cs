using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using OrchardLink.Game.Data;
using OrchardLink.Game.Display;
using OrchardLink.Game.Pages;
using OrchardLink.Stage;
using OrchardLink.Stage.Services;

namespace OrchardLink.Game.Windows;

/// <summary>
/// Base of every pop-up window: takes an id in the process-wide registry, grows or slides in, then runs the
/// window's "WindowsIn" (by name: each window declares its own); on <see cref="Hide"/> shrinks, slides or fades
/// out, then runs its override of <see cref="WindowsOut"/> with the close reason, which it reports to its page. The page disposes it; a window never destroys itself
/// while it animates.
/// </summary>
public class WindowsBase : AdapteInterface
{
    /// <summary>Number of slot ids; a window whose <see cref="Id"/> is at least this keeps it as a fixed id.</summary>
    public const int SlotCount = 20;

    /// <summary>World x one design width beside the centre: a centred window there is wholly off screen.</summary>
    private const float SlideDistance = 4.8f;

    public PageInterface? Game;
    /// <summary>1 = grow from zero scale, 2 = slide in from the right; anything else: no in-animation, no in-hook.</summary>
    public int InAnimType = 1;
    /// <summary>1 = shrink to zero, 2 = slide out sideways, 3 = fade out while growing to double size; anything else: none.</summary>
    public int OutAnimType = 1;
    /// <summary>Below <see cref="SlotCount"/> at set-up: a free slot id is drawn. Otherwise a fixed id.</summary>
    public int Id;
    /// <summary>Slide-out direction: 1 = to the left, -1 = to the right.</summary>
    public int HideType = 1;
    /// <summary>Non-zero: easeOutBack in and easeInBack out; 0: both linear.</summary>
    public int easeEffect = 1;
    public float InTimes = 0.4f;
    public float InDelays;
    public float OutTimes = 0.4f;
    public float OutDelays = 0.1f;

    /// <summary>The free slot ids.</summary>
    public static List<int> Ids;
    /// <summary>Ids of every window set up and not yet disposed, in set-up order.</summary>
    public static List<int> WinsPool;
    /// <summary>The fixed id of the text tip, so at most one tip is open.</summary>
    public static int TipWindowId;
    /// <summary>Every window set up and not yet disposed, in set-up order (the newest last).</summary>
    private static List<WindowsBase> _open;

    /// <summary>Every window set up and not yet disposed, in set-up order (the newest last).</summary>
    public static IReadOnlyList<WindowsBase> Open => _open;

    // ---- what a window says of itself: keyboard play, the probe and the tour read these -------------------------

    /// <summary>
    /// Whether the window holds its page while open: it takes Escape's step back and the board under it takes no
    /// keys. Banners and tips are not modal.
    /// </summary>
    public virtual bool IsModal => false;

    /// <summary>The button Escape presses (as a click would) while this is the page's top window; null if none.</summary>
    public virtual GameButton? BackButton => null;

    /// <summary>The step back of a window with no back button; false when it has no way back.</summary>
    public virtual bool Back() => false;

    /// <summary>The newest modal window open on <paramref name="page"/>, or null.</summary>
    public static WindowsBase? TopModal(PageInterface page)
    {
        for (int i = _open.Count - 1; i >= 0; i--)
        {
            var w = _open[i];
            if (w.IsModal && !w.destroyed && w.BelongsTo(page)) return w;
        }
        return null;
    }

    private bool BelongsTo(PageInterface page)
    {
        if (Game == page) return true;
        for (var t = transform.parent; t != null; t = t.parent)
            if (t == page.transform) return true;
        return false;
    }

    private bool _registered;
    private bool _ownsSlot;
    private bool _closing;

    private static List<int> NewIds() => Enumerable.Range(0, SlotCount).ToList();

    static WindowsBase() => ResetStatics();

    /// <summary>Restores the registry to its start-up state (tests, a fresh run).</summary>
    [MemberNotNull(nameof(Ids), nameof(WinsPool), nameof(_open))]
    public static void ResetStatics()
    {
        Ids = NewIds();
        WinsPool = new List<int>();
        _open = new List<WindowsBase>();
        TipWindowId = 25;
    }

    /// <summary>World units the window was raised by to rest in the visible part (or over the board).</summary>
    public float Lift { get; private set; }

    /// <summary>Moves an open window to rest at <paramref name="lift"/> (the page's arrangement changed under it).</summary>
    public void Relift(float lift)
    {
        if (!_registered) return;
        MoveBy(gameObject, 0, lift - Lift);
        Lift = lift;
    }

    /// <summary>Registers the window, lifts it into the visible part of the screen and, when asked, shows it.</summary>
    public void init(bool readyShow, string Para)
    {
        if (Id < SlotCount)
        {
            if (Ids.Count == 0)
            {
                // Twenty slot windows at once is beyond anything the game opens; keep going on a shared id.
                Log.Warn("WindowsBase: no free window slot for " + gameObject.name);
            }
            else
            {
                int index = Device.Current.Random.Range(0, Ids.Count);
                Id = Ids[index];
                Ids.RemoveAt(index);
                _ownsSlot = true;
            }
        }
        WinsPool.Add(Id);
        _open.Add(this);
        _registered = true;

        if (GameData.ScreenMode == GameConfig.PORTRAIR)
        {
            MoveBy(gameObject, 0, ScreenAdaptation.WindowLift);
            Lift = ScreenAdaptation.WindowLift;
        }

        if (readyShow) Show(Para);
    }

    /// <summary>Starts the in-animation; "WindowsIn" with <paramref name="Para"/> follows its end.</summary>
    public void Show(string Para)
    {
        string ease = easeEffect != 0 ? "easeOutBack" : "linear";
        var args = new ParamTable
        {
            ["time"] = InTimes,
            ["delay"] = InDelays,
            ["easetype"] = ease,
            ["oncomplete"] = "WindowsIn",
            ["oncompletetarget"] = gameObject,
            ["oncompleteparams"] = Para,
        };
        if (InAnimType == 2)
        {
            // Only the world x moves: from one design width to the right back to where the window rests.
            args["x"] = SlideDistance;
            Tween.MoveFrom(gameObject, args);
        }
        else if (InAnimType == 1)
        {
            args["scale"] = Vector3.Zero;
            Tween.ScaleFrom(gameObject, args);
        }
    }

    /// <summary>
    /// A close button: the click and the out-animation with <paramref name="reason"/>, once. A second press while
    /// sliding out would turn the slide round or change the reason the page gets.
    /// </summary>
    protected void CloseOnce(string reason)
    {
        if (_closing) return;
        _closing = true;
        Game?.Control?.Sound.PlaySound(GameConfig.ButtonClip, 1f, 0f);
        Hide(reason);
    }

    /// <summary>Starts the out-animation; <see cref="WindowsOut"/> with the close reason follows its end.</summary>
    public void Hide(string? Type = null)
    {
        string reason = Type ?? "";
        string ease = easeEffect != 0 ? "easeInBack" : "linear";
        var done = new ParamTable
        {
            ["time"] = OutTimes,
            ["delay"] = OutDelays,
            ["easetype"] = ease,
        };
        TweenRunner? outro = null;
        if (OutAnimType == 3)
        {
            // The fade ends a little before the growth, so the last frames show nothing left of the window.
            Tween.FadeTo(gameObject, new ParamTable
            {
                ["alpha"] = 0f,
                ["time"] = OutTimes - 0.05f,
                ["delay"] = OutDelays,
                ["easetype"] = ease,
            });
            done["scale"] = new Vector3(2, 2, 2);
            outro = Tween.ScaleTo(gameObject, done);
        }
        else if (OutAnimType == 2)
        {
            done["x"] = -HideType * SlideDistance;
            outro = Tween.MoveTo(gameObject, done);
        }
        else if (OutAnimType == 1)
        {
            done["scale"] = Vector3.Zero;
            outro = Tween.ScaleTo(gameObject, done);
        }
        outro?.OnComplete(() => WindowsOut(reason));
    }

    /// <summary>In-hook; nothing in the base.</summary>
    public void WindowsIn(string para)
    {
    }

    /// <summary>Out-hook; nothing in the base. Each window reports <paramref name="Type"/> to its page here.</summary>
    public virtual void WindowsOut(string Type)
    {
    }

    /// <summary>Releases the registry entry and the slot id, drops the page and destroys the window's tree.</summary>
    public override void Dispose()
    {
        Release();
        Game = null;
        base.Dispose();
    }

    /// <summary>
    /// A window destroyed without its Dispose (its page was left while it was open) gives its registry entry
    /// back too, or a tip left in the pool would block every later tip and a banner would keep its slot.
    /// </summary>
    public override void OnDestroy()
    {
        Release();
        base.OnDestroy();
    }

    private void Release()
    {
        // A second release must not free another window's entry under the same id.
        if (!_registered) return;
        _registered = false;
        // Only a slot this window drew goes back; a window that found none must not free another's.
        if (_ownsSlot && !Ids.Contains(Id)) Ids.Add(Id);
        _ownsSlot = false;
        WinsPool.Remove(Id);
        _open.Remove(this);
    }

    /// <summary>The number of open windows.</summary>
    public static int GetWinNum() => WinsPool.Count;

    /// <summary>True while an open window has the id <paramref name="w_id"/>.</summary>
    public static bool Contain(int w_id) => WinsPool.Contains(w_id);
}
