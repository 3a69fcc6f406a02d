/*
 * Maps linear progress to curved progress, and text to the enum value that picks the curve. A name
 * goes through TryParse to an EaseType, which Evaluate then takes with a progress value on each
 * call. Evaluate settles the end points first, and its switch picks a formula for what lies
 * between, some through the private helpers below it. Nothing is kept between calls, so they need
 * no order. The enum's member names are also the accepted text, so renaming a member changes what
 * parses, and a new member needs its own arm in the switch.
 */
namespace Engine.Tweening;

/// <summary>The shape of a tween's progress over its time. The default of every tween is <see cref="OutExpo"/>.</summary>
public enum EaseType
{
    /// <summary>
    /// Being first, this is the value 0, so an EaseType field left unset is Linear and not
    /// Easing.Default.
    /// </summary>
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InQuart,
    OutQuart,
    InOutQuart,
    InQuint,
    OutQuint,
    InOutQuint,
    InSine,
    OutSine,
    InOutSine,
    InExpo,
    OutExpo,
    InOutExpo,
    InCirc,
    OutCirc,
    InOutCirc,
    InBack,
    OutBack,
    InOutBack,
    InElastic,
    OutElastic,
    InOutElastic,
    InBounce,
    OutBounce,
    InOutBounce,
    Spring,
}

/// <summary>The ease curves as pure functions of progress, and ease names as content writes them.</summary>
public static class Easing
{
    public const EaseType Default = EaseType.OutExpo;

    private const float BackOvershoot = 1.70158f;
    /// <summary>
    /// Larger because InOutBack halves its curve: the dip below 0 stays near 0.1, as in InBack.
    /// </summary>
    private const float BackInOutOvershoot = BackOvershoot * 1.525f;
    /// <summary>
    /// A factor on the sine's argument: with 10 * t inside, one full swing takes 0.3 of the
    /// progress.
    /// </summary>
    private const float ElasticPeriod = 2f * MathF.PI / 3f;
    private const float ElasticInOutPeriod = 2f * MathF.PI / 4.5f;

    /// <summary>
    /// The eased progress at <paramref name="t"/> in 0..1 (clamped): 0 at 0 and 1 at 1 for every
    /// ease; back, elastic and spring overshoot in between.
    /// </summary>
    public static float Evaluate(EaseType ease, float t)
    {
        // Written as a negation so that NaN, which fails every comparison, also gives 0.
        if (!(t > 0f)) return 0f;
        // Exact ends matter because some formulas miss them: OutExpo at 1 would give 1 - 2^-10,
        // about 0.999.
        if (t >= 1f) return 1f;
        // Here t lies strictly between 0 and 1, which keeps the square roots and the fractional
        // power in Spring from turning into NaN. An undefined ease throws only here; at or beyond
        // the ends it has already returned 0 or 1.
        return ease switch
        {
            EaseType.Linear => t,
            EaseType.InQuad => In(t, 2),
            EaseType.OutQuad => Out(t, 2),
            EaseType.InOutQuad => InOut(t, 2),
            EaseType.InCubic => In(t, 3),
            EaseType.OutCubic => Out(t, 3),
            EaseType.InOutCubic => InOut(t, 3),
            EaseType.InQuart => In(t, 4),
            EaseType.OutQuart => Out(t, 4),
            EaseType.InOutQuart => InOut(t, 4),
            EaseType.InQuint => In(t, 5),
            EaseType.OutQuint => Out(t, 5),
            EaseType.InOutQuint => InOut(t, 5),
            EaseType.InSine => 1f - MathF.Cos(t * MathF.PI / 2f),
            EaseType.OutSine => MathF.Sin(t * MathF.PI / 2f),
            EaseType.InOutSine => -(MathF.Cos(MathF.PI * t) - 1f) / 2f,
            EaseType.InExpo => MathF.Pow(2f, 10f * t - 10f),
            EaseType.OutExpo => 1f - MathF.Pow(2f, -10f * t),
            EaseType.InOutExpo => t < 0.5f
                ? MathF.Pow(2f, 20f * t - 10f) / 2f
                : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f,
            EaseType.InCirc => 1f - MathF.Sqrt(1f - t * t),
            EaseType.OutCirc => MathF.Sqrt(1f - (t - 1f) * (t - 1f)),
            EaseType.InOutCirc => t < 0.5f
                ? (1f - MathF.Sqrt(1f - 4f * t * t)) / 2f
                : (MathF.Sqrt(1f - Square(-2f * t + 2f)) + 1f) / 2f,
            EaseType.InBack => (BackOvershoot + 1f) * t * t * t - BackOvershoot * t * t,
            EaseType.OutBack => 1f + (BackOvershoot + 1f) * Cube(t - 1f) + BackOvershoot * Square(t - 1f),
            EaseType.InOutBack => t < 0.5f
                ? Square(2f * t) * ((BackInOutOvershoot + 1f) * 2f * t - BackInOutOvershoot) / 2f
                : (Square(2f * t - 2f) * ((BackInOutOvershoot + 1f) * (2f * t - 2f) + BackInOutOvershoot) + 2f) / 2f,
            EaseType.InElastic => -MathF.Pow(2f, 10f * t - 10f) * MathF.Sin((10f * t - 10.75f) * ElasticPeriod),
            EaseType.OutElastic => MathF.Pow(2f, -10f * t) * MathF.Sin((10f * t - 0.75f) * ElasticPeriod) + 1f,
            EaseType.InOutElastic => t < 0.5f
                ? -(MathF.Pow(2f, 20f * t - 10f) * MathF.Sin((20f * t - 11.125f) * ElasticInOutPeriod)) / 2f
                : MathF.Pow(2f, -20f * t + 10f) * MathF.Sin((20f * t - 11.125f) * ElasticInOutPeriod) / 2f + 1f,
            EaseType.InBounce => 1f - OutBounce(1f - t),
            EaseType.OutBounce => OutBounce(t),
            EaseType.InOutBounce => t < 0.5f
                ? (1f - OutBounce(1f - 2f * t)) / 2f
                : (1f + OutBounce(2f * t - 1f)) / 2f,
            EaseType.Spring => (MathF.Sin(t * MathF.PI * (0.2f + 2.5f * t * t * t)) * MathF.Pow(1f - t, 2.2f) + t) * (1f + 1.2f * (1f - t)),
            _ => throw new ArgumentOutOfRangeException(nameof(ease), ease, "Not an ease type."),
        };
    }

