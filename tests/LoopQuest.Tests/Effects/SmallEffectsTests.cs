/*
 * Tests three small components on a headless host: the button pulse, the self-rotating image and
 * the one-shot animation callback. The pulse and spin tests step simulated time and read the
 * transform's scale or rotation. The callback tests need no frames, since InvokeCallback runs the
 * stored action directly.
 */
using System.Numerics;
using LoopQuest.Engine;
using LoopQuest.Game;
using Tamber.Common;

namespace LoopQuest.Tests.Effects;

public class SmallEffectsTests
{
    [Fact]
    public void A_pulse_waits_in_real_time_then_breathes_four_times_and_ends_where_it_started()
    {
        using var host = new HeadlessHost();
        // With scaled time frozen, only a pulse that runs on real time can move at all.
        Time.TimeScale = 0;
        var go = new GameObject("btnNext");
        // The start scale differs from 1, so the test can tell a return to the button's own size
        // from a reset to one.
        go.Transform.LocalScale = new Vector3(2, 2, 1);
        var pulse = go.AddComponent<ButtonPulse>();
        pulse.endValue = 0.9f;
        pulse.duration = 0.3f;
        var lowest = float.MaxValue;
        var dips = 0;
        var wasLow = false;

        host.RunSeconds(1.45);
        // After 1.45 seconds the pulse is still waiting, so the scale must be untouched.
        Assert.Equal(new Vector3(2, 2, 1), go.Transform.LocalScale);
        for (var f = 0; f < 60 * 3; f++)
        {
            host.Step();
            var x = go.Transform.LocalScale.X;
            lowest = MathF.Min(lowest, x);
            var low = x < 1.0f;
            // A dip is counted only on the frame where the scale crosses below 1, so a breath that
            // stays low for many frames counts once.
            if (low && !wasLow) dips++;
            wasLow = low;
        }

        // The low point is 0.9 itself and not 0.9 times the start scale of 2, so endValue is an
        // absolute scale.
        Assert.Equal(0.9f, lowest, 3);
        Assert.Equal(4, dips);
        Assert.Equal(new Vector3(2, 2, 1), go.Transform.LocalScale);
        Assert.False(pulse.IsPulsing);
    }

    [Fact]
    public void A_button_hidden_mid_pulse_comes_back_at_its_size_and_pulses_again()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("btnClaim");
        var pulse = go.AddComponent<ButtonPulse>();
        host.RunSeconds(1.7);
        Assert.True(go.Transform.LocalScale.X < 1f);

        go.SetActive(false);
        // Deactivation restores the size at once, without a Step.
        Assert.Equal(Vector3.One, go.Transform.LocalScale);
        go.SetActive(true);
        // The wait starts over on reactivation: after 1.4 seconds nothing has moved, and 0.3
        // seconds later the button is shrinking, the same 1.7 seconds as the first time.
        host.RunSeconds(1.4);
        Assert.Equal(Vector3.One, go.Transform.LocalScale);
        host.RunSeconds(0.3);

        Assert.True(go.Transform.LocalScale.X < 1f);
        Assert.True(pulse.IsPulsing);
    }

    /// <summary>
    /// Only the Z part of the direction matters: 2 * 90 gives 180 and the X of 1 is ignored. A zero
    /// direction turns like (0, 0, -1), so a speed of 50 gives -50.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, -1f, 50f, -50f)]
    [InlineData(0f, 0f, 0f, 50f, -50f)]
    [InlineData(1f, 0f, 2f, 90f, 180f)]
    public void A_spin_turns_by_direction_times_speed_per_second(float dx, float dy, float dz, float speed, float degreesAfterOneSecond)
    {
        using var host = new HeadlessHost();
        var spinner = new GameObject("imgRays").AddComponent<RotateSelf>();
        spinner.direction = new Vector3(dx, dy, dz);
        spinner.speed = speed;
        host.Step();
        // The baseline is read after the first frame, so exactly 60 frames, one second, are
        // measured.
        var before = spinner.Transform.LocalRotation;

        host.Step(60);

        Assert.Equal(degreesAfterOneSecond, spinner.Transform.LocalRotation - before, 1);
    }

    [Fact]
    public void A_spin_runs_only_while_enabled_and_stops_on_request()
    {
        using var host = new HeadlessHost();
        var spinner = new GameObject("imgRays").AddComponent<RotateSelf>();
        host.Step(30);
        var moved = spinner.Transform.LocalRotation;
        Assert.NotEqual(0f, moved);

        spinner.Enabled = false;
        host.Step(30);
        Assert.Equal(moved, spinner.Transform.LocalRotation);
        spinner.Enabled = true;
        host.Step(30);
        Assert.NotEqual(moved, spinner.Transform.LocalRotation);

        spinner.StopRotate();
        var stopped = spinner.Transform.LocalRotation;
        host.Step(30);
        Assert.Equal(stopped, spinner.Transform.LocalRotation);
    }

    [Fact]
    public void A_long_spin_stays_within_one_turn()
    {
        using var host = new HeadlessHost();
        var spinner = new GameObject("imgRays").AddComponent<RotateSelf>();
        spinner.speed = 720;
        // Ten seconds at 720 degrees per second is twenty full turns, so an angle that only
        // accumulated would reach 7200.
        host.Step(60 * 10);

        Assert.InRange(spinner.Transform.LocalRotation, -360f, 360f);
    }

    [Fact]
    public void An_animation_callback_runs_the_latest_action_at_most_once()
    {
        using var host = new HeadlessHost();
        var helper = new GameObject("imgCongrats").AddComponent<AnimationCallbackHelper>();
        var log = new List<string>();

        // Invoking with nothing set must do nothing and not throw.
        helper.InvokeCallback();
        helper.SetCallback(() => log.Add("old"));
        // This replaces "old" before it ran, and sets a further action while it is running itself.
        // The helper must therefore let go of the stored action before calling it; clearing it
        // afterwards would lose "next".
        helper.SetCallback(() => { log.Add("new"); helper.SetCallback(() => log.Add("next")); });
        helper.InvokeCallback();
        helper.InvokeCallback();
        helper.InvokeCallback();

        Assert.Equal(["new", "next"], log);
        Assert.False(helper.HasCallback);
    }

    [Fact]
    public void A_failing_animation_callback_is_logged_and_not_run_again()
    {
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        var helper = new GameObject("imgCongrats").AddComponent<AnimationCallbackHelper>();
        var runs = 0;
        helper.SetCallback(() => { runs++; throw new InvalidOperationException("boom"); });

        // The exception must not escape InvokeCallback, and the second call shows that the failed
        // action was dropped.
        helper.InvokeCallback();
        helper.InvokeCallback();

        Assert.Equal(1, runs);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message == "AnimationCallbackHelper on 'imgCongrats': the callback failed (InvalidOperationException: boom).");
    }
}
