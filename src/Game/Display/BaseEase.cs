namespace OrchardLink.Game.Display;

/// <summary>
/// Easing functions in (start, end, value) form: value is the elapsed fraction, the result
/// start + (end - start) x curve(value). Only linear and spring clamp the fraction.
/// </summary>
public static class BaseEase
{
    private const float BackS = 1.70158f;
    private const float BackInOutS = 2.5949094f;
    private const float BackInOutS1 = 3.5949094f;
    private const float Period = 0.3f;
    private const float Phase = Period / 4f;

    public static float linear(float start, float end, float value) =>
        start + (end - start) * Math.Clamp(value, 0f, 1f);

    /// <summary>Angles in degrees along the shorter arc; the result is not wrapped into 0..360.</summary>
    public static float clerp(float start, float end, float value)
    {
        float d = end - start;
        if (d < -180f)
        {
            return start + (360f - start + end) * value;
        }

        if (d > 180f)
        {
            return start - (360f - end + start) * value;
        }

        return start + d * value;
    }

    public static float spring(float start, float end, float value)
    {
        float v = Math.Clamp(value, 0f, 1f);
        float f = (MathF.Sin(v * MathF.PI * (0.2f + 2.5f * v * v * v)) * MathF.Pow(1f - v, 2.2f) + v)
                  * (1f + 1.2f * (1f - v));
        return start + (end - start) * f;
    }

    /// <summary>A decaying oscillation around 0.</summary>
    public static float punch(float amplitude, float value)
    {
        if (value == 0f || value == 1f)
        {
            return 0f;
        }

        return amplitude * MathF.Pow(2f, -10f * value) * MathF.Sin(value * (2f * MathF.PI) / Period);
    }

    public static float easeInQuad(float start, float end, float value) => (end - start) * value * value + start;

    public static float easeOutQuad(float start, float end, float value) =>
        -(end - start) * value * (value - 2f) + start;

    public static float easeInOutQuad(float start, float end, float value)
    {
        float c = end - start;
        value *= 2f;
        if (value < 1f)
        {
            return c / 2f * value * value + start;
        }

        value--;
        return -c / 2f * (value * (value - 2f) - 1f) + start;
    }

    public static float easeInCubic(float start, float end, float value) =>
        (end - start) * value * value * value + start;

    public static float easeOutCubic(float start, float end, float value)
    {
        value--;
        return (end - start) * (value * value * value + 1f) + start;
    }

    public static float easeInOutCubic(float start, float end, float value)
    {
        float c = end - start;
        value *= 2f;
        if (value < 1f)
        {
            return c / 2f * value * value * value + start;
        }

        value -= 2f;
        return c / 2f * (value * value * value + 2f) + start;
    }

    public static float easeInQuart(float start, float end, float value) =>
        (end - start) * value * value * value * value + start;

    public static float easeOutQuart(float start, float end, float value)
    {
        value--;
        return -(end - start) * (value * value * value * value - 1f) + start;
    }

    public static float easeInOutQuart(float start, float end, float value)
    {
        float c = end - start;
        value *= 2f;
        if (value < 1f)
        {
            return c / 2f * value * value * value * value + start;
        }

        value -= 2f;
        return -c / 2f * (value * value * value * value - 2f) + start;
    }

    public static float easeInQuint(float start, float end, float value) =>
        (end - start) * value * value * value * value * value + start;

    public static float easeOutQuint(float start, float end, float value)
    {
        value--;
        return (end - start) * (value * value * value * value * value + 1f) + start;
    }

    public static float easeInOutQuint(float start, float end, float value)
    {
        float c = end - start;
        value *= 2f;
        if (value < 1f)
        {
            return c / 2f * value * value * value * value * value + start;
        }

        value -= 2f;
        return c / 2f * (value * value * value * value * value + 2f) + start;
    }

    public static float easeInSine(float start, float end, float value)
    {
        float c = end - start;
        return -c * MathF.Cos(value / 1f * (MathF.PI / 2f)) + c + start;
    }

    public static float easeOutSine(float start, float end, float value) =>
        (end - start) * MathF.Sin(value / 1f * (MathF.PI / 2f)) + start;

    public static float easeInOutSine(float start, float end, float value) =>
        -(end - start) / 2f * (MathF.Cos(MathF.PI * value / 1f) - 1f) + start;

    // Expo: no special case at the ends, so 0 and 1 land 1/1024 of the span inside.
    public static float easeInExpo(float start, float end, float value) =>
        (end - start) * MathF.Pow(2f, 10f * (value / 1f - 1f)) + start;

