using System.Numerics;
using Raylib_cs;
using RMouse = Raylib_cs.MouseButton;

namespace LoopQuest.Engine;

/// <summary>
/// Input from the Raylib window. Raylib only sees a button's state at each poll, so the host calls
/// <see cref="Pump"/> after every poll (several per frame) and the edges are queued here: each button and
/// key delivers at most one edge a frame, so a press and release between two frames arrive as a press now
/// and a release on the next frame, and no tap is lost.
/// </summary>
internal sealed class RaylibInput : IInputBackend
{
    const int ButtonCount = 3;

    static readonly KeyboardKey[] KeyMap = BuildKeyMap();

    readonly EdgeQueue edges = new();
    readonly List<char> chars = new(16);
    float wheel;
    Vector2 lastMouse;
    bool first = true;

    // Real touch points, matched by id across frames for their movement.
    readonly int[] prevIds = new int[InputFrame.MaxTouches];
    readonly Vector2[] prevPos = new Vector2[InputFrame.MaxTouches];
    int prevCount;

    // The server's own count of clicks, for the ones a single poll swallows (started with the first pump, once
    // the window exists).
    X11ClickWatch? clicks;
    bool clicksLooked;
    readonly long[] seenReleases = new long[ButtonCount], settledReleases = new long[ButtonCount];

