/*
 * Checks tweens end to end on a stage that is stepped by hand. A test builds objects on a
 * TestStage, starts a tween from a ParamTable, advances the clock with Frames or Seconds, then
 * reads back transforms, colours and callbacks. Nothing moves between the call and the next step,
 * apart from a "from" tween's start value. TweenListener records the named callbacks, which reach
 * the tweened object unless a target is given. The clock and log are static, so the tests depend
 * on the assembly running without parallelism.
 */
using System.Numerics;

namespace OrchardLink.Stage.Tests;

/// <summary>
/// Tweens find these methods by name, through strings such as "Arrived" in the ParamTable, so
/// renaming one means changing the strings too.
/// </summary>
public class TweenListener : Component
{
    public List<string> Calls = new();
    /// <summary>
    /// Grows in step with Calls: entry i is the frame in which call i came.
    /// </summary>
    public List<int> Frames = new();
    public void Done(string arg) { Calls.Add("Done " + arg); Frames.Add(Clock.frameCount); }
    public void Began() { Calls.Add("Began"); Frames.Add(Clock.frameCount); }
    public void Arrived() { Calls.Add("Arrived"); Frames.Add(Clock.frameCount); }
}

public class TweenTests
{
    private static void Near(Vector3 e, Vector3 a, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(e, a) < eps, $"expected {e}, got {a}");

    [Fact]
    public void Move_to_with_defaults_lasts_one_second_eases_out_expo_and_reports_to_the_target()
    {
        using var t = new TestStage();
        var o = t.Stage.CreateObject("o");
        var target = t.Stage.CreateObject("target");
        var listener = target.AddComponent<TweenListener>();
        var own = o.AddComponent<TweenListener>();
        Tween.MoveTo(o, new ParamTable
        {
            ["position"] = new Vector3(10, 0, 0),
            ["oncomplete"] = "Done",
            ["oncompletetarget"] = target,
            ["oncompleteparams"] = "menu",
        });
        t.Frames(1); // the call's own frame
        // The expected x is 10 * (1 - 1/32) = 9.69. The 0.3 margin absorbs a frame of 0.05 s
        // either way, which gives about 9.56 at 0.45 s and 9.78 at 0.55 s.
        t.Seconds(0.5f, 0.05f);
        // easeOutExpo at half time: 1 - 2^-5 of the way.
        Assert.InRange(o.transform.position.X, 10 * (1 - MathF.Pow(2, -5)) - 0.3f, 10 * (1 - MathF.Pow(2, -5)) + 0.3f);
        Assert.Empty(listener.Calls);
        t.Seconds(0.55f, 0.05f);
        Near(new Vector3(10, 0, 0), o.transform.position);
        Assert.Equal(new[] { "Done menu" }, listener.Calls);
        // A completion target replaces the tweened object as receiver; it is not an additional
        // one.
        Assert.Empty(own.Calls);
    }

    [Fact]
    public void Completion_comes_in_a_later_frame_even_for_zero_time()
    {
        using var t = new TestStage();
        var o = t.Stage.CreateObject("o");
        var l = o.AddComponent<TweenListener>();
        t.Frames(1);
        var frame = Clock.frameCount;
        Tween.ScaleTo(o, new ParamTable { ["scale"] = Vector3.Zero, ["time"] = 0f, ["oncomplete"] = "Arrived" });
        // Even with no time to run, the call itself must not invoke the callback, so a caller can
        // finish its own work first.
        Assert.Empty(l.Calls);
        t.Frames(2);
        Assert.Equal(new[] { "Arrived" }, l.Calls);
        Assert.True(l.Frames[0] > frame);
        Near(Vector3.Zero, o.transform.localScale);
    }

