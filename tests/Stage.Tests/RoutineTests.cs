/*
 * Tests how a stage runs routines: when they start, what they can wait for and what ends them.
 * Host gives each test a stage and a component to start routines on, and the routines append to
 * that component's Steps, so the order and number of entries show how far each one got. Time moves
 * only when a test steps the stage, through Frames, Seconds or Step, and each test disposes its
 * stage at the end.
 */
using System.Collections;

namespace OrchardLink.Stage.Tests;

public class RoutineHost : Component
{
    public List<string> Steps = new();
}

public class RoutineTests
{
    /// <summary>
    /// Runs one frame before returning, which is why routines started right afterwards record
    /// "begin 1". The caller owns the stage and must dispose it.
    /// </summary>
    private static (TestStage, RoutineHost) Host()
    {
        var t = new TestStage();
        var h = t.Stage.CreateObject("host").AddComponent<RoutineHost>();
        t.Frames(1);
        return (t, h);
    }

    /// <summary>
    /// Leaves one entry before waiting, one after the seconds and one a frame later, so three
    /// entries mean it ran to its end.
    /// </summary>
    private static IEnumerator Waits(RoutineHost h, float s)
    {
        h.Steps.Add("begin " + Clock.frameCount);
        yield return Wait.Seconds(s);
        h.Steps.Add("after " + Clock.time.ToString("0.00"));
        yield return null;
        h.Steps.Add("next frame " + Clock.frameCount);
    }

    [Fact]
    public void Runs_to_the_first_yield_at_once_then_waits_the_seconds()
    {
        var (t, h) = Host();
        using var _ = t;
        var start = Clock.time;
        h.StartRoutine(Waits(h, 0.5f));
        // No frame has run since the start, so this entry was made inside StartRoutine itself.
        Assert.Equal(new[] { "begin 1" }, h.Steps);
        // The limit of 100 steps makes a wait that never ends fail the test instead of hanging it.
        var frames = 0;
        while (h.Steps.Count < 2 && frames++ < 100) t.Stage.Step(0.01f);
        var waited = Clock.time - start;
        // Steps are 0.01 long, so the wait may overshoot by one step; the small margins absorb
        // float rounding.
        Assert.InRange(waited, 0.5f - 1e-4f, 0.51f + 1e-4f);
        var frame = Clock.frameCount;
        t.Frames(1);
        Assert.Equal("next frame " + (frame + 1), h.Steps[2]);
        Assert.Equal(0, t.Stage.RunningRoutines);
    }

    [Fact]
    public void Deactivating_stops_routines_for_good_and_stop_cancels_one()
    {
        var (t, h) = Host();
        using var _ = t;
        h.StartRoutine(Waits(h, 0.1f));
        var stopped = h.StartRoutine(Waits(h, 0.1f));
        // One routine is cancelled by hand, which leaves the other for the deactivation below to
        // stop.
        h.StopRoutine(stopped);
        Assert.True(stopped.IsDone);
        h.gameObject.SetActive(false);
        // Longer than the 0.1 second wait, so the routine would have come due while inactive; the
        // time after reactivation shows that it does not resume.
        t.Seconds(0.2f);
        h.gameObject.SetActive(true);
        t.Seconds(0.3f);
        Assert.Equal(new[] { "begin 1", "begin 1" }, h.Steps);
    }

    [Fact]
    public void Waits_for_a_web_operation_and_a_nested_routine()
    {
        var (t, h) = Host();
        using var _ = t;
        var web = t.Services.FakeWeb!;
        web.Hold = true;
        web.Reply("/config", "{\"ok\":1}");
        IEnumerator Inner()
        {
            yield return Wait.Seconds(0.1f);
            h.Steps.Add("inner done");
        }
        IEnumerator Body()
        {
            var op = t.Services.Web.Get("http://example.test/config");
            yield return op;
            h.Steps.Add("web " + op.text + " " + (op.error ?? "ok"));
            yield return Inner();
            h.Steps.Add("outer done");
        }
        h.StartRoutine(Body());
        t.Frames(5);
        // The reply is held back, so five frames pass without the routine getting beyond its first
        // yield.
        Assert.Empty(h.Steps);
        web.ReleaseHeld();
        t.Frames(1);
        Assert.Equal(new[] { "web {\"ok\":1} ok" }, h.Steps);
        // Covers the inner wait of 0.1 seconds. The outer routine goes on only once the inner one
        // has finished, hence the order of the last two entries.
        t.Seconds(0.15f);
        Assert.Equal(new[] { "web {\"ok\":1} ok", "inner done", "outer done" }, h.Steps);
    }

    [Fact]
    public void An_unknown_yield_is_logged_and_stops_the_routine()
    {
        var (t, h) = Host();
        using var _ = t;
        IEnumerator Bad()
        {
            yield return 5;
            h.Steps.Add("never");
        }
        h.StartRoutine(Bad());
        t.Frames(3);
        Assert.Empty(h.Steps);
        var line = Assert.Single(Log.Captured, l => l.StartsWith("ERROR"));
        Assert.Contains("Int32", line);
        Assert.Contains("cannot wait", line);
    }

    [Fact]
    public void A_routine_that_throws_is_logged_and_others_keep_running()
    {
        var (t, h) = Host();
        using var _ = t;
        IEnumerator Throws()
        {
            // Yielding first makes the exception come out while the stage is stepping, not out of
            // StartRoutine.
            yield return null;
            throw new InvalidOperationException("bad step");
        }
        h.StartRoutine(Throws());
        h.StartRoutine(Waits(h, 0.05f));
        t.Seconds(0.2f);
        Assert.Contains(Log.Captured, l => l.Contains("bad step"));
        // All three entries of the other routine are there, so it finished despite the failure
        // beside it.
        Assert.Equal(3, h.Steps.Count);
    }
}
