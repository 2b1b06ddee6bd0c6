/*
 * Checks how a sequence places tweens, intervals and callbacks on one timeline, and how it loops,
 * plays backwards and owns its children. The host uses frames of an eighth of a second, so each
 * step moves the timeline by an exact amount and values can be compared without tolerance.
 * Callbacks write to logs or counters, which show both when and how often they ran.
 */
using System.Numerics;
using LoopQuest.Engine;

namespace LoopQuest.Tests.Animation;

public class SequenceTests
{
    // Frames of 1/8 s add up exactly, so timeline times fall on frames.
    const double Frame = 0.125;

    [Fact]
    public void Inserted_tweens_and_callbacks_run_at_their_times()
    {
        using var host = new HeadlessHost(frameSeconds: Frame);
        var hand = new GameObject("hand").Transform;
        var log = new List<string>();
        // The move fills 0 to 0.5 s and the interval extends the end to 0.75 s, where the appended
        // callback sits. The inserted scale covers 0.125 to 0.375 s, inside that span, so it adds
        // no length.
        var seq = new Sequence()
            .Append(hand.MoveLocal(new Vector3(10, 0, 0), 0.5f).SetEase(Ease.Linear))
            .InsertCallback(0.25f, () => log.Add($"half x={hand.LocalPosition.X}"))
            .AppendInterval(0.25f)
            .AppendCallback(() => log.Add($"end x={hand.LocalPosition.X}"))
            .Insert(0.125f, hand.Scale(2f, 0.25f).SetEase(Ease.Linear))
            .OnComplete(() => log.Add("complete"))
            .OnKill(() => log.Add("kill"));
        Assert.Equal(0.75f, seq.Duration);

        // At 0.125 s the move is a quarter done, 2.5 of 10, while the scale is only just beginning
        // and still reads 1.
        host.Step();
        Assert.Equal(2.5f, hand.LocalPosition.X);
        Assert.Equal(1f, hand.LocalScale.X);
        host.Step();
        Assert.Equal(new[] { "half x=5" }, log);
        Assert.Equal(1.5f, hand.LocalScale.X);
        // Now at 0.625 s: the scale has finished, and the timeline is in the interval, so nothing
        // new is logged.
        host.Step(3);
        Assert.Equal(2f, hand.LocalScale.X);
        Assert.Single(log);
        host.Step();
        Assert.Equal(new[] { "half x=5", "end x=10", "complete", "kill" }, log);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void Restart_loop_puts_started_tweens_back_and_runs_callbacks_every_loop()
    {
        using var host = new HeadlessHost(frameSeconds: Frame);
        var hand = new GameObject("hand").Transform;
        var calls = 0;
        var loops = 0;
        // One loop is 0.5 s, or four frames: two for the move and two for the scale. The scale's
        // From value of 2 must wait until its own start at 0.25 s.
        new Sequence()
            .Append(hand.MoveLocal(new Vector3(10, 0, 0), 0.25f).SetEase(Ease.Linear))
            .Append(hand.Scale(1f, 0.25f).From(new Vector3(2f)).SetEase(Ease.Linear))
            .AppendCallback(() => calls++)
            .SetLoops(-1)
            .OnStepComplete(() => loops++);

        host.Step();
        Assert.Equal(5f, hand.LocalPosition.X);
        Assert.Equal(1f, hand.LocalScale.X); // not reached yet: untouched
        host.Step();
        Assert.Equal(10f, hand.LocalPosition.X);
        Assert.Equal(2f, hand.LocalScale.X);
        // The loop ends exactly on this frame, and the tweens are already rewound: position to 0,
        // and scale to its From value of 2, not to the 1 it had before the sequence.
        host.Step(2);
        Assert.Equal((1, 1), (calls, loops));
        Assert.Equal(0f, hand.LocalPosition.X);
        Assert.Equal(2f, hand.LocalScale.X);
        host.Step();
        Assert.Equal(5f, hand.LocalPosition.X);
        host.Step(3);
        Assert.Equal((2, 2), (calls, loops));
    }

    [Fact]
    public void Yoyo_sequence_plays_back_without_rerunning_callbacks()
    {
        using var host = new HeadlessHost(frameSeconds: Frame);
        var x = 0f;
        var calls = 0;
        // The callback sits at 0.25 s, the turning point, so it runs as the forward leg ends and
        // must stay at one call through the backward leg.
        var seq = new Sequence()
            .Append(Tween.To(() => x, v => x = v, 10f, 0.25f).SetEase(Ease.Linear))
            .AppendCallback(() => calls++)
            .SetLoops(2, LoopType.Yoyo);
        var seen = new List<float>();
        for (var i = 0; i < 4; i++) { host.Step(); seen.Add(x); }

        Assert.Equal(new[] { 5f, 10f, 5f, 0f }, seen);
        Assert.Equal(1, calls);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void Sequence_owns_its_tweens_and_refuses_bad_additions()
    {
        using var host = new HeadlessHost(frameSeconds: Frame);
        using var log = Log.Capture();
        var a = 0f;
        var b = 0f;
        var childKilled = false;
        var first = Tween.To(() => a, v => a = v, 1f, 0.25f);
        var joined = Tween.To(() => b, v => b = v, 1f, 0.5f).OnKill(() => childKilled = true);
        // Join starts the second tween together with the first, so the duration is the longer one,
        // 0.5 s, not the sum of 0.75 s. The active count is then 1 because children are counted
        // through their sequence.
        var seq = new Sequence().Append(first).Join(joined);
        Assert.Equal(0.5f, seq.Duration);
        Assert.True(first.IsInSequence);
        Assert.Equal(1, Tween.ActiveCount);

        // A child cannot be paused on its own; the call only leaves a warning.
        first.Pause();
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("inside a sequence"));

        var running = Tween.To(() => 0f, _ => { }, 1f, 1f);
        // This frame starts both the sequence and the loose tween, which sets up two separate
        // refusals: a started sequence takes no additions, and a fresh sequence takes no started
        // tween.
        host.Step();
        seq.Append(running);
        Assert.Contains("Sequence.Append was ignored: the sequence has started.", log.Messages);
        new Sequence().Append(running);
        Assert.Contains("Sequence.Append: the tween has already started; nothing was added.", log.Messages);
        Assert.False(running.IsInSequence);

        // Killing the sequence reaches its children, whose own kill callbacks run too.
        seq.Kill();
        Assert.True(childKilled);
        Assert.False(joined.IsActive);
    }
}
