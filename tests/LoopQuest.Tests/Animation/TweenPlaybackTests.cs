/*
 * Checks how a tween's value moves over time: yoyo and restart loops, relative ends, rotation
 * modes, re-aiming, delay and pause, and the physics and unscaled clocks. The default host frame
 * is 1/60 s, so a 0.1 s leg takes six frames and step counts convert directly into expected
 * values. Linear easing is set where an exact mid-way value is checked. Comparisons at such points
 * allow a small tolerance, while many end values are compared exactly.
 */
using System.Numerics;
using LoopQuest.Engine;

namespace LoopQuest.Tests.Animation;

public class TweenPlaybackTests
{
    [Theory]
    [InlineData(1, 10f)]
    [InlineData(2, 0f)]
    [InlineData(3, 10f)]
    public void Yoyo_loops_end_on_the_side_their_count_gives(int loops, float end)
    {
        using var host = new HeadlessHost();
        var x = 0f;
        var legs = 0;
        // A yoyo loop is one leg, not a round trip: an odd count ends at 10 and an even count back
        // at 0, with the step callback run once for each leg.
        var t = Tween.To(() => x, v => x = v, 10f, 0.1f).SetEase(Ease.Linear)
            .SetLoops(loops, LoopType.Yoyo).OnStepComplete(() => legs++);
        // The extra 0.05 s takes the clock past the last leg, so rounding in the frame times
        // cannot leave it unfinished.
        host.RunSeconds(0.1 * loops + 0.05);

        Assert.Equal(end, x);
        Assert.Equal(loops, legs);
        Assert.Equal(loops, t.CompletedLoops);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void Endless_yoyo_goes_back_and_forth_and_never_completes()
    {
        using var host = new HeadlessHost();
        var x = 0f;
        var min = float.MaxValue;
        var max = float.MinValue;
        var t = Tween.To(() => x, v => x = v, 10f, 0.1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo)
            .OnUpdate(() => { min = Math.Min(min, x); max = Math.Max(max, x); });

        host.Step(9); // 0.15 s: half way down the second leg
        Assert.Equal(5f, x, 3);
        Assert.Equal(1, t.CompletedLoops);
        host.Step(6); // 0.25 s: half way up the third leg
        Assert.Equal(5f, x, 3);
        host.RunSeconds(5);
        Assert.True(t.IsPlaying);
        // The bounds show that the value still reaches both ends after some fifty legs and never
        // overshoots them.
        Assert.InRange(min, 0f, 0.2f);
        Assert.InRange(max, 9.8f, 10f);

        t.Complete(); // endless tweens cannot be completed
        Assert.True(t.IsPlaying);
        // Goto takes a time over all loops: 0.15 s is half way down the second leg, so 5. It also
        // leaves the tween paused.
        t.Goto(0.15f);
        Assert.Equal(5f, x, 3);
        Assert.False(t.IsPlaying);
    }

    [Fact]
    public void Restart_loops_replay_from_the_start_value()
    {
        using var host = new HeadlessHost();
        var x = 2f;
        var loopsEnded = 0;
        var t = Tween.To(() => x, v => x = v, 4f, 0.1f).SetEase(Ease.Linear).SetLoops(2).OnStepComplete(() => loopsEnded++);
        // Three frames are 0.05 s, half of the 2 to 4 range, so 3.
        host.Step(3);
        Assert.Equal(3f, x, 3);
        host.Step(6); // 0.15 s: half way through the second loop, from the start again
        Assert.Equal(3f, x, 3);
        Assert.Equal(1, loopsEnded);
        host.Step(6);
        Assert.Equal(4f, x);
        Assert.Equal(2, loopsEnded);
        Assert.True(t.IsComplete);
    }

    [Fact]
    public void Relative_moves_and_turns_are_offsets_from_the_start()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("piece");
        go.Transform.LocalPosition = new Vector3(3, 0, 0);
        go.Transform.LocalRotation = 45f;
        go.Transform.MoveLocal(new Vector3(1, 2, 0), 0.2f).SetRelative();
        var peak = 0f;
        // The end value of 1 is an offset, so the turn goes from 45 to 46 and back. The peak has
        // to be caught in the callback because the rest value equals the start.
        go.Transform.RotateLocal(1f, 0.1f).SetRelative().SetLoops(2, LoopType.Yoyo)
            .OnUpdate(() => peak = Math.Max(peak, go.Transform.LocalRotation));
        host.RunSeconds(0.3);

        Assert.Equal(new Vector3(4, 2, 0), go.Transform.LocalPosition);
        Assert.Equal(45f, go.Transform.LocalRotation);
        Assert.Equal(46f, peak, 3);

        // A relative turn is taken literally, not the short way.
        go.Transform.RotateLocal(-270f, 0.1f).SetRelative();
        // The result is 45 - 270 = -225, left as it is and not brought into 0 to 360.
        host.RunSeconds(0.15);
        Assert.Equal(-225f, go.Transform.LocalRotation);
    }

