/*
 * Steps a test stage frame by frame and checks the scale, rotation and up-down animations against
 * the object's transform. An animation takes its settings once from a ParamTable through Init,
 * remembers the source value it starts from, and is started by RunAnim, whose argument says
 * whether a running one restarts. Motion is sampled after each frame, so peaks are checked as
 * narrow ranges: a frame may fall just beside the exact extreme.
 */
using System.Numerics;
using OrchardLink.Game.Display;
using OrchardLink.Game.Tests.TestSupport;
using OrchardLink.Stage;

namespace OrchardLink.Game.Tests.Display;

/// <summary>
/// The stage resets statics that other test classes use too. xUnit makes a new instance for each
/// test, so no test sees another's objects.
/// </summary>
[Collection("GameStatics")]
public sealed class AnimTests : IDisposable
{
    private readonly GameTestStage _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Runs whole frames at 60 a second, so 3 seconds is 180 samples, and returns the smallest and
    /// largest X scale seen. The scale before the first step is not sampled.
    /// </summary>
    private (float Min, float Max) ScaleRange(AnimScale anim, float seconds)
    {
        float min = float.MaxValue, max = float.MinValue;
        int frames = (int)(seconds * 60f);
        for (int i = 0; i < frames; i++)
        {
            _game.Step();
            float s = anim.transform.localScale.X;
            min = MathF.Min(min, s);
            max = MathF.Max(max, s);
        }

        return (min, max);
    }

    /// <summary>
    /// The offsets are added to the source and not multiplied by it: from 2 the peak is 2 + 0.05 =
    /// 2.05 and the low point 2 - 0.22 = 1.78. StopAnim must put back exactly 2, or repeated runs
    /// would drift.
    /// </summary>
    [Fact]
    public void Scale_pulse_moves_between_source_plus_big_and_source_minus_small()
    {
        var anim = _game.Create<AnimScale>("pulse");
        anim.transform.localScale = new Vector3(2f, 2f, 1f);
        anim.Init(new ParamTable { ["isLoop"] = true });
        anim.RunAnim(true);

        (float min, float max) = ScaleRange(anim, 3f);
        Assert.InRange(max, 2.04f, 2.05f + 1e-4f);
        Assert.InRange(min, 1.78f - 1e-4f, 1.79f);
        Assert.True(anim.isRunAnim);

        anim.StopAnim();
        Assert.Equal(new Vector3(2f, 2f, 1f), anim.transform.localScale);
        Assert.False(anim.isRunAnim);
    }

    [Fact]
    public void Scale_pulse_without_loop_stops_after_one_cycle_at_the_source()
    {
        var anim = _game.Create<AnimScale>("pulse");
        // ToSmallTime is given as a double and the others as floats, so the table has to accept
        // either number type. With these short times the cycle still runs at 0.3 seconds and is
        // over by 0.8.
        anim.Init(new ParamTable { ["ScaleBig"] = 0.1f, ["ToBigTime"] = 0.1f, ["ToSmallTime"] = 0.1 });
        anim.RunAnim(false);
        _game.StepSeconds(0.3f);
        Assert.True(anim.isRunAnim);
        _game.StepSeconds(0.5f);
        Assert.False(anim.isRunAnim);
        Assert.False(anim.isRunning());
        Assert.Equal(1f, anim.transform.localScale.X);
    }

    [Fact]
    public void RunAnim_false_leaves_a_running_animation_alone_and_true_restarts_it()
    {
        var anim = _game.Create<AnimScale>("pulse");
        anim.Init(new ParamTable { ["isLoop"] = true });
        anim.RunAnim(false);
        _game.StepSeconds(0.1f);
        float mid = anim.transform.localScale.X;
        Assert.True(mid > 1.01f);

        // Without the restart argument the pulse keeps growing from where it was. With true,
        // below, the scale is back at the source before the next frame.
        anim.RunAnim(false);
        _game.Step();
        Assert.True(anim.transform.localScale.X > mid);

        anim.RunAnim(true);
        Assert.Equal(1f, anim.transform.localScale.X);
        _game.Step();
        Assert.InRange(anim.transform.localScale.X, 1f, 1.01f);
    }

    /// <summary>
    /// The delay is given as an int of 1 second: nothing has moved at 0.9, and growth has begun by
    /// 1.15. After the restart, growth shows within 0.1 seconds, so the delay is not served again.
    /// </summary>
    [Fact]
    public void AnimDelay_holds_the_first_cycle_only()
    {
        var anim = _game.Create<AnimScale>("pulse");
        anim.Init(new ParamTable { ["isLoop"] = true, ["AnimDelay"] = 1 });
        anim.RunAnim(false);
        _game.StepSeconds(0.9f);
        Assert.Equal(1f, anim.transform.localScale.X);
        _game.StepSeconds(0.25f);
        Assert.True(anim.transform.localScale.X > 1f);

        anim.RunAnim(true);
        _game.StepSeconds(0.1f);
        Assert.True(anim.transform.localScale.X > 1f);
    }

