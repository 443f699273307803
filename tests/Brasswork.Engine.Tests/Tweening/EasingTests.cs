/*
 * Checks the easing curves as plain functions of a 0 to 1 input, with no engine or tween running.
 * Two theory sources walk the Ease enum at discovery and feed the tests on end points and
 * midpoints, while the facts sample named curves for overshoot, lead and lag, and clamping.
 */
namespace Brasswork.Engine.Tests.Tweening;

public class EasingTests
{
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>()) data.Add(e);
        return data;
    }

    /// <summary>
    /// Picks by name, so a curve counts as symmetric if it is Linear or its enum name starts with
    /// "InOut"; a member named otherwise is left out silently.
    /// </summary>
    public static TheoryData<Ease> SymmetricEases()
    {
        var data = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>())
            if (e == Ease.Linear || e.ToString().StartsWith("InOut", StringComparison.Ordinal)) data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_curve_starts_at_0_and_ends_at_1(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 5);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 5);
    }

    [Theory]
    [MemberData(nameof(SymmetricEases))]
    public void In_out_curves_pass_through_the_middle(Ease ease) =>
        Assert.Equal(0.5f, Easing.Evaluate(ease, 0.5f), 4);

    /// <summary>
    /// Samples 0.01 to 0.99, since the end points are exactly where neither curve leaves the 0 to 1
    /// range.
    /// </summary>
    [Fact]
    public void Out_back_overshoots_and_in_back_dips_below_zero()
    {
        float max = float.MinValue, min = float.MaxValue;
        for (int i = 1; i < 100; i++)
        {
            max = MathF.Max(max, Easing.Evaluate(Ease.OutBack, i / 100f));
            min = MathF.Min(min, Easing.Evaluate(Ease.InBack, i / 100f));
        }
        // The classic 1.70158 overshoot peaks about 10 % past the end.
        Assert.InRange(max, 1.09f, 1.11f);
        Assert.InRange(min, -0.11f, -0.09f);
    }

    /// <summary>
    /// For the quadratic pair: in gives 0.0625 and out gives 0.4375 at 0.25, and 1 - 0.75² is
    /// 0.4375 again.
    /// </summary>
    [Fact]
    public void Out_curves_lead_and_in_curves_lag_at_the_quarter_point()
    {
        foreach (var (inEase, outEase) in new[] { (Ease.InQuad, Ease.OutQuad), (Ease.InCubic, Ease.OutCubic), (Ease.InSine, Ease.OutSine), (Ease.InExpo, Ease.OutExpo), (Ease.InCirc, Ease.OutCirc), (Ease.InBounce, Ease.OutBounce) })
        {
            Assert.True(Easing.Evaluate(inEase, 0.25f) < 0.25f, inEase.ToString());
            Assert.True(Easing.Evaluate(outEase, 0.25f) > 0.25f, outEase.ToString());
            // Mirror images of each other.
            Assert.Equal(1f - Easing.Evaluate(inEase, 0.75f), Easing.Evaluate(outEase, 0.25f), 4);
        }
    }

    [Fact]
    public void Input_outside_0_1_is_clamped() 
    {
        Assert.Equal(0f, Easing.Evaluate(Ease.OutQuad, -2f));
        Assert.Equal(1f, Easing.Evaluate(Ease.OutQuad, 3f), 5);
        // NaN must give 0; Math.Clamp alone would pass it through.
        Assert.Equal(0f, Easing.Evaluate(Ease.Linear, float.NaN));
    }
}
