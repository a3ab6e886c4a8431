/*
 * Turns a tween's time fraction into a progress fraction. Callers resolve a curve name with
 * TryParse, then call Evaluate each frame; Evaluate pins both ends and leaves what lies between to
 * Curve, which holds the formulas. The name table is built once from the enum and only read
 * afterwards, so the rest is pure arithmetic without state.
 */
namespace OrchardLink.Stage;

/// <summary>Easing curves by Penner's names (plus linear and spring).</summary>
public enum EaseType
{
    easeInQuad, easeOutQuad, easeInOutQuad,
    easeInCubic, easeOutCubic, easeInOutCubic,
    easeInQuart, easeOutQuart, easeInOutQuart,
    easeInQuint, easeOutQuint, easeInOutQuint,
    easeInSine, easeOutSine, easeInOutSine,
    easeInExpo, easeOutExpo, easeInOutExpo,
    easeInCirc, easeOutCirc, easeInOutCirc,
    linear, spring,
    easeInBounce, easeOutBounce, easeInOutBounce,
    easeInBack, easeOutBack, easeInOutBack,
    easeInElastic, easeOutElastic, easeInOutElastic,
}

/// <summary>
/// Maps a time fraction 0..1 to a progress fraction: 0 at 0 and exactly 1 at 1 for every curve (back, elastic and
/// spring overshoot in between).
/// </summary>
public static class Easing
{
    /// <summary>
    /// TweenRunner.Setup uses this when no easing is given, and its warning for an unknown name
    /// spells out easeOutExpo, so change both together.
    /// </summary>
    public const EaseType Default = EaseType.easeOutExpo;

    private static readonly Dictionary<string, EaseType> ByName = BuildNames();

    public static IReadOnlyCollection<string> Names => ByName.Keys;

    private static Dictionary<string, EaseType> BuildNames()
    {
        var d = new Dictionary<string, EaseType>(StringComparer.OrdinalIgnoreCase);
        // The identifiers are the accepted strings, so renaming a member breaks callers that pass
        // its name. A new member parses at once but runs as plain t until Curve gets a case for
        // it.
        foreach (var v in Enum.GetValues<EaseType>()) d[v.ToString()] = v;
        return d;
    }

    /// <summary>The curve of that name, any case ("easeOutExpo", "EaseOutExpo", "linear").</summary>
    public static bool TryParse(string? name, out EaseType ease)
    {
        // The null test comes first because a dictionary lookup throws on a null key.
        if (name != null && ByName.TryGetValue(name, out ease)) return true;
        ease = Default;
        return false;
    }

    public static float Evaluate(EaseType ease, float t)
    {
        // Pinning makes a finished tween land exactly on its target; easeOutExpo alone would stop
        // at 1 - 1/1024.
        if (t <= 0) return 0;
        if (t >= 1) return 1;
        return Curve(ease, t);
    }