    /// <summary>
    /// Reads an ease name as designers write it: "linear", "easeOutElastic", "OutElastic",
    /// "ease-in-out-quad"; case and the "ease" prefix do not matter.
    /// </summary>
    public static EaseType Parse(string name)
    {
        if (TryParse(name, out var ease)) return ease;
        throw new ArgumentException($"'{name}' is not an ease type (for example linear, easeOutExpo, easeInOutQuad, easeOutElastic, spring).", nameof(name));
    }

    public static bool TryParse(string? name, out EaseType ease)
    {
        // Set before any exit, so a failed parse still hands back Default.
        ease = Default;
        if (string.IsNullOrWhiteSpace(name)) return false;
        // At most one letter is kept per character, so the name's length is always enough room.
        Span<char> letters = stackalloc char[name.Length];
        var n = 0;
        foreach (var ch in name)
            if (char.IsLetter(ch)) letters[n++] = char.ToLowerInvariant(ch);
        ReadOnlySpan<char> key = letters[..n];
        // Works on lowered letters only: "ease-in-out-quad" became "easeinoutquad" and is now
        // "inoutquad", which matches InOutQuad. Digits were dropped too, so a numeric enum value
        // does not parse.
        if (key.StartsWith("ease") && key.Length > 4) key = key[4..];
        foreach (var candidate in Enum.GetValues<EaseType>())
        {
            if (!key.Equals(candidate.ToString(), StringComparison.OrdinalIgnoreCase)) continue;
            ease = candidate;
            return true;
        }
        return false;
    }

    private static float In(float t, int power) => MathF.Pow(t, power);
    /// <summary>
    /// In mirrored through the centre: with power 2, 0.25 gives 1 - 0.75^2 = 0.4375.
    /// </summary>
    private static float Out(float t, int power) => 1f - MathF.Pow(1f - t, power);

    /// <summary>
    /// The halves meet at 0.5 for any power, since 2^(power - 1) * 0.5^power is 0.5. With power 2,
    /// 0.25 gives 0.125 and 0.75 gives 0.875.
    /// </summary>
    private static float InOut(float t, int power) => t < 0.5f
        ? MathF.Pow(2f, power - 1) * MathF.Pow(t, power)
        : 1f - MathF.Pow(-2f * t + 2f, power) / 2f;

    private static float Square(float x) => x * x;
    private static float Cube(float x) => x * x * x;

    private static float OutBounce(float t)
    {
        // Equal to d1 squared, which makes each arc reach exactly 1 at its borders; change one and
        // the other must follow.
        const float n1 = 7.5625f;
        const float d1 = 2.75f;
        if (t < 1f / d1) return n1 * t * t;
        // At t = 2 / d1 this gives 0.25 + 0.75 = 1 and the next arc starts at 0.0625 + 0.9375 = 1,
        // so there is no jump.
        if (t < 2f / d1) return n1 * Square(t - 1.5f / d1) + 0.75f;
        if (t < 2.5f / d1) return n1 * Square(t - 2.25f / d1) + 0.9375f;
        return n1 * Square(t - 2.625f / d1) + 0.984375f;
    }
}
