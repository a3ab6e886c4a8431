using System.Numerics;
using OrchardLink.Game.Display;
using OrchardLink.Game.Tests.TestSupport;
using OrchardLink.Stage;

namespace OrchardLink.Game.Tests.Display;

[Collection("GameStatics")]
public sealed class AnimTests : IDisposable
{
    private readonly GameTestStage _game = new();

    public void Dispose() => _game.Dispose();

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

        anim.RunAnim(false);
        _game.Step();
        Assert.True(anim.transform.localScale.X > mid);

        anim.RunAnim(true);
        Assert.Equal(1f, anim.transform.localScale.X);
        _game.Step();
        Assert.InRange(anim.transform.localScale.X, 1f, 1.01f);
    }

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
        lazy.RunAnim(false);
        Assert.True(lazy.isInit);
        Assert.Equal(1, lazy.ReverseValue);
    }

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
        _game.Step(11);

        Assert.Equal(30f, ccw.Current_Rotation_z);
        Assert.Equal(30f, NormalDegrees(ccw.transform.rotation), 3);
        Assert.Equal(-10f, NormalDegrees(cw.transform.rotation), 3);
    }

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

        Assert.InRange(max, 1.075f, 1.08f + 1e-4f);
        Assert.InRange(min, 0.92f - 1e-4f, 0.925f);
    }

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

[Collection("GameStatics")]
public sealed class MovieClipTests : IDisposable
{
    private readonly GameTestStage _game = new();
    private readonly MovieClip _clip;
    private readonly SpriteRenderer _renderer;
    private int _completed;

    public MovieClipTests()
    {
        SceneObject obj = _game.CreateObject("clip");
        _renderer = obj.AddComponent<SpriteRenderer>();
        _clip = obj.AddComponent<MovieClip>();
        _clip.addEventListener(MovieClip.MOVIE_COMPLETED, () => _completed++);
    }

    public void Dispose() => _game.Dispose();

    private List<int> Frames(int steps)
    {
        var frames = new List<int> { _clip.currentFrame };
        for (int i = 0; i < steps; i++)
        {
            _game.Step();
            if (frames.Count == 0 || frames[^1] != _clip.currentFrame)
            {
                frames.Add(_clip.currentFrame);
            }
        }

        return frames;
    }

    [Fact]
    public void Forward_clip_shows_every_frame_then_completes_once()
    {
        _clip.init(2, 5, 1, false, false, true, 0f);
        Vector2? offsetAt7 = null;
        var frames = new List<int>();
        for (int i = 0; i < 60; i++)
        {
            _game.Step();
            if (frames.Count == 0 || frames[^1] != _clip.currentFrame)
            {
                frames.Add(_clip.currentFrame);
            }

            if (_clip.currentFrame == 7)
            {
                offsetAt7 = _renderer.material.mainTextureOffset;
            }
        }

        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 }, frames);
        Assert.Equal(1, _completed);
        Assert.True(_clip.m_end);
        Assert.Equal(0.2f, offsetAt7!.Value.X, 5);
        Assert.Equal(0.5f, offsetAt7.Value.Y, 5);
    }

    [Fact]
    public void Looping_clip_never_shows_the_last_frame_and_never_completes()
    {
        _clip.init(2, 5, 1, false, true, true, 0f);
        List<int> frames = Frames(120);
        Assert.DoesNotContain(10, frames);
        Assert.Equal(Enumerable.Range(1, 9), frames.Skip(1).Take(9));
        Assert.True(frames.Count > 20);
        Assert.Equal(0, _completed);
    }

    [Fact]
    public void Backward_clip_runs_down_to_frame_one()
    {
        _clip.init(2, 5, -1, false, false, true, 0f);
        Assert.Equal(10, _clip.currentFrame);
        List<int> frames = Frames(60);
        Assert.Equal(new[] { 10, 9, 8, 7, 6, 5, 4, 3, 2, 1 }, frames);
        Assert.Equal(1, _completed);
    }

    [Fact]
    public void A_delayed_clip_stays_hidden_then_starts_with_frame_one()
    {
        _clip.init(2, 5, 1, false, false, true, 0.5f);
        float start = Clock.time;
        while (!_renderer.enabled && Clock.time < start + 2f)
        {
            Assert.Equal(0, _clip.currentFrame);
            _game.Step();
        }

        Assert.InRange(Clock.time - start, 0.5f, 0.6f);
        Assert.Equal(1, _clip.currentFrame);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(11)]
    public void GotoAndStop_outside_the_clip_logs_and_changes_nothing(int frame)
    {
        _clip.init(2, 5, 1, false, false, false, 0f);
        _clip.gotoAndStop(4);
        Log.ClearCaptured();
        _clip.gotoAndStop(frame);
        Assert.True(Log.Contains("Error===frame>totalFrames"));
        Assert.Equal(4, _clip.currentFrame);
    }

    [Fact]
    public void GotoAndStop_on_the_shown_frame_keeps_playing()
    {
        _clip.init(2, 5, 1, false, false, true, 0f);
        while (_clip.currentFrame != 3)
        {
            _game.Step();
        }

        _clip.gotoAndStop(3);
        Assert.True(_clip.isRunning());
        _clip.gotoAndStop(5);
        Assert.False(_clip.isRunning());
        Assert.Equal(new Vector2(0.8f, 0f), _renderer.material.mainTextureOffset);
    }

    [Fact]
    public void Play_and_stop_at_a_range()
    {
        _clip.init(2, 5, 1, false, false, false, 0f);
        _clip.playAndStopAtFrame(2, 6);
        List<int> frames = Frames(60);
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6 }, frames);
        Assert.False(_clip.isRunning());

        _clip.backAndStopAtFrame(6, 3);
        Assert.Equal(new[] { 7, 6, 5, 4, 3 }, Frames(60));
        Assert.Equal(0, _completed);
    }

    [Fact]
    public void Next_and_previous_wrap_around()
    {
        _clip.init(2, 5, 1, false, false, false, 0f);
        _clip.prevFrame();
        Assert.Equal(10, _clip.currentFrame);
        _clip.nextFrame();
        Assert.Equal(1, _clip.currentFrame);
        _clip.gotoAndPlay(8);
        Assert.Equal(new[] { 8, 9, 10 }, Frames(30));
        Assert.Equal(1, _completed);
    }

    [Fact]
    public void A_self_destroying_clip_sends_no_event()
    {
        _clip.init(1, 3, 1, true, false, true, 0f);
        _game.Step(30);
        Assert.True(_clip.gameObject.destroyed);
        Assert.Equal(0, _completed);
    }
}

[Collection("GameStatics")]
public sealed class MultipleViewTests : IDisposable
{
    private readonly GameTestStage _game = new();

    public void Dispose() => _game.Dispose();

    [Theory]
    [InlineData(1, new[] { false, true, false })]
    [InlineData(0, new[] { true, false, false })]
    [InlineData(-1, new[] { false, false, false })]
    [InlineData(3, new[] { false, false, false })]
    public void Shows_exactly_the_chosen_alternative(int id, bool[] active)
    {
        var view = _game.Create<MultipleView>("star");
        view.Objects = Enumerable.Range(0, 3).Select(i => _game.CreateObject("alt" + i, view.gameObject)).ToArray();
        view.init(2);
        view.SetView(id);
        Assert.Equal(active, view.Objects.Select(o => o.activeSelf));
    }
}
