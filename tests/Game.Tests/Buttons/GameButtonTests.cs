/*
 * Drives a GameButton on a test stage with simulated pointer input and checks its clicks, press
 * styles, click blocking and drag reports. NewButton builds a button from a template and collects
 * its mouse-up events; Press, Move and Release each send one pointer event in screen coordinates
 * and then step the stage by a frame. Time passes only through these steps and Wait, so animations
 * and timers are advanced by the test itself.
 */
using System.Numerics;
using OrchardLink.Game.Display;
using OrchardLink.Game.Scenery;
using OrchardLink.Game.Tests.TestSupport;
using OrchardLink.Stage;

namespace OrchardLink.Game.Tests.Buttons;

[Collection("GameStatics")]
public sealed class GameButtonTests : IDisposable
{
    private const float Frame = 1f / 60f;
    /// <summary>
    /// A point well away from the buttons placed at the origin, used to press or release off them.
    /// </summary>
    private static readonly Vector2 Far = new(2f, -3.5f);
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so no stage is shared, and Dispose
    /// closes it afterwards.
    /// </summary>
    private readonly GameTestStage _game = new();

    public void Dispose() => _game.Dispose();

    private (GameButton button, List<string> clicks) NewButton(ButtonTemplate? template = null, Vector2? at = null)
    {
        GameButton button = (template ?? new ButtonTemplate { Picture = "button_green" }).Instantiate(null);
        Vector2 p = at ?? Vector2.Zero;
        button.transform.position = new Vector3(p, 0f);
        var clicks = new List<string>();
        // This listener is registered before any that a test adds. The step that follows runs a
        // frame with the button in place before input arrives.
        button.addEventListener(Event.EVENT_MOUSE_UP, () => clicks.Add("up"));
        _game.Stage.Step(Frame);
        return (button, clicks);
    }

    private Vector2 Px(Vector2 world) => _game.Stage.Camera.WorldToScreen(world);

    private void Press(Vector2 world)
    {
        _game.Stage.PointerDown(Px(world));
        _game.Stage.Step(Frame);
    }

    private void Move(Vector2 world)
    {
        _game.Stage.PointerMove(Px(world));
        _game.Stage.Step(Frame);
    }

    private void Release(Vector2 world)
    {
        _game.Stage.PointerUp(Px(world));
        _game.Stage.Step(Frame);
    }

    private void Tap(Vector2 world)
    {
        Press(world);
        Release(world);
    }

    private void Wait(float seconds)
    {
        // Whole frames are stepped until the time is reached, so a wait can run over by up to
        // about a frame. The tests therefore keep clear of exact limits.
        for (float t = 0; t < seconds; t += Frame) _game.Stage.Step(Frame);
    }

    private static bool ColliderOn(GameButton b) => b.GetComponent<Collider2D>()!.enabled;

    [Fact]
    public void ReleaseIsTheClickWhereverThePointerIs()
    {
        var (button, clicks) = NewButton();

        Press(Vector2.Zero);
        // Pressing alone must not count; the click comes with the release, even far from the
        // button, provided the press began on it.
        Assert.Empty(clicks);
        Move(Far);
        Release(Far);
        Assert.Single(clicks);

        // A press that began elsewhere is no click, even when it ends on the button.
        Press(Far);
        Move(Vector2.Zero);
        Release(Vector2.Zero);
        Assert.Single(clicks);
    }

    [Fact]
    public void ListenerAddedTwiceRunsTwicePerClick()
    {
        var (button, clicks) = NewButton();
        int extra = 0;
        Action handler = () => extra++;
        button.addEventListener(Event.EVENT_MOUSE_UP, handler);
        button.addEventListener(Event.EVENT_MOUSE_UP, handler);

        Tap(Vector2.Zero);

        // Listeners are not merged, so the same delegate added twice runs twice, while the
        // collecting listener still sees one click.
        Assert.Equal((1, 2), (clicks.Count, extra));
    }

    [Fact]
    public void DimStyleShowsPressAlphaWhileHeldAndPlainWhiteAfter()
    {
        var (button, _) = NewButton(new ButtonTemplate { Picture = "button_green", Anim_type = 0, PressAlpha = 0.95f });
        SpriteRenderer sr = button.GetComponent<SpriteRenderer>()!;
        // The red tint is there to show that pressing sets the whole colour to white with the
        // press alpha, rather than changing alpha alone.
        sr.material.color = new Vector4(1f, 0.2f, 0.2f, 1f);

        Press(Vector2.Zero);
        Assert.Equal(new Vector4(1f, 1f, 1f, 0.95f), sr.material.color);
        Release(Vector2.Zero);
        Assert.Equal(Vector4.One, sr.material.color);
    }

