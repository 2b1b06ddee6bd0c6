/*
 * Plays small boards built from JSON with real pointer input and checks which piece pulses when
 * another is stopped. Each test presses on a ring or bar, steps frames until BlockedPulse.Current
 * is playing, and hands the blocker's name to AssertPulsed. That helper checks the pulse's target
 * and picture, then runs time past its end. It has to be called while the pulse still plays, which
 * is why the drag loops stop as soon as Pulsing turns true.
 */
using System.Numerics;
using LoopQuest.Engine;
using LoopQuest.Game;

namespace LoopQuest.Tests.Board;

/// <summary>A stopped piece shows what stopped it: the piece it met pulses, briefly.</summary>
public class BlockedPulseTests
{
    /// <summary>
    /// False both before any pulse exists and after one has finished, so it can serve as a loop
    /// condition without a null check.
    /// </summary>
    static bool Pulsing => BlockedPulse.Current is { IsPlaying: true };

    static void AssertPulsed(LevelReplay r, string blocker)
    {
        // Held in a local so that the checks after the wait look at this same pulse, whatever
        // Current holds by then.
        var pulse = BlockedPulse.Current;
        Assert.NotNull(pulse);
        Assert.Same(r.Piece(blocker), pulse!.Target);
        Assert.True(pulse.IsPlaying);
        var ghost = pulse.GameObject.GetComponent<SpriteRenderer>()!;
        Assert.Same(r.Piece(blocker).GetComponent<SpriteRenderer>()!.Sprite, ghost.Sprite);
        Assert.True(ghost.Enabled);
        // Runs 0.05 seconds beyond the duration, so the end is not missed by a frame.
        r.Host.RunSeconds(BlockedPulse.Duration + 0.05);
        Assert.False(pulse.IsPlaying);
        Assert.False(ghost.Enabled);
    }

    [Fact]
    public void A_turning_ring_that_meets_a_pin_pulses_the_pin()
    {
        using var r = LevelReplay.FromJson("""
        { "pieces": [ { "ring": "Ring", "shape": "RingM", "color": "Blue", "at": [0, 0], "angle": 0 },
                      { "hinge": "Pin", "at": [1.35, 0] } ],
          "solution": [ { "drag": "Ring", "from": 90, "to": 180 } ] }
        """);
        Assert.False(Pulsing);
        var cam = Camera.Main!;
        // Turns an angle into a screen point on a circle of radius 1.35 round the ring's centre:
        // At(90) is world (0, 1.35), and the pin lies on the same circle at 0 degrees.
        Vector2 At(float deg) => cam.WorldToScreen(new Vector2(MathF.Cos(deg * MathF.PI / 180), MathF.Sin(deg * MathF.PI / 180)) * 1.35f);
        r.Host.Input.PointerDown(At(90));
        r.Host.Step();
        for (var a = 92f; a <= 150 && !Pulsing; a += 2)
        {
            r.Host.Input.PointerMove(At(a));
            r.Host.Step();
        }
        AssertPulsed(r, "Pin");
        r.Host.Input.PointerUp();
        r.Host.Step();
    }

    [Fact]
    public void A_held_bar_that_meets_a_pin_pulses_the_pin()
    {
        using var r = LevelReplay.FromJson("""
        { "pieces": [ { "bar": "Bar", "color": "Green", "at": [0, 0], "angle": 0 },
                      { "ring": "Ring", "shape": "RingM", "color": "Blue", "at": [0, -2.3], "angle": 270 },
                      { "hinge": "Stop", "at": [0, 2.0] } ],
          "solution": [ { "pull": "Bar" } ] }
        """);
        var cam = Camera.Main!;
        r.Host.Input.PointerDown(cam.WorldToScreen(Vector2.Zero));
        r.Host.Step();
        for (var i = 1; i <= 10 && !Pulsing; i++)
        {
            r.Host.Input.PointerMove(cam.WorldToScreen(new Vector2(0, 0.1f * i)));
            r.Host.Step();
        }
        // The pointer stays down at the last height reached, and frames go on until the bar meets
        // the pin.
        r.Host.RunUntil(() => Pulsing, 60);
        AssertPulsed(r, "Stop");
        r.Host.Input.PointerUp();
        r.Host.Step();
    }

    [Fact]
    public void A_ring_held_by_its_knob_pulses_the_pin_on_the_knob()
    {
        using var r = LevelReplay.FromJson("""
        { "pieces": [ { "ring": "Ring", "shape": "RingM", "color": "Blue", "at": [0, 0], "angle": 33,
                        "relatives": [ { "name": "Knob", "angle": 147 } ] },
                      { "hinge": "Pin", "at": [-1.35, 0.35] } ],
          "solution": [ { "drag": "Ring", "from": 300, "to": 320 } ] }
        """);
        // Pressing at the bottom of the ring is enough. The knob sits at 33 + 147 = 180 degrees,
        // right by the pin, so the pulse is due in the first frame with no pointer move.
        r.Host.Input.PointerDown(Camera.Main!.WorldToScreen(new Vector2(0, -1.35f)));
        r.Host.Step();
        AssertPulsed(r, "Pin");
        r.Host.Input.PointerUp();
        r.Host.Step();
    }
}
