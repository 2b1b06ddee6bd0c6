/*
 * Checks which callbacks a tween runs, and in what order, when it finishes, is killed, is
 * completed early, loses its target or meets an exception. Several tests share a helper that
 * builds a float tween writing "start", "complete" and "kill" to a list, so a whole life can be
 * compared as one sequence of words. The rest kill by target or id, or read the captured log and
 * the loop's exception count.
 */
using System.Numerics;
using LoopQuest.Engine;

namespace LoopQuest.Tests.Animation;

public class TweenCallbackTests
{
    /// <summary>
    /// A bare component with a colour, so that a fade can target a part of a game object other than
    /// its transform.
    /// </summary>
    sealed class Tinted : Component, IColorTarget
    {
        public Color Color { get; set; } = Color.White;
    }

    /// <summary>
    /// Attaches the three recording callbacks and leaves the tween running. Easing stays at the
    /// default, so a test that checks a value mid-way must set linear easing itself.
    /// </summary>
    static Tweener<float> Counting(List<string> calls, Func<float> get, Action<float> set, float end = 10f, float duration = 0.5f)
        => Tween.To(get, set, end, duration)
            .OnStart(() => calls.Add("start"))
            .OnComplete(() => calls.Add("complete"))
            .OnKill(() => calls.Add("kill"));

    [Fact]
    public void Normal_finish_runs_completion_then_the_discard_callback_once()
    {
        using var host = new HeadlessHost();
        var calls = new List<string>();
        var x = 0f;
        var t = Counting(calls, () => x, v => x = v);

        host.RunSeconds(0.5);
        Assert.Equal(10f, x);
        Assert.Equal(new[] { "start", "complete", "kill" }, calls);
        Assert.False(t.IsActive);

        // Further frames must add nothing: the finished tween has left the loop.
        host.Step(5);
        Assert.Equal(3, calls.Count);
    }

    [Fact]
    public void Kill_runs_no_completion_and_leaves_the_value_where_it_was()
    {
        using var host = new HeadlessHost();
        var calls = new List<string>();
        var x = 0f;
        // Linear easing makes the value at the kill predictable: 0.25 s of 0.5 s gives 5 of 10.
        var t = Counting(calls, () => x, v => x = v).SetEase(Ease.Linear);
        host.RunSeconds(0.25);
        t.Kill();
        host.RunSeconds(0.5);

        Assert.Equal(5f, x, 3);
        Assert.Equal(new[] { "start", "kill" }, calls);
        Assert.False(t.IsActive);
        // A killed tween is inactive but not complete, which is how callers can tell it from a
        // finished one.
        Assert.False(t.IsComplete);
    }

    [Fact]
    public void Kill_with_complete_and_Complete_jump_to_the_end_and_keep_alive_skips_the_discard()
    {
        using var host = new HeadlessHost();
        var calls = new List<string>();
        var x = 0f;
        var killed = Counting(calls, () => x, v => x = v);
        host.Step();
        // Asking for completion first writes the end value and runs the completion callback, then
        // discards the tween.
        killed.Kill(complete: true);
        Assert.Equal(10f, x);
        Assert.Equal(new[] { "start", "complete", "kill" }, calls);

        calls.Clear();
        var y = 0f;
        var kept = Counting(calls, () => y, v => y = v, end: 4f).SetAutoKill(false);
        // No frame has run since this tween was made, yet completing it still reports "start"
        // before "complete". With auto-kill off it stays active, finished and not playing.
        kept.Complete();
        Assert.Equal(4f, y);
        Assert.Equal(new[] { "start", "complete" }, calls);
        Assert.True(kept.IsActive);
        Assert.True(kept.IsComplete);
        Assert.False(kept.IsPlaying);

        // The later kill adds only "kill"; completion is not reported a second time.
        kept.Kill();
        Assert.Equal(new[] { "start", "complete", "kill" }, calls);
    }

    [Fact]
    public void Killing_itself_in_an_update_callback_stops_the_completion()
    {
        using var host = new HeadlessHost();
        var calls = new List<string>();
        var x = 0f;
        // Declared before the assignment because the update callback below captures the variable
        // and needs the tween in it when it runs.
        Tweener<float>? t = null;
        // The update callback runs after the end value is written but before completion is
        // reported, so a kill there keeps "complete" out of the list.
        t = Counting(calls, () => x, v => x = v, duration: 0.1f).OnUpdate(() => { if (x >= 10f) t!.Kill(); });
        host.RunSeconds(0.2);
        Assert.Equal(new[] { "start", "kill" }, calls);
    }

    [Fact]
    public void Kill_by_target_stops_only_that_targets_tweens_and_a_game_object_covers_its_parts()
    {
        using var host = new HeadlessHost();
        var panel = new GameObject("panel");
        var tint = panel.AddComponent<Tinted>();
        var other = new GameObject("other");
        var move = panel.Transform.Move(new Vector3(5, 0, 0), 1f);
        var scale = panel.Transform.Scale(2f, 1f);
        var fade = tint.Fade(0f, 1f);
        var otherMove = other.Transform.Move(new Vector3(5, 0, 0), 1f);
        var byId = Tween.To(() => 0f, _ => { }, 1f, 1f).SetId("intro");

        // The move and the scale have the transform as target, so two are killed; the fade belongs
        // to the component and goes on.
        Assert.Equal(2, Tween.Kill(panel.Transform));
        Assert.False(move.IsActive);
        Assert.False(scale.IsActive);
        Assert.True(fade.IsActive);

        // Given the game object, the kill also finds tweens on its components. Only the fade is
        // left there, hence a count of 1.
        Assert.Equal(1, Tween.Kill(panel));
        Assert.False(fade.IsActive);
        Assert.Equal(1, Tween.Kill("intro"));
        Assert.False(byId.IsActive);
        Assert.True(otherMove.IsActive);
        Assert.True(Tween.IsTweening(other.Transform));
    }

    [Fact]
    public void Tween_of_a_destroyed_object_is_dropped_silently()
    {
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        var go = new GameObject("ring");
        var discarded = false;
        var t = go.Transform.RotateLocal(90f, 1f).OnKill(() => discarded = true);
        host.Step(3);
        GameObject.Destroy(go);
        // The tween drops out in the frames after its object is destroyed. Its kill callback still
        // runs, but no warning, error or exception may appear.
        host.Step(2);

        Assert.False(t.IsActive);
        Assert.True(discarded);
        Assert.Equal(0, host.Loop.ExceptionCount);
        Assert.DoesNotContain(log.Entries, e => e.Level != LogLevel.Info);
    }

    [Fact]
    public void Failing_callback_is_logged_and_a_failing_setter_stops_only_its_tween()
    {
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        var x = 0f;
        // This callback throws on each update, yet the tween carries on and reaches 1. The one
        // below fails in its setter, so it cannot write its value and is stopped.
        var noisy = Tween.To(() => x, v => x = v, 1f, 0.1f).OnUpdate(() => throw new InvalidOperationException("boom"));
        var broken = Tween.To(() => 0f, _ => throw new InvalidOperationException("setter"), 1f, 0.1f);
        host.RunSeconds(0.2);

        Assert.Equal(1f, x);
        Assert.False(broken.IsActive);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("update callback") && e.Message.Contains("boom"));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("failed and was stopped") && e.Message.Contains("setter"));
        // A lower bound, because the count depends on how many updates the noisy tween gets before
        // it ends.
        Assert.True(host.Loop.ExceptionCount >= 2);
        Assert.False(noisy.IsActive);
    }
}
