/*
 * Drives the hard-mode camera gestures with emulated mouse input in a headless host and checks
 * what the camera and the callbacks did. Each test builds a Board, queues wheel or drag input on
 * the host, and steps frames so that the input is delivered. It then reads the camera's size and
 * position along with the list that Recording fills from the handler's overrides. That list keeps
 * call order, so tests can check the first and last event as well as missing ones.
 */
using System.Numerics;
using LoopQuest.Engine;
using LoopQuest.Game;
using LoopQuest.Tests.Data;
using Xunit;
using ActionId = LoopQuest.Game.Controls.HardmodeInputHandler.ActionId;

namespace LoopQuest.Tests.Controls;

public class HardmodeInputHandlerTests
{
    sealed class Recording : HardmodeInputHandler
    {
        public readonly List<string> Calls = new();
        protected override void OnActionStarted() => Calls.Add("started");
        protected override void OnActionExecuted(ActionId id, float value) => Calls.Add($"executed {id}");
        protected override void OnActionEnded(ActionId id) => Calls.Add($"ended {id}");
    }

    sealed class PressCounter : Component, IPointerHandler2D
    {
        public int Downs;
        public void OnPointerDown(PointerEvent2D e) => Downs++;
    }

    /// <summary>A hard-mode scene: a camera of size 4 at the origin (540×960 screen), the handler, optionally a piece at the centre.</summary>
    sealed class Board : IDisposable
    {
        public readonly SaveSandbox Box = new();
        public readonly HeadlessHost Host = new();
        public readonly Camera Cam;
        public readonly Recording Handler;
        public readonly PressCounter? Piece;

        /// <summary>
        /// The mode is written to the user record before the handler is added and the first frame
        /// runs, because that mode decides whether the handler stays on. The closing step gives the
        /// new components one frame before a test sends input.
        /// </summary>
        public Board(int mode = 1, bool piece = false)
        {
            UserData.Instance.currentMode = mode;
            new GameObject("data").AddComponent<GameData>();
            var camGo = new GameObject("Main Camera") { Tag = "MainCamera" };
            camGo.Transform.Position = new Vector3(0, 0, -10);
            Cam = camGo.AddComponent<Camera>();
            Cam.OrthographicSize = 4;
            Handler = camGo.AddComponent<Recording>();
            Handler.cameraControl = Cam;
            if (piece)
            {
                // Size 4 shows 8 units over 960 px, or 120 px per unit. This 2×2 collider
                // therefore covers 240×240 px around the centre: x 150 to 390, y 360 to 600.
                var go = new GameObject("piece");
                go.AddComponent<BoxCollider2D>().Size = new Vector2(2, 2);
                Piece = go.AddComponent<PressCounter>();
            }
            Host.Step();
        }

        public static Vector2 Centre => new(270, 480);

        /// <summary>
        /// Queues the press, evenly spaced moves and the release first, then runs steps + 2 frames,
        /// one for each queued event. The release repeats the last move's position, so it adds no
        /// motion.
        /// </summary>
        public void RightDrag(Vector2 from, Vector2 by, int steps = 5, bool release = true)
        {
            Host.Input.PointerDown(from, MouseButton.Right);
            for (var i = 1; i <= steps; i++) Host.Input.PointerMove(from + by * i / steps);
            if (release) Host.Input.PointerUp(from + by, MouseButton.Right);
            Host.Step(steps + 2);
        }

        public void Dispose()
        {
            // The host goes first, so its shutdown still runs inside the save sandbox.
            Host.Dispose();
            Box.Dispose();
        }
    }

    /// <summary>
    /// The first row implies 16 px of spread per notch. 20 notches give 320 px, or 3.2 units, which
    /// would take size 4 to 0.8 and stops at 3; -40 notches would reach 10.4 and stop at 5.
    /// </summary>
    [Theory]
    [InlineData(3.125f, 3.5f)] // 50 px of spread at 0.01 units per pixel
    [InlineData(20f, 3f)]
    [InlineData(-40f, 5f)]
    public void Wheel_pinch_zooms_within_the_limits(float notches, float size)
    {
        using var b = new Board();
        b.Host.Input.Wheel(notches);
        b.Host.Step(2);
        Assert.Equal(size, b.Cam.OrthographicSize, 4);
        Assert.Equal(["started", $"executed {(notches > 0 ? ActionId.ZoomIn : ActionId.ZoomOut)}"], b.Handler.Calls);
    }

