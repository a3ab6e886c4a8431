/*
 * Pins down when the stage calls each component hook, and in which order. Components made by Make
 * write their hooks into one static journal, and a test compares that journal, or a part of it,
 * with the sequence it expects. Some hooks run inside the call that causes them, such as Awake on
 * AddComponent or OnDestroy on Destroy, while the others wait for a frame. Tests therefore often
 * clear the journal between setup and the step they examine. A last class checks that a hook is
 * called through its override even when a subclass hides it.
 */
using System.Numerics;

namespace OrchardLink.Stage.Tests;

/// <summary>Writes every hook it gets into a shared journal.</summary>
public class Recorder : Component
{
    /// <summary>
    /// One list for all recorders, so the order between different objects shows. Being static it
    /// outlives a test, which is why each test that uses recorders begins by assigning a new list.
    /// </summary>
    public static List<string> Journal = new();
    public string Tag = "";
    /// <summary>
    /// Lets a test act in the middle of a frame's update phase, for example to create or destroy an
    /// object there.
    /// </summary>
    public Action<Recorder>? OnUpdate;

    /// <summary>
    /// Falls back to the object's name while Tag is empty, as it is during Awake and OnEnable on an
    /// active object: those run inside AddComponent, before the caller can set Tag.
    /// </summary>
    private void Note(string hook) => Journal.Add($"{(Tag.Length > 0 ? Tag : name)}.{hook}");

    public override void Awake() => Note("Awake");
    public override void OnEnable() => Note("OnEnable");
    public override void Start() => Note("Start");
    /// <summary>
    /// The entry is written before the callback runs, so whatever the callback causes appears after
    /// this Update in the journal.
    /// </summary>
    public override void Update() { Note("Update"); OnUpdate?.Invoke(this); }
    public override void LateUpdate() => Note("LateUpdate");
    public override void OnDisable() => Note("OnDisable");
    public override void OnDestroy() => Note("OnDestroy");
    public override void OnAfterRender() => Note("OnAfterRender");
    public override void OnPointerDown(PointerEvent e) => Note("Down");
    public override void OnPointerDrag(PointerEvent e) => Note("Drag");
    public override void OnPointerUp(PointerEvent e) => Note("Up");
    public override void OnPause(bool p) => Note("Pause" + p);
    public override void OnKey(string key) => Note("Key" + key);
}

public class LifecycleTests
{
    private static Recorder Make(TestStage t, string tag, SceneObject? parent = null)
    {
        // The object gets the tag as its name too, so entries written before Tag is set read the
        // same as later ones.
        var o = t.Stage.CreateObject(tag, parent);
        var r = o.AddComponent<Recorder>();
        r.Tag = tag;
        return r;
    }

    [Fact]
    public void A_frame_runs_its_phases_in_order_and_components_in_creation_order()
    {
        using var t = new TestStage();
        Recorder.Journal = new();
        var a = Make(t, "a");
        var b = Make(t, "b");
        // Posted work waits for the next frame and runs there ahead of the Start calls.
        t.Stage.Post(() => Recorder.Journal.Add("queue"));
        t.Frames(1);
        Assert.Equal(new[]
        {
            "a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable", // on creation
            "queue", "a.Start", "b.Start", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate",
            "a.OnAfterRender", "b.OnAfterRender",
        }, Recorder.Journal);
    }

    [Fact]
    public void Start_runs_once_before_the_first_update_also_for_objects_made_during_an_update()
    {
        using var t = new TestStage();
        Recorder.Journal = new();
        var maker = Make(t, "maker");
        Recorder? made = null;
        maker.OnUpdate = r =>
        {
            // The callback runs in each of the three frames, so this keeps it to one new object.
            if (made != null) return;
            made = Make(t, "made");
        };
        t.Frames(3);
        // The dot in ".Update" keeps LateUpdate entries out. Three frames give only two updates,
        // because the first frame is the one that makes the object.
        var mine = Recorder.Journal.Where(s => s.StartsWith("made.") && (s.EndsWith("Start") || s.EndsWith(".Update"))).ToList();
        Assert.Equal(new[] { "made.Start", "made.Update", "made.Update" }, mine);
        // The new object did not update in the frame that made it.
        var firstMakerLate = Recorder.Journal.IndexOf("maker.LateUpdate");
        Assert.True(Recorder.Journal.IndexOf("made.Update") > firstMakerLate);
    }

    [Fact]
    public void Inactive_subtree_gets_no_hooks_and_resumes_with_enable()
    {
        using var t = new TestStage();
        Recorder.Journal = new();
        var parent = Make(t, "p");
        var child = Make(t, "c", parent.gameObject);
        t.Frames(1);
        Recorder.Journal.Clear();

        parent.gameObject.SetActive(false);
        // The child's own flag stays true; only the value that takes its parents into account
        // turns false.
        Assert.False(child.gameObject.activeInHierarchy);
        Assert.True(child.gameObject.activeSelf);
        t.Frames(2);
        Assert.Equal(new[] { "p.OnDisable", "c.OnDisable" }, Recorder.Journal);

        Recorder.Journal.Clear();
        parent.gameObject.SetActive(true);
        t.Frames(1);
        // Neither Awake nor Start comes back on reactivation, only OnEnable and then the usual
        // frame phases.
        Assert.Equal(new[] { "p.OnEnable", "c.OnEnable", "p.Update", "c.Update", "p.LateUpdate", "c.LateUpdate",
            "p.OnAfterRender", "c.OnAfterRender" }, Recorder.Journal);
    }

