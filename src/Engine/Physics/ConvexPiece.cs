using System.Numerics;
using AFixture = nkast.Aether.Physics2D.Dynamics.Fixture;

namespace LoopQuest.Engine;

/// <summary>
/// One convex solver piece of a collider: a core of 1 point (circle), 2 points (segment) or 3..8 points
/// (counter-clockwise polygon), grown by <see cref="Radius"/>. Kept in the body's frame for the solver and
/// in world space (refreshed when the body moves) for our own overlap tests.
/// </summary>
internal sealed class ConvexPiece
{
    public const int MaxVertices = 8;

    public readonly Collider2D Collider;
    public readonly Vector2[] Local = new Vector2[MaxVertices];
    public readonly Vector2[] World = new Vector2[MaxVertices];
    public readonly Vector2[] Normals = new Vector2[MaxVertices];
    public int Count;
    /// <summary>Circle radius or edge radius; the solver's own skin is not included.</summary>
    public float Radius;
    public Vector2 Min, Max;
    public uint PoseStamp = uint.MaxValue;
    public AFixture? Fixture;

    public ConvexPiece(Collider2D collider) => Collider = collider;

    /// <summary>Axes the separating-axis test takes from this piece.</summary>
    public int AxisCount => Count >= 3 ? Count : Count == 2 ? 1 : 0;

    /// <summary>Zero-radius segments have no area, so they never overlap one another.</summary>
    public bool HasArea => Count >= 3 || Radius > 0;

    public void UpdateWorld(in Matrix3x2 bodyToWorld, uint stamp)
    {
        var n = Count;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var i = 0; i < n; i++)
        {
            var w = Vector2.Transform(Local[i], bodyToWorld);
            World[i] = w;
            min = Vector2.Min(min, w);
            max = Vector2.Max(max, w);
        }
        if (n >= 3)
        {
            for (var i = 0; i < n; i++)
            {
                var e = World[i + 1 == n ? 0 : i + 1] - World[i];
                Normals[i] = Vector2.Normalize(new Vector2(e.Y, -e.X));
            }
        }
        else if (n == 2)
        {
            var e = World[1] - World[0];
            Normals[0] = Vector2.Normalize(new Vector2(e.Y, -e.X));
        }
        var r = new Vector2(Radius);
        Min = min - r;
        Max = max + r;
        PoseStamp = stamp;
    }
}

/// <summary>
/// Overlap tests on world-space pieces. Overlap means a shared area deeper than a tolerance: shapes that only
/// touch along an edge or at a point do not overlap.
/// </summary>
internal static class Narrow
{
    public static bool BoundsOverlap(ConvexPiece a, ConvexPiece b, float margin = 0) =>
        a.Min.X <= b.Max.X + margin && b.Min.X <= a.Max.X + margin && a.Min.Y <= b.Max.Y + margin && b.Min.Y <= a.Max.Y + margin;

    /// <summary>Penetration depth (positive when the areas overlap) and the unit normal from b towards a.</summary>
    public static float Depth(ConvexPiece a, ConvexPiece b, out Vector2 normal)
    {
        normal = Vector2.UnitY;
        if (!a.HasArea && !b.HasArea) return float.NegativeInfinity;
        var radii = a.Radius + b.Radius;

        if (a.AxisCount + b.AxisCount == 0)
        {
            var d = a.World[0] - b.World[0];
            var len = d.Length();
            if (len > 1e-12f) normal = d / len;
            return radii - len;
        }

        var best = float.MaxValue;
        var bestNormal = Vector2.UnitY;
        if (!Sat(a, a, b, ref best, ref bestNormal) || !Sat(b, a, b, ref best, ref bestNormal))
        {
            var dist = CoreDistance(a, b, out var pa, out var pb);
            var d = pa - pb;
            var len = d.Length();
            normal = len > 1e-12f ? d / len : bestNormal;
            return radii - dist;
        }
        normal = bestNormal;
        return best + radii;
    }

