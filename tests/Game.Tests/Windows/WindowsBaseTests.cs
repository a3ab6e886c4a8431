/*
 * Tests the shared behaviour of WindowsBase through ProbeWindow, a window that only records its
 * hooks. Open creates one, applies the test's settings and then calls init; the tests step the
 * stage's clock and read the id registry, the transform and the recorded calls. Timing checks look
 * a few frames before and after the expected moment. The modal tests at the end put a button on
 * the page and count the taps that get past the window.
 */
using System.Numerics;
using OrchardLink.Game.Data;
using OrchardLink.Game.Display;
using OrchardLink.Game.Scenery;
using OrchardLink.Game.Scenery.Windows;
using OrchardLink.Game.Tests.TestSupport;
using OrchardLink.Game.Windows;
using OrchardLink.Stage;

namespace OrchardLink.Game.Tests.Windows;

/// <summary>A window that records its hooks the way real windows declare them.</summary>
public sealed class ProbeWindow : WindowsBase
{
    /// <summary>
    /// Counting the in hook and listing each out reason lets a test tell a missing call from a
    /// repeated one.
    /// </summary>
    public int Ins;
    public readonly List<string> Outs = new();

    /// <summary>
    /// Not an override, unlike WindowsOut, yet it is run when the in-animation ends, so its name
    /// and shape are part of the contract.
    /// </summary>
    public void WindowsIn() => Ins++;

    public override void WindowsOut(string Type) => Outs.Add(Type);
}

/// <summary>
/// The id registry, ScreenAdaptation and GameData are static, so these tests must not run beside
/// others that use them.
/// </summary>
[Collection("GameStatics")]
public sealed class WindowsBaseTests : IDisposable
{
    private readonly GameTestStage _game;

    public WindowsBaseTests()
    {
        _game = new GameTestStage();
    }

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// The setup action runs between Instantiate and init, because init acts on the id and
    /// animation settings it finds.
    /// </summary>
    private ProbeWindow Open(Action<ProbeWindow>? setup = null, bool show = true)
    {
        var w = new WindowTemplate<ProbeWindow>().Instantiate(null);
        setup?.Invoke(w);
        w.init(show, "");
        return w;
    }

    [Fact]
    public void Slot_window_takes_a_free_id_and_gives_it_back_at_the_end_of_the_list()
    {
        // The counts below are absolute, so the test first makes sure that all twenty slots are
        // free.
        Assert.Equal(Enumerable.Range(0, 20), WindowsBase.Ids);
        Assert.Equal(0, WindowsBase.GetWinNum());

        var a = Open();
        var b = Open();
        Assert.InRange(a.Id, 0, 19);
        Assert.InRange(b.Id, 0, 19);
        Assert.NotEqual(a.Id, b.Id);
        Assert.Equal(18, WindowsBase.Ids.Count);
        Assert.DoesNotContain(a.Id, WindowsBase.Ids);
        Assert.Equal(2, WindowsBase.GetWinNum());
        Assert.True(WindowsBase.Contain(a.Id));

        int id = a.Id;
        a.Dispose();
        // A returned id goes to the back of the list, behind the ones that are still free.
        Assert.Equal(id, WindowsBase.Ids[^1]);
        Assert.False(WindowsBase.Contain(id));
        Assert.Equal(1, WindowsBase.GetWinNum());
        Assert.True(a.gameObject.destroyed);

        // A second Dispose must not touch the registry again.
        a.Dispose();
        // The other window still holds a slot, which leaves 19; a second return would make 20,
        // with one id listed twice.
        Assert.Equal(19, WindowsBase.Ids.Count);
        Assert.Equal(1, WindowsBase.GetWinNum());
    }

    [Fact]
    public void Fixed_id_is_kept_and_never_enters_the_free_list()
    {
        var tip = Open(w => w.Id = WindowsBase.TipWindowId);
        var second = Open(w => w.Id = WindowsBase.TipWindowId);
        Assert.Equal(25, tip.Id);
        // 25 lies outside the slots 0 to 19, so opening a tip takes nothing from the list, though
        // both tips count as open windows.
        Assert.Equal(20, WindowsBase.Ids.Count);
        Assert.True(WindowsBase.Contain(25));
        Assert.Equal(2, WindowsBase.GetWinNum());

        // Disposing one tip twice may remove only one of the two entries for 25, or the second tip
        // would vanish from the registry while still open.
        tip.Dispose();
        tip.Dispose();
        Assert.True(WindowsBase.Contain(25)); // the other tip is still open
        second.Dispose();
        Assert.False(WindowsBase.Contain(25));
        Assert.Equal(Enumerable.Range(0, 20), WindowsBase.Ids);
    }

