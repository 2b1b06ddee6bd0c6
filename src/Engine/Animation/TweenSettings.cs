namespace LoopQuest.Engine;

/// <summary>
/// Fluent settings of a tween; each returns the tween itself. Set them in the code that makes the
/// tween (before its first advance): delay, relative and start-related settings take effect when the
/// tween starts. Callback setters replace the previous callback of the same kind.
/// </summary>
public static class TweenSettings
{
    /// <summary>Named ease of each loop (default <see cref="Ease.OutQuad"/>; sequences and punches: Linear).</summary>
    public static T SetEase<T>(this T tween, Ease ease) where T : Tween
    {
        tween.EaseValue = ease;
        tween.Curve = null;
        return tween;
    }

    /// <summary>Designer curve as the ease of each loop (time 0..1 to value, 0 and 1 at the ends); none goes back to the named ease.</summary>
    public static T SetEase<T>(this T tween, AnimationCurve? curve) where T : Tween
    {
        tween.Curve = curve;
        return tween;
    }

    /// <summary>Seconds to wait before the tween starts (counted on the tween's clock).</summary>
    public static T SetDelay<T>(this T tween, float seconds) where T : Tween
    {
        tween.DelayValue = Tween.Seconds(seconds, "delay");
        return tween;
    }

    /// <summary>Plays <paramref name="loops"/> loops (-1: endless; 0 counts as 1).</summary>
    public static T SetLoops<T>(this T tween, int loops, LoopType loopType = LoopType.Restart) where T : Tween
    {
        if (tween.IsInSequence)
        {
            Log.Warning($"SetLoops on {tween.Describe()} was ignored: it is already inside a sequence.", tween.Target);
            return tween;
        }
        tween.LoopsValue = loops < 0 ? -1 : Math.Max(1, loops);
        tween.LoopTypeValue = loopType;
        return tween;
    }

    /// <summary>The end value is an offset from the start value.</summary>
    public static T SetRelative<T>(this T tween, bool relative = true) where T : Tween
    {
        tween.Relative = relative;
        return tween;
    }

    /// <summary>
    /// Which clock advances the tween, and whether a frame tween ignores the time scale (real time:
    /// it runs while the game is paused). Physics-step tweens always move by the fixed step.
    /// </summary>
    public static T SetUpdate<T>(this T tween, UpdateKind kind, bool unscaledTime = false) where T : Tween
    {
        tween.Unscaled = unscaledTime;
        if (!tween.IsInSequence && tween.IsActive) tween.Runner.Move(tween, kind);
        return tween;
    }

    /// <summary>Whether the tween is discarded right after it finishes (default true). Kept tweens can be restarted or re-aimed.</summary>
    public static T SetAutoKill<T>(this T tween, bool autoKill = true) where T : Tween
    {
        tween.AutoKill = autoKill;
        return tween;
    }

    /// <summary>
    /// The object the tween belongs to: <see cref="Tween.Kill(object, bool)"/> finds it by this, and when it
    /// is a destroyed <see cref="GameObject"/>, <see cref="Transform"/> or <see cref="Component"/> the tween is killed.
    /// </summary>
    public static T SetTarget<T>(this T tween, object? target) where T : Tween
    {
        tween.SetTargetValue(target);
        return tween;
    }

    /// <summary>Any value to find the tween by with <see cref="Tween.Kill(object, bool)"/> (compared with Equals).</summary>
    public static T SetId<T>(this T tween, object? id) where T : Tween
    {
        tween.IdValue = id;
        return tween;
    }

    /// <summary>Makes the tween wait, paused, until <see cref="Tween.Play"/> or <see cref="Tween.Restart"/>.</summary>
    public static T Paused<T>(this T tween) where T : Tween
    {
        tween.Pause();
        return tween;
    }

    /// <summary>Runs once, when the tween first starts (after its delay, before its first value is set).</summary>
    public static T OnStart<T>(this T tween, Action? action) where T : Tween
    {
        tween.OnStartAction = action;
        return tween;
    }

    /// <summary>Runs after every advance, once the new value is set.</summary>
    public static T OnUpdate<T>(this T tween, Action? action) where T : Tween
    {
        tween.OnUpdateAction = action;
        return tween;
    }

    /// <summary>Runs at the end of every loop, the last one included.</summary>
    public static T OnStepComplete<T>(this T tween, Action? action) where T : Tween
    {
        tween.OnStepCompleteAction = action;
        return tween;
    }

    /// <summary>Runs once when the last loop finishes normally or through <see cref="Tween.Complete"/>; never on a kill.</summary>
    public static T OnComplete<T>(this T tween, Action? action) where T : Tween
    {
        tween.OnCompleteAction = action;
        return tween;
    }

    /// <summary>
    /// Runs once when the tween goes away: killed, target destroyed, or discarded right after a normal
    /// finish (then after <c>OnComplete</c>). A kept-alive tween runs it only when killed.
    /// </summary>
    public static T OnKill<T>(this T tween, Action? action) where T : Tween
    {
        tween.OnKillAction = action;
        return tween;
    }
}
