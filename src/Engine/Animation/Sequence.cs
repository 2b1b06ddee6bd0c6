namespace LoopQuest.Engine;

/// <summary>
/// A timeline of tweens and callbacks that plays as one tween: it loops, pauses, restarts and is killed
/// as a whole, and its tweens cannot be controlled on their own once added. Build it before it starts
/// (in the code that creates it); a tween added must not have started yet, and its own delay shifts
/// it later on the timeline. Endless loops inside a sequence play once.
/// <para>
/// Each advance places the tweens in the order they were added. Callbacks run when the play head
/// passes their time going forwards (also on every loop, and at time 0 when a loop begins), never
/// on the backward leg of a yoyo loop. When a restart loop begins, the tweens already started are put
/// back to their start, last added first. A tween inside reads its start value when the play head
/// first reaches it. Killing the sequence kills the tweens inside (their <c>OnKill</c> runs) before
/// its own <c>OnKill</c>. The default ease of a sequence is <see cref="Ease.Linear"/>.
/// </para>
/// </summary>
public sealed class Sequence : Tween
{
    struct Item
    {
        public float Start;
        public float Span;
        public Tween? Tween;
        public Action? Callback;
    }

    readonly List<Item> items = new();
    float lastInsertTime;
    /// <summary>Play head of the last placement; -1 when a loop is about to begin.</summary>
    float head = -1f;

    /// <summary>An empty sequence; it plays from its first advance, so add its items in the same code.</summary>
    public Sequence() : base(0f) => EaseValue = Ease.Linear;

    /// <summary>Adds <paramref name="tween"/> at the end of the timeline.</summary>
    public Sequence Append(Tween tween) => Add(DurationValue, tween, nameof(Append));

    /// <summary>Adds <paramref name="tween"/> at the same time as the last tween added.</summary>
    public Sequence Join(Tween tween) => Add(lastInsertTime, tween, nameof(Join));

    /// <summary>Adds <paramref name="tween"/> at <paramref name="atSeconds"/> from the start; the timeline grows to hold it.</summary>
    public Sequence Insert(float atSeconds, Tween tween) => Add(Seconds(atSeconds, "insert time"), tween, nameof(Insert));

    /// <summary>Lengthens the timeline by a pause of <paramref name="seconds"/>.</summary>
    public Sequence AppendInterval(float seconds)
    {
        if (CanEdit(nameof(AppendInterval))) DurationValue += Seconds(seconds, "interval");
        return this;
    }

    /// <summary>Runs <paramref name="callback"/> at the end of the timeline as it is now.</summary>
    public Sequence AppendCallback(Action callback) => InsertCallback(DurationValue, callback);

    /// <summary>Runs <paramref name="callback"/> at <paramref name="atSeconds"/> from the start of every loop.</summary>
    public Sequence InsertCallback(float atSeconds, Action callback)
    {
        if (!CanEdit(nameof(InsertCallback))) return this;
        if (callback == null)
        {
            Log.Error("Sequence.InsertCallback was given no callback; nothing was added.", Target);
            return this;
        }
        var at = Seconds(atSeconds, "callback time");
        items.Add(new Item { Start = at, Callback = callback });
        DurationValue = Math.Max(DurationValue, at);
        return this;
    }

    Sequence Add(float at, Tween tween, string operation)
    {
        if (!CanEdit(operation)) return this;
        string? problem = null;
        if (tween == null) problem = "no tween was given";
        else if (tween.Killed) problem = "the tween has been killed";
        else if (tween.Parent != null) problem = "the tween is already in a sequence";
        else if (tween.Started) problem = "the tween has already started";
        else if (tween.Runner != Runner) problem = "the tween belongs to another game loop";
        else
            for (Tween? s = this; s != null; s = s.Parent)
                if (s == tween) { problem = "a sequence cannot hold itself"; break; }
        if (problem != null)
        {
            Log.Error($"Sequence.{operation}: {problem}; nothing was added.", Target);
            return this;
        }
        if (tween!.LoopsValue < 0)
        {
            Log.Warning($"Sequence.{operation}: {tween.Describe()} loops forever; inside a sequence it plays once.", Target);
            tween.LoopsValue = 1;
        }
        tween.Parent = this;
        Runner.MarkDirty();
        var start = at + tween.DelayValue;
        var span = tween.DurationValue * tween.LoopsValue;
        items.Add(new Item { Start = start, Span = span, Tween = tween });
        lastInsertTime = at;
        DurationValue = Math.Max(DurationValue, start + span);
        return this;
    }

    bool CanEdit(string operation)
    {
        if (!Started && !Killed && Parent == null) return true;
        Log.Error($"Sequence.{operation} was ignored: the sequence has {(Killed ? "been killed" : Started ? "started" : "been put inside another sequence")}.", Target);
        return false;
    }

    private protected override void Startup() { }

    private protected override void Apply(float position, int loopIndex)
    {
        var p = DurationValue > 0f ? Math.Clamp(DurationValue * Fraction(position, loopIndex), 0f, DurationValue) : 0f;
        var from = head;
        head = p;
        if (from < 0f || p > from) Forward(from, p);
        else if (p < from) Backward(p);
    }

    void Forward(float from, float to)
    {
        for (var i = 0; i < items.Count; i++)
        {
            var it = items[i];
            if (it.Callback != null)
            {
                if (it.Start > from && it.Start <= to)
                {
                    Invoke(it.Callback, "sequence");
                    if (Killed) return;
                }
                continue;
            }
            if (to < it.Start) continue;
            var child = it.Tween!;
            var local = Math.Min(to - it.Start, it.Span);
            if (child.Started && child.NestedTime == local) continue;
            child.NestedGoto(local);
            if (Killed) return;
        }
    }

    void Backward(float to)
    {
        for (var i = items.Count - 1; i >= 0; i--)
        {
            var it = items[i];
            var child = it.Tween;
            if (child == null || !child.Started) continue;
            var local = Math.Clamp(to - it.Start, 0f, it.Span);
            if (child.NestedTime == local) continue;
            child.NestedGoto(local);
            if (Killed) return;
        }
    }

    private protected override void Rewind()
    {
        for (var i = items.Count - 1; i >= 0; i--) items[i].Tween?.RewindNested();
        head = -1f;
    }

    private protected override void OnLoopEnd(int loopIndex) => Apply(DurationValue, loopIndex);

    private protected override void OnLoopBegin(int loopIndex)
    {
        if (LoopTypeValue == LoopType.Restart) Rewind();
        // A forward leg of a yoyo begins a loop too: its callbacks at time 0 run again.
        else if ((loopIndex & 1) == 0) head = -1f;
    }

    private protected override void OnKilled()
    {
        for (var i = 0; i < items.Count; i++) items[i].Tween?.KillInternal();
    }
}