    [Fact]
    public void Delay_holds_the_start_and_onstart_fires_when_it_ends()
    {
        using var t = new TestStage();
        var o = t.Stage.CreateObject("o");
        var l = o.AddComponent<TweenListener>();
        Tween.MoveTo(o, new ParamTable
        {
            ["y"] = 1f, ["time"] = 0.5f, ["delay"] = 1f, ["easetype"] = "linear",
            ["onstart"] = "Began", ["oncomplete"] = "Arrived",
        });
        t.Seconds(0.95f, 0.05f);
        Assert.Empty(l.Calls);
        Assert.Equal(0f, o.transform.position.Y);
        // This brings the clock to about 1.25 s, or 0.25 s into a linear half-second move, so y
        // should be near 0.5. A frame is worth 0.1 here, and the range allows two of them either
        // way.
        t.Seconds(0.3f, 0.05f);
        Assert.Equal(new[] { "Began" }, l.Calls);
        Assert.InRange(o.transform.position.Y, 0.3f, 0.7f);
        t.Seconds(0.4f, 0.05f);
        Assert.Equal(new[] { "Began", "Arrived" }, l.Calls);
        Assert.Equal(1f, o.transform.position.Y);
    }

    [Fact]
    public void Tweens_freeze_while_their_object_is_inactive_and_resume_after()
    {
        using var t = new TestStage();
        var parent = t.Stage.CreateObject("parent");
        var o = t.Stage.CreateObject("o", parent);
        Tween.MoveTo(o, new ParamTable { ["x"] = 1f, ["time"] = 1f, ["easetype"] = EaseType.linear, ["islocal"] = true });
        t.Seconds(0.5f, 0.05f);
        var x = o.transform.localPosition.X;
        Assert.InRange(x, 0.4f, 0.6f);
        // The parent is switched off, not the tweened object, so the freeze has to follow
        // inherited activity.
        parent.SetActive(false);
        t.Seconds(2f, 0.05f);
        Assert.Equal(x, o.transform.localPosition.X);
        parent.SetActive(true);
        // Measured from the frozen x, 0.3 s at one unit a second adds about 0.3. Had the two
        // inactive seconds counted, the move would already have ended at 1.
        t.Seconds(0.3f, 0.05f);
        Assert.InRange(o.transform.localPosition.X, x + 0.2f, x + 0.4f);
        t.Seconds(0.5f, 0.05f);
        Assert.Equal(1f, o.transform.localPosition.X);
    }

    [Fact]
    public void A_newer_move_of_the_same_axis_takes_over_and_ends_exactly()
    {
        // A button sinks on press and comes back on release before the sink has finished.
        using var t = new TestStage();
        var o = t.Stage.CreateObject("button");
        o.transform.position = new Vector3(0.5f, 2f, 0);
        Tween.MoveTo(o, new ParamTable { ["y"] = 1.9f, ["time"] = 0.2f });
        t.Frames(3);
        // Three frames are 0.05 s of the 0.2 s sink, so the first move is still running. If it
        // stayed alive, two tweens would write y and the button could end off its resting place.
        Tween.MoveTo(o, new ParamTable { ["y"] = 2f, ["time"] = 0.2f });
        t.Seconds(0.5f);
        Assert.Equal(2f, o.transform.position.Y);
        // A move given y alone must leave x as it was.
        Assert.Equal(0.5f, o.transform.position.X);
        Assert.Equal(0, Tween.Count(o));
    }

    [Fact]
    public void Moves_of_different_axes_run_side_by_side()
    {
        using var t = new TestStage();
        var o = t.Stage.CreateObject("o");
        Tween.MoveTo(o, new ParamTable { ["x"] = 1f, ["time"] = 0.3f });
        // Taking over applies per axis: this call must neither cancel the x move nor write back an
        // old x.
        Tween.MoveTo(o, new ParamTable { ["y"] = -1f, ["time"] = 0.3f });
        t.Seconds(0.5f);
        Near(new Vector3(1, -1, 0), o.transform.position);
    }

