/*
 * Checks the easing functions and AnimationCurve against known numbers, then a tween that uses a
 * curve as its ease. The theories over eases take their cases from the enum itself or from the
 * hand-written Midpoints table, and a separate test compares that table with the enum so that no
 * ease goes without expected values. Only the tween test needs a HeadlessHost to advance time; the
 * others call the evaluators directly.
 */
using LoopQuest.Engine;

namespace LoopQuest.Tests.Animation;

public class EasingAndCurveTests
{
    /// <summary>
    /// Read from the enum, so a new ease is tested without a change here.
    /// </summary>
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>()) data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_0_ends_at_1_and_parses_by_name(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 5);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 5);
        // Just inside the ends only two decimals are compared, as some curves are steep or
        // slightly off there: 2^-10, about 0.001, still passes for an exponential ease. A curve
        // that is right at 0 and 1 but jumps beside them fails.
        Assert.Equal(0f, Easing.Evaluate(ease, 1e-6f), 2);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f - 1e-6f), 2);
        Assert.Equal(ease, Easing.Parse(ease.ToString().ToLowerInvariant()));
    }

    /// <summary>Each ease at a quarter, half and three quarters of its time, worked out from the curves' formulas.</summary>
    public static TheoryData<Ease, float, float, float> Midpoints => new()
    {
        { Ease.Linear, 0.25000f, 0.50000f, 0.75000f },
        { Ease.InSine, 0.07612f, 0.29289f, 0.61732f },
        { Ease.OutSine, 0.38268f, 0.70711f, 0.92388f },
        { Ease.InOutSine, 0.14645f, 0.50000f, 0.85355f },
        { Ease.InQuad, 0.06250f, 0.25000f, 0.56250f },
        { Ease.OutQuad, 0.43750f, 0.75000f, 0.93750f },
        { Ease.InOutQuad, 0.12500f, 0.50000f, 0.87500f },
        { Ease.InCubic, 0.01563f, 0.12500f, 0.42188f },
        { Ease.OutCubic, 0.57813f, 0.87500f, 0.98438f },
        { Ease.InOutCubic, 0.06250f, 0.50000f, 0.93750f },
        { Ease.InQuart, 0.00391f, 0.06250f, 0.31641f },
        { Ease.OutQuart, 0.68359f, 0.93750f, 0.99609f },
        { Ease.InOutQuart, 0.03125f, 0.50000f, 0.96875f },
        { Ease.InQuint, 0.00098f, 0.03125f, 0.23730f },
        { Ease.OutQuint, 0.76270f, 0.96875f, 0.99902f },
        { Ease.InOutQuint, 0.01563f, 0.50000f, 0.98438f },
        { Ease.InExpo, 0.00552f, 0.03125f, 0.17678f },
        { Ease.OutExpo, 0.82322f, 0.96875f, 0.99448f },
        { Ease.InOutExpo, 0.01563f, 0.50000f, 0.98438f },
        { Ease.InCirc, 0.03175f, 0.13397f, 0.33856f },
        { Ease.OutCirc, 0.66144f, 0.86603f, 0.96825f },
        { Ease.InOutCirc, 0.06699f, 0.50000f, 0.93301f },
        { Ease.InBack, -0.06414f, -0.08770f, 0.18259f },
        { Ease.OutBack, 0.81741f, 1.08770f, 1.06414f },
        { Ease.InOutBack, -0.09968f, 0.50000f, 1.09968f },
        { Ease.InElastic, -0.00552f, -0.01563f, 0.08839f },
        { Ease.OutElastic, 0.91161f, 1.01563f, 1.00552f },
        { Ease.InOutElastic, 0.01197f, 0.50000f, 0.98803f },
        { Ease.InBounce, 0.02734f, 0.23438f, 0.52734f },
        { Ease.OutBounce, 0.47266f, 0.76563f, 0.97266f },
        { Ease.InOutBounce, 0.11719f, 0.50000f, 0.88281f },
    };

    /// <summary>
    /// A float as third argument is an absolute tolerance, not a number of decimals; 1e-4 leaves
    /// room for the table's rounding to five places. For example InQuad at 0.25 is 0.25² = 0.0625,
    /// and OutQuad is 1 - 0.75² = 0.4375.
    /// </summary>
    [Theory]
    [MemberData(nameof(Midpoints))]
    public void Every_ease_has_its_shape_between_its_ends(Ease ease, float quarter, float half, float threeQuarters)
    {
        Assert.Equal(quarter, Easing.Evaluate(ease, 0.25f), 1e-4f);
        Assert.Equal(half, Easing.Evaluate(ease, 0.5f), 1e-4f);
        Assert.Equal(threeQuarters, Easing.Evaluate(ease, 0.75f), 1e-4f);
    }

    /// <summary>
    /// Both sides are sorted and compared as sequences, so a duplicate row fails as well as a
    /// missing one.
    /// </summary>
    [Fact]
    public void The_midpoint_table_covers_every_ease() =>
        Assert.Equal(Enum.GetValues<Ease>().OrderBy(e => e), Midpoints.Select(row => (Ease)row[0]).OrderBy(e => e));

    [Fact]
    public void Back_eases_overshoot_on_their_side()
    {
        Assert.True(Easing.Evaluate(Ease.OutBack, 0.7f) > 1f);
        Assert.True(Easing.Evaluate(Ease.InBack, 0.2f) < 0f);
    }

    /// <summary>
    /// "3" is here because Enum.TryParse alone would accept a number. For null the quoted name in
    /// the message is just ''. The message must also list valid names, of which OutBack is the
    /// sample.
    /// </summary>
    [Theory]
    [InlineData("Bouncy")]
    [InlineData("3")]
    [InlineData("")]
    [InlineData(null)]
    public void Unknown_ease_names_are_refused_with_the_name(string? name)
    {
        Assert.False(Easing.TryParse(name, out _));
        var e = Assert.Throws<FormatException>(() => Easing.Parse(name));
        Assert.Contains($"'{name}'", e.Message);
        Assert.Contains("OutBack", e.Message);
    }

    [Fact]
    public void Curve_interpolates_its_keys_and_holds_its_ends()
    {
        var linear = AnimationCurve.Linear((0f, 0f), (0.5f, 1f), (1f, 0f));
        Assert.Equal(0.5f, linear.Evaluate(0.25f), 5);
        Assert.Equal(1f, linear.Evaluate(0.5f), 5);
        Assert.Equal(0.5f, linear.Evaluate(0.75f), 5);
        // Outside the keys the nearest end key's value holds; the line is not extended.
        Assert.Equal(0f, linear.Evaluate(-3f));
        Assert.Equal(0f, linear.Evaluate(7f));

        // Smooth with flat ends: a smooth step, symmetric about the middle.
        var smooth = new AnimationCurve(new Keyframe(1f, 1f), new Keyframe(0f, 0f));
        // The keys were passed in reverse, so this also needs the curve to order them by time. At
        // 0.25 the smooth step 3t² - 2t³ gives 0.1875 - 0.03125 = 0.15625.
        Assert.Equal(0.5f, smooth.Evaluate(0.5f), 5);
        Assert.Equal(0.15625f, smooth.Evaluate(0.25f), 5);

        // An infinite tangent makes the segment a step: the first key's 2 holds right up to the
        // next key, where 5 takes over.
        var step = new AnimationCurve(new Keyframe(0f, 2f, 0f, float.PositiveInfinity), new Keyframe(1f, 5f));
        Assert.Equal(2f, step.Evaluate(0.99f));
        Assert.Equal(5f, step.Evaluate(1f));

        Assert.Equal(0f, new AnimationCurve().Evaluate(0.5f));
        // The index in the message counts from 0, so "key 1" is the second key, the one with the
        // NaN time.
        var bad = Assert.Throws<ArgumentException>(() => new AnimationCurve(new Keyframe(0, 0), new Keyframe(float.NaN, 1)));
        Assert.Contains("key 1", bad.Message);
    }

    [Fact]
    public void Curve_used_as_ease_shapes_a_tween()
    {
        // Four frames of 0.125 s fill the 0.5 s tween exactly, and 0.125 has no rounding error in
        // binary, so the values can be compared without a tolerance.
        using var host = new HeadlessHost(frameSeconds: 0.125);
        var x = 0f;
        var oneWayAndBack = AnimationCurve.Linear((0f, 0f), (0.5f, 1f), (1f, 0f));
        var seen = new List<float>();
        // The frames fall at 0.25, 0.5, 0.75 and 1 of the duration, where the curve gives 0.5, 1,
        // 0.5 and 0; times 8 that is 4, 8, 4, 0. The tween must finish on the curve's last value,
        // not on its target of 8.
        Tween.To(() => x, v => x = v, 8f, 0.5f).SetEase(oneWayAndBack).OnUpdate(() => seen.Add(x));
        host.Step(4);
        Assert.Equal(new[] { 4f, 8f, 4f, 0f }, seen);
    }
}
