/*
 * Drives a sprite-sheet clip through the game loop and checks which frames it shows, when it stops
 * and whether it reports completion. The constructor puts a renderer and a clip on one scene
 * object and hooks a listener that counts completion events. A test then calls init, advances the
 * stage with Step and compares the recorded frame numbers. xUnit builds a new instance for each
 * test, so stage and counter start afresh, and tests in one collection do not run in parallel,
 * which matters for shared statics.
 */
using System.Numerics;
using OrchardLink.Game.Display;
using OrchardLink.Game.Tests.TestSupport;
using OrchardLink.Stage;

namespace OrchardLink.Game.Tests.Display;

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

    /// <summary>
    /// Seeds the list with the frame shown before the first step, then adds a number only when it
    /// differs from the last one, so a frame held over several steps counts once.
    /// </summary>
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
        // Frame 7 has zero-based index 6; with five columns and two rows that is column 1, row 1,
        // so the offset is 1/5 and 1/2.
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
        // One pass holds at most the ten values 0 to 9, so more than 20 entries proves that the
        // clip wrapped at least twice.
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
        // The two-second bound ends the loop if the renderer is never enabled; the range check
        // below then fails instead of the test hanging.
        while (!_renderer.enabled && Clock.time < start + 2f)
        {
            Assert.Equal(0, _clip.currentFrame);
            _game.Step();
        }

        Assert.InRange(Clock.time - start, 0.5f, 0.6f);
        Assert.Equal(1, _clip.currentFrame);
    }

    [Fact]
    public void A_negative_delay_plays_at_once_and_stays_in_sight()
    {
        _clip.init(2, 5, 1, false, false, true, -0.5f);
        List<int> frames = Frames(30);
        Assert.True(_renderer.enabled);
        Assert.Equal(Enumerable.Range(0, 11), frames);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(11)]
    public void GotoAndStop_outside_the_clip_logs_and_changes_nothing(int frame)
    {
        _clip.init(2, 5, 1, false, false, false, 0f);
        // Parks the clip on 4 and then empties the log, so the message checked below can only come
        // from the second call.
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

        // Frame 3 is already showing, so this call leaves playback running; a different frame does
        // stop it.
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
        // After the call the clip stands one frame before the range, so 1 precedes 2; going
        // backward it stands one after, so 7 precedes 6.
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
        // From the initial frame 0, stepping back lands on 10, and stepping forward from 10 lands
        // on 1, not on 0.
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
