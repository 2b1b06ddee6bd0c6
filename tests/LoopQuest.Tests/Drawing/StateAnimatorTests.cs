/*
 * Checks how StateAnimator runs value, frame-strip and tween states on the game clock. A state is
 * registered first, then started by Play or by DefaultState when the object is enabled, and moves
 * on only when the headless host steps. The fixed frame length makes the expected times simple
 * multiples of it.
 */
using System.Numerics;
using LoopQuest.Engine;

namespace LoopQuest.Tests.Drawing;

public class StateAnimatorTests
{
    [Fact]
    public void Play_restart_pause_and_finish_follow_the_game_clock()
    {
        // A quarter is exact in binary, so the times add up without rounding and can be compared
        // for equality.
        using var host = new HeadlessHost(frameSeconds: 0.25);
        var go = new GameObject("hand");
        var anim = go.AddComponent<StateAnimator>();
        var seen = new List<float>();
        anim.AddValues("Point", 1f, t => seen.Add(t), loop: false);
        anim.AddValues("Idle", 2f, _ => { });

        Assert.True(anim.Play("Point"));
        host.Step(2);
        // Three values from two steps: the start itself already applies time 0.
        Assert.Equal(new[] { 0f, 0.25f, 0.5f }, seen);

        anim.Play("Point"); // already playing: goes on
        anim.Pause();
        host.Step(2);
        Assert.Equal(0.5f, anim.StateTime);
        anim.Restart();
        Assert.Equal((0f, false), (anim.StateTime, anim.IsPaused));
        // Five steps make 1.25 s, past the 1 s length; a state that doesn't loop is held at 1 and
        // not carried beyond it.
        host.Step(5);
        Assert.True(anim.IsFinished);
        Assert.Equal(1f, seen[^1]); // holds its last look

        anim.Play("Point"); // finished: starts over
        Assert.True(anim.IsPlaying);
        anim.Play("Idle");
        host.Step(9);
        Assert.Equal(("Idle", 0.25f), (anim.CurrentState, anim.StateTime)); // loops: 9 x 0.25 = 2.25 -> 0.25
    }

    [Fact]
    public void Frame_strip_shows_each_frame_for_its_share_and_default_state_starts_on_enable()
    {
        using var host = new HeadlessHost(frameSeconds: 0.1);
        var go = new GameObject("bomb");
        // Set up while inactive, so that enabling comes after the state and the default are in
        // place; the default is started at that moment.
        go.SetActive(false);
        var r = go.AddComponent<SpriteRenderer>();
        var frames = Enumerable.Range(0, 3).Select(i => new Sprite(DrawTestKit.Texture(4, 4, $"f{i}"))).ToArray();
        var anim = go.AddComponent<StateAnimator>();
        // At 5 frames per second a sprite lasts 0.2 s, or two host frames of 0.1 s. The last one
        // then stays.
        anim.AddFrames("Bomb_explosion", r, frames, framesPerSecond: 5, loop: false);
        anim.DefaultState = "Bomb_explosion";
        go.SetActive(true);

        var shown = new List<string>();
        for (var i = 0; i < 8; i++)
        {
            // Read before the step, so the first entry is the look set by enabling alone.
            shown.Add(r.Sprite!.Name);
            host.Step();
        }
        Assert.Equal(new[] { "f0", "f0", "f1", "f1", "f2", "f2", "f2", "f2" }, shown);
    }

    [Fact]
    public void Tween_state_makes_a_fresh_animation_per_start_and_pauses_it_with_the_animator()
    {
        using var host = new HeadlessHost(frameSeconds: 0.25);
        var hand = new GameObject("hand");
        var anim = hand.AddComponent<StateAnimator>();
        var made = new List<Tween>();
        // The factory runs on each start, and the list keeps the tweens in order: first Play,
        // Restart, then Play after the finish.
        var point = anim.AddTween("Point", () =>
        {
            var t = hand.Transform.Move(new Vector3(1, 0, 0), 1f).SetEase(Ease.Linear);
            made.Add(t);
            return t;
        });
        anim.AddValues("Idle", 1f, _ => { });

        anim.Play("Point");
        host.Step(2);
        Assert.Equal(0.5f, hand.Transform.Position.X, 3);
        anim.Pause();
        host.Step(2);
        Assert.Equal(0.5f, hand.Transform.Position.X, 3);

        anim.Restart();
        Assert.Equal(2, made.Count);
        // The replaced tween must be stopped, or two would move the same transform at once.
        Assert.False(made[0].IsActive);
        host.Step(5);
        Assert.True(anim.IsFinished);

        anim.Play("Point");
        anim.Play("Idle");
        // Index 2 is the tween of the third start; switching to another state stops it and clears
        // Running.
        Assert.False(made[2].IsActive);
        Assert.Null(point.Running);
    }

    [Fact]
    public void Unknown_state_is_refused_with_an_error_and_leaves_the_current_one()
    {
        using var host = new HeadlessHost();
        var anim = new GameObject("a").AddComponent<StateAnimator>();
        anim.AddValues("Loop", 1f, _ => { });
        anim.Play("Loop");
        // Captured after the valid Play, so the error searched for below can only come from the
        // refused call.
        using var log = Log.Capture();
        Assert.False(anim.Play("Missing"));
        Assert.True(log.Contains(LogLevel.Error, "StateAnimator: no state 'Missing'"));
        Assert.Equal("Loop", anim.CurrentState);
    }
}