    [Fact]
    public void A_window_that_found_no_free_slot_frees_none()
    {
        // ToList opens the twenty windows once; a lazy sequence would open more each time it was
        // read.
        var open = Enumerable.Range(0, 20).Select(_ => Open()).ToList();
        Assert.Empty(WindowsBase.Ids);
        var extra = Open();
        extra.Dispose();
        // The extra window never held a slot, so its Dispose must not add an id to the list.
        Assert.Empty(WindowsBase.Ids);
        Assert.Equal(20, WindowsBase.GetWinNum());
        open[0].Dispose();
        Assert.Equal([open[0].Id], WindowsBase.Ids);
    }

    [Theory]
    [InlineData(0f, true, 0f)]
    [InlineData(0.3f, true, 0.3f)]
    [InlineData(0.3f, false, 0f)]
    public void Init_lifts_the_window_by_the_clip_height_in_portrait(float clip, bool portrait, float expectedY)
    {
        // Has to be set before Open, since the lift is applied in init.
        ScreenAdaptation.clip_height = clip;
        if (!portrait) GameData.ScreenMode = GameConfig.LANDSCAPE;
        var w = Open(show: false);
        Assert.Equal(expectedY, w.transform.position.Y, 4);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void In_animation_ends_at_rest_and_runs_the_in_hook_once(int inType)
    {
        var w = new WindowTemplate<ProbeWindow>().Instantiate(null);
        // The pose set before init is the one the animation must end in, so values other than the
        // defaults show whether it is restored.
        w.transform.position = new Vector3(0.5f, 0.2f, 0);
        w.transform.localScale = new Vector3(1.5f, 1.5f, 1);
        w.InAnimType = inType;
        w.init(true, "");

        // Type 2 slides in from x 4.8, while type 1 grows from nothing.
        if (inType == 2) Assert.Equal(4.8f, w.transform.position.X, 4);
        else Assert.Equal(0f, w.transform.localScale.X);

        // The in-animation takes 0.4 seconds; looking three frames before and three after allows
        // for frame rounding.
        _game.StepSeconds(0.4f - 3 * GameTestStage.FrameSeconds);
        Assert.Equal(0, w.Ins);
        _game.StepSeconds(6 * GameTestStage.FrameSeconds);
        Assert.Equal(1, w.Ins);
        Assert.Equal(new Vector3(0.5f, 0.2f, 0), w.transform.position);
        Assert.Equal(new Vector3(1.5f, 1.5f, 1), w.transform.localScale);
        _game.StepSeconds(1f);
        Assert.Equal(1, w.Ins);
    }

    [Fact]
    public void Unknown_animation_types_move_nothing_and_never_report()
    {
        // Neither 0 nor 7 names an animation, so no hook runs: code waiting for WindowsOut would
        // not hear from such a window.
        var w = Open(w => { w.InAnimType = 0; w.OutAnimType = 7; });
        w.Hide("menu");
        _game.StepSeconds(2f);
        Assert.Equal(0, w.Ins);
        Assert.Empty(w.Outs);
        Assert.Equal(Vector3.One, w.transform.localScale);
        Assert.Equal(0f, w.transform.position.X);
    }

    /// <summary>
    /// HideType sets the direction of the slide: 1 leaves to the left, -1 to the right. Type 1
    /// shrinks to nothing and type 3 grows to double size.
    /// </summary>
    public static TheoryData<int, int, float, float> OutCases => new()
    {
        // out type, hide type, end x, end scale
        { 1, 1, 0f, 0f },
        { 2, 1, -4.8f, 1f },
        { 2, -1, 4.8f, 1f },
        { 3, 1, 0f, 2f },
    };

    [Theory]
    [MemberData(nameof(OutCases))]
    public void Out_animation_reports_the_reason_once_half_a_second_after_Hide(int outType, int hideType, float endX, float endScale)
    {
        var w = Open(w => { w.OutAnimType = outType; w.HideType = hideType; });
        // Lets the 0.4 second in-animation finish, so that only the out-animation moves the window
        // afterwards.
        _game.StepSeconds(0.5f);
        w.Hide("resume");

        _game.StepSeconds(0.5f - 3 * GameTestStage.FrameSeconds);
        Assert.Empty(w.Outs);
        _game.StepSeconds(6 * GameTestStage.FrameSeconds);
        Assert.Equal(["resume"], w.Outs);
        Assert.Equal(endX, w.transform.position.X, 4);
        Assert.Equal(endScale, w.transform.localScale.X, 4);
        _game.StepSeconds(1f);
        Assert.Single(w.Outs);
    }

    [Fact]
    public void Fade_out_ends_before_the_growth()
    {
        var w = Open(w => w.OutAnimType = 3);
        _game.StepSeconds(0.5f);
        var panel = w.transform.Find("Panel")!.gameObject.GetComponent<SpriteRenderer>()!;
        w.Hide();

        _game.StepSeconds(0.40f);
        Assert.True(panel.material.color.W > 0.01f);
        // Two frames past 0.45 seconds the panel is fully clear, but the growth runs on to 0.5, so
        // the scale is still below 2 and no reason has been reported.
        _game.StepSeconds(0.45f - 0.40f + 2 * GameTestStage.FrameSeconds);
        Assert.Equal(0f, panel.material.color.W, 3);
        Assert.Empty(w.Outs);
        Assert.True(w.transform.localScale.X < 2f);
        _game.StepSeconds(4 * GameTestStage.FrameSeconds);
        Assert.Equal([""], w.Outs); // Hide without a reason reports ""
    }

    [Theory]
    [InlineData(0, 0.5f)]     // linear: halfway through, half the way
    [InlineData(1, 1.0877f)]  // back easing overshoots past the full size halfway in, and swells first on the way out
    public void Ease_effect_picks_linear_or_back_easing_for_both_animations(int easeEffect, float halfway)
    {
        // With 0.6 seconds each way and no delay before the out-animation, 0.3 seconds is exactly
        // halfway in both.
        var w = Open(w => { w.easeEffect = easeEffect; w.InTimes = 0.6f; w.OutDelays = 0; w.OutTimes = 0.6f; });
        _game.StepSeconds(0.3f);
        // The back curve at one half is 1 - 2.70158 * 0.125 + 1.70158 * 0.25 = 1.0877. On the way
        // out it has moved by -0.0877, so the scale is again 1.0877. The 0.04 is a tolerance, not
        // a number of decimals.
        Assert.Equal(halfway, w.transform.localScale.X, 0.04f);
        _game.StepSeconds(0.5f);
        w.Hide("x");
        _game.StepSeconds(0.3f);
        Assert.Equal(halfway, w.transform.localScale.X, 0.04f);
    }
}

[Collection("GameStatics")]
public sealed class ModalBackdropTests : IDisposable
{
    private readonly GameTestStage _game;

