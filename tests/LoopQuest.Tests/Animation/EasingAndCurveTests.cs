using LoopQuest.Engine;

namespace LoopQuest.Tests.Animation;

public class EasingAndCurveTests
{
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
        Assert.Equal(0f, Easing.Evaluate(ease, 1e-6f), 2);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f - 1e-6f), 2);
        Assert.Equal(ease, Easing.Parse(ease.ToString().ToLowerInvariant()));
    }

    [Theory]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.5f)]
    [InlineData(Ease.InOutSine, 0.5f)]
    [InlineData(Ease.Linear, 0.5f)]
    public void Eases_have_their_shape_at_half_time(Ease ease, float half)
        => Assert.Equal(half, Easing.Evaluate(ease, 0.5f), 5);

    [Fact]
    public void Back_eases_overshoot_on_their_side()
    {
        Assert.True(Easing.Evaluate(Ease.OutBack, 0.7f) > 1f);
        Assert.True(Easing.Evaluate(Ease.InBack, 0.2f) < 0f);
    }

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
        Assert.Equal(0f, linear.Evaluate(-3f));
        Assert.Equal(0f, linear.Evaluate(7f));

        // Smooth with flat ends: a smooth step, symmetric about the middle.
        var smooth = new AnimationCurve(new Keyframe(1f, 1f), new Keyframe(0f, 0f));
        Assert.Equal(0.5f, smooth.Evaluate(0.5f), 5);
        Assert.Equal(0.15625f, smooth.Evaluate(0.25f), 5);

        var step = new AnimationCurve(new Keyframe(0f, 2f, 0f, float.PositiveInfinity), new Keyframe(1f, 5f));
        Assert.Equal(2f, step.Evaluate(0.99f));
        Assert.Equal(5f, step.Evaluate(1f));

        Assert.Equal(0f, new AnimationCurve().Evaluate(0.5f));
        var bad = Assert.Throws<ArgumentException>(() => new AnimationCurve(new Keyframe(0, 0), new Keyframe(float.NaN, 1)));
        Assert.Contains("key 1", bad.Message);
    }

    [Fact]
    public void Curve_used_as_ease_shapes_a_tween()
    {
        using var host = new HeadlessHost(frameSeconds: 0.125);
        var x = 0f;
        var oneWayAndBack = AnimationCurve.Linear((0f, 0f), (0.5f, 1f), (1f, 0f));
        var seen = new List<float>();
        Tween.To(() => x, v => x = v, 8f, 0.5f).SetEase(oneWayAndBack).OnUpdate(() => seen.Add(x));
        host.Step(4);
        Assert.Equal(new[] { 4f, 8f, 4f, 0f }, seen);
    }
}
