/*
 * Drives a score counter on a test stage and reads back which digit sprites ended up in view and
 * where. NewCounter builds and initialises a counter under a parent at Anchor; the tests then
 * change its number, and Shown turns its places back into a string and a row of x offsets,
 * checking each place's ten digits on the way. Because the placement cases are read after the last
 * of several values, digits left over from a longer number would be caught.
 */
using System.Numerics;
using OrchardLink.Game.Scenery;
using OrchardLink.Game.Tests.TestSupport;
using OrchardLink.Game.Text;
using OrchardLink.Stage;

namespace OrchardLink.Game.Tests.Text;

/// <summary>
/// xUnit runs the classes of one collection one after another, which matters here because captured
/// log lines are static and shared.
/// </summary>
[Collection("GameStatics")]
public sealed class CounterTests : IDisposable
{
    /// <summary>
    /// Lies off the origin, so a digit laid out from the world origin instead of from its counter
    /// gives wrong offsets in Shown.
    /// </summary>
    private static readonly Vector3 Anchor = new(1f, -2f, 0f);
    private readonly GameTestStage _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// The template's fields have to be filled before Instantiate, and init has to run before the
    /// digits are read. A numWidth of 0.5 makes the expected offsets multiples of 0.25.
    /// </summary>
    private GameScoreScript NewCounter(int wei, string align = "center", bool showAll = false, int start = 0)
    {
        SceneObject parent = _game.Stage.CreateObject("page");
        parent.transform.position = Anchor;
        GameScoreScript counter = new ScoreCounterTemplate
        {
            Name = "Britannic", wei = wei, align = align, showAll = showAll, numWidth = 0.5f, currentScore = start,
        }.Instantiate(parent);
        counter.init();
        return counter;
    }

    /// <summary>The digits on show, left to right, with their x relative to the counter; checks that each
    /// shown place has exactly its own digit in place and every other digit parked out of view.</summary>
    private static (string digits, float[] xs) Shown(GameScoreScript counter)
    {
        var shown = new List<(float x, int d)>();
        foreach (Num place in counter.Places)
        {
            Vector3 at = place.transform.position;
            int[] inPlace = Enumerable.Range(0, 10)
                .Where(d => MathF.Abs(place.Digits[d].transform.position.Y - Num.HiddenY) > 0.01f).ToArray();
            // A parked digit is not drawn at all; the one in place is.
            for (int d = 0; d < 10; d++)
                Assert.Equal(inPlace.Contains(d), place.Digits[d].GetComponent<SpriteRenderer>()!.enabled);
            // A place that is not visible must have all ten digits parked, and it adds nothing to
            // the string.
            if (!place.visible)
            {
                Assert.Empty(inPlace);
                continue;
            }

            // Comparing whole arrays rejects an empty place as well as two digits lying on top of
            // each other.
            Assert.Equal([place.CurrentNum], inPlace);
            Assert.True(Vector3.Distance(at, place.Digits[place.CurrentNum].transform.position) < 1e-4f);
            shown.Add((at.X - Anchor.X, place.CurrentNum));
        }

        // Sorting by x makes the string what a player reads, whatever order Places has. The x
        // values are rounded below so they can be compared exactly with the literals.
        shown.Sort((a, b) => a.x.CompareTo(b.x));
        return (string.Concat(shown.Select(s => s.d)), shown.Select(s => MathF.Round(s.x, 3)).ToArray());
    }