    [Fact]
    public void SinkStyleReturnsToThePressHeightEvenWhenReleasedEarly()
    {
        var (button, clicks) = NewButton(new ButtonTemplate { Picture = "button_pause", Anim_type = 1 }, new Vector2(0.5f, 1.25f));

        Press(new Vector2(0.5f, 1.25f));
        Wait(0.05f);
        float early = button.transform.position.Y;
        // After about 0.05 seconds the button is still on its way from 1.25 to 1.15. Releasing now
        // must bring it back to the height it had when pressed, not to some point measured from
        // where it had got to.
        Assert.InRange(early, 1.15f, 1.25f - 0.01f);
        Release(new Vector2(0.5f, 1.2f));
        Wait(0.5f);
        Assert.Equal(1.25f, button.transform.position.Y, 4);
        Assert.Single(clicks);

        Press(new Vector2(0.5f, 1.25f));
        Wait(0.5f);
        // The second press is held long enough to sink the full 0.1. Ending at exactly 1.15 and
        // then 1.25 shows that the early release left no drift behind.
        Assert.Equal(1.15f, button.transform.position.Y, 4);
        Release(new Vector2(0.5f, 1.2f));
        Wait(0.5f);
        Assert.Equal(1.25f, button.transform.position.Y, 4);
        Assert.Equal(0.5f, button.transform.position.X, 4);
    }

    [Fact]
    public void OnceClickBlocksUntilTheButtonIsShownAgain()
    {
        var (button, clicks) = NewButton(new ButtonTemplate { Picture = "button_green", onceClick = true });

        Tap(Vector2.Zero);
        Assert.False(ColliderOn(button));
        Tap(Vector2.Zero);
        // Without ButtonWait no timer brings the collider back, so even two seconds later the tap
        // is ignored.
        Wait(2f);
        Tap(Vector2.Zero);
        Assert.Single(clicks);

        // Hiding and showing the button is what enables the collider again after a onceClick
        // block.
        button.gameObject.SetActive(false);
        button.gameObject.SetActive(true);
        Assert.True(ColliderOn(button));
        Tap(Vector2.Zero);
        Assert.Equal(2, clicks.Count);
    }

    [Fact]
    public void ButtonWaitSwitchesTheColliderBackOnAfterTheWait()
    {
        var (button, clicks) = NewButton(new ButtonTemplate
        {
            Picture = "button_green", onceClick = true, ButtonWait = true, ButtonWaitTime = 1f,
        });

        Tap(Vector2.Zero);
        // 0.8 seconds is short of the one-second wait and the further 0.3 passes it. The tap in
        // between is lost, not saved up for later.
        Wait(0.8f);
        Assert.False(ColliderOn(button));
        Tap(Vector2.Zero);
        Assert.Single(clicks);

        Wait(0.3f);
        Assert.True(ColliderOn(button));
        Tap(Vector2.Zero);
        Assert.Equal(2, clicks.Count);
    }

    [Fact]
    public void DestroyingAWaitingButtonCancelsTheWait()
    {
        var (button, _) = NewButton(new ButtonTemplate
        {
            Picture = "button_green", onceClick = true, ButtonWait = true, ButtonWaitTime = 1f,
        });
        // The collider is fetched before the button is destroyed so that its state can still be
        // read afterwards.
        Collider2D collider = button.GetComponent<Collider2D>()!;

        Tap(Vector2.Zero);
        button.gameObject.Destroy();
        // This runs past the one-second wait; a timer that was still alive would have switched the
        // collider on by now.
        Wait(1.5f);

        Assert.False(collider.enabled);
        Assert.True(button.gameObject.destroyed);
    }

    [Fact]
    public void ListenerThatHidesTheButtonKeepsItClickableWhenShownAgain()
    {
        var (button, clicks) = NewButton(new ButtonTemplate { Picture = "button_green", onceClick = true });
        // The button is hidden from inside its own click, while onceClick is also blocking it.
        // Showing it again must still leave the collider on, whichever of the two took effect
        // first.
        button.addEventListener(Event.EVENT_MOUSE_UP, () => button.gameObject.SetActive(false));

        Tap(Vector2.Zero);
        button.gameObject.SetActive(true);

        Assert.True(ColliderOn(button));
        Tap(Vector2.Zero);
        Assert.Equal(2, clicks.Count);
    }

    [Fact]
    public void DragsAreReportedInWorldUnitsOnlyWhenAskedFor()
    {
        // LookDraging is left unset here, so the same press, move and release must report no
        // drags.
        var (quiet, _) = NewButton(new ButtonTemplate { Picture = "button_green" }, new Vector2(0f, 2f));
        var quietDrags = new List<DEvent>();
        quiet.addEventListener(DEvent.EVENT_MOUSE_DRAG_UP, e => quietDrags.Add((DEvent)e.data!));
        Press(new Vector2(0f, 2f));
        Move(new Vector2(1f, 1f));
        Release(new Vector2(1f, 1f));
        Assert.Empty(quietDrags);

        var (button, _) = NewButton(new ButtonTemplate { Picture = "button_green", LookDraging = true }, new Vector2(0f, -2f));
        var drags = new List<DEvent>();
        button.addEventListener(DEvent.EVENT_MOUSE_DRAG_UP, e => drags.Add((DEvent)e.data!));
        Press(new Vector2(0f, -2f));
        Move(new Vector2(1f, -1f));
        Assert.NotEmpty(drags);
        // The values are the pointer's position in the world, not the distance moved: from (0, -2)
        // to (1, -1) the distance would be (1, 1).
        Assert.Equal(1f, drags[^1].xx, 2);
        Assert.Equal(-1f, drags[^1].yy, 2);

        int before = drags.Count;
        // Drag reports are switched off while the button is still held, so the next move must add
        // nothing to the list.
        button.SetDrag(false);
        Move(new Vector2(1.5f, -1f));
        Assert.Equal(before, drags.Count);
        Release(new Vector2(1.5f, -1f));
    }
}
