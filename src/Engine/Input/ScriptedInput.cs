using System.Numerics;

namespace LoopQuest.Engine;

/// <summary>
/// Input for the headless host: tests say what the pointer and keys do, and each instruction
/// takes effect at the start of the next frame. Positions are screen pixels.
/// </summary>
public sealed class ScriptedInput : IInputBackend
{
    readonly Queue<Action<InputFrame>> next = new();
    Vector2 position;
    readonly bool[] held = new bool[3];
    readonly HashSet<Key> keysHeld = new();

    /// <summary>Presses the primary pointer at <paramref name="screen"/> on the next frame.</summary>
    public void PointerDown(Vector2 screen, MouseButton button = MouseButton.Left) => next.Enqueue(f =>
    {
        Move(f, screen);
        f.ButtonDown[(int)button] = true;
        held[(int)button] = true;
    });

    /// <summary>Moves the pointer on the next frame (held buttons stay held: a drag).</summary>
    public void PointerMove(Vector2 screen) => next.Enqueue(f => Move(f, screen));

    /// <summary>Releases the pointer on the next frame, optionally after moving it.</summary>
    public void PointerUp(Vector2? screen = null, MouseButton button = MouseButton.Left) => next.Enqueue(f =>
    {
        if (screen is { } s) Move(f, s);
        f.ButtonUp[(int)button] = true;
        held[(int)button] = false;
    });

    public void Wheel(float notches) => next.Enqueue(f => f.WheelDelta += notches);

    public void KeyDown(Key key) => next.Enqueue(f => { f.KeyDown[(int)key] = true; keysHeld.Add(key); });

    public void KeyUp(Key key) => next.Enqueue(f => { f.KeyUp[(int)key] = true; keysHeld.Remove(key); });

    public void Type(string text) => next.Enqueue(f => f.TypedChars.AddRange(text));

    /// <summary>Nothing happens on the next frame (lets a test space out its steps).</summary>
    public void Idle() => next.Enqueue(static _ => { });

    public bool HasPending => next.Count > 0;

    void Move(InputFrame f, Vector2 screen)
    {
        f.MouseDelta += screen - position;
        position = screen;
    }

    public void Poll(InputFrame frame)
    {
        if (next.Count > 0) next.Dequeue()(frame);
        frame.MousePosition = position;
        for (var i = 0; i < 3; i++) frame.ButtonHeld[i] = held[i];
        Array.Clear(frame.KeyHeld);
        foreach (var k in keysHeld) frame.KeyHeld[(int)k] = true;
    }
}