    [Fact]
    public void A_second_Init_is_ignored_and_autoStart_runs_at_once()
    {
        var anim = _game.Create<AnimScale>("pulse");
        anim.Init(new ParamTable { ["ScaleBig"] = 0.3f, ["autoStart"] = true });
        anim.Init(new ParamTable { ["ScaleBig"] = 0.9f });
        Assert.Equal(0.3f, anim.ScaleBig);
        Assert.True(anim.isRunAnim);

        var lazy = _game.Create<AnimRotation>("lazy");
        // Started without Init, the animation initialises itself with its defaults.
        lazy.RunAnim(false);
        Assert.True(lazy.isInit);
        Assert.Equal(1, lazy.ReverseValue);
    }

    /// <summary>
    /// The turn ends only when the angle lands on a multiple of 360. Steps of 5 do so after 72
    /// frames and steps of 1 after 360. Steps of 7 reach 1400 in 200 frames without landing on one;
    /// the first hit would be 2520, after 360 frames. With the loop on, a full turn does not stop
    /// it.
    /// </summary>
    [Theory]
    [InlineData(7f, false, 200, true)]
    [InlineData(5f, false, 100, false)]
    [InlineData(1f, false, 400, false)]
    [InlineData(5f, true, 200, true)]
    public void Rotation_stops_only_on_an_exact_full_turn(float step, bool loop, int frames, bool stillRunning)
    {
        var anim = _game.Create<AnimRotation>("glow");
        anim.Init(new ParamTable { ["Add_Rotation_z"] = (int)step, ["isLoop"] = loop });
        anim.RunAnim(false);
        _game.Step(frames);
        Assert.Equal(stillRunning, anim.isRunAnim);
        if (!stillRunning)
        {
            Assert.Equal(0f, anim.transform.rotation, 3);
        }
    }

    [Fact]
    public void Rotation_advances_one_step_per_frame_in_the_chosen_direction()
    {
        var ccw = _game.Create<AnimRotation>("ccw");
        ccw.Init(new ParamTable { ["Add_Rotation_z"] = 3, ["isLoop"] = true });
        var cw = _game.Create<AnimRotation>("cw");
        cw.Init(new ParamTable { ["ReverseRotation"] = false, ["isLoop"] = true });
        ccw.RunAnim(false);
        cw.RunAnim(false);
        // Eleven frames make ten steps, as the first frame only starts the run: 10 x 3 = 30
        // degrees one way and, with the default step, 10 the other.
        _game.Step(11);

        Assert.Equal(30f, ccw.Current_Rotation_z);
        Assert.Equal(30f, NormalDegrees(ccw.transform.rotation), 3);
        Assert.Equal(-10f, NormalDegrees(cw.transform.rotation), 3);
    }

    /// <summary>
    /// Brings an angle into -180 to 180, so the test does not depend on whether the stage reports
    /// 350 or -10: both give -10.
    /// </summary>
    private static float NormalDegrees(float d)
    {
        d %= 360f;
        return d > 180f ? d - 360f : d < -180f ? d + 360f : d;
    }

    [Fact]
    public void UpDown_bobs_around_the_source_and_flattens_z()
    {
        SceneObject parent = _game.CreateObject("parent");
        var anim = _game.Create<AnimUpDown>("lock", parent);
        anim.transform.localPosition = new Vector3(0.3f, 1f, 0.5f);
        anim.Init(new ParamTable { ["isLoop"] = true, ["autoStart"] = true });
        // Two frames let the animation start, after which the Z of 0.5 has become 0 and must stay
        // there.
        _game.Step(2);
        Assert.Equal(0f, anim.transform.localPosition.Z);
        float min = float.MaxValue, max = float.MinValue;
        for (int i = 0; i < 4 * 60; i++)
        {
            _game.Step();
            min = MathF.Min(min, anim.transform.localPosition.Y);
            max = MathF.Max(max, anim.transform.localPosition.Y);
            Assert.Equal(0f, anim.transform.localPosition.Z);
            Assert.Equal(0.3f, anim.transform.localPosition.X);
        }

        // The bob goes 0.08 to either side of the source: 1 + 0.08 = 1.08 and 1 - 0.08 = 0.92.
        Assert.InRange(max, 1.075f, 1.08f + 1e-4f);
        Assert.InRange(min, 0.92f - 1e-4f, 0.925f);
    }

    /// <summary>
    /// Distances are drawn within 0.08 plus or minus half, so 0.04 to 0.12. The base in S_UpDis
    /// must stay 0.08; drawing from the last result would let the range wander. Legs of 0.1 seconds
    /// give many draws in the ten seconds.
    /// </summary>
    [Fact]
    public void UpDown_random_distances_stay_within_half_of_the_base()
    {
        var anim = _game.Create<AnimUpDown>("lock");
        anim.Init(new ParamTable { ["isLoop"] = true, ["RanPos"] = 1, ["UpTime"] = 0.1f, ["DownTime"] = 0.1f });
        anim.RunAnim(false);
        var seen = new HashSet<float>();
        for (int i = 0; i < 60 * 10; i++)
        {
            _game.Step();
            Assert.InRange(anim.UpDis, 0.04f, 0.12f);
            Assert.InRange(anim.DownDis, 0.04f, 0.12f);
            seen.Add(anim.UpDis);
        }

        Assert.True(seen.Count > 5);
        Assert.Equal(0.08f, anim.S_UpDis);
    }
}
