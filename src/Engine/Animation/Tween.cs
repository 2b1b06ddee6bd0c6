using System.Numerics;

namespace LoopQuest.Engine;

/// <summary>How a tween with several loops plays each loop after the first.</summary>
public enum LoopType
{
    /// <summary>Every loop runs from the start value to the end value again.</summary>
    Restart,
    /// <summary>Loops alternate direction: forwards, back, forwards… (each loop is one leg).</summary>
    Yoyo,
}

/// <summary>Which clock advances a tween.</summary>
public enum UpdateKind
{
    /// <summary>Once per frame, after the components' updates (game time, or real time when unscaled).</summary>
    Frame,
    /// <summary>Once per physics step, before the physics solver runs that step (always the fixed step).</summary>
    Physics,
}

/// <summary>How a rotation tween reads its end angle.</summary>
public enum RotateMode
{
    /// <summary>Turn the shortest way to the end angle (at most 180 degrees either way).</summary>
    Shortest,
    /// <summary>Turn by exactly end − start, so 720 from 0 makes two full turns.</summary>
    Full,
}

/// <summary>
/// A value animation. Make one with <see cref="To(Func{float}, Action{float}, float, float)"/> and its overloads,
/// the <see cref="TweenShortcuts"/> extensions, or <see cref="Sequence"/>; shape it with the
/// <see cref="TweenSettings"/> extensions (<c>SetEase</c>, <c>SetLoops</c>, <c>OnComplete</c> …).
/// <para>
/// Life: a new tween plays at once. It waits its delay, then starts (the start value is read and
/// <c>OnStart</c> runs, once per tween), then advances every frame (or physics step) with the
/// default ease <see cref="Ease.OutQuad"/>. When its last loop ends it is complete: <c>OnComplete</c>
/// runs, then an auto-kill tween (the default) is discarded, which runs <c>OnKill</c>. A tween kept
/// alive (<c>SetAutoKill(false)</c>) stays complete and can be restarted or re-aimed.
/// </para>
/// <para>
/// Callbacks, exactly:
/// <list type="bullet">
/// <item><c>OnUpdate</c> after every advance that changed the value; <c>OnStepComplete</c> once per
/// finished loop, after <c>OnUpdate</c>; <c>OnComplete</c> once when the last loop finishes (or on
/// <see cref="Complete"/>), after <c>OnStepComplete</c>.</item>
/// <item><see cref="Kill"/> never runs <c>OnComplete</c> (unless asked with <c>complete: true</c>). It runs
/// <c>OnKill</c>.</item>
/// <item><c>OnKill</c> runs exactly once whenever the tween goes away: killed, discarded right after a
/// normal finish (after <c>OnComplete</c>), killed by <see cref="Kill(object, bool)"/>, or because its
/// target object was destroyed. So "when it finishes or is discarded" is one <c>OnKill</c> callback.</item>
/// <item>A callback that kills its own tween stops the callbacks after it (a kill inside
/// <c>OnUpdate</c> means no <c>OnComplete</c>). Exceptions thrown by callbacks are logged and counted;
/// an exception from a getter or setter stops that tween.</item>
/// </list>
/// </para>
/// <para>
/// A tween whose target (a <see cref="GameObject"/>, <see cref="Transform"/> or <see cref="Component"/>,
/// set by the shortcuts or <c>SetTarget</c>) has been destroyed is killed at its next advance, without
/// an error. Deactivated objects keep animating.
/// </para>
/// </summary>
public abstract class Tween
{
    const float Epsilon = 1e-5f;

    internal readonly TweenSystem Runner;
    internal Sequence? Parent;
    internal UpdateKind UpdateKindValue;
    internal bool InFrameList, InPhysicsList;

    internal float DurationValue, DelayValue;
    internal int LoopsValue = 1;
    internal LoopType LoopTypeValue;
    internal Ease EaseValue = Easing.Default;
    internal AnimationCurve? Curve;
    internal bool Relative, Unscaled, AutoKill = true;
    internal object? IdValue;
    object? target;
    GameObject? targetObject;
    Component? targetComponent;

    internal Action? OnStartAction, OnUpdateAction, OnStepCompleteAction, OnCompleteAction, OnKillAction;

