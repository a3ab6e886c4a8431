/*
 * Computes eased values between two end points for callers that hold an elapsed fraction. The
 * named curves, apart from in-out elastic, go through Ease, which scales the curve's output onto
 * the span; that one calls the Stage with its own period. clerp and punch do their own arithmetic:
 * the first interpolates angles, the second swings around zero and takes no end points. The class
 * keeps no state, so calls may come in any order.
 */
using OrchardLink.Stage;

namespace OrchardLink.Game.Display;

/// <summary>
/// Easing functions in (start, end, value) form: value is the elapsed fraction, the result
/// start + (end - start) x curve(value). The curves are the Stage's (<see cref="Easing.Curve"/>): only linear and
/// spring clamp the fraction, and expo lands 1/1024 of the span inside at 0 and 1.
/// </summary>
public static class BaseEase
{
    // Punch and the in-out elastic swing with the period of the in and out elastic curves; the Stage's in-out
    // tween uses a longer one.
    private const float Period = 0.3f;

    /// <summary>
    /// Curve outputs outside 0..1 carry on past the end points. The span may be negative: from 20
    /// to 10 an output of 0.25 gives 17.5.
    /// </summary>
    private static float Ease(EaseType curve, float start, float end, float value) =>
        start + (end - start) * Easing.Curve(curve, value);

    public static float linear(float start, float end, float value) => Ease(EaseType.linear, start, end, value);

    /// <summary>Angles in degrees along the shorter arc; the result is not wrapped into 0..360.</summary>
    public static float clerp(float start, float end, float value)
    {
        float d = end - start;
        if (d < -180f)
        {
            // Goes upwards through 360: from 350 to 10 the distance is 360 - 350 + 10 = 20, so
            // halfway is 360 and the end is 370.
            return start + (360f - start + end) * value;
        }

        if (d > 180f)
        {
            // Goes downwards through 0: from 10 to 350 the distance is 20, so the end is -10. One
            // turn is the whole correction, so angles more than 540 apart do not get the shorter
            // arc.
            return start - (360f - end + start) * value;
        }

        return start + d * value;
    }

    public static float spring(float start, float end, float value) => Ease(EaseType.spring, start, end, value);

    /// <summary>A decaying oscillation around 0.</summary>
    public static float punch(float amplitude, float value)
    {
        // At 1 the formula would leave about 0.00085 of the amplitude, so both ends return exactly
        // 0 and the animated value comes back to rest.
        if (value == 0f || value == 1f)
        {
            return 0f;
        }

        // The power halves the swing with every 0.1 of value, and the sine completes a turn each
        // 0.3. With amplitude 10, a value of 0.075 (a quarter turn) gives about 5.95.
        return amplitude * MathF.Pow(2f, -10f * value) * MathF.Sin(value * (2f * MathF.PI) / Period);
    }

    public static float easeInQuad(float start, float end, float value) => Ease(EaseType.easeInQuad, start, end, value);

    public static float easeOutQuad(float start, float end, float value) =>
        Ease(EaseType.easeOutQuad, start, end, value);

    public static float easeInOutQuad(float start, float end, float value) =>
        Ease(EaseType.easeInOutQuad, start, end, value);

    public static float easeInCubic(float start, float end, float value) =>
        Ease(EaseType.easeInCubic, start, end, value);

    public static float easeOutCubic(float start, float end, float value) =>
        Ease(EaseType.easeOutCubic, start, end, value);

    public static float easeInOutCubic(float start, float end, float value) =>
        Ease(EaseType.easeInOutCubic, start, end, value);

    public static float easeInQuart(float start, float end, float value) =>
        Ease(EaseType.easeInQuart, start, end, value);

    public static float easeOutQuart(float start, float end, float value) =>
        Ease(EaseType.easeOutQuart, start, end, value);

    public static float easeInOutQuart(float start, float end, float value) =>
        Ease(EaseType.easeInOutQuart, start, end, value);

    public static float easeInQuint(float start, float end, float value) =>
        Ease(EaseType.easeInQuint, start, end, value);

    public static float easeOutQuint(float start, float end, float value) =>
        Ease(EaseType.easeOutQuint, start, end, value);

    public static float easeInOutQuint(float start, float end, float value) =>
        Ease(EaseType.easeInOutQuint, start, end, value);

    public static float easeInSine(float start, float end, float value) => Ease(EaseType.easeInSine, start, end, value);

    public static float easeOutSine(float start, float end, float value) =>
        Ease(EaseType.easeOutSine, start, end, value);

    public static float easeInOutSine(float start, float end, float value) =>
        Ease(EaseType.easeInOutSine, start, end, value);

    public static float easeInExpo(float start, float end, float value) => Ease(EaseType.easeInExpo, start, end, value);

    /// <summary>
    /// Ends short of the target: from 0 to 1024 a value of 1 gives 1023, so a caller that needs the
    /// exact end has to assign it afterwards.
    /// </summary>
    public static float easeOutExpo(float start, float end, float value) =>
        Ease(EaseType.easeOutExpo, start, end, value);

    public static float easeInOutExpo(float start, float end, float value) =>
        Ease(EaseType.easeInOutExpo, start, end, value);

    public static float easeInCirc(float start, float end, float value) => Ease(EaseType.easeInCirc, start, end, value);

    public static float easeOutCirc(float start, float end, float value) =>
        Ease(EaseType.easeOutCirc, start, end, value);

    public static float easeInOutCirc(float start, float end, float value) =>
        Ease(EaseType.easeInOutCirc, start, end, value);

    public static float easeInBounce(float start, float end, float value) =>
        Ease(EaseType.easeInBounce, start, end, value);

    public static float easeOutBounce(float start, float end, float value) =>
        Ease(EaseType.easeOutBounce, start, end, value);

    public static float easeInOutBounce(float start, float end, float value) =>
        Ease(EaseType.easeInOutBounce, start, end, value);

    /// <summary>
    /// Dips below start before moving towards a larger end, so the result can be negative when
    /// start is 0.
    /// </summary>
    public static float easeInBack(float start, float end, float value) => Ease(EaseType.easeInBack, start, end, value);

    public static float easeOutBack(float start, float end, float value) =>
        Ease(EaseType.easeOutBack, start, end, value);

    public static float easeInOutBack(float start, float end, float value) =>
        Ease(EaseType.easeInOutBack, start, end, value);

    public static float easeInElastic(float start, float end, float value) =>
        Ease(EaseType.easeInElastic, start, end, value);

    public static float easeOutElastic(float start, float end, float value) =>
        Ease(EaseType.easeOutElastic, start, end, value);

    /// <summary>
    /// Passes Period itself instead of going through Ease, so changing that constant alters this
    /// curve and punch but leaves the other curves here as they are.
    /// </summary>
    public static float easeInOutElastic(float start, float end, float value) =>
        start + (end - start) * Easing.InOutElastic(value, Period);
}