    /// <summary>
    /// From 350 to 10, the shortest way is 20 degrees forward and ends at 370, unwrapped. Full mode
    /// goes to the literal 10, 340 degrees back. The low and high columns bound the angles passed
    /// on the way, so a turn in the wrong direction fails even if it ends at the same heading.
    /// </summary>
    [Theory]
    [InlineData(RotateMode.Shortest, 370f, 350f, 370f)]
    [InlineData(RotateMode.Full, 10f, 10f, 350f)]
    public void Rotation_modes_choose_the_way_round(RotateMode mode, float end, float low, float high)
    {
        using var host = new HeadlessHost();
        var go = new GameObject("ring");
        go.Transform.LocalRotation = 350f;
        var min = float.MaxValue;
        var max = float.MinValue;
        go.Transform.RotateLocal(10f, 0.2f, mode).OnUpdate(() =>
        {
            min = Math.Min(min, go.Transform.LocalRotation);
            max = Math.Max(max, go.Transform.LocalRotation);
        });
        host.RunSeconds(0.25);

        Assert.Equal(end, go.Transform.LocalRotation, 3);
        Assert.InRange(min, low - 0.001f, high);
        Assert.InRange(max, low, high + 0.001f);
    }

    [Fact]
    public void Kept_rotation_is_re_aimed_from_where_it_is_without_a_jump()
    {
        using var host = new HeadlessHost();
        var ring = new GameObject("ring").Transform;
        // Auto-kill is off so that one tween object can be aimed again and again, and it begins
        // paused so that nothing moves before the first aim.
        var rotate = ring.RotateLocal(0f, 0.3f).SetUpdate(UpdateKind.Physics).SetAutoKill(false).Paused();
        host.Step(5);
        Assert.Equal(0f, ring.LocalRotation);
        Assert.False(rotate.HasStarted);

        rotate.ChangeEndValue(30f, 0.2f);
        // The new end is set first and the restart then runs towards it, starting from the ring's
        // present angle.
        rotate.Restart();
        host.Step(6);
        var mid = ring.LocalRotation;
        Assert.InRange(mid, 5f, 29f);

        rotate.ChangeEndValue(-20f, 0.2f);
        rotate.Restart();
        // The restart itself must not move the ring; it continues from the angle reached so far,
        // not from the earlier start.
        Assert.Equal(mid, ring.LocalRotation);
        host.Step();
        Assert.InRange(ring.LocalRotation, mid - 8f, mid);
        host.RunSeconds(0.25);
        Assert.Equal(-20f, ring.LocalRotation, 3);
        Assert.True(rotate.IsComplete);
        Assert.True(rotate.IsActive);

        // Finished but kept: it can be aimed again, and the short way is taken from the new start.
        rotate.ChangeEndValue(350f, 0.1f);
        rotate.Restart();
        host.RunSeconds(0.15);
        // 350 is the same heading as -10, which is 10 degrees from the current -20, so the ring
        // stops at -10.
        Assert.Equal(-10f, ring.LocalRotation, 3);
    }

    [Fact]
    public void Delay_pause_play_and_restart()
    {
        using var host = new HeadlessHost();
        var x = 0f;
        var starts = 0;
        var t = Tween.To(() => x, v => x = v, 10f, 0.2f).SetEase(Ease.Linear).SetDelay(0.2f).OnStart(() => starts++);
        host.RunSeconds(0.1);
        Assert.Equal(0, starts);
        // 0.3 s in total less the 0.2 s delay leaves half of the 0.2 s run.
        host.RunSeconds(0.2); // 0.1 s into the run
        Assert.Equal(1, starts);
        Assert.Equal(5f, x, 3);

        t.Pause();
        host.Step(10);
        Assert.Equal(5f, x, 3);
        Assert.False(t.IsPlaying);
        t.Play();
        // Three frames add 0.05 s, a quarter of the run, taking 5 to 7.5. The ten paused frames
        // count for nothing.
        host.Step(3);
        Assert.Equal(7.5f, x, 3);

        // Restart writes the start value at once and waits through the delay again, so x is still
        // 0 after 0.15 s and 10 after 0.4 s. The start callback is not repeated.
        t.Restart();
        Assert.Equal(0f, x);
        host.RunSeconds(0.15);
        Assert.Equal(0f, x);
        host.RunSeconds(0.25);
        Assert.Equal(10f, x);
        Assert.Equal(1, starts);
    }

    [Fact]
    public void Physics_step_tween_advances_once_per_step_inside_the_step()
    {
        using var host = new HeadlessHost(frameSeconds: 1.0 / 30.0);
        var x = 0f;
        var updates = 0;
        var allInStep = true;
        Tween.To(() => x, v => x = v, 1f, 1f).SetEase(Ease.Linear).SetUpdate(UpdateKind.Physics)
            .OnUpdate(() => { updates++; allInStep &= Time.InFixedStep; });
        // Three frames of 1/30 s hold six physics steps of 1/60 s, so the tween updates twice per
        // frame and covers 0.1 of its one-second run.
        host.Step(3);

        Assert.Equal(6, updates);
        Assert.True(allInStep);
        Assert.Equal(6f / 60f, x, 4);
    }

    [Fact]
    public void Unscaled_tween_runs_while_game_time_is_stopped()
    {
        using var host = new HeadlessHost();
        Time.TimeScale = 0f;
        var scaled = 0f;
        var real = 0f;
        Tween.To(() => scaled, v => scaled = v, 1f, 0.1f);
        // The delay also counts in real time: 0.1 s of waiting plus 0.1 s of running fits in the
        // 0.25 s, while the scaled tween above stays at 0.
        Tween.To(() => real, v => real = v, 1f, 0.1f).SetDelay(0.1f).SetUpdate(UpdateKind.Frame, unscaledTime: true);
        host.RunSeconds(0.25);

        Assert.Equal(0f, scaled);
        Assert.Equal(1f, real);
    }
}
