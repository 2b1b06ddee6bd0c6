/*
 * Maps a time fraction to an eased value through one switch, and turns text into an ease by name.
 * Evaluate settles both ends before the switch, so the formulas only see fractions strictly
 * between 0 and 1 and need not hit the ends exactly. The in-out eases use two half-scale pieces
 * that meet at 0.5, and the bounce eases all derive from one helper. Everything is stateless.
 */
namespace LoopQuest.Engine;

/// <summary>Named easing functions: they map the time fraction 0..1 of one loop to a value fraction.</summary>
public enum Ease
{
    /// <summary>
    /// Linear is the zero value, so an unset Ease field means Linear, not Easing.Default. The
    /// member names are also the text TryParse accepts, so renaming one changes which names parse.
    /// </summary>
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InQuint, OutQuint, InOutQuint,
    InExpo, OutExpo, InOutExpo,
    InCirc, OutCirc, InOutCirc,
    InBack, OutBack, InOutBack,
    InElastic, OutElastic, InOutElastic,
    InBounce, OutBounce, InOutBounce,
}

/// <summary>Evaluation and parsing of <see cref="Ease"/>. Every ease gives 0 at 0 and 1 at 1.</summary>
public static class Easing
{
    /// <summary>The ease a tween has unless told otherwise.</summary>
    public const Ease Default = Ease.OutQuad;

    /// <summary>
    /// Sets how far the Back eases overshoot: InBack at 0.5 gives about -0.088 and OutBack about
    /// 1.088.
    /// </summary>
    const float Back = 1.70158f;
    const float BackInOut = Back * 1.525f;
    const float HalfPi = MathF.PI / 2f;

    /// <summary>Eased fraction for time fraction <paramref name="t"/> (0..1; Back and Elastic leave 0..1 in between).</summary>
    public static float Evaluate(Ease ease, float t)
    {
        // Pins the ends exactly and clamps out-of-range time. InExpo needs it: its formula tends
        // to 2^-10, about 0.001, at 0.
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * HalfPi);
            case Ease.OutSine: return MathF.Sin(t * HalfPi);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1f - (1f - t) * (1f - t);
            // The second half is the first turned about the midpoint: 0.25 gives 0.125 and 0.75
            // gives 1 - 0.25 / 2 = 0.875. The other in-out power eases follow the same pattern.
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - Sq(-2f * t + 2f) / 2f;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1f - Cube(1f - t);
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - Cube(-2f * t + 2f) / 2f;
            case Ease.InQuart: return Sq(t * t);
            case Ease.OutQuart: return 1f - Sq(Sq(1f - t));
            case Ease.InOutQuart: return t < 0.5f ? 8f * Sq(t * t) : 1f - Sq(Sq(-2f * t + 2f)) / 2f;
            case Ease.InQuint: return Sq(t * t) * t;
            case Ease.OutQuint: return 1f - Sq(Sq(1f - t)) * (1f - t);
            case Ease.InOutQuint: return t < 0.5f ? 16f * Sq(t * t) * t : 1f - Sq(Sq(-2f * t + 2f)) * (-2f * t + 2f) / 2f;
            case Ease.InExpo: return MathF.Pow(2f, 10f * t - 10f);
            case Ease.OutExpo: return 1f - MathF.Pow(2f, -10f * t);
            // Both halves reach 0.5 in the middle: 2^0 / 2 from below and (2 - 2^0) / 2 from
            // above.
            case Ease.InOutExpo:
                return t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f;
            // With t below 1 the value under the root stays positive.
            case Ease.InCirc: return 1f - MathF.Sqrt(1f - t * t);
            case Ease.OutCirc: return MathF.Sqrt(1f - Sq(t - 1f));
            case Ease.InOutCirc:
                return t < 0.5f
                    ? (1f - MathF.Sqrt(1f - Sq(2f * t))) / 2f
                    : (MathF.Sqrt(1f - Sq(-2f * t + 2f)) + 1f) / 2f;
            case Ease.InBack: return (Back + 1f) * t * t * t - Back * t * t;
            case Ease.OutBack: return 1f + (Back + 1f) * Cube(t - 1f) + Back * Sq(t - 1f);
            case Ease.InOutBack:
                return t < 0.5f
                    ? Sq(2f * t) * ((BackInOut + 1f) * 2f * t - BackInOut) / 2f
                    : (Sq(2f * t - 2f) * ((BackInOut + 1f) * (t * 2f - 2f) + BackInOut) + 2f) / 2f;
            // The wave repeats every 0.3 of the loop while the power of two scales it up. The
            // 10.75 shift makes the sine -1 at t = 1, so the curve arrives at 1.
            case Ease.InElastic:
                return -MathF.Pow(2f, 10f * t - 10f) * MathF.Sin((t * 10f - 10.75f) * (2f * MathF.PI / 3f));
            case Ease.OutElastic:
                return MathF.Pow(2f, -10f * t) * MathF.Sin((t * 10f - 0.75f) * (2f * MathF.PI / 3f)) + 1f;
            case Ease.InOutElastic:
            {
                // At t = 0.5 the angle is -1.125 * c, or -π/2, so both halves give 0.5 there and
                // the curve does not jump.
                const float c = 2f * MathF.PI / 4.5f;
                return t < 0.5f
                    ? -(MathF.Pow(2f, 20f * t - 10f) * MathF.Sin((20f * t - 11.125f) * c)) / 2f
                    : MathF.Pow(2f, -20f * t + 10f) * MathF.Sin((20f * t - 11.125f) * c) / 2f + 1f;
            }
            // OutBounce run backwards and upside down, so the small bounces come first.
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce:
                return t < 0.5f ? (1f - OutBounce(1f - 2f * t)) / 2f : (1f + OutBounce(2f * t - 1f)) / 2f;
            // A value outside the enum, such as one cast from a number, behaves as Linear.
            default: return t;
        }
    }

    /// <summary>Parses an ease name, ignoring case ("OutBack", "outback"); false for anything else, numbers included.</summary>
    public static bool TryParse(string? name, out Ease ease)
    {
        ease = Default;
        if (string.IsNullOrWhiteSpace(name)) return false;
        var trimmed = name.Trim();
        // Enum.TryParse also accepts numeric text, so "3" or "-1" is turned away here.
        if (!char.IsLetter(trimmed[0])) return false;
        return Enum.TryParse(trimmed, ignoreCase: true, out ease) && Enum.IsDefined(ease);
    }

    /// <summary>Parses an ease name (see <see cref="TryParse"/>); an unknown name throws, listing the known ones.</summary>
    /// <exception cref="FormatException">The name is not an ease.</exception>
    public static Ease Parse(string? name)
    {
        if (TryParse(name, out var ease)) return ease;
        throw new FormatException($"Unknown ease '{name}'. Known eases: {string.Join(", ", Enum.GetNames<Ease>())}.");
    }

    static float Sq(float x) => x * x;
    static float Cube(float x) => x * x * x;

    /// <summary>
    /// Four arcs of one parabola, each shifted to its own low point. Since n is d squared, the
    /// first arc reaches 1 at t = 1 / d, and the later arcs start and end at 1, with lows of 0.75,
    /// 0.9375 and 0.984375. For t = 0.5 the second arc applies: t becomes about -0.0455 and the
    /// result is 0.765625.
    /// </summary>
    static float OutBounce(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