    /// <summary>
    /// The curve itself, ends not pinned: outside 0..1 it carries on (the game's (start, end, value) easings rely
    /// on that), and at 0 and 1 the expo curves land 1/1024 inside. Linear and spring clamp; elastic in and out
    /// are exact at 0 and 1.
    /// </summary>
    public static float Curve(EaseType ease, float t)
    {
        switch (ease)
        {
            case EaseType.linear: return Math.Clamp(t, 0f, 1f);
            case EaseType.spring:
                // Above 1 the base 1 - t would turn negative, and a fractional power of that is
                // NaN. At 1 the sine term fades to 0 and the last factor is 1, giving exactly 1.
                t = Math.Clamp(t, 0f, 1f);
                return (MathF.Sin(t * MathF.PI * (0.2f + 2.5f * t * t * t)) * MathF.Pow(1f - t, 2.2f) + t) * (1f + 1.2f * (1f - t));
            case EaseType.easeInQuad: return t * t;
            case EaseType.easeOutQuad: return -t * (t - 2);
            case EaseType.easeInOutQuad: return t < 0.5f ? 2 * t * t : -1 + (4 - 2 * t) * t;
            case EaseType.easeInCubic: return t * t * t;
            case EaseType.easeOutCubic: { var u = t - 1; return u * u * u + 1; }
            case EaseType.easeInOutCubic: return t < 0.5f ? 4 * t * t * t : 1 + 4 * MathF.Pow(t - 1, 3);
            case EaseType.easeInQuart: return t * t * t * t;
            // An even power of t - 1 is positive, so it is subtracted; the cubic and quint
            // versions add their odd power.
            case EaseType.easeOutQuart: return 1 - MathF.Pow(t - 1, 4);
            case EaseType.easeInOutQuart: return t < 0.5f ? 8 * MathF.Pow(t, 4) : 1 - 8 * MathF.Pow(t - 1, 4);
            case EaseType.easeInQuint: return MathF.Pow(t, 5);
            case EaseType.easeOutQuint: return 1 + MathF.Pow(t - 1, 5);
            case EaseType.easeInOutQuint: return t < 0.5f ? 16 * MathF.Pow(t, 5) : 1 + 16 * MathF.Pow(t - 1, 5);
            case EaseType.easeInSine: return 1 - MathF.Cos(t * MathF.PI / 2);
            case EaseType.easeOutSine: return MathF.Sin(t * MathF.PI / 2);
            case EaseType.easeInOutSine: return -0.5f * (MathF.Cos(MathF.PI * t) - 1);
            case EaseType.easeInExpo: return MathF.Pow(2, 10 * (t - 1));
            case EaseType.easeOutExpo: return 1 - MathF.Pow(2, -10 * t);
            case EaseType.easeInOutExpo:
                return t < 0.5f ? 0.5f * MathF.Pow(2, 10 * (2 * t - 1)) : 0.5f * (2 - MathF.Pow(2, -10 * (2 * t - 1)));
            case EaseType.easeInCirc: return 1 - MathF.Sqrt(1 - t * t);
            case EaseType.easeOutCirc: { var u = t - 1; return MathF.Sqrt(1 - u * u); }
            case EaseType.easeInOutCirc:
            {
                var u = t * 2;
                if (u < 1) return -0.5f * (MathF.Sqrt(1 - u * u) - 1);
                u -= 2;
                return 0.5f * (MathF.Sqrt(1 - u * u) + 1);
            }
            case EaseType.easeInBounce: return 1 - OutBounce(1 - t);
            case EaseType.easeOutBounce: return OutBounce(t);
            case EaseType.easeInOutBounce: return t < 0.5f ? (1 - OutBounce(1 - 2 * t)) * 0.5f : OutBounce(2 * t - 1) * 0.5f + 0.5f;
            // Negative until t reaches s / (s + 1), about 0.63, with its lowest point near -0.1 at
            // t = 0.42.
            case EaseType.easeInBack: { const float s = 1.70158f; return t * t * ((s + 1) * t - s); }
            case EaseType.easeOutBack: { const float s = 1.70158f; var u = t - 1; return u * u * ((s + 1) * u + s) + 1; }
            case EaseType.easeInOutBack:
            {
                // Each half is scaled by 0.5, so the larger s keeps the overshoot near 0.1.
                const float s = 1.70158f * 1.525f;
                var u = t * 2;
                if (u < 1) return 0.5f * (u * u * ((s + 1) * u - s));
                u -= 2;
                return 0.5f * (u * u * ((s + 1) * u + s) + 2);
            }
            case EaseType.easeInElastic:
            {
                // Without this, t = 0 would give about -0.0005.
                if (t == 0 || t == 1) return t;
                // A quarter-period shift puts the sine at -1 where u is 0, so the curve ends on 1.
                const float p = 0.3f, s = p / 4;
                var u = t - 1;
                return -(MathF.Pow(2, 10 * u) * MathF.Sin((u - s) * (2 * MathF.PI) / p));
            }
            case EaseType.easeOutElastic:
            {
                if (t == 0 || t == 1) return t;
                const float p = 0.3f, s = p / 4;
                return MathF.Pow(2, -10 * t) * MathF.Sin((t - s) * (2 * MathF.PI) / p) + 1;
            }
            case EaseType.easeInOutElastic: return InOutElastic(t, 0.3f * 1.5f);
            // Undefined enum values run linearly, unclamped.
            default: return t;
        }
    }

    /// <summary>The in-out elastic curve with a chosen period (the tween's is 0.45), exact at 0 and 1.</summary>
    public static float InOutElastic(float t, float period)
    {
        if (t == 0 || t == 1) return t;
        // Since s / period is always a quarter, both halves meet at 0.5 when u is 0, whatever the
        // period; it must not be zero.
        var s = period / 4;
        var u = t * 2 - 1;
        if (u < 0) return -0.5f * (MathF.Pow(2, 10 * u) * MathF.Sin((u - s) * (2 * MathF.PI) / period));
        return MathF.Pow(2, -10 * u) * MathF.Sin((u - s) * (2 * MathF.PI) / period) * 0.5f + 1;
    }

    private static float OutBounce(float t)
    {
        // Four parabolas; n equals d squared, so each arc peaks at 1 where it meets the next. The
        // first ends at t = 1 / d with n / (d * d) = 1; the second bottoms at 0.75 and climbs back
        // by n * (0.5 / d)^2 = 0.25.
        const float n = 7.5625f, d = 2.75f;
        if (t < 1 / d) return n * t * t;
        if (t < 2 / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5 / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
