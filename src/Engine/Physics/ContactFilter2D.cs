using System.Numerics;

namespace LoopQuest.Engine;

/// <summary>
/// Which colliders an overlap query counts. Every test is off by default except that triggers are
/// left out; <see cref="NoFilter"/> counts everything. Depth is the world z of the other collider's object;
/// the normal is the direction that would push the query collider out of the other one.
/// </summary>
public struct ContactFilter2D
{
    /// <summary>Also count trigger colliders.</summary>
    public bool UseTriggers;
    /// <summary>Count only colliders whose object's layer is in <see cref="LayerMask"/>.</summary>
    public bool UseLayerMask;
    /// <summary>Bit per physics layer.</summary>
    public int LayerMask;
    /// <summary>Count only colliders whose world z lies in [<see cref="MinDepth"/>, <see cref="MaxDepth"/>].</summary>
    public bool UseDepth;
    public float MinDepth;
    public float MaxDepth;
    /// <summary>With <see cref="UseDepth"/>: count those outside the range instead.</summary>
    public bool UseOutsideDepth;
    /// <summary>Count only overlaps whose normal angle lies in [<see cref="MinNormalAngle"/>, <see cref="MaxNormalAngle"/>].</summary>
    public bool UseNormalAngle;
    /// <summary>Degrees counter-clockwise from +x; the range may cross 0 (e.g. -45..45 or 315..405).</summary>
    public float MinNormalAngle;
    public float MaxNormalAngle;
    /// <summary>With <see cref="UseNormalAngle"/>: count those outside the range instead.</summary>
    public bool UseOutsideNormalAngle;

    /// <summary>A filter that counts every collider, triggers included.</summary>
    public static ContactFilter2D NoFilter() => new() { UseTriggers = true, LayerMask = ~0, MinDepth = float.NegativeInfinity, MaxDepth = float.PositiveInfinity, MaxNormalAngle = 360f };

    /// <summary>Counts only the layers of <paramref name="mask"/> (and switches layer filtering on).</summary>
    public void SetLayerMask(int mask)
    {
        LayerMask = mask;
        UseLayerMask = true;
    }

    /// <summary>Counts only colliders whose world z is in [min, max].</summary>
    public void SetDepth(float minDepth, float maxDepth)
    {
        MinDepth = minDepth;
        MaxDepth = maxDepth;
        UseDepth = true;
    }

    /// <summary>Counts only overlaps whose normal angle (degrees) is in [min, max].</summary>
    public void SetNormalAngle(float minNormalAngle, float maxNormalAngle)
    {
        MinNormalAngle = minNormalAngle;
        MaxNormalAngle = maxNormalAngle;
        UseNormalAngle = true;
    }

    /// <summary>True when <paramref name="collider"/> is left out for being a trigger.</summary>
    public readonly bool IsFilteringTrigger(Collider2D collider) => !UseTriggers && collider.IsTrigger;

    /// <summary>True when an object on <paramref name="layer"/> is left out by the layer mask.</summary>
    public readonly bool IsFilteringLayerMask(int layer) => UseLayerMask && (LayerMask & (1 << layer)) == 0;

    /// <summary>True when an object at world z <paramref name="z"/> is left out by the depth range.</summary>
    public readonly bool IsFilteringDepth(float z)
    {
        if (!UseDepth) return false;
        var inside = z >= MinDepth && z <= MaxDepth;
        return UseOutsideDepth ? inside : !inside;
    }

    /// <summary>True when an overlap with this normal is left out by the angle range.</summary>
    public readonly bool IsFilteringNormalAngle(Vector2 normal)
    {
        if (!UseNormalAngle) return false;
        var a = MathF.Atan2(normal.Y, normal.X) * (180f / MathF.PI);
        if (a < 0) a += 360f;
        var inside = InRange(a) || InRange(a + 360f) || InRange(a - 360f);
        return UseOutsideNormalAngle ? inside : !inside;
    }

    readonly bool InRange(float a) => a >= MinNormalAngle && a <= MaxNormalAngle;

    internal readonly bool NeedsNormal => UseNormalAngle;
}