    [Fact]
    public void With_move_only_a_pinch_is_recognised_but_does_not_zoom()
    {
        using var b = new Board();
        // The mask blocks the execution of a gesture, not its recognition: LastAction still
        // becomes ZoomIn while no "executed" call is recorded.
        b.Handler.ActionsEnable = ActionId.Move;
        b.Host.Input.PointerMove(new Vector2(400, 200));
        b.Host.Input.Wheel(5);
        b.Host.Step(2);
        Assert.Equal(4f, b.Cam.OrthographicSize);
        Assert.Equal(ActionId.ZoomIn, b.Handler.LastAction);
        // Five notches spread the fingers by 80 px, 40 px for each, so finger 0 lies a further 40
        // px left of its usual offset.
        var finger0 = b.Cam.ScreenToWorld(new Vector2(400 - GestureEmulation.FingerOffset - 40, 200));
        Assert.Equal(finger0.X, b.Handler.TouchStart.X, 3);
        Assert.DoesNotContain(b.Handler.Calls, c => c.StartsWith("executed"));
    }

    [Fact]
    public void Two_finger_pan_drags_the_board_point_along_with_the_finger()
    {
        using var b = new Board();
        b.RightDrag(Board.Centre, new Vector2(120, -60));
        b.Host.RunSeconds(0.3);
        var upp = b.Cam.UnitsPerPixel;
        // Finger 0 moved 120 px right and 60 px up: the camera goes the other way by the same world distance,
        // less the first moving frame, where the gesture picks its anchor.
        var cam = b.Cam.Transform.Position;
        // Each of the five moves covers 24 px across and 12 px up. Losing one leaves 96 and 48 px,
        // which the lower bounds admit; the upper bounds allow 1 px of rounding.
        Assert.InRange(-cam.X / upp, 90, 121);
        Assert.InRange(-cam.Y / upp, 45, 61);
        Assert.Equal(4f, b.Cam.OrthographicSize);
        Assert.Equal("started", b.Handler.Calls[0]);
        Assert.Equal("ended Move", b.Handler.Calls[^1]);
        Assert.Contains("executed Move", b.Handler.Calls);
        Assert.DoesNotContain(b.Handler.Calls, c => c.Contains("Zoom"));
    }

    [Fact]
    public void A_drag_shorter_than_the_move_distance_leaves_the_camera()
    {
        using var b = new Board();
        b.RightDrag(Board.Centre, new Vector2(6, 0), steps: 2); // 6 px = 0.05 units
        b.Host.RunSeconds(0.3);
        Assert.Equal(Vector3.UnitZ * -10, b.Cam.Transform.Position);
    }

    [Fact]
    public void A_piece_is_never_both_pressed_and_panned()
    {
        using var b = new Board(piece: true);
        // The desktop pan's first finger lands on the piece: the camera moves, the piece is not pressed.
        b.RightDrag(Board.Centre + new Vector2(52, 30), new Vector2(100, 0));
        b.Host.RunSeconds(0.3);
        Assert.Equal(0, b.Piece!.Downs);
        // 100 px is 0.83 units; without the first 20 px step it is still 0.67, beyond the 0.5
        // asked for.
        Assert.True(b.Cam.Transform.Position.X < -0.5f);

        // One finger on the piece drags the piece only; its release still reports the last gesture.
        var before = b.Cam.Transform.Position;
        b.Host.Input.PointerDown(Board.Centre);
        b.Host.Input.PointerMove(Board.Centre + new Vector2(80, 0));
        b.Host.Input.PointerUp(Board.Centre + new Vector2(80, 0));
        b.Host.Step(4);
        Assert.Equal(1, b.Piece.Downs);
        Assert.Equal(before, b.Cam.Transform.Position);
        Assert.Equal("ended Move", b.Handler.Calls[^1]);
    }

    [Fact]
    public void Normal_mode_switches_the_handler_off()
    {
        using var b = new Board(mode: 0);
        Assert.False(b.Handler.Enabled);
        Assert.False(b.Handler.IsEnable);
        b.Host.Input.Wheel(5);
        b.Host.Step(2);
        Assert.Equal(4f, b.Cam.OrthographicSize);
    }

    /// <summary>
    /// A still finger has no direction and must give 0. Length does not matter: (3,4) and (6,8)
    /// have dot product 50 and lengths 5 and 10, so the cosine is 1 and the angle 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 5, 5, 0f)] // one finger still
    [InlineData(3, 4, 6, 8, 0f)]
    [InlineData(1, 0, -2, 0, 180f)]
    [InlineData(1, 0, 0, 3, 90f)]
    [InlineData(1, 0, 1, 1, 45f)]
    public void Angle_between_finger_movements(float ax, float ay, float bx, float by, float degrees)
    {
        Assert.Equal(degrees, HardmodeInputHandler.AngleBetween(new(ax, ay), new(bx, by)), 3);
    }
}