    float delayElapsed;
    internal float Position;
    internal int CompletedLoopsValue;
    internal bool Started, Playing = true, CompleteValue, Killed;
    /// <summary>Time inside the parent sequence at which this tween was last placed (-1 before).</summary>
    internal float NestedTime = -1f;

    private protected Tween(float duration)
    {
        Runner = TweenSystem.For(GameLoop.Require());
        DurationValue = Seconds(duration, "duration");
        Runner.Register(this);
    }

    /// <summary>Seconds of one loop (for a sequence: up to the end of its last item).</summary>
    public float Duration => DurationValue;
    /// <summary>Seconds waited before the first start, and again after a <see cref="Restart"/> that includes it.</summary>
    public float Delay => DelayValue;
    /// <summary>Number of loops; -1 for endless.</summary>
    public int Loops => LoopsValue;
    /// <summary>How loops after the first play.</summary>
    public LoopType LoopType => LoopTypeValue;
    /// <summary>Loops finished so far (reset by <see cref="Restart"/>).</summary>
    public int CompletedLoops => CompletedLoopsValue;
    /// <summary>Seconds into the current loop.</summary>
    public float Elapsed => Position;
    /// <summary>The clock that advances it (inside a sequence: the sequence's).</summary>
    public UpdateKind UpdateKind => UpdateKindValue;
    /// <summary>The object this tween animates (used by <see cref="Kill(object, bool)"/> and the destroyed check).</summary>
    public object? Target => target;
    /// <summary>Any value set with <c>SetId</c> to find the tween by.</summary>
    public object? Id => IdValue;
    /// <summary>False once killed or discarded.</summary>
    public bool IsActive => !Killed;
    /// <summary>Active, not paused and not complete.</summary>
    public bool IsPlaying => !Killed && Playing && !CompleteValue;
    /// <summary>Its last loop has finished (kept-alive tweens stay complete until restarted).</summary>
    public bool IsComplete => CompleteValue;
    /// <summary>True once its delay has passed and its start value has been read.</summary>
    public bool HasStarted => Started;
    /// <summary>Part of a <see cref="Sequence"/>, which drives it; it cannot be controlled on its own.</summary>
    public bool IsInSequence => Parent != null;

    // ---- creation -------------------------------------------------------------------------------

    /// <summary>Animates a float from its current value (read when the tween starts) to <paramref name="endValue"/>.</summary>
    public static Tweener<float> To(Func<float> getter, Action<float> setter, float endValue, float duration)
        => new FloatTweener(getter, setter, endValue, duration, angle: false, RotateMode.Full);

