/*
 * Describes the contract of EventDispatcher: the order of calls, changes to the lists during a
 * dispatch, duplicate handlers, and clean-up. Handlers come in two kinds, plain ones and ones that
 * receive the event, and the tests mix both under one name to show how the two lists work
 * together.
 */
namespace OrchardLink.Stage.Tests;

public class EventDispatcherTests
{
    /// <summary>
    /// The dispatcher is a component, so it needs a scene object to live on.
    /// </summary>
    private static EventDispatcher Make(TestStage t) => t.Stage.CreateObject("d").AddComponent<EventDispatcher>();

    [Fact]
    public void Data_handlers_run_before_plain_ones_each_in_registration_order()
    {
        using var t = new TestStage();
        var d = Make(t);
        var log = new List<string>();
        d.addEventListener("e", () => log.Add("P1"));
        d.addEventListener("e", ev => log.Add($"D1 {ev.type} {ev.data} {ev.target == d}"));
        d.addEventListener("e", () => log.Add("P2"));
        d.addEventListener("e", ev => log.Add("D2"));
        d.addEventListener("other", () => log.Add("other"));
        d.dispatchEvent("e", 42);
        // Registered as P1, D1, P2, D2 but called as D1, D2, P1, P2; the handler for the other
        // name stays silent.
        Assert.Equal(new[] { "D1 e 42 True", "D2", "P1", "P2" }, log);
    }

    [Fact]
    public void Lists_are_copied_before_a_dispatch()
    {
        using var t = new TestStage();
        var d = Make(t);
        var log = new List<string>();
        // Declared first because the handler below captures the variable; it is assigned before
        // the first dispatch reads it.
        Action? p2 = null;
        Action p3 = () => log.Add("P3");
        d.addEventListener("e", ev => log.Add("D"));
        d.addEventListener("e", () =>
        {
            log.Add("P1");
            d.removeEventListener("e", p2!);
            d.addEventListener("e", p3);
        });
        p2 = () => log.Add("P2");
        d.addEventListener("e", p2);
        d.dispatchEvent("e");
        // P1 has already removed P2 and added P3, yet this dispatch works from its copy, so P2
        // still runs and P3 waits.
        Assert.Equal(new[] { "D", "P1", "P2" }, log);
        log.Clear();
        d.dispatchEvent("e");
        // P1 adds P3 a second time during this dispatch, which again has no effect until the next
        // one.
        Assert.Equal(new[] { "D", "P1", "P3" }, log);
    }

    [Fact]
    public void Same_handler_twice_runs_twice_and_remove_drops_one_registration()
    {
        using var t = new TestStage();
        var d = Make(t);
        var n = 0;
        var m = 0;
        Action h = () => n++;
        Action<StageEvent> dh = _ => m++;
        d.addEventListener("e", h);
        d.addEventListener("e", h);
        d.addEventListener("e", dh);
        d.dispatchEvent("e");
        Assert.Equal((2, 1), (n, m));
        d.removeEventListener("e", h);
        d.removeEventListener("e", (Action)(() => { })); // absent: nothing happens
        d.dispatchEvent("e");
        // One of the two registrations of h is left, so n goes from 2 to 3, while m goes from 1 to
        // 2.
        Assert.Equal((3, 2), (n, m));
    }

    [Fact]
    public void A_name_whose_lists_empty_is_forgotten()
    {
        using var t = new TestStage();
        var d = Make(t);
        Action h = () => { };
        Action<StageEvent> dh = _ => { };
        d.addEventListener("e", h);
        d.addEventListener("e", dh);
        d.removeEventListener("e", h);
        // The name lives on while either list has a handler; here the one that takes the event
        // remains.
        Assert.True(d.hasEventListener("e"));
        d.removeEventListener("e", dh);
        Assert.False(d.hasEventListener("e"));
        Assert.Equal(0, d.listenedNameCount);
        d.dispatchEvent("e"); // nothing to call
    }

    [Fact]
    public void Event_ids_differ_by_name_and_listeners_clear_on_destroy()
    {
        Assert.NotEqual(StageEvent.IdOf("uevent_mouse_up"), StageEvent.IdOf("uevent_mouse_down"));
        Assert.Equal(StageEvent.IdOf("uevent_mouse_up"), new StageEvent("uevent_mouse_up", null, null).id);

        using var t = new TestStage();
        var d = t.Stage.CreateObject("d").AddComponent<Derived>();
        d.addEventListener("e", () => { });
        d.gameObject.Destroy();
        // Checked without a step, so the hook has to run within Destroy itself.
        Assert.True(d.destroyedHookRan);
        Assert.False(d.hasEventListener("e"));
    }

    /// <summary>A dispatcher subclass with its own destroy hook that does not call the base.</summary>
    public class Derived : EventDispatcher
    {
        public bool destroyedHookRan;
        /// <summary>
        /// Since the base is not called, the listeners are cleared only if that does not depend on
        /// the base's OnDestroy.
        /// </summary>
        public override void OnDestroy() => destroyedHookRan = true;
    }
}
