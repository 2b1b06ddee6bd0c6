namespace LoopQuest.Engine;

/// <summary>
/// One key of an <see cref="AnimationCurve"/>: a value at a time, with the slopes (value per time unit)
/// arriving at and leaving the key. A NaN slope means "work it out" (smooth); an infinite slope holds
/// the previous key's value until the next key (a step).
/// </summary>
public readonly record struct Keyframe(float Time, float Value, float InTangent = float.NaN, float OutTangent = float.NaN);

/// <summary>
/// A designer curve: keys joined by cubic Hermite segments. Used as an easing curve (time and value
/// both 0..1, e.g. a ring's <c>shakeEase</c>), or for any value over time. Before the first key the
/// curve holds the first value, after the last key the last value. Evaluation does not allocate.
/// </summary>
public sealed class AnimationCurve
{
    readonly Keyframe[] keys;

    /// <summary>
    /// Builds a curve from keys in any order (sorted by time here). Keys with NaN tangents get smooth
    /// ones: the slope between their neighbours, flat at the first and last key.
    /// </summary>
    /// <exception cref="ArgumentException">A key's time or value is not a finite number.</exception>
    public AnimationCurve(params Keyframe[] keys)
    {
        for (var i = 0; i < keys.Length; i++)
            if (!float.IsFinite(keys[i].Time) || !float.IsFinite(keys[i].Value))
                throw new ArgumentException($"Curve key {i} has time {keys[i].Time} and value {keys[i].Value}; both must be finite numbers.", nameof(keys));
        // Stable, so keys at the same time keep their given order (a jump).
        var order = new int[keys.Length];
        for (var i = 0; i < order.Length; i++) order[i] = i;
        Array.Sort(order, (a, b) => { var c = keys[a].Time.CompareTo(keys[b].Time); return c != 0 ? c : a.CompareTo(b); });
        this.keys = new Keyframe[keys.Length];
        for (var i = 0; i < order.Length; i++) this.keys[i] = keys[order[i]];
        ResolveTangents(this.keys);
    }

    /// <summary>Straight lines through the given (time, value) points.</summary>
    public static AnimationCurve Linear(params (float Time, float Value)[] points)
    {
        var k = new Keyframe[points.Length];
        for (var i = 0; i < k.Length; i++) k[i] = new Keyframe(points[i].Time, points[i].Value);
        for (var i = 0; i < k.Length; i++)
        {
            var inSlope = i > 0 ? Slope(k[i - 1], k[i]) : (i + 1 < k.Length ? Slope(k[i], k[i + 1]) : 0f);
            var outSlope = i + 1 < k.Length ? Slope(k[i], k[i + 1]) : inSlope;
            k[i] = k[i] with { InTangent = inSlope, OutTangent = outSlope };
        }
        return new AnimationCurve(k);
    }

    /// <summary>From 0 at time 0 to 1 at time 1 with flat ends (a smooth step).</summary>
    public static AnimationCurve EaseInOut() => new(new Keyframe(0, 0), new Keyframe(1, 1));

    /// <summary>The keys in time order, tangents resolved.</summary>
    public ReadOnlySpan<Keyframe> Keys => keys;

    /// <summary>Value at <paramref name="time"/>; 0 for a curve without keys.</summary>
    public float Evaluate(float time)
    {
        var k = keys;
        if (k.Length == 0) return 0f;
        if (time <= k[0].Time || k.Length == 1) return k[0].Value;
        var last = k.Length - 1;
        if (time >= k[last].Time) return k[last].Value;

        // Last key whose time is <= time.
        int lo = 0, hi = last;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (k[mid].Time <= time) lo = mid; else hi = mid;
        }
        var a = k[lo];
        var b = k[lo + 1];
        var dt = b.Time - a.Time;
        if (dt <= 0f) return b.Value;
        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent)) return a.Value;

        var s = (time - a.Time) / dt;
        var s2 = s * s;
        var s3 = s2 * s;
        var h00 = 2f * s3 - 3f * s2 + 1f;
        var h10 = s3 - 2f * s2 + s;
        var h01 = -2f * s3 + 3f * s2;
        var h11 = s3 - s2;
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }

    static float Slope(Keyframe a, Keyframe b) => b.Time > a.Time ? (b.Value - a.Value) / (b.Time - a.Time) : 0f;

    static void ResolveTangents(Keyframe[] k)
    {
        for (var i = 0; i < k.Length; i++)
        {
            var smooth = 0f;
            if (i > 0 && i + 1 < k.Length) smooth = Slope(k[i - 1], k[i + 1]);
            var inT = float.IsNaN(k[i].InTangent) ? smooth : k[i].InTangent;
            var outT = float.IsNaN(k[i].OutTangent) ? smooth : k[i].OutTangent;
            k[i] = k[i] with { InTangent = inT, OutTangent = outT };
        }
    }
}
