using System.Numerics;

namespace LoopQuest.Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger this frame. Positions are screen pixels, origin top-left, y down.</summary>
public struct Touch
{
    public int FingerId;
    public Vector2 Position;
    /// <summary>Movement since the last frame, in screen pixels.</summary>
    public Vector2 DeltaPosition;
    public TouchPhase Phase;
}

public enum MouseButton { Left = 0, Right = 1, Middle = 2 }

/// <summary>Keys the game reads; backends map their own codes onto these.</summary>
public enum Key
{
    None, Escape, Enter, Space, Backspace, Tab, Delete, Left, Right, Up, Down,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt, Minus, Equal, Period,
    Home, KeypadPlus, KeypadMinus,
    Count,
}

/// <summary>The buttons of the first gamepad, by their place (A is the bottom face button).</summary>
public enum PadButton
{
    A, B, X, Y, LeftShoulder, RightShoulder, DpadUp, DpadDown, DpadLeft, DpadRight, Start, Back,
    Count,
}

/// <summary>
/// The input of one frame, filled by an <see cref="IInputBackend"/> at the start of the frame.
/// The primary pointer (mouse) is also touch 0 while it is held, unless the platform reports real touches.
/// </summary>
public sealed class InputFrame
{
    public const int MaxTouches = 10;

    public Vector2 MousePosition;
    public Vector2 MouseDelta;
    /// <summary>Wheel movement this frame, in notches; positive away from the user.</summary>
    public float WheelDelta;
    public readonly bool[] ButtonHeld = new bool[3];
    public readonly bool[] ButtonDown = new bool[3];
    public readonly bool[] ButtonUp = new bool[3];
    public readonly bool[] KeyHeld = new bool[(int)Key.Count];
    public readonly bool[] KeyDown = new bool[(int)Key.Count];
    public readonly bool[] KeyUp = new bool[(int)Key.Count];
    public readonly List<char> TypedChars = new(16);
    public readonly Touch[] Touches = new Touch[MaxTouches];
    public int TouchCount;
    /// <summary>True when the touches came from a touch screen rather than from the mouse.</summary>
    public bool RealTouches;
    /// <summary>True when the window has input focus (always true headless).</summary>
    public bool Focused = true;
    /// <summary>The first gamepad: its buttons, sticks (-1 to 1, y down) and triggers (0 released to 1).</summary>
    public readonly bool[] PadHeld = new bool[(int)PadButton.Count];
    public readonly bool[] PadDown = new bool[(int)PadButton.Count];
    public Vector2 LeftStick, RightStick;
    public float LeftTrigger, RightTrigger;

    Vector2 lastPrimaryPosition;

    /// <summary>Clears the per-frame edges; held states and positions carry over.</summary>
    public void BeginFrame()
    {
        Array.Clear(ButtonDown);
        Array.Clear(ButtonUp);
        Array.Clear(KeyDown);
        Array.Clear(KeyUp);
        Array.Clear(PadDown);
        TypedChars.Clear();
        MouseDelta = Vector2.Zero;
        WheelDelta = 0;
    }

    /// <summary>Makes the primary pointer touch 0 when the backend reported no real touches.</summary>
    public void DerivePrimaryTouch()
    {
        if (RealTouches) return;
        TouchCount = 0;
        if (ButtonDown[0] || ButtonHeld[0] || ButtonUp[0])
        {
            var phase = ButtonDown[0] ? TouchPhase.Began
                : ButtonUp[0] ? TouchPhase.Ended
                : MousePosition != lastPrimaryPosition ? TouchPhase.Moved : TouchPhase.Stationary;
            Touches[0] = new Touch
            {
                FingerId = 0,
                Position = MousePosition,
                DeltaPosition = ButtonDown[0] ? Vector2.Zero : MousePosition - lastPrimaryPosition,
                Phase = phase,
            };
            TouchCount = 1;
        }
        lastPrimaryPosition = MousePosition;
    }
}

/// <summary>
/// A source of input. <see cref="Poll"/> is called once at the start of every frame after
/// <see cref="InputFrame.BeginFrame"/>. A press and a release that both happen between two frames
/// must be reported across two frames (press now, release next), so no tap is lost.
/// </summary>
public interface IInputBackend
{
    void Poll(InputFrame frame);
}

/// <summary>Static access to this frame's input.</summary>
public static class Input
{
    static InputFrame F => GameLoop.Require().Input;

    public static Vector2 MousePosition => F.MousePosition;
    public static Vector2 MouseDelta => F.MouseDelta;
    public static float MouseWheel => F.WheelDelta;
    public static bool GetMouseButton(MouseButton b) => F.ButtonHeld[(int)b];
    public static bool GetMouseButtonDown(MouseButton b) => F.ButtonDown[(int)b];
    public static bool GetMouseButtonUp(MouseButton b) => F.ButtonUp[(int)b];
    public static bool GetKey(Key k) => F.KeyHeld[(int)k];
    public static bool GetKeyDown(Key k) => F.KeyDown[(int)k];
    public static IReadOnlyList<char> TypedChars => F.TypedChars;
    public static int TouchCount => F.TouchCount;
    public static Touch GetTouch(int index) => F.Touches[index];
    public static bool Focused => F.Focused;
    public static bool GetPadButton(PadButton b) => F.PadHeld[(int)b];
    public static bool GetPadButtonDown(PadButton b) => F.PadDown[(int)b];
    public static Vector2 LeftStick => F.LeftStick;
    public static Vector2 RightStick => F.RightStick;
    public static float LeftTrigger => F.LeftTrigger;
    public static float RightTrigger => F.RightTrigger;
}
