using System.Numerics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using AVertices = nkast.Aether.Physics2D.Common.Vertices;
using Triangulate = nkast.Aether.Physics2D.Common.Decomposition.Triangulate;
using TriangulationAlgorithm = nkast.Aether.Physics2D.Common.Decomposition.TriangulationAlgorithm;

namespace LoopQuest.Engine;

/// <summary>
/// One or more outlines, each a simple polygon that may be concave (a ring is a C-shaped band). Each path is
/// split into convex pieces for the solver; paths are separate outlines (a path inside another is not a hole).
/// </summary>
public sealed class PolygonCollider2D : Collider2D
{
    readonly List<Vector2[]> paths = [[new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f)]];

    /// <summary>Number of paths; growing adds empty paths, which are left out of the shape.</summary>
    public int PathCount
    {
        get => paths.Count;
        set
        {
            value = Math.Max(0, value);
            while (paths.Count > value) paths.RemoveAt(paths.Count - 1);
            while (paths.Count < value) paths.Add([]);
            ShapeChanged();
        }
    }

    /// <summary>The points of path 0 in local units.</summary>
    public IReadOnlyList<Vector2> Points => paths.Count > 0 ? paths[0] : [];

    public void SetPoints(IReadOnlyList<Vector2> points) => SetPath(0, points);

    public IReadOnlyList<Vector2> GetPath(int index) => paths[index];

    /// <summary>Sets path <paramref name="index"/> (local units, either winding), adding paths up to it if needed.</summary>
    public void SetPath(int index, IReadOnlyList<Vector2> points)
    {
        if (index < 0) throw new ArgumentOutOfRangeException(nameof(index), index, $"Path index of {Describe} must not be negative.");
        while (paths.Count <= index) paths.Add([]);
        paths[index] = points.ToArray();
        ShapeChanged();
    }

    internal override void BuildShapes(List<LocalShape> into)
    {
        for (var i = 0; i < paths.Count; i++)
        {
            if (paths[i].Length == 0) continue;
            var parts = PolygonDecomposer.Decompose(paths[i], Offset, out var error);
            if (parts == null)
            {
                Log.Error($"{Describe}: path {i} cannot be decomposed into convex pieces ({error}); the path is left out.", this);
                continue;
            }
            foreach (var p in parts) into.Add(new LocalShape(p, 0));
        }
    }
}

/// <summary>Splits a simple polygon into convex pieces of at most <see cref="ConvexPiece.MaxVertices"/> points.</summary>
internal static class PolygonDecomposer
{
    /// <summary>Convex counter-clockwise pieces, or none with the reason.</summary>
    public static List<Vector2[]>? Decompose(IReadOnlyList<Vector2> path, Vector2 offset, out string error)
    {
        error = "";
        var pts = new List<Vector2>(path.Count);
        for (var i = 0; i < path.Count; i++)
        {
            var p = path[i] + offset;
            if (!Collider2D.Finite(p)) { error = $"point {i} is not a finite number"; return null; }
            if (pts.Count > 0 && Vector2.DistanceSquared(pts[^1], p) < 1e-12f) continue;
            pts.Add(p);
        }
        while (pts.Count > 1 && Vector2.DistanceSquared(pts[0], pts[^1]) < 1e-12f) pts.RemoveAt(pts.Count - 1);
        if (pts.Count < 3) { error = $"it has {pts.Count} distinct point(s); a polygon needs at least 3"; return null; }

        if (!ToVertices(pts).IsSimple()) { error = "its outline crosses itself"; return null; }
        var area = SignedArea(pts);
        if (MathF.Abs(area) < 1e-9f) { error = "it encloses no area"; return null; }
        if (area < 0) pts.Reverse();
        RemoveCollinear(pts);
        if (pts.Count < 3) { error = "it encloses no area"; return null; }
        var verts = ToVertices(pts);

        var result = new List<Vector2[]>();
        if (IsConvex(pts))
        {
            SplitConvex(pts, result);
            return result;
        }

        var parts = TryPartition(verts, TriangulationAlgorithm.Bayazit, MathF.Abs(area))
                    ?? TryPartition(verts, TriangulationAlgorithm.Earclip, MathF.Abs(area));
        if (parts == null) { error = "the decomposition failed"; return null; }
        foreach (var part in parts) SplitConvex(part, result);
        return result;
    }

