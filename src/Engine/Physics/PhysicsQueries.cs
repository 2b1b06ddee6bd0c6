using System.Numerics;
using AAABB = nkast.Aether.Physics2D.Collision.AABB;
using AFixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using AQueryCallback = nkast.Aether.Physics2D.Dynamics.QueryReportFixtureDelegate;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace LoopQuest.Engine;

/// <summary>
/// The world's questions: which colliders a box meets (broad phase), whether two colliders overlap, which
/// colliders hold a point (topmost first) and which overlap a collider under a contact filter. The world's
/// contact tracking asks the same questions.
/// </summary>
internal sealed class PhysicsQueries
{
    readonly PhysicsWorld world;
    readonly AQueryCallback gatherCallback;
    /// <summary>What the last <see cref="Gather"/> found.</summary>
    internal readonly List<Collider2D> candidates = new();
    int querySerial;

    readonly List<Collider2D> pointHits = new();
    internal readonly Collider2D[] SingleHit = new Collider2D[1];
    SortKey[] sortKeys = new SortKey[16];
    readonly List<Transform> chainA = new(), chainB = new();

    public PhysicsQueries(PhysicsWorld world)
    {
        this.world = world;
        gatherCallback = GatherFixture;
    }

    // ----- candidates and world-space pieces -----

    /// <summary>Collects the distinct colliders whose solver pieces' boxes meet the box (broad phase only).</summary>
    // Up to this many colliders, testing each one's box beats walking the tree of their pieces (a ring is dozens
    // of pieces, so the tree answers a ring's box with hundreds of piece hits).
    const int ScanColliders = 1024;

    internal void Gather(Vector2 min, Vector2 max)
    {
        querySerial++;
        candidates.Clear();
        var colliders = world.Colliders;
        if (colliders.Count <= ScanColliders)
        {
            for (var i = 0; i < colliders.Count; i++)
            {
                var c = colliders[i];
                var rec = c.Home;
                if (rec == null || !rec.Body.Enabled || rec.Body.World == null || c.Pieces.Count == 0 || c.Pieces[0].Fixture == null) continue;
                if (!RefreshWorld(c)) continue;
                if (c.BoundsMin.X > max.X || c.BoundsMax.X < min.X || c.BoundsMin.Y > max.Y || c.BoundsMax.Y < min.Y) continue;
                c.QueryMark = querySerial;
                candidates.Add(c);
            }
            return;
        }
        var box = new AAABB(new AVec(min.X, min.Y), new AVec(max.X, max.Y));
        world.World.QueryAABB(gatherCallback, ref box);
    }

    bool GatherFixture(AFixture fixture)
    {
        if (fixture.Tag is ConvexPiece piece)
        {
            var c = piece.Collider;
            if (c.QueryMark != querySerial)
            {
                c.QueryMark = querySerial;
                candidates.Add(c);
            }
        }
        return true;
    }

    /// <summary>Brings the collider's world-space pieces and box up to its body's pose; false when it has no shape in the world.</summary>
    internal static bool RefreshWorld(Collider2D c)
    {
        var rec = c.Home;
        if (rec == null || c.Pieces.Count == 0) return false;
        var stamp = rec.PoseStamp;
        if (c.BoundsStamp == stamp) return true;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        var pieces = c.Pieces;
        for (var i = 0; i < pieces.Count; i++)
        {
            var p = pieces[i];
            if (p.PoseStamp != stamp) p.UpdateWorld(rec.BodyToWorld, stamp);
            min = Vector2.Min(min, p.Min);
            max = Vector2.Max(max, p.Max);
        }
        c.BoundsMin = min;
        c.BoundsMax = max;
        c.BoundsStamp = stamp;
        return true;
    }

    bool InQueries(Collider2D c) => c.World == world && c.Home != null && c.Home.Body.Enabled && RefreshWorld(c);

