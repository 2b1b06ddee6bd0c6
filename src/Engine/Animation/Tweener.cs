using System.Numerics;

namespace LoopQuest.Engine;

/// <summary>
/// A tween of one value of type <typeparamref name="T"/> through a getter and a setter. The start value
/// is read when the tween starts (after its delay) unless given with <see cref="From"/>; with
/// <c>SetRelative()</c> the end value is an offset from the start.
/// </summary>
public abstract class Tweener<T> : Tween where T : struct
{
    readonly Func<T> getter;
    readonly Action<T> setter;
    T start, endInput, end;
    bool hasStart;

    private protected Tweener(Func<T> getter, Action<T> setter, T endValue, float duration) : base(duration)
    {
        this.getter = getter ?? throw new ArgumentNullException(nameof(getter));
        this.setter = setter ?? throw new ArgumentNullException(nameof(setter));
        endInput = endValue;
    }

    /// <summary>Starts from <paramref name="startValue"/> instead of the value read at start.</summary>
    public Tweener<T> From(T startValue)
    {
        start = startValue;
        hasStart = true;
        if (Started) end = Resolve(start, endInput);
        return this;
    }

    /// <summary>Re-aims the tween at <paramref name="newEnd"/>; see <see cref="ChangeEndValue(T, float, bool)"/>.</summary>
    public Tweener<T> ChangeEndValue(T newEnd, bool snapStartToCurrent = true) => ChangeEndValue(newEnd, -1f, snapStartToCurrent);

    /// <summary>
    /// Re-aims the tween at <paramref name="newEnd"/> (an offset for a relative tween), with a new
    /// duration unless <paramref name="newDuration"/> is negative. With <paramref name="snapStartToCurrent"/>
    /// the start becomes the value now, so a following <see cref="Tween.Restart"/> goes on from where the
    /// value is without a jump. Works on kept-alive tweens that have finished.
    /// </summary>
    public Tweener<T> ChangeEndValue(T newEnd, float newDuration, bool snapStartToCurrent = true)
    {
        if (Killed) return this;
        endInput = newEnd;
        if (newDuration >= 0f || !float.IsFinite(newDuration)) DurationValue = Seconds(newDuration, "duration");
        if (snapStartToCurrent)
        {
            try
            {
                start = getter();
                hasStart = true;
            }
            catch (Exception e)
            {
                Runner.Loop.ReportException(e);
                Log.Error($"Re-aiming {Describe()} could not read the current value: {e.GetType().Name}: {e.Message}", Target);
            }
        }
        if (Started) end = Resolve(start, endInput);
        return this;
    }

    private protected sealed override void Startup()
    {
        if (!hasStart)
        {
            start = getter();
            hasStart = true;
        }
        end = Resolve(start, endInput);
    }

    private protected sealed override void Apply(float position, int loopIndex)
        => setter(Lerp(start, end, Fraction(position, loopIndex)));

    T Resolve(T from, T input) => Relative ? Add(from, input) : AbsoluteEnd(from, input);

    private protected virtual T AbsoluteEnd(T from, T input) => input;
    private protected abstract T Lerp(T a, T b, float t);
    private protected abstract T Add(T a, T b);
}

internal sealed class FloatTweener : Tweener<float>
{
    readonly bool angle;
    readonly RotateMode mode;

    public FloatTweener(Func<float> getter, Action<float> setter, float endValue, float duration, bool angle, RotateMode mode)
        : base(getter, setter, endValue, duration)
    {
        this.angle = angle;
        this.mode = mode;
    }

    private protected override float AbsoluteEnd(float from, float input)
        => angle && mode == RotateMode.Shortest ? from + DeltaAngle(from, input) : input;

    private protected override float Lerp(float a, float b, float t) => a + (b - a) * t;
    private protected override float Add(float a, float b) => a + b;

    /// <summary>Signed shortest turn from <paramref name="from"/> to <paramref name="to"/>, in (-180, 180] degrees.</summary>
    internal static float DeltaAngle(float from, float to)
    {
        var d = (to - from) % 360f;
        if (d > 180f) d -= 360f;
        else if (d <= -180f) d += 360f;
        return d;
    }
}

internal sealed class Vector2Tweener(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration)
    : Tweener<Vector2>(getter, setter, endValue, duration)
{
    private protected override Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + (b - a) * t;
    private protected override Vector2 Add(Vector2 a, Vector2 b) => a + b;
}

internal sealed class Vector3Tweener(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration)
    : Tweener<Vector3>(getter, setter, endValue, duration)
{
    private protected override Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * t;
    private protected override Vector3 Add(Vector3 a, Vector3 b) => a + b;
}

