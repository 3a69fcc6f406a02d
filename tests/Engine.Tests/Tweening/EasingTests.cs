/*
 * Checks Easing in two parts: Evaluate, which turns progress into an eased value, and Parse, which
 * turns a written name into an EaseType. End points are tested for every enum value, mid points
 * for the curves listed with their expected numbers.
 */
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public class EasingTests
{
    /// <summary>
    /// Taken from the enum itself, so a newly added ease is tested at its ends without a change
    /// here.
    /// </summary>
    public static TheoryData<EaseType> AllEases()
    {
        var data = new TheoryData<EaseType>();
        foreach (var e in Enum.GetValues<EaseType>()) data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_0_and_ends_exactly_at_1(EaseType ease)
    {
        // Compared without tolerance, so the ends must be exact. A bare 2^(10t - 10) gives about
        // 0.00098 at 0, not 0.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        // Out of range progress clamps rather than extrapolating.
        Assert.Equal(0f, Easing.Evaluate(ease, -0.5f));
        Assert.Equal(1f, Easing.Evaluate(ease, 2f));
        // Catches NaN or infinity in curves that have no mid-point row below.
        Assert.True(float.IsFinite(Easing.Evaluate(ease, 0.37f)));
    }

    [Theory]
    [InlineData(EaseType.Linear, 0.5f, 0.5f)]
    [InlineData(EaseType.InQuad, 0.5f, 0.25f)]
    [InlineData(EaseType.OutQuad, 0.5f, 0.75f)]
    [InlineData(EaseType.InOutQuad, 0.25f, 0.125f)]
    [InlineData(EaseType.InCubic, 0.5f, 0.125f)]
    [InlineData(EaseType.InOutCubic, 0.5f, 0.5f)]
    [InlineData(EaseType.OutQuart, 0.5f, 0.9375f)]
    [InlineData(EaseType.InQuint, 0.5f, 0.03125f)]
    [InlineData(EaseType.InSine, 0.5f, 0.2928932f)]
    [InlineData(EaseType.OutExpo, 0.5f, 0.96875f)]
    [InlineData(EaseType.InExpo, 0.5f, 0.03125f)]
    [InlineData(EaseType.OutCirc, 0.5f, 0.8660254f)]
    [InlineData(EaseType.OutBounce, 0.5f, 0.765625f)]
    [InlineData(EaseType.InBounce, 0.5f, 0.234375f)]
    [InlineData(EaseType.InBack, 0.5f, -0.0876975f)]
    [InlineData(EaseType.OutElastic, 0.5f, 1.015625f)]
    public void Mid_values_follow_the_curve(EaseType ease, float t, float expected)
    {
        // Four decimals are compared. OutQuart at 0.5 is 1 - 0.5^4 = 0.9375; InBack and OutElastic
        // show that mid values may leave the range 0 to 1.
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);
    }

    [Theory]
    [InlineData("linear", EaseType.Linear)]
    [InlineData("easeOutElastic", EaseType.OutElastic)]
    [InlineData("EaseInOutQuad", EaseType.InOutQuad)]
    [InlineData("ease-in-out-sine", EaseType.InOutSine)]
    [InlineData("outexpo", EaseType.OutExpo)]
    [InlineData("spring", EaseType.Spring)]
    public void Names_read_as_designers_write_them(string name, EaseType expected)
    {
        // The "ease" prefix, letter case and hyphens make no difference: "ease-in-out-sine" and
        // "EaseInOutSine" should mean the same ease.
        Assert.Equal(expected, Easing.Parse(name));
    }

    [Fact]
    public void An_unknown_name_is_named_in_the_error()
    {
        // A misspelt name must throw rather than fall back to some default curve.
        var error = Assert.Throws<ArgumentException>(() => Easing.Parse("easeOutElastc"));
        Assert.Contains("'easeOutElastc'", error.Message);
    }
}
