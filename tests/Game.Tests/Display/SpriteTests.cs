/*
 * Pins down how Sprite and BaseSprite place, show, fade, nest and dispose of scene objects, and
 * when their per-frame callbacks run. The small classes at the top count calls; SpriteTests puts
 * them on a test stage, steps it frame by frame and compares the counts. Callbacks are registered
 * with onEnterFrame, by method name or as a delegate, and can run only while the stage is stepped.
 * Several tests put both sprite kinds side by side, because they differ in depth, visibility and
 * tint.
 */
using System.Numerics;
using OrchardLink.Game.Display;
using OrchardLink.Game.Tests.TestSupport;
using OrchardLink.Stage;

namespace OrchardLink.Game.Tests.Display;

/// <summary>A sprite that counts its per-frame callbacks.</summary>
public class TickSprite : Sprite
{
    public int Ticks;
    public int OtherTicks;
    public ParamTable? LastPara;
    public Action<TickSprite>? OnTick;

    /// <summary>
    /// Passes through to the inherited DalayTime, the least time in seconds between two callbacks.
    /// </summary>
    public float Delay
    {
        get => DalayTime;
        set => DalayTime = value;
    }

    public bool Paused
    {
        get => PauseRuning;
        set => PauseRuning = value;
    }

    /// <summary>
    /// Registered by its name as text, so a rename here would not be caught by the compiler. The
    /// count goes up before OnTick runs, so a hook that removes the callback still leaves that call
    /// counted.
    /// </summary>
    public void Tick()
    {
        Ticks++;
        OnTick?.Invoke(this);
    }

    public void TickWith(ParamTable p)
    {
        Ticks++;
        LastPara = p;
    }

    public void Other() => OtherTicks++;
}

/// <summary>
/// The BaseSprite counterpart of TickSprite, for the cases where the two kinds behave differently.
/// </summary>
public class TickBaseSprite : BaseSprite
{
    public int Ticks;

    public void Tick() => Ticks++;
}

/// <summary>Stands in for a page that receives callbacks sent to its "target".</summary>
public class FakePage : Component
{
    public int Calls;
    public ParamTable? Para;

    /// <summary>
    /// Takes the table as its argument, so a test can check that the very same instance arrives.
    /// </summary>
    public void Tick(ParamTable p)
    {
        Calls++;
        Para = p;
    }

    public void draw() => Calls++;
}

