/*
 * Checks the flight that MoveObjectRandomBezier gives an object between two points: its path, its
 * landing callback and the random control point that bends it. The flights run under a
 * HeadlessHost, where sixty steps make up one second. The path test can't know the random control
 * point beforehand, so it works it out from one sampled position and holds other samples to that
 * curve. The range test calls the static GetRandomPoint directly and needs no host.
 */
using System.Numerics;
using LoopQuest.Engine;
using LoopQuest.Game;
using Tamber.Common;

namespace LoopQuest.Tests.Effects;

public class MoveObjectRandomBezierTests
{
    static MoveObjectRandomBezier Icon(HeadlessHost host)
    {
        var icon = new GameObject("icon").AddComponent<MoveObjectRandomBezier>();
        host.Step();
        return icon;
    }

    static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void A_flight_starts_at_the_start_follows_one_quadratic_curve_and_lands_exactly_at_the_end()
    {
        using var host = new HeadlessHost();
        var icon = Icon(host);
        var start = new Vector3(100, 200, 0);
        var end = new Vector3(300, 800, 0);
        var landed = 0;

        icon.Move(start, end, 1f, () => landed++);
        Assert.Equal(start, icon.Transform.Position);
        var samples = new List<Vector3>();
        for (var f = 1; f <= 60; f++)
        {
            host.Step();
            samples.Add(icon.Transform.Position);
        }
        Assert.Equal(0, landed);

        // Frame f shows t = f/60: recover the control point from t = 1/2 and check the rest against it.
        var control = 2 * samples[29] - 0.5f * (start + end);
        // At t = 1/2 the curve is start/4 + control/2 + end/4, so twice frame 30's position less
        // half of start + end gives the control point. Frames 1, 8, 15 up to 57 are compared,
        // which passes over frame 30, as it would match by construction.
        for (var f = 1; f < 60; f += 7)
            AssertNear(Utils.CalculateQuadraticBezierPoint(f / 60f, start, control, end), samples[f - 1], 0.05f);
        // X may lie up to 50 beyond the ends (100 - 50 to 300 + 50), while Y stays between them.
        Assert.InRange(control.X, 50, 350);
        Assert.InRange(control.Y, 200, 800);

        host.Step(2);
        Assert.Equal((1, end), (landed, icon.Transform.Position));
        Assert.False(icon.IsMoving);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_flight_without_time_lands_at_once(float duration)
    {
        using var host = new HeadlessHost();
        var icon = Icon(host);
        var landed = 0;

        // With no time to fly, Move itself lands the icon and runs the callback before any step;
        // the later steps show that it isn't run again.
        icon.Move(Vector3.Zero, new Vector3(5, 6, 0), duration, () => landed++);

        Assert.Equal((1, new Vector3(5, 6, 0)), (landed, icon.Transform.Position));
        host.Step(3);
        Assert.Equal(1, landed);
    }

    [Fact]
    public void A_new_flight_replaces_the_running_one_and_deactivation_stops_it()
    {
        using var host = new HeadlessHost();
        var icon = Icon(host);
        var log = new List<string>();

        icon.Move(Vector3.Zero, new Vector3(0, 100, 0), 1f, () => log.Add("first"));
        host.Step(20);
        // Only 20 of the first flight's 60 frames have passed, so its callback is dropped. The 40
        // steps that follow cover the second flight's 30 frames.
        icon.Move(new Vector3(50, 0, 0), new Vector3(50, 10, 0), 0.5f, () => log.Add("second"));
        host.Step(40);
        icon.Move(Vector3.Zero, new Vector3(0, 100, 0), 0.5f, () => log.Add("third"));
        host.Step(5);
        // Reactivating must not resume the third flight: 60 further steps would be ample for the
        // 25 frames it had left.
        icon.GameObject.SetActive(false);
        icon.GameObject.SetActive(true);
        host.Step(60);

        Assert.Equal(["second"], log);
    }

    [Theory]
    [InlineData(0, 0, 0, 0, 100, 0)]
    [InlineData(300, 900, -20, 100, 200, 5)]
    [InlineData(-40, 10, 0, -40, 10, 0)]
    public void Control_points_spread_over_the_widened_span(float ax, float ay, float az, float bx, float by, float bz)
    {
        var a = new Vector3(ax, ay, az);
        var b = new Vector3(bx, by, bz);
        // Min and Max work per component, so the ends may come in either order: 300 and 100 give
        // an X range of 50 to 350.
        var lo = Vector3.Min(a, b) - new Vector3(50, 0, 0);
        var hi = Vector3.Max(a, b) + new Vector3(50, 0, 0);
        var seenLo = new Vector3(float.MaxValue);
        var seenHi = new Vector3(float.MinValue);

        for (var i = 0; i < 4000; i++)
        {
            var p = MoveObjectRandomBezier.GetRandomPoint(a, b);
            Assert.True(p.X >= lo.X && p.X <= hi.X && p.Y >= lo.Y && p.Y <= hi.Y && p.Z >= lo.Z && p.Z <= hi.Z, $"{p} outside {lo}..{hi}");
            seenLo = Vector3.Min(seenLo, p);
            seenHi = Vector3.Max(seenHi, p);
        }

        // The whole range is used, both sides of the span included.
        var slack = (hi - lo) * 0.02f + new Vector3(1e-3f);
        // Points may fall short of the limits by about 2% of the range; the added 1e-3 leaves room
        // for rounding on axes with no span.
        Assert.True(Vector3.Max(seenLo - lo, Vector3.Zero).Length() <= slack.Length() && Vector3.Max(hi - seenHi, Vector3.Zero).Length() <= slack.Length(),
            $"seen {seenLo}..{seenHi} of {lo}..{hi}");
    }
}