    /// <summary>Tests the axes of <paramref name="owner"/>; false when one separates the cores.</summary>
    static bool Sat(ConvexPiece owner, ConvexPiece a, ConvexPiece b, ref float best, ref Vector2 bestNormal)
    {
        var axes = owner.AxisCount;
        for (var i = 0; i < axes; i++)
        {
            var n = owner.Normals[i];
            Project(a, n, out var minA, out var maxA);
            Project(b, n, out var minB, out var maxB);
            var pushNeg = maxA - minB; // a moves along -n
            var pushPos = maxB - minA; // a moves along +n
            var overlap = MathF.Min(pushNeg, pushPos);
            if (overlap <= 0) return false;
            if (overlap < best)
            {
                best = overlap;
                bestNormal = pushNeg < pushPos ? -n : n;
            }
        }
        return true;
    }

    static void Project(ConvexPiece p, Vector2 axis, out float min, out float max)
    {
        min = max = Vector2.Dot(p.World[0], axis);
        for (var i = 1; i < p.Count; i++)
        {
            var d = Vector2.Dot(p.World[i], axis);
            if (d < min) min = d;
            else if (d > max) max = d;
        }
    }

    /// <summary>Distance between two cores known not to intersect, with the closest points.</summary>
    static float CoreDistance(ConvexPiece a, ConvexPiece b, out Vector2 pa, out Vector2 pb)
    {
        var best = float.MaxValue;
        pa = a.World[0];
        pb = b.World[0];
        VertexToEdges(a, b, ref best, ref pa, ref pb, false);
        VertexToEdges(b, a, ref best, ref pa, ref pb, true);
        return MathF.Sqrt(best);
    }

    static void VertexToEdges(ConvexPiece v, ConvexPiece e, ref float best, ref Vector2 pa, ref Vector2 pb, bool swapped)
    {
        var edges = e.Count >= 3 ? e.Count : e.Count - 1;
        for (var i = 0; i < v.Count; i++)
        {
            var p = v.World[i];
            if (edges <= 0)
            {
                Consider(p, e.World[0], ref best, ref pa, ref pb, swapped);
                continue;
            }
            for (var j = 0; j < edges; j++)
            {
                var q = ClosestOnSegment(p, e.World[j], e.World[j + 1 == e.Count ? 0 : j + 1]);
                Consider(p, q, ref best, ref pa, ref pb, swapped);
            }
        }
    }

    static void Consider(Vector2 onV, Vector2 onE, ref float best, ref Vector2 pa, ref Vector2 pb, bool swapped)
    {
        var d = Vector2.DistanceSquared(onV, onE);
        if (d >= best) return;
        best = d;
        if (swapped) { pa = onE; pb = onV; }
        else { pa = onV; pb = onE; }
    }

    static Vector2 ClosestOnSegment(Vector2 p, Vector2 s0, Vector2 s1)
    {
        var e = s1 - s0;
        var l2 = e.LengthSquared();
        if (l2 <= 0) return s0;
        var t = Math.Clamp(Vector2.Dot(p - s0, e) / l2, 0f, 1f);
        return s0 + e * t;
    }

    /// <summary>True when the point lies in the piece or on its outline; zero-radius segments contain nothing.</summary>
    public static bool Contains(ConvexPiece p, Vector2 point)
    {
        if (point.X < p.Min.X || point.X > p.Max.X || point.Y < p.Min.Y || point.Y > p.Max.Y) return false;
        if (p.Count >= 3)
        {
            var inside = true;
            for (var i = 0; i < p.Count; i++)
            {
                if (Vector2.Dot(p.Normals[i], point - p.World[i]) > 1e-6f) { inside = false; break; }
            }
            if (inside) return true;
            if (p.Radius <= 0) return false;
        }
        else if (p.Count == 2 && p.Radius <= 0) return false;

        var r2 = p.Radius * p.Radius;
        if (p.Count == 1) return Vector2.DistanceSquared(point, p.World[0]) <= r2;
        var edges = p.Count >= 3 ? p.Count : 1;
        for (var j = 0; j < edges; j++)
        {
            var q = ClosestOnSegment(point, p.World[j], p.World[j + 1 == p.Count ? 0 : j + 1]);
            if (Vector2.DistanceSquared(point, q) <= r2) return true;
        }
        return false;
    }
}
