using System.Numerics;

namespace LoopQuest.Engine;

/// <summary>
/// Input for the headless host: tests say what the pointer and keys do, and each instruction
/// takes effect at the start of the next frame. Positions are screen pixels. Instructions are plain
/// values, so scripting a drag allocates nothing per frame (benchmarks drive frames through it).
/// </summary>
public sealed class ScriptedInput : IInputBackend
{
    enum Kind { Down, Move, Up, Wheel, KeyDown, KeyUp, Type, Idle, PadDown, PadUp, Sticks }

    readonly record struct Instruction(Kind Kind, Vector2 Point = default, bool HasPoint = false, MouseButton Button = MouseButton.Left,
        float Amount = 0, Key Key = Key.None, string? Text = null, PadButton Pad = PadButton.A, Vector2 Right = default, float Trigger = 0);

    readonly Queue<Instruction> next = new();
    Vector2 position;
    readonly bool[] held = new bool[3];
    readonly HashSet<Key> keysHeld = new();
    readonly bool[] padHeld = new bool[(int)PadButton.Count];
    Vector2 leftStick, rightStick;
    float leftTrigger, rightTrigger;

    public void PadButtonDown(PadButton button) => next.Enqueue(new Instruction(Kind.PadDown, Pad: button));

    public void PadButtonUp(PadButton button) => next.Enqueue(new Instruction(Kind.PadUp, Pad: button));

    /// <summary>Holds the sticks and triggers where given from the next frame on (the left trigger in Amount, the right in Trigger).</summary>
    public void Sticks(Vector2 left, Vector2 right, float leftTrigger = 0, float rightTrigger = 0) =>
        next.Enqueue(new Instruction(Kind.Sticks, left, Amount: leftTrigger, Right: right, Trigger: rightTrigger));

    /// <summary>Presses the primary pointer at <paramref name="screen"/> on the next frame.</summary>
    public void PointerDown(Vector2 screen, MouseButton button = MouseButton.Left) =>
        next.Enqueue(new Instruction(Kind.Down, screen, true, button));

    /// <summary>Moves the pointer on the next frame (held buttons stay held: a drag).</summary>
    public void PointerMove(Vector2 screen) => next.Enqueue(new Instruction(Kind.Move, screen, true));

    /// <summary>Releases the pointer on the next frame, optionally after moving it.</summary>
    public void PointerUp(Vector2? screen = null, MouseButton button = MouseButton.Left) =>
        next.Enqueue(new Instruction(Kind.Up, screen ?? default, screen.HasValue, button));

    public void Wheel(float notches) => next.Enqueue(new Instruction(Kind.Wheel, Amount: notches));

    public void KeyDown(Key key) => next.Enqueue(new Instruction(Kind.KeyDown, Key: key));

    public void KeyUp(Key key) => next.Enqueue(new Instruction(Kind.KeyUp, Key: key));

    public void Type(string text) => next.Enqueue(new Instruction(Kind.Type, Text: text));

    /// <summary>Nothing happens on the next frame (lets a test space out its steps).</summary>
    public void Idle() => next.Enqueue(new Instruction(Kind.Idle));

    void Move(InputFrame f, Vector2 screen)
    {
        f.MouseDelta += screen - position;
        position = screen;
    }

    public void Poll(InputFrame frame)
    {
        if (next.Count > 0) Apply(frame, next.Dequeue());
        frame.MousePosition = position;
        for (var i = 0; i < 3; i++) frame.ButtonHeld[i] = held[i];
        Array.Clear(frame.KeyHeld);
        foreach (var k in keysHeld) frame.KeyHeld[(int)k] = true;
        Array.Copy(padHeld, frame.PadHeld, padHeld.Length);
        frame.LeftStick = leftStick;
        frame.RightStick = rightStick;
        frame.LeftTrigger = leftTrigger;
        frame.RightTrigger = rightTrigger;
    }

    void Apply(InputFrame f, in Instruction i)
    {
        switch (i.Kind)
        {
            case Kind.Down:
                Move(f, i.Point);
                f.ButtonDown[(int)i.Button] = true;
                held[(int)i.Button] = true;
                break;
            case Kind.Move:
                Move(f, i.Point);
                break;
            case Kind.Up:
                if (i.HasPoint) Move(f, i.Point);
                f.ButtonUp[(int)i.Button] = true;
                held[(int)i.Button] = false;
                break;
            case Kind.Wheel:
                f.WheelDelta += i.Amount;
                break;
            case Kind.KeyDown:
                f.KeyDown[(int)i.Key] = true;
                keysHeld.Add(i.Key);
                break;
            case Kind.KeyUp:
                f.KeyUp[(int)i.Key] = true;
                keysHeld.Remove(i.Key);
                break;
            case Kind.Type:
                f.TypedChars.AddRange(i.Text!);
                break;
            case Kind.PadDown:
                f.PadDown[(int)i.Pad] = true;
                padHeld[(int)i.Pad] = true;
                break;
            case Kind.PadUp:
                padHeld[(int)i.Pad] = false;
                break;
            case Kind.Sticks:
                (leftStick, rightStick, leftTrigger, rightTrigger) = (i.Point, i.Right, i.Amount, i.Trigger);
                break;
        }
    }
}
