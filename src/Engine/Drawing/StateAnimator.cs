namespace LoopQuest.Engine;

/// <summary>
/// One named state of a <see cref="StateAnimator"/>: something that shows itself at a time into the state.
/// </summary>
public abstract class AnimatorState
{
    /// <summary>Seconds one pass of the state lasts (at speed 1).</summary>
    public abstract float Duration { get; }
    /// <summary>Whether the state starts over when a pass ends; otherwise it holds its last look.</summary>
    public bool Loop { get; set; } = true;

    /// <summary>Called when the state begins (also on restart).</summary>
    protected internal virtual void Enter() { }
    /// <summary>Shows the state at <paramref name="time"/> seconds into the current pass (0..Duration).</summary>
    protected internal abstract void Sample(float time);
    /// <summary>Called when another state takes over or the animator is destroyed.</summary>
    protected internal virtual void Exit() { }
    /// <summary>Called when the animator pauses and resumes (states that run on their own stop here).</summary>
    protected internal virtual void Pause() { }
    protected internal virtual void Resume() { }
    /// <summary>True when a state that runs on its own has ended; others end by their duration.</summary>
    protected internal virtual bool EndedByItself => false;
}

/// <summary>
/// A state played by a value animation: each time the state begins (or restarts) the factory makes a fresh
/// tween, and the old one is killed. Pausing the animator pauses the tween; the state ends when the tween does.
/// </summary>
public sealed class TweenState : AnimatorState
{
    readonly Func<Tween> make;
    Tween? running;

    /// <param name="make">Starts the state's animation (for example a looping scale or move) and returns it.</param>
    public TweenState(Func<Tween> make) => this.make = make;

    /// <summary>The tween of the current pass, or none before the state first begins.</summary>
    public Tween? Running => running;
    public override float Duration => running?.Duration ?? 0f;

    protected internal override void Enter()
    {
        running?.Kill();
        running = make();
        Loop = running.Loops < 0;
    }

    protected internal override void Sample(float time) { }
    protected internal override void Exit()
    {
        running?.Kill();
        running = null;
    }

    protected internal override void Pause() => running?.Pause();
    protected internal override void Resume() => running?.Play();
    protected internal override bool EndedByItself => running is not { IsActive: true } || running.IsComplete;
}

/// <summary>A strip of sprite frames shown one after another on a sprite renderer.</summary>
public sealed class FrameStripState : AnimatorState
{
    readonly SpriteRenderer target;
    readonly Sprite[] frames;

    public FrameStripState(SpriteRenderer target, IReadOnlyList<Sprite> frames, float framesPerSecond)
    {
        this.target = target;
        this.frames = frames.ToArray();
        FramesPerSecond = framesPerSecond > 0 ? framesPerSecond : 12f;
    }

    public float FramesPerSecond { get; }
    public override float Duration => frames.Length / FramesPerSecond;

    protected internal override void Sample(float time)
    {
        if (frames.Length == 0 || !target.IsAlive()) return;
        var i = Math.Clamp((int)(time * FramesPerSecond), 0, frames.Length - 1);
        target.Sprite = frames[i];
    }
}

/// <summary>
/// A state made of value changes: <see cref="Apply"/> receives the eased progress 0..1 of each pass
/// (move, scale, fade, or anything else the state sets).
/// </summary>
public sealed class ValueState : AnimatorState
{
    readonly float duration;
    readonly Action<float> apply;

    /// <param name="duration">Seconds per pass.</param>
    /// <param name="apply">Shows the state at a progress 0..1 (after <paramref name="ease"/>).</param>
    /// <param name="ease">Shapes the progress; linear when none.</param>
    public ValueState(float duration, Action<float> apply, Func<float, float>? ease = null)
    {
        this.duration = duration > 0 ? duration : 1f;
        this.apply = apply;
        Ease = ease;
    }

    public Func<float, float>? Ease { get; }
    public override float Duration => duration;
    public Action<float> Apply => apply;

    protected internal override void Sample(float time)
    {
        var t = Math.Clamp(time / duration, 0f, 1f);
        apply(Ease?.Invoke(t) ?? t);
    }
}