[Collection("GameStatics")]
public sealed class SpriteTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so each one gets its own stage, and Dispose ends
    /// it afterwards.
    /// </summary>
    private readonly GameTestStage _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Design units run from the top left of a 480 by 800 area, 100 to a world unit, with y
    /// pointing down: world x is x / 100 - 2.4 and world y is 4 - y / 100. So (480, 800) lands on
    /// (2.4, -4), and the world origin reads back as (240, 400).
    /// </summary>
    [Fact]
    public void Design_position_moves_the_object_and_ReSetPostion_reads_it_back()
    {
        var s = _game.Create<TickSprite>("s");
        s.x = 0f;
        s.y = 0f;
        Assert.Equal(new Vector3(-2.4f, 4f, 0f), s.transform.position);

        s.SetFlashPostion(480f, 800f);
        Assert.Equal(2.4f, s.transform.position.X, 5);
        Assert.Equal(-4f, s.transform.position.Y, 5);

        s.transform.position = new Vector3(0f, 0f, 3f);
        s.ReSetPostion();
        Assert.Equal((240f, 400f), (s.x, s.y));

        // X and Y only store.
        s.X = 10f;
        s.Y = 20f;
        Assert.Equal(new Vector3(0f, 0f, 3f), s.transform.position);
        Assert.Equal((10f, 20f), (s.x, s.y));
    }

    [Fact]
    public void Inactive_objects_still_take_their_position()
    {
        var s = _game.Create<TickSprite>("s");
        s.visible = false;
        // The design centre maps to the world origin: 4 - 400 / 100 = 0 and 240 / 100 - 2.4 = 0.
        s.y = 400f;
        s.x = 240f;
        Assert.Equal(Vector3.Zero, s.transform.position);
        Assert.False(s.gameObject.activeSelf);
    }

    [Fact]
    public void Rotation_is_mirrored_and_NaN_keeps_the_old_angle()
    {
        var s = _game.Create<TickSprite>("s");
        s.rotation = 90f;
        Assert.Equal(-90f, s.transform.rotation, 4);

        Log.ClearCaptured();
        // The property keeps the NaN while the transform stays at -90, so after such a write the
        // two no longer mirror each other.
        s.rotation = float.NaN;
        Assert.Equal(-90f, s.transform.rotation, 4);
        Assert.True(float.IsNaN(s.rotation));
        Assert.True(Log.Contains("is Nan============"));
    }

    [Fact]
    public void SetLocalPostion_uses_the_world_z_for_a_sprite_and_zero_for_a_base_sprite()
    {
        SceneObject parent = _game.CreateObject("parent");
        parent.transform.position = new Vector3(0f, 0f, 1f);
        var s = _game.Create<TickSprite>("s", parent);
        s.transform.position = new Vector3(0f, 0f, 2f);
        var b = _game.Create<TickBaseSprite>("b", parent);
        b.transform.position = new Vector3(0f, 0f, 2f);

        // Local positions are only divided by 100, with no offset and no flip of y. The sprite's
        // world z of 2 becomes its local z, which under a parent at z 1 puts it at world z 3;
        // SetPostion then keeps that 3, while the base sprite goes to 0.
        s.SetLocalPostion(100f, -50f);
        b.SetLocalPostion(100f, -50f);

        Assert.Equal(new Vector3(1f, -0.5f, 2f), s.transform.localPosition);
        Assert.Equal(new Vector3(1f, -0.5f, 0f), b.transform.localPosition);

        s.SetPostion(0f, 0f);
        b.SetPostion(0f, 0f);
        Assert.Equal(3f, s.transform.position.Z, 5);
        Assert.Equal(0f, b.transform.position.Z, 5);
    }

    /// <summary>
    /// Activation and collider change together, but only when the written value differs from the
    /// current state.
    /// </summary>
    [Fact]
    public void Sprite_visible_toggles_activation_and_the_collider()
    {
        var s = _game.Create<TickSprite>("s");
        BoxCollider2D box = s.gameObject.AddComponent<BoxCollider2D>();

        s.visible = false;
        Assert.False(s.gameObject.activeSelf);
        Assert.False(box.enabled);

        // Writing the current state changes nothing, not even a collider switched on by hand.
        box.enabled = true;
        s.visible = false;
        Assert.True(box.enabled);

        box.enabled = false;
        s.visible = true;
        Assert.True(s.gameObject.activeSelf);
        Assert.True(box.enabled);
        Assert.True(s.visible);
    }

    [Fact]
    public void BaseSprite_visible_works_through_alpha_and_keeps_the_object_active()
    {
        var b = _game.Create<TickBaseSprite>("b");
        SpriteRenderer r = b.gameObject.AddComponent<SpriteRenderer>();
        CircleCollider2D circle = b.gameObject.AddComponent<CircleCollider2D>();

        b.alpha = 0.5f;
        Assert.True(b.visible);
        // Writing true at alpha 0.5 is not skipped, although the sprite already counts as visible:
        // it raises alpha to 1. Hiding sets alpha to 0 and switches the collider off, but the
        // object stays active.
        b.visible = true;
        Assert.Equal(1f, b.alpha);
        Assert.Equal(new Vector4(1f, 1f, 1f, 1f), r.material.color);

        b.visible = false;
        Assert.Equal(0f, b.alpha);
        Assert.False(b.visible);
        Assert.False(circle.enabled);
        Assert.True(b.gameObject.activeSelf);

        // Already at alpha 0: nothing happens, the collider stays as it is.
        circle.enabled = true;
        b.visible = false;
        Assert.True(circle.enabled);
    }

    [Fact]
    public void Alpha_reaches_every_renderer_and_replaces_the_tint()
    {
        var root = _game.Create<TickSprite>("root");
        SpriteRenderer rootR = root.gameObject.AddComponent<SpriteRenderer>();
        SceneObject a = _game.CreateObject("a", root.gameObject);
        // Has no renderer of its own, so the alpha must pass through it to reach the child below.
        SceneObject bare = _game.CreateObject("bare", a);
        SceneObject c = _game.CreateObject("c", bare);
        SpriteRenderer aR = a.AddComponent<SpriteRenderer>();
        SpriteRenderer cR = c.AddComponent<SpriteRenderer>();
        aR.material.color = new Vector4(1f, 0f, 0f, 1f);
        var tinted = new Material(hasTintColor: true) { color = new Vector4(0f, 0f, 1f, 1f) };
        cR.material = tinted;

        // The colour becomes white with the new alpha, so the red of aR is lost. A material with a
        // tint property gets the value there instead, and its plain colour stays blue.
        root.alpha = 0.4f;

        var expected = new Vector4(1f, 1f, 1f, 0.4f);
        Assert.Equal(expected, rootR.material.color);
        Assert.Equal(expected, aR.material.color);
        Assert.Equal(expected, tinted.GetColor("_TintColor"));
        Assert.Equal(new Vector4(0f, 0f, 1f, 1f), tinted.color);
        Assert.Equal(0.4f, root.alpha);
    }

    [Fact]
    public void BaseSprite_alpha_ignores_the_tint_property()
    {
        var b = _game.Create<TickBaseSprite>("b");
        var tinted = new Material(hasTintColor: true) { color = new Vector4(0f, 1f, 0f, 1f) };
        b.gameObject.AddComponent<SpriteRenderer>().material = tinted;
        Vector4 tintBefore = tinted.GetColor("_TintColor");

        b.alpha = 0.25f;

        Assert.Equal(new Vector4(1f, 1f, 1f, 0.25f), tinted.color);
        Assert.Equal(tintBefore, tinted.GetColor("_TintColor"));
    }

    /// <summary>
    /// The counts fit a frame of about 1/60 s. An interval of 0.018 s needs two frames, giving 60 /
    /// 2 = 30 calls, and 0.04 s needs three, giving 20; time left over is not carried on, or 0.04 s
    /// would give about 25. At 0.008 s the limit is one call per frame.
    /// </summary>
    [Theory]
    [InlineData(0.018f, 60, 30)]
    [InlineData(0.008f, 60, 60)]
    [InlineData(0.04f, 60, 20)]
    public void Per_frame_callback_runs_at_most_once_per_frame_and_not_before_its_interval(float delay,
        int frames, int expected)
    {
        var s = _game.Create<TickSprite>("s");
        s.Delay = delay;
        s.onEnterFrame("Tick");
        // The extra frame is the one that only starts the timing; the range below allows for one
        // call lost to rounding.
        _game.Step(frames + 1);
        Assert.InRange(s.Ticks, expected - 1, expected);
    }

    /// <summary>
    /// Uses the default interval, which spans two frames: the first frame starts the timing, the
    /// second is too early and the third makes the call.
    /// </summary>
    [Fact]
    public void First_callback_comes_one_interval_after_the_first_frame_that_sees_it()
    {
        var s = _game.Create<TickSprite>("s");
        s.onEnterFrame("Tick");
        _game.Step();
        Assert.Equal(0, s.Ticks);
        _game.Step();
        Assert.Equal(0, s.Ticks);
        _game.Step();
        Assert.Equal(1, s.Ticks);
    }

    [Fact]
    public void Removing_the_callback_inside_it_stops_further_calls()
    {
        var s = _game.Create<TickSprite>("s");
        s.Delay = 0.008f;
        // Removes the registration while its own callback is running; without that, the short
        // interval would give a call on nearly all of the ten frames.
        s.OnTick = t => t.RemoveEnterFrame();
        s.onEnterFrame("Tick");
        _game.Step(10);
        Assert.Equal(1, s.Ticks);
        Assert.False(s.isRunning());
    }

    [Fact]
    public void A_second_registration_replaces_the_first()
    {
        var s = _game.Create<TickSprite>("s");
        s.Delay = 0.008f;
        s.onEnterFrame("Tick");
        s.onEnterFrame("Other");
        _game.Step(5);
        Assert.Equal(0, s.Ticks);
        Assert.True(s.OtherTicks >= 3);
    }

    /// <summary>
    /// Named and typed callbacks share one slot: registering either kind drops the other, and
    /// RemoveEnterFrame clears both.
    /// </summary>
    [Fact]
    public void The_typed_callback_replaces_the_named_one_and_back_and_stops_with_it()
    {
        var s = _game.Create<TickSprite>("s");
        s.Delay = 0.008f;
        int typed = 0;
        s.onEnterFrame("Tick");
        s.onEnterFrame(() => typed++);
        _game.Step(5);
        Assert.Equal(0, s.Ticks);
        Assert.True(typed >= 3);

        s.onEnterFrame("Other");
        int before = typed;
        _game.Step(5);
        Assert.Equal(before, typed);
        Assert.True(s.OtherTicks >= 3);

        s.onEnterFrame(() => typed++);
        s.RemoveEnterFrame();
        _game.Step(5);
        Assert.Equal(before, typed);

        var b = _game.Create<TickBaseSprite>("b");
        b.onEnterFrame(b.Tick);
        _game.Step(5);
        Assert.True(b.Ticks >= 1);
        b.RemoveEnterFrame();
        int ticks = b.Ticks;
        _game.Step(5);
        Assert.Equal(ticks, b.Ticks);
    }

    [Fact]
    public void Callback_goes_to_the_target_page_with_the_same_table()
    {
        var s = _game.Create<TickSprite>("s");
        var page = _game.Create<FakePage>("page");
        // The "target" entry sends the call to the page's Tick instead of the sprite's own, which
        // is why s.Ticks stays at 0.
        var para = new ParamTable { ["target"] = page, ["n"] = 1 };
        s.Delay = 0.008f;
        s.onEnterFrame("Tick", para);
        _game.Step(4);
        Assert.Equal(0, s.Ticks);
        Assert.True(page.Calls >= 2);
        Assert.Same(para, page.Para);
    }

    [Fact]
    public void Pause_and_inactivity_suspend_the_callback_without_making_it_up()
    {
        var s = _game.Create<TickSprite>("s");
        s.Delay = 0.008f;
        s.onEnterFrame("Tick");
        _game.Step(3);
        int before = s.Ticks;

        s.Paused = true;
        _game.Step(5);
        Assert.Equal(before, s.Ticks);
        s.Paused = false;

        s.visible = false;
        _game.Step(30);
        Assert.Equal(before, s.Ticks);
        s.visible = true;
        // The interval ran out long ago while the object was hidden, so the first active frame
        // calls at once, but only once for the 30 frames missed.
        _game.Step();
        Assert.Equal(before + 1, s.Ticks);
    }

    [Fact]
    public void BaseSprite_runs_the_same_callback()
    {
        var b = _game.Create<TickBaseSprite>("b");
        b.onEnterFrame("Tick");
        // One frame to start and 60 to count: with the same default interval as Sprite, a call
        // every second frame makes about 30.
        _game.Step(61);
        Assert.InRange(b.Ticks, 29, 30);
        b.Dispose();
        Assert.True(b.gameObject.destroyed);
    }

    [Fact]
    public void AddChild_with_parent_position_moves_the_child_and_updates_its_design_position()
    {
        var parent = _game.Create<TickSprite>("parent");
        parent.SetFlashPostion(100f, 200f);
        parent.transform.position = parent.transform.position with { Z = -1f };
        var child = _game.Create<TickSprite>("child");
        child.SetFlashPostion(300f, 300f);

        // With true the child jumps to the parent's place, depth included, and its x and y change
        // from (300, 300) to (100, 200). With false, as for the base sprite below, the design
        // position stays as it was.
        parent.addChild(child, true);

        Assert.Same(parent.transform, child.transform.parent);
        Assert.Equal(parent.transform.position, child.transform.position);
        Assert.Equal(100f, child.x, 3);
        Assert.Equal(200f, child.y, 3);

        var other = _game.Create<TickBaseSprite>("other");
        other.SetFlashPostion(50f, 60f);
        parent.addChild(other, false);
        Assert.Same(parent.transform, other.transform.parent);
        Assert.Equal(50f, other.x, 3);
        Assert.Equal(60f, other.y, 3);

        // Neither null nor an object without a sprite component is attached, so the count stays at
        // the two children added above.
        parent.addChild(null, true);
        parent.addChild(_game.CreateObject("bare"), true);
        Assert.Equal(2, parent.transform.childCount);
    }

    [Fact]
    public void MoveBy_shifts_in_world_units_keeping_z()
    {
        var host = _game.Create<AdapteInterface>("host");
        SceneObject obj = _game.CreateObject("obj");
        obj.transform.position = new Vector3(1f, 1f, 0.5f);

        // The shift is in world units and is not divided by 100: y goes from 1 to 1.3.
        host.MoveBy(obj, 0f, 0.3f);
        Assert.Equal(1.3f, obj.transform.position.Y, 5);
        Assert.Equal(1f, obj.transform.position.X, 5);
        Assert.Equal(0.5f, obj.transform.position.Z, 5);

        // Local x ends at exactly the 0.5 passed in, although the object stood at world x 1, so
        // the value is not added to the old position.
        host.MoveLocalBy(obj, 0.5f, 0f);
        Assert.Equal(0.5f, obj.transform.localPosition.X, 5);
    }

    [Fact]
    public void Dispose_stops_the_callback_and_destroys_the_subtree()
    {
        var s = _game.Create<TickSprite>("s");
        SceneObject child = _game.CreateObject("child", s.gameObject);
        s.onEnterFrame("Tick");
        s.Dispose();
        Assert.False(s.isRunning());
        Assert.True(child.destroyed);
        // Frames after Dispose must neither fail nor call Tick on the destroyed sprite.
        _game.Step(5);
        Assert.Equal(0, s.Ticks);
    }
}