    public static float easeOutExpo(float start, float end, float value) =>
        (end - start) * (-MathF.Pow(2f, -10f * value / 1f) + 1f) + start;

    public static float easeInOutExpo(float start, float end, float value)
    {
        float c = end - start;
        value *= 2f;
        if (value < 1f)
        {
            return c / 2f * MathF.Pow(2f, 10f * (value - 1f)) + start;
        }

        value--;
        return c / 2f * (-MathF.Pow(2f, -10f * value) + 2f) + start;
    }

    public static float easeInCirc(float start, float end, float value) =>
        -(end - start) * (MathF.Sqrt(1f - value * value) - 1f) + start;

    public static float easeOutCirc(float start, float end, float value)
    {
        value--;
        return (end - start) * MathF.Sqrt(1f - value * value) + start;
    }

    public static float easeInOutCirc(float start, float end, float value)
    {
        float c = end - start;
        value *= 2f;
        if (value < 1f)
        {
            return -c / 2f * (MathF.Sqrt(1f - value * value) - 1f) + start;
        }

        value -= 2f;
        return c / 2f * (MathF.Sqrt(1f - value * value) + 1f) + start;
    }

    public static float easeInBounce(float start, float end, float value)
    {
        float c = end - start;
        return c - easeOutBounce(0f, c, 1f - value) + start;
    }

    public static float easeOutBounce(float start, float end, float value)
    {
        float c = end - start;
        if (value < 1f / 2.75f)
        {
            return c * (7.5625f * value * value) + start;
        }

        if (value < 2f / 2.75f)
        {
            value -= 1.5f / 2.75f;
            return c * (7.5625f * value * value + 0.75f) + start;
        }

        if (value < 2.5f / 2.75f)
        {
            value -= 2.25f / 2.75f;
            return c * (7.5625f * value * value + 0.9375f) + start;
        }

        value -= 2.625f / 2.75f;
        return c * (7.5625f * value * value + 0.984375f) + start;
    }

    public static float easeInOutBounce(float start, float end, float value)
    {
        float c = end - start;
        if (value < 0.5f)
        {
            return easeInBounce(0f, c, value * 2f) * 0.5f + start;
        }

        return easeOutBounce(0f, c, value * 2f - 1f) * 0.5f + c * 0.5f + start;
    }

    public static float easeInBack(float start, float end, float value)
    {
        float c = end - start;
        value /= 1f;
        return c * value * value * ((BackS + 1f) * value - BackS) + start;
    }

    public static float easeOutBack(float start, float end, float value)
    {
        float c = end - start;
        value = value / 1f - 1f;
        return c * (value * value * ((BackS + 1f) * value + BackS) + 1f) + start;
    }

    public static float easeInOutBack(float start, float end, float value)
    {
        float c = end - start;
        value /= 0.5f;
        if (value < 1f)
        {
            return c / 2f * (value * value * (BackInOutS1 * value - BackInOutS)) + start;
        }

        value -= 2f;
        return c / 2f * (value * value * (BackInOutS1 * value + BackInOutS) + 2f) + start;
    }

    // Elastic: amplitude c, period 0.3 and phase 0.075 for all three; the ends are exact.
    public static float easeInElastic(float start, float end, float value)
    {
        float c = end - start;
        if (value == 0f)
        {
            return start;
        }

        if (value == 1f)
        {
            return start + c;
        }

        value -= 1f;
        return -(c * MathF.Pow(2f, 10f * value) * MathF.Sin((value - Phase) * (2f * MathF.PI) / Period)) + start;
    }

    public static float easeOutElastic(float start, float end, float value)
    {
        float c = end - start;
        if (value == 0f)
        {
            return start;
        }

        if (value == 1f)
        {
            return start + c;
        }

        return c * MathF.Pow(2f, -10f * value) * MathF.Sin((value - Phase) * (2f * MathF.PI) / Period) + c + start;
    }

    public static float easeInOutElastic(float start, float end, float value)
    {
        float c = end - start;
        if (value == 0f)
        {
            return start;
        }

        value *= 2f;
        if (value == 2f)
        {
            return start + c;
        }

        if (value < 1f)
        {
            value -= 1f;
            return -0.5f * (c * MathF.Pow(2f, 10f * value) * MathF.Sin((value - Phase) * (2f * MathF.PI) / Period))
                   + start;
        }

        value -= 1f;
        return c * MathF.Pow(2f, -10f * value) * MathF.Sin((value - Phase) * (2f * MathF.PI) / Period) * 0.5f
               + c + start;
    }
}
