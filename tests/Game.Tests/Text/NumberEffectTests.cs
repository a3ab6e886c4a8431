/*
 * Checks how a score counter moves to a new value, either counting up in steps or showing it at
 * once with a pulse in scale. NewCounter builds the counter under a page object that also carries
 * a CountRecorder, and Run steps the stage frame by frame and lists each change of currentScore.
 * The tests then compare those changes, their times and the recorded completions with what is
 * expected. Times come from the static Clock, so a time means something only relative to another
 * one taken in the same test.
 */
using System.Numerics;
using OrchardLink.Game.Scenery;
using OrchardLink.Game.Tests.TestSupport;
using OrchardLink.Game.Text;
using OrchardLink.Stage;

namespace OrchardLink.Game.Tests.Text;

/// <summary>
/// xUnit runs the classes of one collection one after another, which matters here because the tests
/// step and read static state such as Clock.
/// </summary>
[Collection("GameStatics")]
public sealed class NumberEffectTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly GameTestStage _game = new();

    public void Dispose() => _game.Dispose();

    private (GameScoreScript counter, CountRecorder done) NewCounter(CounterEffect effect, int start = 0)
    {
        SceneObject page = _game.Stage.CreateObject("page");
        // The recorder sits on the page, not on the counter, so a completion arrives only through
        // the callbackTarget that a test passes.
        CountRecorder done = page.AddComponent<CountRecorder>();
        GameScoreScript counter = new ScoreCounterTemplate { Name = "Britannic", wei = 6, Effect = effect, currentScore = start }
            .Instantiate(page);
        counter.init();
        return (counter, done);
    }

    /// <summary>Steps frames at 60 per second and records every change of the shown value with its time.</summary>
    private List<(float time, int value)> Run(GameScoreScript counter, float seconds, Action<int>? atFrame = null)
    {
        var changes = new List<(float, int)>();
        // Starting from the present value keeps the counter's initial score out of the list of
        // changes.
        int last = counter.currentScore;
        int frames = (int)MathF.Ceiling(seconds / Frame);
        for (int f = 0; f < frames; f++)
        {
            // The hook runs before the step, so an amount added here already counts in this frame.
            atFrame?.Invoke(f);
            _game.Stage.Step(Frame);
            if (counter.currentScore != last)
            {
                // The entry holds the difference, not the new total. Steps that fell within one
                // frame would be merged into one entry.
                changes.Add((Clock.time, counter.currentScore - last));
                last = counter.currentScore;
            }
        }

        return changes;
    }

    /// <summary>
    /// The steps of a row add up to its gain, and the last one is cut to what is left: 50 gives 15
    /// + 15 + 15 + 5. The step is not simply addNum, since 50 with addNum 10 counts by 15 and 7
    /// with addNum 0 counts by 5.
    /// </summary>
    public static TheoryData<int, int, int[], float> PlayPageGains => new()
    {
        // gain, "addNum" as the play page passes it, the steps, seconds between steps (at most once a frame).
        { 100, 10, Enumerable.Repeat(10, 10).ToArray(), Frame },
        { 20, 10, [10, 10], 0.2f },
        { 50, 10, [15, 15, 15, 5], 0.02f },
        { 600, 600 / 30, Enumerable.Repeat(30, 20).ToArray(), Frame },
        { 7, 0, [5, 2], 0.2f },
    };

    [Theory]
    [MemberData(nameof(PlayPageGains))]
    public void CountingStepsFollowTheAmountStillToCount(int gain, int addNum, int[] steps, float interval)
    {
        // A start other than zero shows that the amount is added to the old value: a gain of 100
        // must end at 140.
        var (counter, done) = NewCounter(CounterEffect.Counting, start: 40);
        counter.TweenToNumber(gain, new ParamTable
        {
            ["addNum"] = addNum, ["callback"] = nameof(CountRecorder.Counted), ["callbackTarget"] = done.gameObject,
        });

        List<(float time, int value)> changes = Run(counter, 2.5f);

        Assert.Equal(steps, changes.Select(c => c.value).ToArray());
        Assert.Equal(40 + gain, counter.currentScore);
        for (int i = 1; i < changes.Count; i++)
        {
            // A step can only show on a whole frame, so a gap may run up to one frame over its
            // interval: 0.2 s may be seen as about 0.217 s.
            float gap = changes[i].time - changes[i - 1].time;
            Assert.InRange(gap, MathF.Max(interval, Frame) - 0.001f, MathF.Max(interval, Frame) + Frame + 0.001f);
        }

        // The completion comes one step after the last increment, and only once.
        float last = changes[^1].time;
        float completed = Assert.Single(done.Times);
        Assert.InRange(completed - last, interval - 0.001f, MathF.Max(interval, Frame) + Frame + 0.001f);
    }

    [Fact]
    public void AGainWithoutAStepSizeIsStillCounted()
    {
        var (counter, _) = NewCounter(CounterEffect.Counting, start: 40);
        counter.TweenToNumber(12, null);
        // No frame passes between the two calls, so both gains merge into one count of 20 in four
        // steps of 5. Counted apart they would give 5, 5, 2 and 5, 3.
        counter.TweenToNumber(8, new ParamTable());

        List<(float time, int value)> changes = Run(counter, 2f);

        Assert.Equal(60, counter.currentScore);
        Assert.Equal([5, 5, 5, 5], changes.Select(c => c.value).ToArray());
    }

    [Fact]
    public void MoreGainWhileCountingSpeedsUpTheRemainder()
    {
        var (counter, _) = NewCounter(CounterEffect.Counting);
        counter.TweenToNumber(20, new ParamTable { ["addNum"] = 10 });
        bool added = false;
        List<(float time, int value)> changes = Run(counter, 1.5f, _ =>
        {
            // The value stays at 10 for several frames, so the flag is needed to add the 100 only
            // once. By then 10 of the first 20 are left, which makes 110, or eleven more steps of
            // 10.
            if (!added && counter.currentScore == 10)
            {
                added = true;
                counter.TweenToNumber(100, new ParamTable { ["addNum"] = 10 });
            }
        });

        Assert.Equal(Enumerable.Repeat(10, 12).ToArray(), changes.Select(c => c.value).ToArray());
        // Ten gaps lie between the second and the last change. At the 0.2 s pace of a small gain
        // they would take 2 s, far over this limit of about 0.37 s.
        Assert.True(changes[^1].time - changes[1].time < 11 * 2 * Frame, "the remaining 110 counts once a frame");
    }

    [Fact]
    public void NegativeAmountStopsTheCountWithoutLoweringTheValue()
    {
        var (counter, done) = NewCounter(CounterEffect.Counting);
        // This call only hands over the callback. The later calls pass none, so the completion
        // asserted at the end shows that the counter keeps it.
        counter.TweenToNumber(0, new ParamTable
        {
            ["addNum"] = 10, ["callback"] = nameof(CountRecorder.Counted), ["callbackTarget"] = done.gameObject,
        });
        Run(counter, 0.5f);
        done.Times.Clear();

        counter.TweenToNumber(20, new ParamTable { ["addNum"] = 10 });
        bool lowered = false;
        Run(counter, 1f, _ =>
        {
            if (!lowered && counter.currentScore == 10)
            {
                lowered = true;
                // With 10 still to count, -30 takes the remainder below zero. The count ends
                // there, the shown 10 stays and the completion is still reported.
                counter.TweenToNumber(-30, new ParamTable { ["addNum"] = 10 });
            }
        });

        Assert.Equal(10, counter.currentScore);
        Assert.Single(done.Times);
    }

    [Fact]
    public void DelayHoldsTheCountAndIsKeptForLaterChanges()
    {
        var (counter, _) = NewCounter(CounterEffect.Counting);
        counter.TweenToNumber(10, new ParamTable { ["addNum"] = 10, ["delay"] = 0.5f });
        float start = Clock.time;
        List<(float time, int value)> first = Run(counter, 1f);
        // The first step comes after the 0.5 s delay plus one 0.2 s interval, hence 0.7 s. The
        // second count passes no delay and must take as long.
        Assert.InRange(Assert.Single(first).time - start, 0.7f - 0.001f, 0.7f + 3 * Frame);

        counter.TweenToNumber(10, new ParamTable { ["addNum"] = 10 });
        float again = Clock.time;
        Assert.InRange(Assert.Single(Run(counter, 1f)).time - again, 0.7f - 0.001f, 0.7f + 3 * Frame);
    }

    [Fact]
    public void ReInitShowsTheNewValueAndEndsThePendingCount()
    {
        var (counter, done) = NewCounter(CounterEffect.Counting);
        counter.TweenToNumber(100, new ParamTable
        {
            ["addNum"] = 10, ["callback"] = nameof(CountRecorder.Counted), ["callbackTarget"] = done.gameObject,
        });
        Run(counter, 3 * Frame);

        counter.ReInit(5);
        Assert.Equal(5, counter.currentScore);
        Run(counter, 0.5f);
        Assert.Equal(5, counter.currentScore);
        // Three frames are too few to count 100 by tens, so this one completion belongs to the
        // count that ReInit cut short.
        Assert.Single(done.Times);
    }

    [Fact]
    public void PulseShowsTheValueAtOnceAndGrowsToOneAndAHalfAndBack()
    {
        var (counter, _) = NewCounter(CounterEffect.Pulsing, start: 3);
        counter.TweenToNumber(3, null);
        Assert.Equal(3, counter.currentScore);
        // When pulsing, the argument is the new value itself: 25 after 3 shows 25, where a
        // counting counter would go to 28.
        counter.TweenToNumber(25, null);
        Assert.Equal(25, counter.currentScore);

        var scales = new List<(float time, float scale)>();
        float start = Clock.time;
        for (int f = 0; f < 60; f++)
        {
            _game.Stage.Step(Frame);
            scales.Add((Clock.time - start, counter.transform.localScale.X));
        }

        int top = scales.FindIndex(s => s.scale == scales.Max(m => m.scale));
        // Samples are taken once a frame and can miss the exact peak of 1.5, so a slightly lower
        // top is accepted.
        Assert.InRange(scales[top].scale, 1.44f, 1.5f);
        Assert.InRange(scales[top].time, 0.28f, 0.36f);
        Assert.True(scales.Take(top + 1).Zip(scales.Skip(1).Take(top)).All(p => p.First.scale <= p.Second.scale));
        Assert.True(scales.Skip(top).Zip(scales.Skip(top + 1)).All(p => p.First.scale >= p.Second.scale));
        // The scale is also 1 near the start, so only samples after 0.3 s count as the return.
        Assert.InRange(scales.First(s => s.scale == 1f && s.time > 0.3f).time, 0.6f, 0.7f);
        Assert.All(scales.Where(s => s.time > 0.7f), s => Assert.Equal(new Vector3(1f), counter.transform.localScale));
        Assert.Equal(25, counter.currentScore);
    }

    [Fact]
    public void NewValueDuringAPulseRestartsItFromTheStart()
    {
        var (counter, _) = NewCounter(CounterEffect.Pulsing);
        counter.TweenToNumber(8, null);
        // Fifteen frames are 0.25 s, close to the peak, so a scale near 1 after the next value can
        // only come from a restart.
        for (int f = 0; f < 15; f++) _game.Stage.Step(Frame);
        Assert.True(counter.transform.localScale.X > 1.3f);

        counter.TweenToNumber(9, null);
        _game.Stage.Step(Frame);
        _game.Stage.Step(Frame);
        Assert.InRange(counter.transform.localScale.X, 1f, 1.1f);
        Assert.Equal(9, counter.currentScore);
    }

    /// <summary>Receives the completion callback of a count.</summary>
    public sealed class CountRecorder : Component
    {
        public readonly List<float> Times = [];

        /// <summary>
        /// The counter is given this method by name through the "callback" parameter; the tests use
        /// nameof so that a rename carries over.
        /// </summary>
        public void Counted() => Times.Add(Clock.time);
    }
}