    /// <summary>True when some piece of <paramref name="a"/> overlaps some piece of <paramref name="b"/> by more than the tolerance.</summary>
    internal bool Overlaps(Collider2D a, Collider2D b, bool filterNormal, in ContactFilter2D filter, float margin = 0)
    {
        // Within a margin: shapes closer than the margin count as overlapping (a negative depth down to -margin).
        var tol = margin > 0 ? -margin : world.OverlapTolerance;
        var pa = a.Pieces;
        var pb = b.Pieces;
        // Two rings are dozens of pieces each: only the pieces inside the other collider's bounds can touch it,
        // so the pairs are taken from those alone instead of every piece against every piece.
        Span<int> nearB = pb.Count <= 256 ? stackalloc int[pb.Count] : new int[pb.Count];
        var nb = 0;
        var grow = new Vector2(margin);
        Vector2 aMin = a.BoundsMin - grow, aMax = a.BoundsMax + grow;
        for (var j = 0; j < pb.Count; j++)
            if (InBox(pb[j], aMin, aMax)) nearB[nb++] = j;
        if (nb == 0) return false;
        Vector2 bMin = b.BoundsMin - grow, bMax = b.BoundsMax + grow;
        for (var i = 0; i < pa.Count; i++)
        {
            var x = pa[i];
            if (!InBox(x, bMin, bMax)) continue;
            for (var k = 0; k < nb; k++)
            {
                var y = pb[nearB[k]];
                if (!Narrow.BoundsOverlap(x, y, margin)) continue;
                if (Narrow.Depth(x, y, out var normal) > tol && (!filterNormal || !filter.IsFilteringNormalAngle(normal))) return true;
            }
        }
        return false;
    }

    static bool InBox(ConvexPiece p, Vector2 min, Vector2 max) =>
        p.Min.X <= max.X && min.X <= p.Max.X && p.Min.Y <= max.Y && min.Y <= p.Max.Y;

    // ----- queries -----

    public int OverlapCollider(Collider2D collider, in ContactFilter2D filter, Collider2D[] results, float margin = 0)
    {
        world.Sync();
        if (results.Length == 0 || !InQueries(collider)) return 0;
        Gather(collider.BoundsMin - new Vector2(margin), collider.BoundsMax + new Vector2(margin));
        var ownBody = collider.Home!.Rigidbody != null ? collider.Home : null;
        var filterNormal = filter.NeedsNormal;
        var count = 0;
        for (var i = 0; i < candidates.Count; i++)
        {
            var d = candidates[i];
            if (d == collider || (ownBody != null && d.Home == ownBody)) continue;
            if (filter.IsFilteringTrigger(d) || filter.IsFilteringLayerMask(d.GameObject.Layer)) continue;
            if (filter.UseDepth && filter.IsFilteringDepth(d.Transform.Position.Z)) continue;
            if (!RefreshWorld(d) || !Overlaps(collider, d, filterNormal, filter, margin)) continue;
            results[count++] = d;
            if (count == results.Length) break;
        }
        return count;
    }

    public bool ContainsPoint(Collider2D c, Vector2 point)
    {
        world.Sync();
        if (!InQueries(c)) return false;
        foreach (var piece in c.Pieces)
            if (Narrow.Contains(piece, point)) return true;
        return false;
    }

    /// <summary>Colliders containing the point on the layers of <paramref name="layerMask"/>, topmost first; writes at most <c>results.Length</c>.</summary>
    public int OverlapPoint(Vector2 point, int layerMask, Collider2D[] results)
    {
        world.Sync();
        var e = new Vector2(1e-4f);
        Gather(point - e, point + e);
        pointHits.Clear();
        for (var i = 0; i < candidates.Count; i++)
        {
            var d = candidates[i];
            if ((layerMask & (1 << d.GameObject.Layer)) == 0) continue;
            if (d.IsTrigger && !world.QueriesHitTriggers) continue;
            if (!RefreshWorld(d)) continue;
            var pieces = d.Pieces;
            for (var j = 0; j < pieces.Count; j++)
            {
                if (!Narrow.Contains(pieces[j], point)) continue;
                pointHits.Add(d);
                break;
            }
        }
        SortByDepth(pointHits);
        var n = Math.Min(pointHits.Count, results.Length);
        for (var i = 0; i < n; i++) results[i] = pointHits[i];
        return n;
    }

