/*
 * Checks how a stage hands key presses and taps to components, with a small component that logs
 * each key beside its object's name. Input calls such as KeyDown, PointerMove and Tap take effect
 * when a frame runs, so the tests call Frames before they look for the result. One test follows
 * plain delivery, one follows a component that claims the keys for itself, and one checks that a
 * tap leaves the pointer's recorded state untouched.
 */
using System.Numerics;

namespace OrchardLink.Stage.Tests;

public class KeyLog : Component
{
    public List<string> Seen = new();
    public bool GrabOnEnter;
    public override void OnKey(string key)
    {
        Seen.Add($"{name} down {key}");
        // The grab happens while the press is still being handed round, which lets a test see
        // whether components later in creation order still receive that same key.
        if (GrabOnEnter && key == "Return") stage.GrabKeys(this);
    }
    public override void OnKeyUp(string key) => Seen.Add($"{name} up {key}");
}

public class KeyInputTests
{
    [Fact]
    public void Keys_are_held_from_their_down_to_their_up_and_reach_every_active_component()
    {
        using var t = new TestStage();
        var a = t.Stage.CreateObject("a").AddComponent<KeyLog>();
        var b = t.Stage.CreateObject("b").AddComponent<KeyLog>();
        t.Frames(1);
        t.Stage.KeyDown("Shift");
        Assert.False(t.Stage.IsKeyDown("Shift")); // news arrives with the frame, as pointer events do
        t.Frames(1);
        Assert.True(t.Stage.IsKeyDown("Shift"));
        t.Stage.KeyUp("Shift");
        t.Frames(1);
        Assert.False(t.Stage.IsKeyDown("Shift"));
        Assert.Equal(new[] { "a down Shift", "a up Shift" }, a.Seen);
        Assert.Equal(new[] { "b down Shift", "b up Shift" }, b.Seen);
    }

    [Fact]
    public void A_component_that_takes_the_keys_hears_them_alone_until_it_lets_go_or_goes()
    {
        using var t = new TestStage();
        var first = t.Stage.CreateObject("first").AddComponent<KeyLog>();
        var modal = t.Stage.CreateObject("modal").AddComponent<KeyLog>();
        modal.GrabOnEnter = true;
        var last = t.Stage.CreateObject("last").AddComponent<KeyLog>();
        t.Frames(1);

        // The press that opens the modal view is its own: the components after it do not act on it.
        t.Stage.KeyDown("Return");
        t.Frames(1);
        Assert.Equal(new[] { "first down Return" }, first.Seen);
        Assert.Empty(last.Seen);

        t.Stage.KeyDown("Escape");
        t.Frames(1);
        Assert.Equal(new[] { "modal down Return", "modal down Escape" }, modal.Seen);
        // The single entry is the earlier Return, heard because this component comes before the
        // modal one; Escape never got here.
        Assert.Single(first.Seen);

        // An inactive holder does not hold; a destroyed one is forgotten.
        modal.gameObject.SetActive(false);
        t.Stage.KeyDown("Space");
        t.Frames(1);
        Assert.Contains("last down Space", last.Seen);
        modal.gameObject.SetActive(true);
        // The hold survives a spell of inactivity: no second GrabKeys call is made.
        Assert.Same(modal, t.Stage.KeyHolder);
        modal.gameObject.Destroy();
        t.Frames(1);
        Assert.Null(t.Stage.KeyHolder);
    }

    [Fact]
    public void A_tap_presses_and_releases_the_object_in_front_without_counting_as_pointer_use()
    {
        using var t = new TestStage();
        var back = t.Stage.CreateObject("back");
        back.AddComponent<BoxCollider2D>();
        var backLog = back.AddComponent<PointerLog>();
        var front = t.Stage.CreateObject("front");
        // Both colliders sit around the origin, so only depth decides which one is hit, and the
        // lower z is the nearer.
        front.transform.position = new Vector3(0, 0, -1);
        front.AddComponent<BoxCollider2D>();
        var frontLog = front.AddComponent<PointerLog>();
        t.Frames(1);

        var hover = new Vector2(3, 4);
        t.Stage.PointerMove(hover);
        t.Frames(1);
        // Read after the hover has been processed, so the hover's own activity is already part of
        // the baseline.
        int used = t.Stage.PointerActivity;
        var seen = t.Stage.PointerWorld;

        t.Stage.Tap(Vector2.Zero);
        t.Frames(1);
        Assert.Equal(new[] { "down front", "up front" }, frontLog.Seen);
        Assert.Empty(backLog.Seen);
        Assert.Equal(used, t.Stage.PointerActivity);
        Assert.Equal(seen, t.Stage.PointerWorld);
        Assert.Null(t.Stage.PressedObject);

        // If the tap had left its press open, this move would reach the front object as a drag. It
        // must count as exactly one more pointer use.
        t.Stage.PointerMove(Vector2.One);
        t.Frames(1);
        Assert.Equal(used + 1, t.Stage.PointerActivity);
        Assert.DoesNotContain(frontLog.Seen, s => s.StartsWith("drag"));
    }
}