    public ModalBackdropTests()
    {
        _game = new GameTestStage();
    }

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Raised only by the page button's listener, so it counts the taps that reached the page.
    /// </summary>
    private int _clicks;

    /// <summary>A page button at a design point, on the page layer.</summary>
    private void PageButton(float x = 240, float y = 400)
    {
        var button = new ButtonTemplate { Picture = "button_green", SortLayer = "GroundLayer" }.Instantiate(null);
        // Converts design coordinates to world units, so the same numbers can be given to Tap.
        button.transform.position = new Vector3(CoordinateSystem.FlashXToWorldX(x) / 100f, CoordinateSystem.FlashYToWorldY(y) / 100f, 0);
        button.addEventListener(Event.EVENT_MOUSE_UP, () => _clicks++);
    }

    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 1)]
    public void Modal_window_swallows_a_press_meant_for_the_page(bool modal, int expectedClicks)
    {
        // The button lies at the middle of the screen, right under the window. The case without
        // Modal shows that the button does answer there, so a zero in the other case comes from
        // the backdrop.
        PageButton();
        var w = new WindowTemplate<ProbeWindow> { Modal = modal, Panel = "banner_record" }.Instantiate(null);
        w.init(true, "");
        _game.StepSeconds(0.5f);

        _game.Tap(240, 400);
        Assert.Equal(expectedClicks, _clicks);
    }

    [Fact]
    public void Backdrop_covers_the_screen_while_the_window_grows_and_goes_with_it()
    {
        // Far from the centre, where the small window cannot cover it, so only the backdrop can
        // stop the tap.
        PageButton(80, 740);
        var w = new WindowTemplate<ProbeWindow>().Instantiate(null);
        // Linear easing keeps the window small after two frames, as the range check below
        // requires.
        w.easeEffect = 0;
        w.init(true, "");
        _game.Step(2); // a small window, early in its growth
        Assert.InRange(w.transform.localScale.X, 0.01f, 0.15f);
        _game.Tap(80, 740);
        Assert.Equal(0, _clicks);

        _game.StepSeconds(0.5f);
        w.Dispose();
        _game.Step();
        _game.Tap(80, 740);
        // The first tap was swallowed and the second came through, which shows that the backdrop
        // left with its window.
        Assert.Equal(1, _clicks);
    }
}