    // ----- depth order -----

    struct SortKey
    {
        public Collider2D Collider;
        public int Layer, Order;
        public float Z;
    }

    /// <summary>
    /// Topmost first: higher sorting layer, then higher order in layer (of the object's renderer, else the first one
    /// below it, else the nearest above it), then smaller world z (nearer the camera), then later in the hierarchy.
    /// </summary>
    void SortByDepth(List<Collider2D> hits)
    {
        var n = hits.Count;
        if (n < 2) return;
        if (sortKeys.Length < n) sortKeys = new SortKey[Math.Max(n, sortKeys.Length * 2)];
        for (var i = 0; i < n; i++)
        {
            var c = hits[i];
            var s = FindSortable(c.GameObject);
            sortKeys[i] = new SortKey
            {
                Collider = c,
                Layer = s?.SortingLayer ?? int.MinValue,
                Order = s?.SortingOrder ?? int.MinValue,
                Z = c.Transform.Position.Z,
            };
        }
        for (var i = 1; i < n; i++)
        {
            var k = sortKeys[i];
            var j = i - 1;
            while (j >= 0 && Above(k, sortKeys[j]))
            {
                sortKeys[j + 1] = sortKeys[j];
                j--;
            }
            sortKeys[j + 1] = k;
        }
        for (var i = 0; i < n; i++) hits[i] = sortKeys[i].Collider;
    }

    bool Above(in SortKey a, in SortKey b)
    {
        if (a.Layer != b.Layer) return a.Layer > b.Layer;
        if (a.Order != b.Order) return a.Order > b.Order;
        if (a.Z != b.Z) return a.Z < b.Z;
        return CompareHierarchy(a.Collider.GameObject, b.Collider.GameObject) > 0;
    }

    static IRenderSortable? FindSortable(GameObject go)
    {
        var below = FindSortableBelow(go);
        if (below != null) return below;
        for (var t = go.Transform.Parent; t != null; t = t.Parent)
        {
            var s = OwnSortable(t.GameObject);
            if (s != null) return s;
        }
        return null;
    }

    static IRenderSortable? FindSortableBelow(GameObject go)
    {
        var own = OwnSortable(go);
        if (own != null) return own;
        var t = go.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).GameObject;
            if (!child.ActiveInHierarchy) continue;
            var s = FindSortableBelow(child);
            if (s != null) return s;
        }
        return null;
    }

    static IRenderSortable? OwnSortable(GameObject go)
    {
        var comps = go.components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is IRenderSortable s && !comps[i].IsDestroyed) return s;
        return null;
    }

    /// <summary>Negative when <paramref name="a"/> comes before <paramref name="b"/> in hierarchy (drawing) order.</summary>
    int CompareHierarchy(GameObject a, GameObject b)
    {
        if (a == b) return 0;
        FillChain(a.Transform, chainA);
        FillChain(b.Transform, chainB);
        var n = Math.Min(chainA.Count, chainB.Count);
        for (var i = 0; i < n; i++)
        {
            var x = chainA[i];
            var y = chainB[i];
            if (x == y) continue;
            if (i == 0)
            {
                var sx = SceneIndex(x.GameObject.Scene);
                var sy = SceneIndex(y.GameObject.Scene);
                if (sx != sy) return sx.CompareTo(sy);
            }
            return x.GetSiblingIndex().CompareTo(y.GetSiblingIndex());
        }
        // One is an ancestor of the other: the ancestor comes first.
        return chainA.Count.CompareTo(chainB.Count);
    }

    static void FillChain(Transform t, List<Transform> chain)
    {
        chain.Clear();
        for (var p = t; p != null; p = p.Parent) chain.Add(p);
        chain.Reverse();
    }

    int SceneIndex(Scene? scene)
    {
        var loaded = world.Loop.Scenes.LoadedScenes;
        for (var i = 0; i < loaded.Count; i++)
            if (loaded[i] == scene) return i;
        return loaded.Count;
    }
}