    /// <summary>
    /// Columns: wei, align, showAll, the values set in turn, the digits expected, their x offsets.
    /// Centred, n digits start at -(n - 1) * 0.25, so 105 gives -0.5, 0, 0.5. With wei 2, 123 keeps
    /// its low digits, "23".
    /// </summary>
    public static TheoryData<int, string, bool, int[], string, float[]> Placements => new()
    {
        { 5, "center", false, [0], "0", [0f] },
        { 5, "center", false, [7], "7", [0f] },
        { 5, "center", false, [42], "42", [-0.25f, 0.25f] },
        { 5, "center", false, [105], "105", [-0.5f, 0f, 0.5f] },
        { 5, "center", false, [105, 42], "42", [-0.25f, 0.25f] },
        { 5, "center", false, [7, 100], "100", [-0.5f, 0f, 0.5f] },
        { 5, "center", false, [100, 1005, 1000], "1000", [-0.75f, -0.25f, 0.25f, 0.75f] },
        { 5, "center", false, [99999, 0], "0", [0f] },
        { 2, "center", false, [123], "23", [-0.25f, 0.25f] },
        { 3, "center", true, [7], "007", [-0.5f, 0f, 0.5f] },
        { 3, "center", true, [0], "000", [-0.5f, 0f, 0.5f] },
        { 3, "center", true, [456, 7], "007", [-0.5f, 0f, 0.5f] },
        { 3, "left", false, [123], "123", [0.25f, 0.75f, 1.25f] },
        { 3, "right", false, [123], "123", [-1.25f, -0.75f, -0.25f] },
        { 5, "left", false, [123, 9], "9", [0.25f] },
        { 5, "right", false, [5, 64], "64", [-0.75f, -0.25f] },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void DigitsShowAndAlignAroundTheCounter(int wei, string align, bool showAll, int[] values, string digits, float[] xs)
    {
        GameScoreScript counter = NewCounter(wei, align, showAll);
        foreach (int v in values)
        {
            counter.setNumber(v);
        }

        // currentScore keeps the full number even when there are too few places to show it: 123
        // with wei 2 shows "23".
        Assert.Equal(values[^1], counter.currentScore);
        var (shownDigits, shownXs) = Shown(counter);
        Assert.Equal(digits, shownDigits);
        Assert.Equal(xs, shownXs);
    }

    [Fact]
    public void InitShowsTheStartValueAndBuildsEveryDigitOnce()
    {
        GameScoreScript counter = NewCounter(4, start: 306);
        Assert.Equal("306", Shown(counter).digits);
        int digits = counter.gameObject.GetComponentsInChildren<SpriteRenderer>().Length;

        for (int v = 0; v < 50; v++)
        {
            // Runs through 0, 37, 74 up to 999 and, after the wrap, 36, so the number of visible
            // places both grows and shrinks.
            counter.setNumber(v * 37 % 1000);
        }

        // Four places with ten digits each; the count was taken before the loop, so a sprite made
        // by setNumber would show as a difference.
        Assert.Equal(40, digits);
        Assert.Equal(digits, counter.gameObject.GetComponentsInChildren<SpriteRenderer>().Length);
    }

    [Fact]
    public void DigitsAreMadeUprightUnderATurnedHolder()
    {
        SceneObject page = _game.Stage.CreateObject("page");
        page.transform.rotation = 30f;
        GameScoreScript counter = new ScoreCounterTemplate { Name = "Britannic", wei = 2, currentScore = 5 }
            .Instantiate(page);
        counter.init();

        foreach (Num place in counter.Places)
        {
            Assert.All(place.Digits, d => Assert.Equal(0f, d.transform.rotation, 3));
        }
    }

    [Fact]
    public void UnknownEffectKindLogsAndLeavesTheCounterAlone()
    {
        GameScoreScript counter = NewCounter(3, start: 12);
        counter.Effect_Link = new PlainEffect();
        // Clears what building the counter may have logged, so the counts below belong to the two
        // tween calls.
        Log.ClearCaptured();

        counter.TweenToNumber(50, new ParamTable { ["addNum"] = 10 });
        counter.TweenToNumber(60, null);

        // Two calls give one init message but two change messages, and the second call passes null
        // parameters. The counter stays at its start value, 12.
        Assert.Single(Log.Captured, l => l.Contains("eroor=====init========================="));
        Assert.Equal(2, Log.Captured.Count(l => l.Contains("eroor=====cahnge=========================")));
        Assert.Equal("12", Shown(counter).digits);
    }

    private sealed class PlainEffect : Template<NumEffect>
    {
        public override NumEffect Instantiate(SceneObject? parent) =>
            parent!.Stage.CreateObject("effect", parent).AddComponent<NumEffect>();
    }
}