    static AVertices ToVertices(List<Vector2> pts)
    {
        var verts = new AVertices(pts.Count);
        foreach (var p in pts) verts.Add(new AVec(p.X, p.Y));
        return verts;
    }

    static List<List<Vector2>>? TryPartition(AVertices verts, TriangulationAlgorithm algorithm, float area)
    {
        List<AVertices> raw;
        try { raw = Triangulate.ConvexPartition(new AVertices(verts), algorithm, true, 0.001f, true); }
        catch (Exception) { return null; }
        if (raw == null || raw.Count == 0) return null;

        var parts = new List<List<Vector2>>(raw.Count);
        var total = 0f;
        foreach (var r in raw)
        {
            var part = new List<Vector2>(r.Count);
            foreach (var v in r) part.Add(new Vector2(v.X, v.Y));
            var a = SignedArea(part);
            if (a < 0) { part.Reverse(); a = -a; }
            RemoveCollinear(part);
            if (part.Count < 3 || a < 1e-9f) continue;
            if (!IsConvex(part)) return null;
            total += a;
            parts.Add(part);
        }
        // A partition that lost part of the outline would leave holes in the shape.
        return MathF.Abs(total - area) <= area * 1e-3f ? parts : null;
    }

    /// <summary>Fans a convex polygon into pieces the solver accepts.</summary>
    static void SplitConvex(List<Vector2> pts, List<Vector2[]> into)
    {
        const int max = ConvexPiece.MaxVertices;
        if (pts.Count <= max) { into.Add(pts.ToArray()); return; }
        for (var k = 1; k < pts.Count - 1; k += max - 2)
        {
            var end = Math.Min(k + max - 2, pts.Count - 1);
            var piece = new Vector2[end - k + 2];
            piece[0] = pts[0];
            for (var j = k; j <= end; j++) piece[j - k + 1] = pts[j];
            into.Add(piece);
        }
    }

    internal static float SignedArea(IReadOnlyList<Vector2> p)
    {
        var a = 0f;
        for (var i = 0; i < p.Count; i++)
        {
            var q = p[i + 1 == p.Count ? 0 : i + 1];
            a += p[i].X * q.Y - q.X * p[i].Y;
        }
        return a * 0.5f;
    }

    /// <summary>Drops points that lie on the line through their neighbours (they would give zero-length normals).</summary>
    internal static void RemoveCollinear(List<Vector2> p)
    {
        for (var i = 0; p.Count >= 3 && i < p.Count;)
        {
            var a = p[i == 0 ? p.Count - 1 : i - 1];
            var b = p[i];
            var c = p[i + 1 == p.Count ? 0 : i + 1];
            var ab = b - a;
            var bc = c - b;
            var cross = ab.X * bc.Y - ab.Y * bc.X;
            if (MathF.Abs(cross) <= 1e-7f * (ab.Length() * bc.Length() + 1e-12f) || ab.LengthSquared() < 1e-12f) p.RemoveAt(i);
            else i++;
        }
    }

    internal static bool IsConvex(IReadOnlyList<Vector2> p)
    {
        for (var i = 0; i < p.Count; i++)
        {
            var a = p[i];
            var b = p[(i + 1) % p.Count];
            var c = p[(i + 2) % p.Count];
            var ab = b - a;
            var bc = c - b;
            if (ab.X * bc.Y - ab.Y * bc.X <= 0) return false;
        }
        return true;
    }
}