    [Fact]
    public void Object_made_inactive_wakes_and_starts_only_when_activated()
    {
        using var t = new TestStage();
        Recorder.Journal = new();
        var holder = t.Stage.CreateObject("holder");
        holder.SetActive(false);
        // Made under an inactive parent, the component does not even get Awake, so the journal is
        // still empty after two frames.
        Make(t, "x", holder);
        t.Frames(2);
        Assert.Empty(Recorder.Journal);
        holder.SetActive(true);
        t.Frames(1);
        // Only the first four entries matter here; the same frame goes on to LateUpdate and
        // OnAfterRender.
        Assert.Equal(new[] { "x.Awake", "x.OnEnable", "x.Start", "x.Update" }, Recorder.Journal.Take(4));
    }

    [Fact]
    public void Disabled_component_skips_updates_but_its_object_still_runs_others()
    {
        using var t = new TestStage();
        Recorder.Journal = new();
        var a = Make(t, "a");
        var b = a.gameObject.AddComponent<Recorder>();
        // Its creation hooks were already logged under the object's name "a". The Clear below
        // drops them, so they can't be confused with the other recorder's entries.
        b.Tag = "b";
        t.Frames(1);
        Recorder.Journal.Clear();
        b.enabled = false;
        t.Frames(1);
        Assert.Contains("b.OnDisable", Recorder.Journal);
        Assert.DoesNotContain("b.Update", Recorder.Journal);
        Assert.Contains("a.Update", Recorder.Journal);
    }

    [Fact]
    public void Destroy_takes_the_subtree_calls_OnDestroy_once_and_nothing_after()
    {
        using var t = new TestStage();
        Recorder.Journal = new();
        var p = Make(t, "p");
        var c = Make(t, "c", p.gameObject);
        var d = p.gameObject.AddComponent<EventDispatcher>();
        var heard = 0;
        d.addEventListener("ping", () => heard++);
        var box = c.gameObject.AddComponent<BoxCollider2D>();
        t.Frames(1);
        Recorder.Journal.Clear();

        p.gameObject.Destroy();
        // The second call must add nothing. No frame runs before the check, so the journal also
        // shows that the hooks run inside Destroy, parent before child.
        p.gameObject.Destroy();
        Assert.Equal(new[] { "p.OnDisable", "p.OnDestroy", "c.OnDisable", "c.OnDestroy" }, Recorder.Journal);
        Assert.True(c.gameObject.destroyed);
        Assert.False(d.hasEventListener("ping"));

        Recorder.Journal.Clear();
        // Three ways to reach a dead object: a message by name, an event on its dispatcher, and a
        // press where its collider was. None may leave a trace.
        p.gameObject.SendMessage("Update");
        d.dispatchEvent("ping");
        t.Stage.PointerDown(t.Stage.Camera.WorldToScreen(Vector2.Zero));
        t.Frames(2);
        Assert.Empty(Recorder.Journal);
        Assert.Equal(0, heard);
        Assert.Null(t.Stage.Find("c"));
        Assert.DoesNotContain(p.gameObject, t.Stage.Roots);
    }

    [Fact]
    public void Object_destroyed_by_an_earlier_update_gets_no_update_that_frame()
    {
        using var t = new TestStage();
        Recorder.Journal = new();
        var killer = Make(t, "killer");
        var victim = Make(t, "victim");
        t.Frames(1);
        // Set only after a first frame, so the victim has already started and would normally
        // update. The killer was created first and so updates first.
        killer.OnUpdate = _ => victim.gameObject.Destroy();
        Recorder.Journal.Clear();
        t.Frames(1);
        Assert.DoesNotContain("victim.Update", Recorder.Journal);
        Assert.Contains("victim.OnDestroy", Recorder.Journal);
    }

    [Fact]
    public void Pause_and_key_notifications_reach_active_components_only()
    {
        using var t = new TestStage();
        Recorder.Journal = new();
        var a = Make(t, "a");
        var b = Make(t, "b");
        t.Frames(1);
        b.gameObject.SetActive(false);
        Recorder.Journal.Clear();
        t.Stage.NotifyPause(true);
        t.Stage.KeyDown("Escape");
        // Pause is delivered inside NotifyPause, whereas the key is still waiting for the next
        // frame.
        Assert.Equal(new[] { "a.PauseTrue" }, Recorder.Journal);
        t.Frames(1);
        Assert.Contains("a.KeyEscape", Recorder.Journal);
        Assert.DoesNotContain("b.KeyEscape", Recorder.Journal);
    }
}

public class HookDetectionTests
{
    public class Base : Component
    {
        public int Updates;
        public override void Update() => Updates++;
    }

    public class Hides : Base
    {
        public int Hidden;
        public new void Update() => Hidden++; // hides, does not override: the stage calls the base hook
    }

    [Fact]
    public void Inherited_and_hidden_hooks_still_run_through_the_override()
    {
        using var t = new TestStage();
        var h = t.Stage.CreateObject("h").AddComponent<Hides>();
        t.Frames(3);
        // One update per frame, the first frame included, since Start and the first Update share a
        // frame.
        Assert.Equal(3, h.Updates);
        Assert.Equal(0, h.Hidden);
    }
}
