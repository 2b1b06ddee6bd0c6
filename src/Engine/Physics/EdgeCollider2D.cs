using System.Numerics;

namespace LoopQuest.Engine;

/// <summary>
/// An open chain of segments (a line, not an area): it stops bodies but two edges never meet each other,
/// and it contains no points.
/// </summary>
public sealed class EdgeCollider2D : Collider2D
{
    Vector2[] points = [new(-0.5f, 0), new(0.5f, 0)];
    float edgeRadius;

    /// <summary>The chain's points in local units; at least two.</summary>
    public IReadOnlyList<Vector2> Points => points;

    /// <summary>Thickens the chain by this radius, local units (then it has an area).</summary>
    public float EdgeRadius { get => edgeRadius; set { edgeRadius = value; ShapeChanged(); } }

    public int PointCount => points.Length;

    public void SetPoints(IReadOnlyList<Vector2> value)
    {
        points = value.ToArray();
        ShapeChanged();
    }

    internal override void BuildShapes(List<LocalShape> into)
    {
        if (points.Length < 2)
        {
            Log.Error($"{Describe}: the chain has {points.Length} point(s); it needs at least 2.", this);
            return;
        }
        var r = MathF.Max(0, float.IsFinite(edgeRadius) ? edgeRadius : 0);
        for (var i = 0; i + 1 < points.Length; i++)
        {
            var a = points[i] + Offset;
            var b = points[i + 1] + Offset;
            if (!Finite(a) || !Finite(b))
            {
                Log.Error($"{Describe}: point {(Finite(a) ? i + 1 : i)} is not a finite number; that segment is left out.", this);
                continue;
            }
            if (Vector2.DistanceSquared(a, b) < 1e-12f) continue;
            into.Add(new LocalShape([a, b], r));
        }
    }
}