    /// <summary>Animates a 2D vector from its current value to <paramref name="endValue"/>.</summary>
    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration)
        => new Vector2Tweener(getter, setter, endValue, duration);

    /// <summary>Animates a 3D vector from its current value to <paramref name="endValue"/>.</summary>
    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration)
        => new Vector3Tweener(getter, setter, endValue, duration);

    /// <summary>Animates a colour, channel by channel, from its current value to <paramref name="endValue"/>.</summary>
    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color endValue, float duration)
        => new ColorTweener(getter, setter, endValue, duration);

    /// <summary>Animates an angle in degrees; <see cref="RotateMode.Shortest"/> turns at most half a turn.</summary>
    public static Tweener<float> ToAngle(Func<float> getter, Action<float> setter, float endDegrees, float duration, RotateMode mode = RotateMode.Shortest)
        => new FloatTweener(getter, setter, endDegrees, duration, angle: true, mode);

    /// <summary>
    /// Punches a value: it swings out by <paramref name="punch"/> and back, <paramref name="vibrato"/> swings
    /// in all (each smaller, alternating sides), then rests exactly where it started.
    /// <paramref name="elasticity"/> 0..1 is how far it swings past the start on the way back (0: never).
    /// Its time runs linearly unless an ease is set.
    /// </summary>
    public static Tween Punch(Func<Vector3> getter, Action<Vector3> setter, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
        => new PunchTweener(getter, setter, punch, duration, vibrato, elasticity);

    /// <summary>
    /// Turns a text into <paramref name="endText"/> character by character from the left, starting from the
    /// text read when the tween starts. With <paramref name="scrambleDigits"/> the characters not yet
    /// reached show random digits. Each change makes a new string (the one kind of tween that allocates
    /// while it runs).
    /// </summary>
    public static Tween Text(Func<string> getter, Action<string> setter, string endText, float duration, bool scrambleDigits = false)
        => new TextTweener(getter, setter, null, endText, duration, scrambleDigits);

    /// <summary>A counting text from <paramref name="from"/> to <paramref name="to"/> in decimal (see <see cref="Text"/>).</summary>
    public static Tween CountText(Action<string> setter, long from, long to, float duration, bool scrambleDigits = true)
        => new TextTweener(null, setter,
            from.ToString(System.Globalization.CultureInfo.InvariantCulture),
            to.ToString(System.Globalization.CultureInfo.InvariantCulture), duration, scrambleDigits);

    // ---- control --------------------------------------------------------------------------------

    /// <summary>Stops advancing; the value stays where it is.</summary>
    public void Pause()
    {
        if (!CanControl(nameof(Pause))) return;
        Playing = false;
    }

    /// <summary>Resumes a paused tween. A complete tween stays complete (use <see cref="Restart"/>).</summary>
    public void Play()
    {
        if (!CanControl(nameof(Play))) return;
        Playing = true;
    }

    /// <summary>
    /// Plays again from the first loop, from the start value already read (it is not read again; use
    /// <c>ChangeEndValue(…, snapStartToCurrent: true)</c> to start from the current value). The value is
    /// put back to the start at once. <c>OnStart</c> does not run again.
    /// </summary>
    public void Restart(bool includeDelay = true)
    {
        if (!CanControl(nameof(Restart))) return;
        delayElapsed = includeDelay ? 0f : DelayValue;
        Position = 0f;
        CompletedLoopsValue = 0;
        CompleteValue = false;
        Playing = true;
        if (Started) Rewind();
    }

    /// <summary>
    /// Discards the tween: <c>OnKill</c> runs, <c>OnComplete</c> does not. With <paramref name="complete"/>
    /// it is first sent to its end as by <see cref="Complete"/> (then <c>OnComplete</c> runs, then <c>OnKill</c>).
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (!CanControl(nameof(Kill))) return;
        if (complete) Complete();
        KillInternal();
    }

    /// <summary>
    /// Jumps to the end of the last loop: the end value is set, <c>OnUpdate</c>, <c>OnStepComplete</c> and
    /// <c>OnComplete</c> run, then an auto-kill tween is discarded (<c>OnKill</c>). Endless and already
    /// complete tweens are left as they are.
    /// </summary>
    public void Complete()
    {
        if (!CanControl(nameof(Complete)) || CompleteValue || LoopsValue < 0) return;
        delayElapsed = DelayValue;
        if (!Started) { DoStartup(); if (Killed) return; }
        OnLoopEnd(CompletedLoopsValue);
        if (Killed) return;
        var steps = LoopsValue - CompletedLoopsValue;
        CompletedLoopsValue = LoopsValue;
        Position = DurationValue;
        CompleteValue = true;
        ApplyState(steps, justCompleted: true);
    }

    /// <summary>
    /// Puts the tween at <paramref name="seconds"/> of its whole run (loops laid end to end, delay not
    /// counted) and pauses it unless <paramref name="andPlay"/>. Landing on the end finishes it as
    /// <see cref="Complete"/> does.
    /// </summary>
    public void Goto(float seconds, bool andPlay = false)
    {
        if (!CanControl(nameof(Goto))) return;
        delayElapsed = DelayValue;
        if (!Started) { DoStartup(); if (Killed) return; }
        var oldLoops = CompletedLoopsValue;
        var wasComplete = CompleteValue;
        Seek(float.IsFinite(seconds) ? Math.Max(0f, seconds) : 0f);
        if (CompletedLoopsValue != oldLoops && LoopTypeValue == LoopType.Restart && !CompleteValue) OnLoopBegin(CompletedLoopsValue);
        Playing = andPlay;
        ApplyState(Math.Max(0, CompletedLoopsValue - oldLoops), CompleteValue && !wasComplete);
    }

    // ---- by target ------------------------------------------------------------------------------

    /// <summary>
    /// Kills every tween (not inside a sequence) whose target or id is <paramref name="targetOrId"/>; a
    /// <see cref="GameObject"/> also matches tweens of its transform and components. No completion runs
    /// unless <paramref name="complete"/>. Returns how many were killed.
    /// </summary>
    public static int Kill(object? targetOrId, bool complete = false)
    {
        if (targetOrId == null) return 0;
        var sys = TweenSystem.Existing();
        if (sys == null) return 0;
        var n = KillMatching(sys.Frame, targetOrId, complete);
        return n + KillMatching(sys.Physics, targetOrId, complete);
    }

    /// <summary>Kills every tween of the running loop. Returns how many.</summary>
    public static int KillAll(bool complete = false)
    {
        var sys = TweenSystem.Existing();
        if (sys == null) return 0;
        return KillMatching(sys.Frame, null, complete) + KillMatching(sys.Physics, null, complete);
    }

    /// <summary>Whether an active tween has this target or id (see <see cref="Kill(object, bool)"/>).</summary>
    public static bool IsTweening(object? targetOrId)
    {
        var sys = TweenSystem.Existing();
        if (sys == null || targetOrId == null) return false;
        return AnyMatching(sys.Frame, targetOrId) || AnyMatching(sys.Physics, targetOrId);
    }

    /// <summary>Number of active tweens not inside a sequence.</summary>
    public static int ActiveCount => TweenSystem.Existing()?.CountActive() ?? 0;

    static int KillMatching(List<Tween> list, object? match, bool complete)
    {
        var n = 0;
        // Kill callbacks may add tweens to the list; they are looked at too.
        for (var i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (!t.IsListedIn(list) || (match != null && !t.Matches(match))) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    static bool AnyMatching(List<Tween> list, object match)
    {
        for (var i = 0; i < list.Count; i++)
            if (list[i].IsListedIn(list) && list[i].Matches(match)) return true;
        return false;
    }

    internal bool IsListedIn(List<Tween> list)
        => !Killed && Parent == null && (UpdateKindValue == UpdateKind.Frame ? list == Runner.Frame : list == Runner.Physics);

    internal bool Matches(object x)
    {
        if (ReferenceEquals(target, x) || (IdValue != null && IdValue.Equals(x))) return true;
        return x is GameObject g && (targetObject == g || targetComponent?.GameObject == g);
    }

    // ---- settings used by the extensions --------------------------------------------------------

    internal void SetTargetValue(object? value)
    {
        target = value;
        targetComponent = value as Component;
        targetObject = value switch
        {
            GameObject g => g,
            Transform t => t.GameObject,
            _ => null,
        };
    }

    internal bool TargetDestroyed => (targetComponent != null && targetComponent.IsDestroyed)
                                     || (targetObject != null && targetObject.IsDestroyed);

    internal static float Seconds(float seconds, string what)
    {
        if (float.IsFinite(seconds) && seconds >= 0f) return seconds;
        Log.Warning($"Animation {what} {seconds} is not a number of seconds of 0 or more; using 0.");
        return 0f;
    }

    internal string Describe() => target != null ? $"{GetType().Name} of '{target}'" : GetType().Name;

    // ---- stepping -------------------------------------------------------------------------------

    /// <summary>Reads start values and works out end values.</summary>
    private protected abstract void Startup();

    /// <summary>Shows the state at <paramref name="position"/> seconds into loop <paramref name="loopIndex"/>.</summary>
    private protected abstract void Apply(float position, int loopIndex);

    /// <summary>Shows the start again (only called once started).</summary>
    private protected virtual void Rewind() => Apply(0f, 0);

    private protected virtual void OnLoopEnd(int loopIndex) { }
    private protected virtual void OnLoopBegin(int loopIndex) { }
    private protected virtual void OnKilled() { }

    /// <summary>Eased fraction of the loop at <paramref name="position"/>, mirrored on the back legs of a yoyo.</summary>
    private protected float Fraction(float position, int loopIndex)
    {
        var t = DurationValue > 0f ? Math.Clamp(position / DurationValue, 0f, 1f) : 1f;
        if (LoopTypeValue == LoopType.Yoyo && (loopIndex & 1) == 1) t = 1f - t;
        return Curve != null ? Curve.Evaluate(t) : Easing.Evaluate(EaseValue, t);
    }

    /// <summary>One advance of a top-level tween by <paramref name="dt"/> seconds.</summary>
    internal void Advance(float dt)
    {
        if (delayElapsed < DelayValue)
        {
            delayElapsed += dt;
            if (delayElapsed + Epsilon < DelayValue) return;
            dt = Math.Max(0f, delayElapsed - DelayValue);
            delayElapsed = DelayValue;
        }
        if (!Started) { DoStartup(); if (Killed) return; }

        Position += dt;
        var steps = 0;
        var justCompleted = false;
        while (Position + Epsilon >= DurationValue)
        {
            OnLoopEnd(CompletedLoopsValue);
            if (Killed) return;
            CompletedLoopsValue++;
            steps++;
            if (LoopsValue >= 0 && CompletedLoopsValue >= LoopsValue)
            {
                Position = DurationValue;
                CompleteValue = justCompleted = true;
                break;
            }
            Position = Math.Max(0f, Position - DurationValue);
            OnLoopBegin(CompletedLoopsValue);
            if (Killed) return;
            // An endless loop of no length finishes one loop per advance.
            if (DurationValue <= Epsilon) { Position = 0f; break; }
        }
        ApplyState(steps, justCompleted);
    }

    /// <summary>Places a tween inside a sequence at <paramref name="localTime"/> of its whole run.</summary>
    internal void NestedGoto(float localTime)
    {
        NestedTime = localTime;
        if (Killed || TargetDestroyed) return;
        if (!Started) { DoStartup(); if (Killed) return; }
        var oldLoops = CompletedLoopsValue;
        var wasComplete = CompleteValue;
        Seek(localTime);
        if (CompletedLoopsValue != oldLoops && LoopTypeValue == LoopType.Restart)
        {
            if (CompletedLoopsValue > oldLoops) OnLoopEnd(oldLoops);
            if (!CompleteValue) OnLoopBegin(CompletedLoopsValue);
        }
        ApplyState(Math.Max(0, CompletedLoopsValue - oldLoops), CompleteValue && !wasComplete);
    }

    /// <summary>Puts a tween inside a sequence back to its start without running callbacks.</summary>
    internal void RewindNested()
    {
        if (!Started || Killed) return;
        NestedTime = 0f;
        Position = 0f;
        CompletedLoopsValue = 0;
        CompleteValue = false;
        if (!TargetDestroyed) Rewind();
    }

    void Seek(float total)
    {
        if (DurationValue <= Epsilon)
        {
            CompleteValue = LoopsValue >= 0;
            CompletedLoopsValue = CompleteValue ? LoopsValue : 0;
            Position = DurationValue;
        }
        else if (LoopsValue >= 0 && total + Epsilon >= DurationValue * LoopsValue)
        {
            CompletedLoopsValue = LoopsValue;
            Position = DurationValue;
            CompleteValue = true;
        }
        else
        {
            var k = (int)(total / DurationValue);
            CompletedLoopsValue = k;
            Position = Math.Max(0f, total - k * DurationValue);
            CompleteValue = false;
        }
    }

    void DoStartup()
    {
        Started = true;
        Startup();
        Invoke(OnStartAction, "start");
    }

    void ApplyState(int steps, bool justCompleted)
    {
        var loopIndex = CompleteValue ? Math.Max(0, CompletedLoopsValue - 1) : CompletedLoopsValue;
        Apply(Position, loopIndex);
        if (Killed) return;
        Invoke(OnUpdateAction, "update");
        for (var i = 0; i < steps && !Killed; i++) Invoke(OnStepCompleteAction, "loop end");
        if (!justCompleted || Killed) return;
        Invoke(OnCompleteAction, "completion");
        if (!Killed && AutoKill && Parent == null) KillInternal();
    }

    internal void KillInternal()
    {
        if (Killed) return;
        Killed = true;
        Playing = false;
        Runner.MarkDirty();
        OnKilled();
        Invoke(OnKillAction, "kill");
    }

    /// <summary>Marks the tween dead without any callback (the loop is shutting down).</summary>
    internal void Drop()
    {
        Killed = true;
        Playing = false;
    }

    private protected void Invoke(Action? action, string what)
    {
        if (action == null) return;
        try { action(); }
        catch (Exception e)
        {
            Runner.Loop.ReportException(e);
            Log.Error($"Animation {what} callback of {Describe()} failed: {e.GetType().Name}: {e.Message}", target);
        }
    }

    bool CanControl(string operation)
    {
        if (Killed) return false;
        if (Parent == null) return true;
        Log.Warning($"{operation} on {Describe()} was ignored: it is inside a sequence; control the sequence instead.", target);
        return false;
    }
}