/// <summary>
/// Plays named states (frame strips, value changes, or value animations) on its object: <see cref="Play"/>,
/// <see cref="Restart"/>, <see cref="Pause"/>, <see cref="Resume"/>. Strips and value changes advance with the game
/// clock in the per-frame update, scaled by <see cref="Speed"/>; tween states run on the animation clock.
/// </summary>
public sealed class StateAnimator : Component
{
    readonly Dictionary<string, AnimatorState> states = new(StringComparer.Ordinal);
    AnimatorState? current;

    /// <summary>State played when the animator is first enabled (none: it waits for <see cref="Play"/>).</summary>
    public string? DefaultState { get; set; }
    /// <summary>Playback rate; 1 is normal, 0 holds still.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Name of the state shown now, or none.</summary>
    public string? CurrentState { get; private set; }
    /// <summary>Seconds into the current pass of the current state.</summary>
    public float StateTime { get; private set; }
    public bool IsPaused { get; private set; }
    /// <summary>True once a state that does not loop has reached its end.</summary>
    public bool IsFinished { get; private set; }
    /// <summary>A state is current, not paused and not finished.</summary>
    public bool IsPlaying => current != null && !IsPaused && !IsFinished;

    public void AddState(string name, AnimatorState state) => states[name] = state;

    public FrameStripState AddFrames(string name, SpriteRenderer target, IReadOnlyList<Sprite> frames, float framesPerSecond, bool loop = true)
    {
        var s = new FrameStripState(target, frames, framesPerSecond) { Loop = loop };
        states[name] = s;
        return s;
    }

    public ValueState AddValues(string name, float duration, Action<float> apply, bool loop = true, Func<float, float>? ease = null)
    {
        var s = new ValueState(duration, apply, ease) { Loop = loop };
        states[name] = s;
        return s;
    }

    /// <summary>A state played by the value animation <paramref name="make"/> returns (made afresh at each start).</summary>
    public TweenState AddTween(string name, Func<Tween> make)
    {
        var s = new TweenState(make);
        states[name] = s;
        return s;
    }

    public bool HasState(string name) => states.ContainsKey(name);

    /// <summary>
    /// Shows <paramref name="name"/> from its beginning; if it is already playing it goes on undisturbed.
    /// False, with an error, for a state this animator does not have.
    /// </summary>
    public bool Play(string name)
    {
        if (!states.TryGetValue(name, out var s))
        {
            Log.Error($"StateAnimator: no state '{name}'", this);
            return false;
        }
        if (ReferenceEquals(s, current) && IsPlaying) return true;
        Begin(name, s);
        return true;
    }

    /// <summary>Starts the current state over from its beginning (and unpauses it).</summary>
    public void Restart()
    {
        if (current != null) Begin(CurrentState!, current);
    }

    /// <summary>Holds the current look until <see cref="Resume"/>, <see cref="Play"/> or <see cref="Restart"/>.</summary>
    public void Pause()
    {
        if (IsPaused) return;
        IsPaused = true;
        current?.Pause();
    }

    public void Resume()
    {
        if (!IsPaused) return;
        IsPaused = false;
        current?.Resume();
    }

    /// <summary>Leaves the current state; nothing is shown as playing afterwards.</summary>
    public void Stop()
    {
        current?.Exit();
        current = null;
        CurrentState = null;
        IsPaused = false;
        IsFinished = false;
    }

    void Begin(string name, AnimatorState s)
    {
        if (current != null && !ReferenceEquals(current, s)) current.Exit();
        current = s;
        CurrentState = name;
        StateTime = 0;
        IsPaused = false;
        IsFinished = false;
        s.Enter();
        s.Sample(0);
    }

    protected override void OnEnable()
    {
        if (current == null && DefaultState != null && states.ContainsKey(DefaultState)) Play(DefaultState);
    }

    protected override void Update()
    {
        var s = current;
        if (s == null || IsPaused || IsFinished) return;
        if (s.EndedByItself)
        {
            IsFinished = true;
            return;
        }
        var d = s.Duration;
        StateTime += Time.DeltaTime * Speed;
        if (StateTime >= d)
        {
            if (s.Loop && d > 0) StateTime %= d;
            else
            {
                StateTime = d;
                IsFinished = true;
            }
        }
        s.Sample(StateTime);
    }

    protected override void OnDestroy()
    {
        current?.Exit();
        current = null;
    }
}
