namespace LoopQuest.Engine;

/// <summary>
/// Button and key edges seen between frames, handed to frames one edge per button or key per frame: a press
/// and release that both happen before a frame arrive as a press on that frame and a release on the next,
/// so short taps are never lost. Held states follow the delivered edges.
/// </summary>
internal sealed class EdgeQueue
{
    const int Capacity = 128;
    const int ButtonCount = 3;

    readonly (int Slot, bool Down)[] queue = new (int, bool)[Capacity];
    int count;
    readonly bool[] held = new bool[ButtonCount + (int)Key.Count];
    readonly bool[] edgedThisFrame = new bool[ButtonCount + (int)Key.Count];

    public void ButtonEdge(MouseButton button, bool down) => Add((int)button, down);
    public void KeyEdge(Key key, bool down) => Add(ButtonCount + (int)key, down);

    void Add(int slot, bool down)
    {
        // A full queue (a stalled frame under a storm of keys) drops the newest edges rather than growing.
        if (count < Capacity) queue[count++] = (slot, down);
    }

    /// <summary>Writes this frame's edges and held states; edges beyond one per button or key wait for later frames.</summary>
    public void Deliver(InputFrame frame)
    {
        Array.Clear(edgedThisFrame);
        var kept = 0;
        for (var i = 0; i < count; i++)
        {
            var (slot, down) = queue[i];
            if (edgedThisFrame[slot])
            {
                queue[kept++] = queue[i];
                continue;
            }
            if (held[slot] == down) continue; // a repeat of the state we already report
            edgedThisFrame[slot] = true;
            held[slot] = down;
            if (slot < ButtonCount)
            {
                if (down) frame.ButtonDown[slot] = true;
                else frame.ButtonUp[slot] = true;
            }
            else
            {
                var k = slot - ButtonCount;
                if (down) frame.KeyDown[k] = true;
                else frame.KeyUp[k] = true;
            }
        }
        count = kept;
        Array.Copy(held, 0, frame.ButtonHeld, 0, ButtonCount);
        Array.Copy(held, ButtonCount, frame.KeyHeld, 0, (int)Key.Count);
    }
}
