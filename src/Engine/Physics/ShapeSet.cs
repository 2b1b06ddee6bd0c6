using System.Numerics;

namespace LoopQuest.Engine;

/// <summary>
/// A collider's shape outside any world: the same convex pieces the physics makes of it, placed by hand, and
/// the same overlap test the overlap queries run. Lets a model of the board ask exactly what the queries
/// would answer at a pose, without a scene.
/// </summary>
public sealed class ShapeSet
{
    readonly List<ConvexPiece> pieces = new();
    Vector2 min, max;

    ShapeSet() { }

    /// <summary>The pieces of a polygon outline (split into convex pieces as a polygon collider splits it).</summary>
    public static ShapeSet Polygon(IReadOnlyList<Vector2> path)
    {
        var set = new ShapeSet();
        var parts = PolygonDecomposer.Decompose(path, Vector2.Zero, out var error)
            ?? throw new ArgumentException($"the outline cannot be split into convex pieces ({error})", nameof(path));
        var scratch = new List<Vector2>();
        foreach (var part in parts)
        {
            scratch.Clear();
            scratch.AddRange(part);
            PolygonDecomposer.RemoveCollinear(scratch);
            if (scratch.Count < 3 || PolygonDecomposer.SignedArea(scratch) < 1e-9f) continue;
            set.Add(scratch, 0);
        }
        return set;
    }

    /// <summary>A box of <paramref name="size"/> centred on <paramref name="centre"/> (local units).</summary>
    public static ShapeSet Box(Vector2 size, Vector2 centre = default)
    {
        var h = size * 0.5f;
        var set = new ShapeSet();
        set.Add([centre + new Vector2(-h.X, -h.Y), centre + new Vector2(h.X, -h.Y), centre + new Vector2(h.X, h.Y), centre + new Vector2(-h.X, h.Y)], 0);
        return set;
    }

    public static ShapeSet Circle(float radius, Vector2 centre = default)
    {
        var set = new ShapeSet();
        set.Add([centre], radius);
        return set;
    }

    void Add(List<Vector2> points, float radius)
    {
        var p = new ConvexPiece(null!) { Radius = radius, Count = points.Count };
        for (var i = 0; i < points.Count; i++) p.Local[i] = points[i];
        pieces.Add(p);
    }

    /// <summary>Places the shape: turned by <paramref name="degrees"/> counter-clockwise, then moved to <paramref name="position"/>.</summary>
    public void Place(Vector2 position, float degrees)
    {
        var m = Matrix3x2.CreateRotation(degrees * MathF.PI / 180f) * Matrix3x2.CreateTranslation(position);
        min = new Vector2(float.MaxValue);
        max = new Vector2(float.MinValue);
        foreach (var p in pieces)
        {
            p.UpdateWorld(m, 0);
            min = Vector2.Min(min, p.Min);
            max = Vector2.Max(max, p.Max);
        }
    }

    /// <summary>How many convex pieces the shape was split into.</summary>
    public int PieceCount => pieces.Count;

    /// <summary>The middle of piece <paramref name="index"/>'s corners, in the shape's own units.</summary>
    public Vector2 PieceCentre(int index)
    {
        var p = pieces[index];
        var sum = Vector2.Zero;
        for (var i = 0; i < p.Count; i++) sum += p.Local[i];
        return sum / p.Count;
    }

    /// <summary>
    /// Which of <paramref name="b"/>'s first 64 pieces overlap <paramref name="a"/> or come closer than
    /// <paramref name="margin"/>, one bit per piece: the same test as <see cref="Within"/>, piece by piece.
    /// </summary>
    public static ulong WithinPieces(ShapeSet a, ShapeSet b, float margin, float tolerance = 1e-4f)
    {
        var tol = margin > 0 ? -margin : tolerance;
        if (a.min.X > b.max.X + margin || b.min.X > a.max.X + margin || a.min.Y > b.max.Y + margin || b.min.Y > a.max.Y + margin) return 0;
        ulong hits = 0;
        for (var j = 0; j < b.pieces.Count && j < 64; j++)
        {
            var y = b.pieces[j];
            foreach (var x in a.pieces)
            {
                if (!Narrow.BoundsOverlap(x, y, margin) || Narrow.Depth(x, y, out _) <= tol) continue;
                hits |= 1UL << j;
                break;
            }
        }
        return hits;
    }

    /// <summary>Where the placed shape lies.</summary>
    public Bounds2D Bounds => new(min, max);

    /// <summary>
    /// True when the two placed shapes share an area deeper than <paramref name="tolerance"/> (the overlap
    /// queries' own test and default tolerance).
    /// </summary>
    public static bool Overlap(ShapeSet a, ShapeSet b, float tolerance = 1e-4f) => Within(a, b, 0, tolerance);

    /// <summary>True when the placed shapes overlap or come closer than <paramref name="margin"/> (the queries' margin form).</summary>
    public static bool Within(ShapeSet a, ShapeSet b, float margin, float tolerance = 1e-4f)
    {
        var tol = margin > 0 ? -margin : tolerance;
        var m = new Vector2(margin);
        if (a.min.X > b.max.X + margin || b.min.X > a.max.X + margin || a.min.Y > b.max.Y + margin || b.min.Y > a.max.Y + margin) return false;
        var lo = Vector2.Max(a.min, b.min) - m;
        var hi = Vector2.Min(a.max, b.max) + m;
        foreach (var x in a.pieces)
        {
            if (x.Min.X > hi.X || x.Max.X < lo.X || x.Min.Y > hi.Y || x.Max.Y < lo.Y) continue;
            foreach (var y in b.pieces)
            {
                if (!Narrow.BoundsOverlap(x, y, margin)) continue;
                if (Narrow.Depth(x, y, out _) > tol) return true;
            }
        }
        return false;
    }
}