    [Fact]
    public void Scale_from_sets_the_start_at_once_and_returns_to_the_original()
    {
        using var t = new TestStage();
        var o = t.Stage.CreateObject("o");
        o.transform.localScale = new Vector3(2, 2, 2);
        Tween.ScaleFrom(o, new ParamTable { ["scale"] = Vector3.Zero, ["time"] = 0.3f, ["delay"] = 0.2f, ["easetype"] = "easeOutBack" });
        // The start value applies within the call, before any frame and despite the delay;
        // otherwise the object would show at full size for 0.2 s.
        Near(Vector3.Zero, o.transform.localScale);
        t.Seconds(0.6f);
        // The end value is the scale held before the call, here 2 and not the default of 1.
        Near(new Vector3(2, 2, 2), o.transform.localScale);
    }

    [Fact]
    public void Fade_reaches_the_whole_subtree_through_tint_or_main_colour()
    {
        using var t = new TestStage();
        var root = t.Stage.CreateObject("window");
        var rootSr = root.AddComponent<SpriteRenderer>();
        rootSr.color = new Vector4(1, 0, 0, 1);
        var glow = t.Stage.CreateObject("glow", root);
        var glowSr = glow.AddComponent<SpriteRenderer>();
        glowSr.material = new Material(hasTintColor: true);
        // The object in between has no renderer, so the fade must carry on through it to reach the
        // deeper sprite.
        var deep = t.Stage.CreateObject("deep", t.Stage.CreateObject("empty", root));
        var deepSr = deep.AddComponent<SpriteRenderer>();
        Tween.FadeTo(root, new ParamTable { ["alpha"] = 0f, ["time"] = 0.25f });
        t.Seconds(0.4f);
        Assert.Equal(new Vector4(1, 0, 0, 0), rootSr.color);           // colour kept, alpha faded
        Assert.Equal(0f, glowSr.material.GetColor("_TintColor").W);    // the tint carries the fade
        Assert.Equal(1f, glowSr.color.W);
        Assert.Equal(0f, deepSr.color.W);
    }

    [Theory]
    [InlineData("scale")]
    [InlineData("position")]
    public void Shakes_move_within_the_amount_and_restore_the_original(string which)
    {
        using var t = new TestStage(seed: 7);
        var o = t.Stage.CreateObject("o");
        o.transform.position = new Vector3(1, 1, 0);
        var l = o.AddComponent<TweenListener>();
        var amount = new Vector3(0.35f, 0.35f, 0);
        var args = new ParamTable { ["amount"] = amount, ["time"] = 0.15f, ["oncomplete"] = "Arrived" };
        if (which == "scale") Tween.ShakeScale(o, args);
        else Tween.ShakePosition(o, args);
        var baseValue = which == "scale" ? Vector3.One : new Vector3(1, 1, 0);
        var moved = false;
        // Eight frames last 0.133 s, less than the 0.15 s shake, so these samples are taken before
        // it ends. The 1e-5 allows for rounding when the base is added and subtracted again; z has
        // no amount and must not move at all.
        for (var i = 0; i < 8; i++)
        {
            t.Frames(1);
            var v = which == "scale" ? o.transform.localScale : o.transform.position;
            var d = v - baseValue;
            Assert.True(MathF.Abs(d.X) <= amount.X + 1e-5f && MathF.Abs(d.Y) <= amount.Y + 1e-5f && d.Z == 0, $"{v}");
            moved |= d != Vector3.Zero;
        }
        t.Seconds(0.2f);
        // Without this, a shake that did nothing would pass the bounds check above.
        Assert.True(moved);
        Assert.Equal(baseValue, which == "scale" ? o.transform.localScale : o.transform.position);
        Assert.Equal(new[] { "Arrived" }, l.Calls);
    }

