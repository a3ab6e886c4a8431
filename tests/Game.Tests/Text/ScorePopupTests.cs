/*
 * Checks two short-lived score labels: one that pops up, rises and vanishes, and one that flies
 * from one point to another and reports its arrival. The tests step the stage frame by frame and
 * sample position, scale and alpha, or wait for the FLY_SCORE_END event. Flights that use their
 * timer are set up by NewFlight, which collects the arriving scores and lets a test ask whether
 * the timer object still exists. Durations are differences of the static Clock.time.
 */
using System.Numerics;
using OrchardLink.Game.Display;
using OrchardLink.Game.Scenery;
using OrchardLink.Game.Tests.TestSupport;
using OrchardLink.Game.Text;
using OrchardLink.Stage;

namespace OrchardLink.Game.Tests.Text;

[Collection("GameStatics")]
public sealed class ScorePopupTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly GameTestStage _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Places runs from the lowest digit up, so it is reversed for reading, and hidden places are
    /// dropped: 0, 1 and then hidden ones read as "10".
    /// </summary>
    private static string Digits(GameScoreScript counter) =>
        string.Concat(counter.Places.Where(p => p.visible).Reverse().Select(p => p.CurrentNum));

    [Fact]
    public void PopUpGrowsRisesFromItsPlacedPointFlickersShrinksAndGoes()
    {
        SceneObject page = _game.Stage.CreateObject("page");
        PopScore_style pop = PopScoreTemplate.Default.Instantiate(page);
        pop.init(10);
        pop.SetFlashPostion(100, 200);
        // Read after the label has been placed, because the rise is measured from that point.
        float startY = pop.transform.position.Y;
        Assert.Equal("10", Digits(pop.Txt!));

        float created = Clock.time;
        var rises = new List<(float y, float alpha, float scale)>();
        float lastY = startY;
        float scaleAtGrowEnd = 0;
        float goneAfter = -1;
        // The limit of 120 frames, or 2 s, ends the loop if the label never goes. goneAfter then
        // stays -1 and the last assertion fails.
        for (int f = 0; f < 120 && goneAfter < 0; f++)
        {
            _game.Stage.Step(Frame);
            if (pop.gameObject.destroyed)
            {
                goneAfter = Clock.time - created;
                break;
            }

            float elapsed = Clock.time - created;
            if (elapsed is > 0.1f and < 0.2f) Assert.InRange(pop.transform.localScale.X, 0.05f, 1.2f);
            // Keeps the last sample before 0.35 s, which lies just after the 0.3 s of growing and
            // so must be full size.
            if (elapsed < 0.35f) scaleAtGrowEnd = pop.transform.localScale.X;
            float y = pop.transform.position.Y;
            // The label rises in steps several frames apart, so only a changed height is recorded,
            // giving one entry per step.
            if (y != lastY)
            {
                rises.Add((y, pop.alpha, pop.transform.localScale.X));
                lastY = y;
            }
        }

        Assert.Equal(1f, scaleAtGrowEnd, 2);
        Assert.Equal(12, rises.Count);
        // Step k rises 0.015 - 0.0004 * k, and 78 is the sum of 1 to 12, so the total is 0.18 -
        // 0.0312 = 0.1488.
        Assert.Equal(startY + 0.015f * 12 - 0.0004f * 78, rises[^1].y, 4);
        Assert.All(rises.Take(8), r => Assert.Equal((1f, 1f), (r.alpha, r.scale)));
        Assert.All(rises.Skip(8).Take(3), r =>
        {
            Assert.InRange(r.alpha, 0.9f, 1.0f);
            Assert.InRange(r.scale, 0.9f, 1.05f);
        });
        // About 1.2 s: 0.3 s growing, twelve steps of at least 0.05 s (whole frames), 0.3 s shrinking.
        Assert.InRange(goneAfter, 1.2f, 1.45f);
    }

    private (FlyScore_style fly, List<int> arrivals, Func<bool> timerAlive) NewFlight(
        int score, Vector3 from, Vector3 to, ParamTable para)
    {
        SceneObject page = _game.Stage.CreateObject("page");
        FlyScore_style fly = FlyScoreTemplate.Default.Instantiate(page);
        var arrivals = new List<int>();
        // The listener is added before init, because a flight can land and report inside init
        // itself.
        fly.addEventListener(GameEvent.FLY_SCORE_END, e => arrivals.Add(((FlyEvent)e.data!).Score));
        fly.init(score, from, to, para);
        IntervalTimer timer = fly.gameObject.GetComponentInChildren<IntervalTimer>()!;
        Assert.StartsWith("Timer_", timer.gameObject.name);
        return (fly, arrivals, () => !timer.gameObject.destroyed);
    }

    [Fact]
    public void FlightWithoutItsTimerLandsAtOnceAndReportsItsArrival()
    {
        SceneObject page = _game.Stage.CreateObject("page");
        FlyScore_style fly = FlyScoreTemplate.Default.Instantiate(page);
        // Must be cleared before init, which starts the flight. No frame is stepped afterwards, so
        // the arrival has to come from within init.
        fly.TimerLink = null;
        var arrivals = new List<int>();
        fly.addEventListener(GameEvent.FLY_SCORE_END, e => arrivals.Add(((FlyEvent)e.data!).Score));
        Vector3 from = new(-1f, 0f, 0f), to = new(1f, 0f, 0f);
        fly.init(12, from, to, new ParamTable());

        Assert.Equal([12], arrivals);
        Assert.True(fly.gameObject.destroyed);
        Assert.Empty(fly.gameObject.GetComponentsInChildren<IntervalTimer>());
    }

    /// <summary>
    /// The middle row flies 2.4 units in 0.6 s, or 4 units a second. At that pace 1 unit would take
    /// 0.25 s and 8 units 2 s, but the expected times are held to 0.4 s and 1 s.
    /// </summary>
    public static TheoryData<float, float> FlightLengths => new()
    {
        { 1f, 0.4f },
        { 8f, 1f },
        { 2.4f, 0.6f },
    };

    [Theory]
    [MemberData(nameof(FlightLengths))]
    public void FlightTimeFollowsTheDistanceWithinItsBounds(float distance, float seconds)
    {
        Vector3 from = new(-distance / 2, -1f, 0f), to = new(distance / 2, -1f, 0f);
        var (fly, arrivals, timerAlive) = NewFlight(30, from, to, new ParamTable());
        float start = Clock.time;
        float landed = -1;
        for (int f = 0; f < 120 && landed < 0; f++)
        {
            _game.Stage.Step(Frame);
            if (arrivals.Count > 0) landed = Clock.time - start;
        }

        Assert.InRange(landed, seconds, seconds + 3 * Frame);
        Assert.Equal([30], arrivals);
        Assert.True(fly.gameObject.destroyed);
        Assert.False(timerAlive());
    }

    [Fact]
    public void DelayedFlightWaitsAtTheStartThenLandsAtTheEnd()
    {
        Vector3 from = new(-1f, 2f, 0f), to = new(1f, -2f, 0f);
        var (fly, arrivals, _) = NewFlight(5, from, to, new ParamTable { ["delay"] = 0.5f, ["maxTime"] = 0.8f });
        Vector3 last = fly.transform.position;
        // 27 frames are 0.45 s, just short of the 0.5 s delay, so the label may not have moved at
        // all.
        for (int f = 0; f < 27; f++)
        {
            _game.Stage.Step(Frame);
            Assert.Equal(from, fly.transform.position);
        }

        var seen = new List<Vector3>();
        while (arrivals.Count == 0 && seen.Count < 120)
        {
            // Taken before the step, so after the loop it holds the position one frame before
            // landing.
            last = fly.transform.position;
            _game.Stage.Step(Frame);
            seen.Add(last);
        }

        Assert.Equal([5], arrivals);
        Assert.Contains(seen, p => Vector3.Distance(p, from) > 0.05f);
        // The last step before landing stops short of the end point; landing puts the label exactly there.
        Assert.True(Vector3.Distance(last, to) < 0.5f);
    }
}