    /// <summary>Collects what the last Raylib poll saw; call right after every poll.</summary>
    public void Pump()
    {
        for (var b = 0; b < ButtonCount; b++)
        {
            if (Raylib.IsMouseButtonPressed((RMouse)b)) edges.ButtonEdge((MouseButton)b, true);
            if (Raylib.IsMouseButtonReleased((RMouse)b))
            {
                edges.ButtonEdge((MouseButton)b, false);
                seenReleases[b]++;
            }
        }
        RecoverSwallowedClicks();
        if (Raylib.IsGamepadAvailable(0))
            for (var b = 0; b < PadMap.Length; b++)
                if (Raylib.IsGamepadButtonPressed(0, PadMap[b])) padPressed[b] = true;
        for (var k = 1; k < KeyMap.Length; k++)
        {
            var rk = KeyMap[k];
            if (rk == KeyboardKey.Null) continue;
            if (Raylib.IsKeyPressed(rk)) edges.KeyEdge((Key)k, true);
            if (Raylib.IsKeyReleased(rk)) edges.KeyEdge((Key)k, false);
        }
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c < 0x10000 && chars.Count < 256) chars.Add((char)c);
        wheel += Raylib.GetMouseWheelMove();
    }

    /// <summary>
    /// A release the server reported before the previous poll that Raylib has still not seen came with its press
    /// inside one poll: it is queued as a press and a release, so the click counts. Clicks elsewhere (the window
    /// unfocused or the cursor off it) are not ours.
    /// </summary>
    void RecoverSwallowedClicks()
    {
        if (!clicksLooked)
        {
            clicksLooked = true;
            clicks = X11ClickWatch.TryStart();
        }
        if (clicks == null) return;
        var ours = Raylib.IsWindowFocused() && Raylib.IsCursorOnScreen();
        for (var b = 0; b < ButtonCount; b++)
        {
            var lost = settledReleases[b] - seenReleases[b];
            if (lost <= 0 || Raylib.IsMouseButtonDown((RMouse)b)) continue;
            for (var i = 0; i < lost && ours && i < 8; i++)
            {
                edges.ButtonEdge((MouseButton)b, true);
                edges.ButtonEdge((MouseButton)b, false);
            }
            seenReleases[b] += lost;
        }
        clicks.Drain();
        Array.Copy(clicks.Releases, settledReleases, ButtonCount);
    }

    public void Poll(InputFrame frame)
    {
        var mouse = Raylib.GetMousePosition();
        if (first)
        {
            lastMouse = mouse;
            first = false;
        }
        frame.MousePosition = mouse;
        frame.MouseDelta = mouse - lastMouse;
        lastMouse = mouse;
        frame.WheelDelta = wheel;
        wheel = 0;
        frame.TypedChars.AddRange(chars);
        chars.Clear();
        frame.Focused = Raylib.IsWindowFocused();

        edges.Deliver(frame);
        PollGamepad(frame);

        PollTouches(frame);
    }

    static readonly GamepadButton[] PadMap =
    [
        GamepadButton.RightFaceDown, GamepadButton.RightFaceRight, GamepadButton.RightFaceLeft, GamepadButton.RightFaceUp,
        GamepadButton.LeftTrigger1, GamepadButton.RightTrigger1,
        GamepadButton.LeftFaceUp, GamepadButton.LeftFaceDown, GamepadButton.LeftFaceLeft, GamepadButton.LeftFaceRight,
        GamepadButton.MiddleRight, GamepadButton.MiddleLeft,
    ];

    // Presses seen at any poll since the last frame.
    readonly bool[] padPressed = new bool[(int)PadButton.Count];

    void PollGamepad(InputFrame frame)
    {
        for (var b = 0; b < PadMap.Length; b++)
        {
            frame.PadDown[b] = padPressed[b];
            padPressed[b] = false;
        }
        if (!Raylib.IsGamepadAvailable(0)) return;
        for (var b = 0; b < PadMap.Length; b++) frame.PadHeld[b] = Raylib.IsGamepadButtonDown(0, PadMap[b]);
        frame.LeftStick = new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
        frame.RightStick = new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightX), Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightY));
        // Raylib reports a trigger from -1 (released) to 1.
        frame.LeftTrigger = (Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger) + 1) * 0.5f;
        frame.RightTrigger = (Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger) + 1) * 0.5f;
    }

    void PollTouches(InputFrame frame)
    {
        // On desktops Raylib mirrors the mouse as one touch; only two or more points are a real touch screen.
        var n = Math.Min(Raylib.GetTouchPointCount(), InputFrame.MaxTouches);
        if (n < 2)
        {
            frame.RealTouches = false;
            prevCount = 0;
            return;
        }
        frame.RealTouches = true;
        frame.TouchCount = n;
        Span<int> ids = stackalloc int[InputFrame.MaxTouches];
        Span<Vector2> pos = stackalloc Vector2[InputFrame.MaxTouches];
        for (var i = 0; i < n; i++)
        {
            ids[i] = Raylib.GetTouchPointId(i);
            pos[i] = Raylib.GetTouchPosition(i);
            var prev = Array.IndexOf(prevIds, ids[i], 0, prevCount);
            var delta = prev >= 0 ? pos[i] - prevPos[prev] : Vector2.Zero;
            frame.Touches[i] = new Touch
            {
                FingerId = ids[i],
                Position = pos[i],
                DeltaPosition = delta,
                Phase = prev < 0 ? TouchPhase.Began : delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved,
            };
        }
        for (var i = 0; i < n; i++)
        {
            prevIds[i] = ids[i];
            prevPos[i] = pos[i];
        }
        prevCount = n;
    }

    static KeyboardKey[] BuildKeyMap()
    {
        var m = new KeyboardKey[(int)Key.Count];
        void Map(Key k, KeyboardKey r) => m[(int)k] = r;
        Map(Key.Escape, KeyboardKey.Escape);
        Map(Key.Enter, KeyboardKey.Enter);
        Map(Key.Space, KeyboardKey.Space);
        Map(Key.Backspace, KeyboardKey.Backspace);
        Map(Key.Tab, KeyboardKey.Tab);
        Map(Key.Delete, KeyboardKey.Delete);
        Map(Key.Left, KeyboardKey.Left);
        Map(Key.Right, KeyboardKey.Right);
        Map(Key.Up, KeyboardKey.Up);
        Map(Key.Down, KeyboardKey.Down);
        for (var i = 0; i < 12; i++) Map(Key.F1 + i, KeyboardKey.F1 + i);
        for (var i = 0; i < 26; i++) Map(Key.A + i, KeyboardKey.A + i);
        for (var i = 0; i < 10; i++) Map(Key.D0 + i, KeyboardKey.Zero + i);
        Map(Key.LeftShift, KeyboardKey.LeftShift);
        Map(Key.RightShift, KeyboardKey.RightShift);
        Map(Key.LeftControl, KeyboardKey.LeftControl);
        Map(Key.RightControl, KeyboardKey.RightControl);
        Map(Key.LeftAlt, KeyboardKey.LeftAlt);
        Map(Key.RightAlt, KeyboardKey.RightAlt);
        Map(Key.Minus, KeyboardKey.Minus);
        Map(Key.Equal, KeyboardKey.Equal);
        Map(Key.Period, KeyboardKey.Period);
        Map(Key.Home, KeyboardKey.Home);
        Map(Key.KeypadPlus, KeyboardKey.KpAdd);
        Map(Key.KeypadMinus, KeyboardKey.KpSubtract);
        return m;
    }
}