    /// <summary>
    /// The lists hold the frames in which the scale changes, the last being the return to rest:
    /// 12.5 frames of shake are first exceeded at frame 13. With a step of 1.5, the offset from
    /// frame 1 is one frame old at frame 2 and two at frame 3, so it changes at 3, 5 and so on.
    /// Half-frame values keep rounding from tipping a change into a neighbouring frame.
    /// </summary>
    [Theory]
    [InlineData(0f, "1 2 3 4 5 6 7 8 9 10 11 12 13")]
    [InlineData(1.5f, "1 3 5 7 9 11 13")]
    [InlineData(3.5f, "1 5 9 13")]
    public void A_shake_with_a_step_time_holds_each_offset_for_its_step(float stepFrames, string movesAt)
    {
        // Frames at 60 a second: a shake held for a step moves only in its step's frames, then rests on time.
        using var t = new TestStage(seed: 3);
        var o = t.Stage.CreateObject("o");
        Tween.ShakeScale(o, new ParamTable
        {
            ["amount"] = new Vector3(0.25f, 0.25f, 0), ["time"] = 12.5f / 60f, ["steptime"] = stepFrames / 60f,
        });
        var moves = new List<int>();
        var last = o.transform.localScale;
        // Running on to frame 16 would reveal a change after the shake has come to rest.
        for (var frame = 1; frame <= 16; frame++)
        {
            t.Frames(1);
            if (o.transform.localScale != last) moves.Add(frame);
            last = o.transform.localScale;
        }
        Assert.Equal(movesAt, string.Join(' ', moves));
        Assert.Equal(Vector3.One, o.transform.localScale);
    }