internal sealed class ColorTweener(Func<Color> getter, Action<Color> setter, Color endValue, float duration)
    : Tweener<Color>(getter, setter, endValue, duration)
{
    // Unclamped so overshooting eases overshoot here too; the drawing clamps.
    private protected override Color Lerp(Color a, Color b, float t) => Color.Lerp(a, b, t);
    private protected override Color Add(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);
}

/// <summary>
/// Swings out by the punch, then back and forth with shrinking swings, and rests at the start.
/// The run is cut into vibrato + 1 equal legs: out, the alternating swings, home.
/// </summary>
internal sealed class PunchTweener : Tween
{
    readonly Func<Vector3> getter;
    readonly Action<Vector3> setter;
    readonly Vector3 punch;
    readonly int vibrato;
    readonly float elasticity;
    Vector3 start;

    public PunchTweener(Func<Vector3> getter, Action<Vector3> setter, Vector3 punch, float duration, int vibrato, float elasticity)
        : base(duration)
    {
        this.getter = getter ?? throw new ArgumentNullException(nameof(getter));
        this.setter = setter ?? throw new ArgumentNullException(nameof(setter));
        this.punch = punch;
        this.vibrato = Math.Max(1, vibrato);
        this.elasticity = float.IsFinite(elasticity) ? Math.Clamp(elasticity, 0f, 1f) : 1f;
        EaseValue = Ease.Linear;
    }

    private protected override void Startup() => start = getter();

    private protected override void Apply(float position, int loopIndex)
        => setter(start + punch * Offset(Fraction(position, loopIndex)));

    /// <summary>Fraction of the punch at run fraction <paramref name="u"/>.</summary>
    internal float Offset(float u)
    {
        var legs = vibrato + 1;
        var x = Math.Clamp(u, 0f, 1f) * legs;
        var leg = Math.Min((int)x, legs - 1);
        var s = x - leg;
        var a = Peak(leg);
        var b = Peak(leg + 1);
        // The first leg leaves at full speed (a kick); the others turn smoothly at each peak.
        var shape = leg == 0 ? MathF.Sin(s * MathF.PI / 2f) : (1f - MathF.Cos(s * MathF.PI)) / 2f;
        return a + (b - a) * shape;
    }

    float Peak(int i)
    {
        if (i <= 0 || i > vibrato) return 0f;
        var size = (vibrato - i + 1) / (float)vibrato;
        return (i & 1) == 1 ? size : -elasticity * size;
    }
}

/// <summary>Reveals the end text from the left over the start text, or over random digits.</summary>
internal sealed class TextTweener : Tween
{
    readonly Func<string>? getter;
    readonly Action<string> setter;
    readonly string to;
    readonly bool scramble;
    string from;
    bool hasFrom;
    int shownReveal = -1, shownLength = -1;

    public TextTweener(Func<string>? getter, Action<string> setter, string? from, string? to, float duration, bool scramble)
        : base(duration)
    {
        this.getter = getter;
        this.setter = setter ?? throw new ArgumentNullException(nameof(setter));
        this.to = to ?? "";
        this.from = from ?? "";
        hasFrom = from != null;
        this.scramble = scramble;
    }

    private protected override void Startup()
    {
        if (!hasFrom) from = getter?.Invoke() ?? "";
        hasFrom = true;
    }

    private protected override void Apply(float position, int loopIndex)
    {
        var f = Math.Clamp(Fraction(position, loopIndex), 0f, 1f);
        if (f >= 1f) { Show(to, to.Length, to.Length); return; }
        if (f <= 0f) { Show(from, 0, from.Length); return; }
        var reveal = Math.Clamp((int)MathF.Round(to.Length * f, MidpointRounding.AwayFromZero), 0, to.Length);
        if (scramble)
        {
            shownReveal = reveal;
            shownLength = to.Length;
            setter(string.Create(to.Length, (to, reveal), static (span, s) =>
            {
                for (var i = 0; i < span.Length; i++)
                {
                    var c = s.to[i];
                    span[i] = i < s.reveal || !char.IsAsciiDigit(c) ? c : (char)('0' + Random.Shared.Next(10));
                }
            }));
            return;
        }
        // The start text shrinks or grows towards the end text's length as it is overwritten.
        var length = Math.Max(reveal, (int)MathF.Round(from.Length + (to.Length - from.Length) * f, MidpointRounding.AwayFromZero));
        length = Math.Min(length, Math.Max(reveal, from.Length));
        if (reveal == shownReveal && length == shownLength) return;
        shownReveal = reveal;
        shownLength = length;
        setter(string.Create(length, (to, from, reveal), static (span, s) =>
        {
            for (var i = 0; i < span.Length; i++) span[i] = i < s.reveal ? s.to[i] : s.from[i];
        }));
    }

    void Show(string text, int reveal, int length)
    {
        if (reveal == shownReveal && length == shownLength && !scramble) return;
        shownReveal = reveal;
        shownLength = length;
        setter(text);
    }
}
