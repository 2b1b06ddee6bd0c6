/*
 * Checks how mouse, wheel and key events turn into the input state that game code reads once per
 * frame. The first test drives an EdgeQueue by hand, starting each frame through Next before
 * delivering to it. The others send pointer and wheel events to a headless host, step it, and read
 * the touches from the loop's input. TwoFingerReading turns two touches into the pinch and angle
 * that tell a zoom from a pan.
 */
using System.Numerics;
using LoopQuest.Engine;

namespace LoopQuest.Tests.Hosting;

public class InputTests
{
    /// <summary>
    /// Starts a new frame on the same object and hands it back, so the caller's own variable shows
    /// what Deliver then writes.
    /// </summary>
    static InputFrame Next(InputFrame f)
    {
        f.BeginFrame();
        return f;
    }

    [Fact]
    public void Edges_between_frames_arrive_one_per_frame_so_quick_taps_survive()
    {
        var q = new EdgeQueue();
        var f = new InputFrame();

        // Press and release before one frame: press now (held), release on the next frame.
        q.ButtonEdge(MouseButton.Left, true);
        // Both edges are queued before any delivery. The release has to wait for the second frame,
        // or the press would never be seen as held.
        q.ButtonEdge(MouseButton.Left, false);
        q.KeyEdge(Key.Space, true);
        q.Deliver(Next(f));
        Assert.Equal((true, true, false), (f.ButtonDown[0], f.ButtonHeld[0], f.ButtonUp[0]));
        Assert.True(f.KeyDown[(int)Key.Space]);
        q.Deliver(Next(f));
        Assert.Equal((false, false, true), (f.ButtonDown[0], f.ButtonHeld[0], f.ButtonUp[0]));
        Assert.Equal((false, true), (f.KeyDown[(int)Key.Space], f.KeyHeld[(int)Key.Space]));

        // Two taps before one frame are two taps over four frames; other buttons are not held back.
        q.ButtonEdge(MouseButton.Left, true);
        q.ButtonEdge(MouseButton.Left, false);
        q.ButtonEdge(MouseButton.Left, true);
        q.ButtonEdge(MouseButton.Left, false);
        q.ButtonEdge(MouseButton.Right, true);
        var downs = 0;
        var ups = 0;
        // Left delivers down, up, down, up on frames 0 to 3, and frame 4 has nothing left for it.
        // Counting over five frames therefore also catches an edge that is delivered twice.
        for (var i = 0; i < 5; i++)
        {
            q.Deliver(Next(f));
            if (i == 0) Assert.True(f.ButtonDown[1]);
            downs += f.ButtonDown[0] ? 1 : 0;
            ups += f.ButtonUp[0] ? 1 : 0;
        }
        Assert.Equal((2, 2, false, true), (downs, ups, f.ButtonHeld[0], f.ButtonHeld[1]));
    }

    // What two-finger camera code computes from a frame: the change of the fingers' distance (pixels)
    // and the angle between their movements (degrees, 0 when either stands still).
    static (float Pinch, float Angle) TwoFingerReading(InputFrame f)
    {
        Touch a = f.Touches[0], b = f.Touches[1];
        var now = Vector2.Distance(a.Position, b.Position);
        // Position minus DeltaPosition is where a finger was one frame earlier, so a single frame
        // is enough to measure the change in distance.
        var before = Vector2.Distance(a.Position - a.DeltaPosition, b.Position - b.DeltaPosition);
        var lengths = a.DeltaPosition.Length() * b.DeltaPosition.Length();
        // The product of the lengths is the divisor for the cosine, so a finger at rest has to be
        // handled before dividing. The clamp keeps a rounded cosine such as 1.0000001 from making
        // Acos return NaN.
        var angle = lengths < 1e-15f ? 0f
            : MathF.Acos(Math.Clamp(Vector2.Dot(a.DeltaPosition, b.DeltaPosition) / lengths, -1f, 1f)) * 180f / MathF.PI;
        return (now - before, angle);
    }

    [Fact]
    public void Wheel_is_a_pinch_of_two_fingers_around_the_cursor()
    {
        using var host = new HeadlessHost();
        host.Input.PointerMove(new Vector2(200, 300));
        host.Step();
        host.Input.Wheel(2);
        host.Step();
        var f = host.Loop.Input;
        Assert.Equal(2, f.TouchCount);
        Assert.Equal(new Vector2(200, 300), (f.Touches[0].Position + f.Touches[1].Position) / 2);
        var (pinch, angle) = TwoFingerReading(f);
        Assert.Equal(2 * GestureEmulation.PinchPixelsPerNotch, pinch, 3);
        // 180 degrees means the fingers move in exactly opposite directions, so the midpoint stays
        // on the cursor while the distance grows by two notches' worth.
        Assert.Equal(180f, angle, 1);

        host.Input.Wheel(-1);
        host.Step();
        Assert.Equal(-GestureEmulation.PinchPixelsPerNotch, TwoFingerReading(host.Loop.Input).Pinch, 3);
        // A step without a new wheel event ends the gesture: no touches remain.
        host.Step();
        Assert.Equal(0, host.Loop.Input.TouchCount);
    }

    [Theory]
    [InlineData(10, 0)]
    [InlineData(0, -7)]
    [InlineData(3, 3)]
    [InlineData(-52, -30)]
    [InlineData(1, 0)]
    public void Right_drag_is_two_fingers_moving_together_that_read_as_a_pan(float dx, float dy)
    {
        using var host = new HeadlessHost();
        var start = new Vector2(270, 480);
        host.Input.PointerDown(start, MouseButton.Right);
        host.Step();
        // The loop keeps one input object, so this reference shows the new state after each later
        // step.
        var f = host.Loop.Input;
        Assert.Equal((2, TouchPhase.Began), (f.TouchCount, f.Touches[0].Phase));

        var at = start;
        for (var i = 0; i < 4; i++)
        {
            at += new Vector2(dx, dy);
            host.Input.PointerMove(at);
            host.Step();
            Assert.Equal(2, f.TouchCount);
            Assert.Equal(new Vector2(dx, dy), f.Touches[0].DeltaPosition);
            var (pinch, angle) = TwoFingerReading(f);
            // The first finger follows the pointer exactly, yet the pinch must not be zero and the
            // angle must lie between 0.5 and 10 degrees. The second finger's movement therefore
            // has to differ slightly from the first's, even for a one-pixel drag.
            Assert.NotEqual(0f, pinch);
            Assert.InRange(angle, 0.5f, 10f);
        }

        host.Input.PointerUp(null, MouseButton.Right);
        host.Step();
        // The release is visible for one frame as Ended, and only the frame after that drops both
        // touches.
        Assert.Equal(TouchPhase.Ended, f.Touches[0].Phase);
        host.Step();
        Assert.Equal(0, f.TouchCount);
    }

    [Fact]
    public void Left_button_stays_the_single_touch_even_with_the_wheel()
    {
        using var host = new HeadlessHost();
        host.Input.PointerDown(new Vector2(10, 10));
        host.Step();
        // The left button is still down here, so the notch must not add a second finger or move
        // the first.
        host.Input.Wheel(1);
        host.Step();
        var f = host.Loop.Input;
        Assert.Equal(1, f.TouchCount);
        Assert.Equal(new Vector2(10, 10), f.Touches[0].Position);
    }
}