    [Fact]
    public void Path_move_passes_every_point_at_the_speed()
    {
        using var t = new TestStage();
        var marker = t.Stage.CreateObject("marker");
        var l = marker.AddComponent<TweenListener>();
        var path = new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(1, 1, 0), new Vector3(2, 1, 0) };
        Tween.MoveTo(marker, new ParamTable
        {
            ["path"] = path, ["speed"] = 2f, ["delay"] = 1f, ["easetype"] = "linear",
            ["onstart"] = "Began", ["oncomplete"] = "Arrived",
        });
        t.Seconds(1f);
        var startFrame = -1;
        var nearest = new float[path.Length];
        Array.Fill(nearest, float.MaxValue);
        // The clock limit ends the loop if a callback never comes, so the test fails on the
        // callback check instead of hanging.
        while (l.Calls.Count < 2 && Clock.time < 5)
        {
            t.Frames(1, 0.01f);
            if (startFrame < 0 && l.Calls.Count == 1) startFrame = Clock.frameCount;
            for (var i = 0; i < path.Length; i++)
                nearest[i] = Math.Min(nearest[i], Vector3.Distance(path[i], marker.transform.position));
        }
        Assert.Equal(new[] { "Began", "Arrived" }, l.Calls);
        // At 2 units a second, frames of 0.01 s lie 0.02 apart, so a path through a point has a
        // sample within about 0.01 of it. Cutting a corner by more than 0.03 fails.
        Assert.All(nearest, d => Assert.True(d < 0.03f, $"missed a point by {d}"));
        // Three units at two units a second.
        var seconds = (l.Frames[1] - l.Frames[0]) * 0.01f;
        Assert.InRange(seconds, 1.45f, 1.55f);
        Near(path[^1], marker.transform.position);
    }

    [Fact]
    public void Stopped_and_destroyed_objects_get_no_completion()
    {
        using var t = new TestStage();
        var a = t.Stage.CreateObject("a");
        var la = a.AddComponent<TweenListener>();
        var b = t.Stage.CreateObject("b");
        var target = t.Stage.CreateObject("target");
        var lt = target.AddComponent<TweenListener>();
        Tween.MoveTo(a, new ParamTable { ["x"] = 1f, ["time"] = 0.1f, ["oncomplete"] = "Arrived" });
        // The listener sits on an object that survives, so silence here shows that destroying the
        // tweened object drops the completion, not that the receiver was gone.
        Tween.MoveTo(b, new ParamTable { ["x"] = 1f, ["time"] = 0.1f, ["oncomplete"] = "Arrived", ["oncompletetarget"] = target });
        t.Frames(2);
        Tween.Stop(a);
        b.Destroy();
        t.Seconds(0.3f);
        Assert.Empty(la.Calls);
        Assert.Empty(lt.Calls);
        // Stopping leaves the object part of the way there and does not jump it to the end.
        Assert.True(a.transform.position.X < 1f);
    }

    [Fact]
    public void Finished_tweens_are_reused_on_the_same_object()
    {
        using var t = new TestStage();
        var o = t.Stage.CreateObject("o");
        for (var i = 0; i < 5; i++)
        {
            Tween.MoveTo(o, new ParamTable { ["x"] = (float)i, ["time"] = 0.05f });
            t.Seconds(0.1f);
        }
        // Each move lasts 0.05 s and gets 0.1 s, so its runner is idle when the next begins. Five
        // moves must therefore leave one component, not five.
        Assert.Single(o.GetComponents<TweenRunner>());
        Assert.Equal(4f, o.transform.position.X);
    }

    [Fact]
    public void The_camera_slides_like_any_object()
    {
        using var t = new TestStage();
        var cam = t.Stage.Camera;
        Tween.MoveTo(cam.gameObject, new ParamTable { ["x"] = 4.8f, ["time"] = 0.5f });
        t.Seconds(0.6f);
        Assert.Equal(new Vector3(4.8f, 0, -10), cam.Position);
        // Screen x 240 maps to the camera's own x, so this shows that the projection follows the
        // tweened transform.
        Assert.Equal(4.8f, cam.ScreenToWorld(new Vector2(240, 400)).X, 4);
    }

    [Fact]
    public void Typed_start_and_completion_run_once_in_their_frames_beside_the_named_ones_and_a_reused_runner_drops_them()
    {
        using var t = new TestStage();
        var o = t.Stage.CreateObject("o");
        var l = o.AddComponent<TweenListener>();
        var typed = new List<string>();
        // The typed callbacks note how many named calls had come before them. "start 0" and "done
        // 1" thus prove the order: typed start, Began, typed completion, Arrived.
        var first = Tween.MoveTo(o, new ParamTable
        {
            ["y"] = 1f, ["time"] = 0.5f, ["delay"] = 0.5f, ["onstart"] = "Began", ["oncomplete"] = "Arrived",
        })!.OnStart(() => typed.Add("start " + l.Calls.Count)).OnComplete(() => typed.Add("done " + l.Calls.Count));
        t.Seconds(0.4f, 0.05f);
        Assert.Empty(typed);
        t.Seconds(0.3f, 0.05f);
        Assert.Equal(new[] { "start 0" }, typed); // before the named "onstart"
        Assert.Equal(new[] { "Began" }, l.Calls);
        t.Seconds(0.5f, 0.05f);
        Assert.Equal(new[] { "start 0", "done 1" }, typed);
        Assert.Equal(new[] { "Began", "Arrived" }, l.Calls);

        // The finished runner takes the next tween: the first one's callbacks do not come again.
        var second = Tween.MoveTo(o, new ParamTable { ["y"] = 0f, ["time"] = 0.1f });
        // The same runner comes back, so a held reference may now stand for a newer tween, and
        // callbacks must be attached again for each one.
        Assert.Same(first, second);
        t.Seconds(0.3f, 0.05f);
        Assert.Equal(2, typed.Count);
    }

    [Fact]
    public void A_throwing_typed_completion_is_logged_and_the_named_one_still_comes()
    {
        using var t = new TestStage();
        var o = t.Stage.CreateObject("o");
        var l = o.AddComponent<TweenListener>();
        // Attaching after the call is in time even for zero duration, because completion waits for
        // a later frame.
        Tween.ScaleTo(o, new ParamTable { ["scale"] = Vector3.Zero, ["time"] = 0f, ["oncomplete"] = "Arrived" })!
            .OnComplete(() => throw new InvalidOperationException("boom"));
        t.Frames(3);
        // The exception must neither escape the stage's step nor keep the named callback from
        // running.
        Assert.Equal(new[] { "Arrived" }, l.Calls);
        Assert.Contains(Log.Captured, line => line.StartsWith("ERROR") && line.Contains("boom"));
    }
}
