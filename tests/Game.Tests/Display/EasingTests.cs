/*
 * Checks the BaseEase curves, static functions of start, end and a fraction, in three ways: known
 * values at chosen points, exact arrival at both ends, and agreement with the Stage's own Easing
 * over a span. The comparison with the Stage finds each method by the name of its EaseType value,
 * so the names on both sides have to match. The in-out elastic curve is left out of that
 * comparison and has its own test against the in curve.
 */
using System.Reflection;
using OrchardLink.Game.Display;
using OrchardLink.Stage;

namespace OrchardLink.Game.Tests.Display;

public sealed class EasingTests
{
    /// <summary>
    /// Each row is name, curve, start, end, fraction and expected result. The exponential curves
    /// miss their ends by 1/1024 of the span, or 1/2048 for the in-out one, so the spans are chosen
    /// to make that gap exactly 1. Unclamped inQuad gives 10 x 1.5 x 1.5 = 22.5. clerp takes the
    /// short way round a circle: 350 to 10 is 20 degrees forward, so half way is 360, and 10 to 350
    /// is 20 back, giving 0.
    /// </summary>
    public static TheoryData<string, Func<float, float, float, float>, float, float, float, float> Cases => new()
    {
        { "outBack end", BaseEase.easeOutBack, 0f, 1f, 1f, 1f },
        { "inElastic start", BaseEase.easeInElastic, 5f, 9f, 0f, 5f },
        { "inElastic end", BaseEase.easeInElastic, 5f, 9f, 1f, 9f },
        { "outElastic end", BaseEase.easeOutElastic, 5f, 9f, 1f, 9f },
        { "inOutElastic ends", BaseEase.easeInOutElastic, 5f, 9f, 1f, 9f },
        { "inExpo start is not exact", BaseEase.easeInExpo, 0f, 1024f, 0f, 1f },
        { "outExpo end is not exact", BaseEase.easeOutExpo, 0f, 1024f, 1f, 1023f },
        { "inOutExpo start", BaseEase.easeInOutExpo, 0f, 2048f, 0f, 1f },
        { "inOutExpo end", BaseEase.easeInOutExpo, 0f, 2048f, 1f, 2047f },
        { "linear clamps", BaseEase.linear, 0f, 10f, 1.5f, 10f },
        { "linear clamps below", BaseEase.linear, 0f, 10f, -1f, 0f },
        { "inQuad does not clamp", BaseEase.easeInQuad, 0f, 10f, 1.5f, 22.5f },
        { "clerp wraps up", BaseEase.clerp, 350f, 10f, 0.5f, 360f },
        { "clerp wraps down", BaseEase.clerp, 10f, 350f, 0.5f, 0f },
        { "clerp short arc", BaseEase.clerp, 10f, 50f, 0.5f, 30f },
        { "outBounce end", BaseEase.easeOutBounce, 2f, 6f, 1f, 6f },
        { "inBounce start", BaseEase.easeInBounce, 2f, 6f, 0f, 2f },
        { "inOutBounce middle", BaseEase.easeInOutBounce, 0f, 10f, 0.5f, 5f },
        { "inOutBack middle", BaseEase.easeInOutBack, 0f, 10f, 0.5f, 5f },
        { "spring end", BaseEase.spring, 3f, 7f, 1f, 7f },
        { "inOutSine middle", BaseEase.easeInOutSine, 0f, 10f, 0.5f, 5f },
        { "outCirc end", BaseEase.easeOutCirc, 0f, 10f, 1f, 10f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Key_values(string name, Func<float, float, float, float> ease, float start, float end, float value,
        float expected)
    {
        Assert.True(MathF.Abs(ease(start, end, value) - expected) < 1e-3f, name + ": " + ease(start, end, value));
    }

    /// <summary>
    /// The overshoot is searched for over 101 samples, as the place of the peak is not fixed by the
    /// test.
    /// </summary>
    [Fact]
    public void Back_overshoots_and_undershoots()
    {
        float max = 0f;
        for (int i = 0; i <= 100; i++)
        {
            max = MathF.Max(max, BaseEase.easeOutBack(0f, 1f, i / 100f));
        }

        Assert.True(max > 1.05f);
        Assert.True(BaseEase.easeInBack(0f, 1f, 0.5f) < 0f);
    }

    /// <summary>
    /// punch takes an amplitude and a fraction, and swings around zero, so sizes are compared
    /// without their sign.
    /// </summary>
    [Fact]
    public void Punch_is_zero_at_both_ends_and_decays()
    {
        Assert.Equal(0f, BaseEase.punch(1f, 0f));
        Assert.Equal(0f, BaseEase.punch(1f, 1f));
        Assert.True(MathF.Abs(BaseEase.punch(1f, 0.1f)) > MathF.Abs(BaseEase.punch(1f, 0.85f)));
    }

    /// <summary>
    /// A negative start and a span of 8 expose a curve that mixes up the end and the distance. The
    /// exponential curves are absent because they miss by 8/1024, about 0.008, far over the
    /// tolerance used here.
    /// </summary>
    [Fact]
    public void Every_curve_runs_from_start_to_end()
    {
        var curves = new Func<float, float, float, float>[]
        {
            BaseEase.easeInQuad, BaseEase.easeOutQuad, BaseEase.easeInOutQuad, BaseEase.easeInCubic,
            BaseEase.easeOutCubic, BaseEase.easeInOutCubic, BaseEase.easeInQuart, BaseEase.easeOutQuart,
            BaseEase.easeInOutQuart, BaseEase.easeInQuint, BaseEase.easeOutQuint, BaseEase.easeInOutQuint,
            BaseEase.easeInSine, BaseEase.easeOutSine, BaseEase.easeInOutSine, BaseEase.easeInCirc,
            BaseEase.easeOutCirc, BaseEase.easeInOutCirc, BaseEase.easeInBounce, BaseEase.easeOutBounce,
            BaseEase.easeInOutBounce, BaseEase.easeInBack, BaseEase.easeOutBack, BaseEase.easeInOutBack,
            BaseEase.easeInElastic, BaseEase.easeOutElastic, BaseEase.easeInOutElastic,
        };
        for (int i = 0; i < curves.Length; i++)
        {
            Assert.True(MathF.Abs(curves[i](-3f, 5f, 0f) + 3f) < 1e-4f, "start of curve " + i);
            Assert.True(MathF.Abs(curves[i](-3f, 5f, 1f) - 5f) < 1e-4f, "end of curve " + i);
        }
    }

    // The toolkit's curves are the tween's: for every named curve the (start, end, value) form gives
    // start + (end - start) x the Stage's curve inside 0..1. The in-out elastic is the one exception: it keeps the
    // shorter swing of the in and out elastic curves.
    public static TheoryData<EaseType> StageCurves()
    {
        var d = new TheoryData<EaseType>();
        // Built from the enum, so a newly added EaseType is tested at once and needs a BaseEase
        // method of the same name.
        foreach (var e in Enum.GetValues<EaseType>())
        {
            if (e != EaseType.easeInOutElastic) d.Add(e);
        }

        return d;
    }

    /// <summary>
    /// All strictly inside 0 to 1, with values close to both ends, and with 0.5, where in-out
    /// curves change halves.
    /// </summary>
    private static readonly float[] Fractions =
        [0.001f, 0.05f, 0.1f, 0.25f, 1f / 3f, 0.5f, 0.6f, 0.75f, 0.9f, 0.95f, 0.999f];

    [Theory]
    [MemberData(nameof(StageCurves))]
    public void Each_curve_is_the_stage_curve_over_the_span(EaseType curve)
    {
        // A missing method gives null, and one with other parameters cannot become this delegate;
        // either way the case fails before any value is compared.
        var ease = typeof(BaseEase).GetMethod(curve.ToString(), BindingFlags.Public | BindingFlags.Static)!
            .CreateDelegate<Func<float, float, float, float>>();
        foreach (float t in Fractions)
        {
            // The Stage curve gives a fraction, scaled here by the span 5 - (-3) = 8 and moved to
            // the start.
            float expected = -3f + 8f * Easing.Evaluate(curve, t);
            float actual = ease(-3f, 5f, t);
            Assert.True(MathF.Abs(actual - expected) < 1e-4f, $"{curve} at {t}: {actual}, stage {expected}");
        }
    }

    [Fact]
    public void In_out_elastic_swings_with_the_period_of_the_in_and_out_curves()
    {
        // Half way through the first half the swing is the in curve's at twice the pace, halved.
        foreach (float t in Fractions.Where(f => f < 0.5f))
        {
            // For t = 0.25 the in curve is read at 0.5 and its result halved. Only fractions below
            // 0.5 are used, because the second half follows the out curve.
            float inCurve = BaseEase.easeInElastic(0f, 1f, 2f * t);
            Assert.True(MathF.Abs(BaseEase.easeInOutElastic(0f, 1f, t) - 0.5f * inCurve) < 1e-5f, "at " + t);
        }
    }
}
