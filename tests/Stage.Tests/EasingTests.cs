/*
 * Checks properties that hold for the whole family of easing curves, and how their names are
 * parsed, both directly and through a tween.
 */
namespace OrchardLink.Stage.Tests;

public class EasingTests
{
    public static TheoryData<EaseType> All()
    {
        // Built from the enum itself, so a newly added easing is tested without touching this
        // list.
        var d = new TheoryData<EaseType>();
        foreach (var e in Enum.GetValues<EaseType>()) d.Add(e);
        return d;
    }

    [Theory]
    [MemberData(nameof(All))]
    public void Every_easing_starts_at_zero_ends_at_one_and_stays_finite(EaseType ease)
    {
        // Exact equality matters: a plain exponential curve such as 2^(10(t - 1)) gives about
        // 0.001 at t = 0.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        for (var i = 1; i < 100; i++)
        {
            var v = Easing.Evaluate(ease, i / 100f);
            // The wide range leaves room for curves that overshoot 0 or 1 on purpose.
            Assert.True(float.IsFinite(v) && v > -1f && v < 2f, $"{ease} at {i / 100f} gives {v}");
        }
        // Near the ends the curve is continuous (no jump onto the clamped end values).
        Assert.InRange(Easing.Evaluate(ease, 0.999f), 0.9f, 1.1f);
        Assert.InRange(Easing.Evaluate(ease, 0.001f), -0.1f, 0.1f);
        Assert.True(Easing.TryParse(ease.ToString(), out var parsed) && parsed == ease);
    }

    [Fact]
    public void Names_parse_in_any_case_and_unknown_names_fall_back_to_ease_out_expo()
    {
        Assert.True(Easing.TryParse("EASEINOUTBACK", out var e) && e == EaseType.easeInOutBack);
        Assert.False(Easing.TryParse("wobble", out var d));
        Assert.Equal(EaseType.easeOutExpo, d);

        using var t = new TestStage();
        var o = t.Stage.CreateObject("o");
        // The tween takes the same fallback and still runs, but the log must name the unknown
        // easing.
        var r = Tween.MoveTo(o, new ParamTable { ["x"] = 1f, ["easetype"] = "wobble" })!;
        Assert.Equal(EaseType.easeOutExpo, r.Ease);
        Assert.Contains(Log.Captured, l => l.Contains("wobble"));
    }
}
