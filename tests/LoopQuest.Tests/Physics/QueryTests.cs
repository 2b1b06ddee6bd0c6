/*
 * Checks the overlap and point queries: what counts as touching, which colliders a filter lets
 * through, how many results are written and in which order. Most tests place a query collider at
 * the origin, put others at offsets that overlap it by a known amount, and compare the returned
 * count or names. No test steps the host, so a query has to see the current transforms, layers and
 * scales by itself.
 */
using System.Numerics;
using LoopQuest.Engine;

namespace LoopQuest.Tests.Physics;

public class QueryTests
{
    /// <summary>
    /// The names select the layout in the test's two switches. A name without a case in the second
    /// switch would leave the query shape alone in the scene and give a count of 0, so add a case
    /// there with each new row.
    /// </summary>
    public static TheoryData<string, bool> TouchCases => new()
    {
        { "box-box sharing an edge", false },
        { "box-box sharing a corner", false },
        { "box-box apart", false },
        { "box-box 0.01 deep", true },
        { "box-box rotated 45 corner in", true },
        { "circle tangent to box", false },
        { "circle 0.01 into box", true },
        { "circle inside box", true },
        { "circles tangent", false },
        { "circles 0.01 deep", true },
        { "edge across box", true },
        { "edge along box side", false },
        { "edges crossing", false },
    };

    [Theory]
    [MemberData(nameof(TouchCases))]
    public void Shapes_overlap_only_when_they_share_area(string layout, bool expected)
    {
        using var host = new HeadlessHost();
        // The exact name comes first because "edges crossing" would also match the "edge" prefix
        // below and get the wrong line. The "circle" prefix covers the "circles" rows too.
        Collider2D query = layout switch
        {
            "edges crossing" => Edge("q", new Vector2(-1, 0), new Vector2(1, 0)),
            _ when layout.StartsWith("circle") => Kit.Circle("q", Vector2.Zero, 0.5f).GetComponent<CircleCollider2D>()!,
            _ when layout.StartsWith("edge") => Edge("q", new Vector2(-2, 0.5f), new Vector2(2, 0.5f)),
            _ => Kit.Box("q", Vector2.Zero, Vector2.One).GetComponent<BoxCollider2D>()!,
        };
        switch (layout)
        {
            // The query box ends at x 0.5, exactly where this one starts; contact without depth is
            // not an overlap.
            case "box-box sharing an edge": Kit.Box("o", new Vector2(1, 0.3f), Vector2.One); break;
            case "box-box sharing a corner": Kit.Box("o", new Vector2(1, 1), Vector2.One); break;
            case "box-box apart": Kit.Box("o", new Vector2(1.2f, 0), Vector2.One); break;
            // This box starts at 0.49, so 0.01 of depth is already enough.
            case "box-box 0.01 deep": Kit.Box("o", new Vector2(0.99f, 0), Vector2.One); break;
            case "box-box rotated 45 corner in":
                // Turned by 45 degrees, a unit box reaches sqrt(0.5), about 0.707, from its
                // centre. With the centre at about 1.187 its left corner lies at 0.48, which is
                // 0.02 inside the query box.
                Kit.Box("o", new Vector2(0.5f + MathF.Sqrt(0.5f) - 0.02f, 0), Vector2.One).Transform.Rotation = 45; break;
            case "circle tangent to box": Kit.Box("o", new Vector2(1, 0), Vector2.One); break;
            case "circle 0.01 into box": Kit.Box("o", new Vector2(0.99f, 0), Vector2.One); break;
            case "circle inside box": Kit.Box("o", Vector2.Zero, new Vector2(3, 3)); break;
            case "circles tangent": Kit.Circle("o", new Vector2(1, 0), 0.5f); break;
            case "circles 0.01 deep": Kit.Circle("o", new Vector2(0.99f, 0), 0.5f); break;
            // The query line runs at y 0.5 through a box that reaches y 1, so it passes through
            // the interior and counts although a line has no area.
            case "edge across box": Kit.Box("o", Vector2.Zero, new Vector2(2, 2)); break;
            // The same line now lies on the top side of a box ending at y 0.5 and does not count.
            case "edge along box side": Kit.Box("o", Vector2.Zero, Vector2.One); break;
            // The two lines cross at the origin, but neither has an interior, so no overlap is
            // expected.
            case "edges crossing": Edge("o", new Vector2(0, -1), new Vector2(0, 1)); break;
        }
        var results = new Collider2D[4];
        // The query collider is not among its own results; the array has room to spare, so a
        // surplus hit would show in the count.
        Assert.Equal(expected ? 1 : 0, query.OverlapCollider(ContactFilter2D.NoFilter(), results));
    }

    static EdgeCollider2D Edge(string name, Vector2 a, Vector2 b)
    {
        var e = new GameObject(name).AddComponent<EdgeCollider2D>();
        // The object is not moved from its starting place, so the points can be read as world
        // positions.
        e.SetPoints([a, b]);
        return e;
    }

    [Fact]
    public void Triggers_count_only_when_the_filter_uses_them_and_the_own_body_never_counts()
    {
        using var host = new HeadlessHost();
        var piece = new GameObject("piece");
        Kit.Body(piece, RigidbodyType2D.Kinematic);
        var zone = Kit.Box("zone", Vector2.Zero, new Vector2(2, 2), trigger: true, parent: piece.Transform).GetComponent<BoxCollider2D>()!;
        Kit.Box("own solid", Vector2.Zero, Vector2.One, parent: piece.Transform);
        // Solid and sensor each reach 0.1 into the zone, which spans -1 to 1.
        Kit.Box("solid", new Vector2(1.4f, 0), Vector2.One);
        Kit.Box("sensor", new Vector2(-1.4f, 0), Vector2.One, trigger: true);
        var results = new Collider2D[8];

        // A default filter leaves triggers out, yet the zone may ask although it is a trigger
        // itself. The own solid lies fully inside the zone and is missing because both share the
        // piece's body.
        Assert.Equal(1, zone.OverlapCollider(new ContactFilter2D(), results));
        Assert.Equal("solid", results[0].Name);
        var all = zone.OverlapCollider(ContactFilter2D.NoFilter(), results);
        // The array is larger than the count, so just the filled part is read, and sorted because
        // the order is not under test.
        Assert.Equal(["sensor", "solid"], results.Take(all).Select(r => r.Name).Order());
    }

    [Fact]
    public void Layer_filter_follows_objects_moved_between_layers()
    {
        using var host = new HeadlessHost();
        var zone = Kit.Box("zone", Vector2.Zero, new Vector2(2, 2), trigger: true).GetComponent<BoxCollider2D>()!;
        var a = Kit.Box("a", new Vector2(1, 0), Vector2.One);
        var b = Kit.Box("b", new Vector2(-1, 0), Vector2.One, layer: 9);
        var filter = new ContactFilter2D();
        // A mask with bit 9 alone, so a on layer 0 is left out at first although it overlaps the
        // zone just as b does.
        filter.SetLayerMask(1 << 9);
        var results = new Collider2D[8];

        Assert.Equal(1, zone.OverlapCollider(filter, results));
        Assert.Equal("b", results[0].Name);
        // The layer change has to reach the very next query without a step in between.
        a.Layer = 9;
        Assert.Equal(2, zone.OverlapCollider(filter, results));
        b.Layer = 0;
        Assert.Equal(1, zone.OverlapCollider(filter, results));
        Assert.Equal("a", results[0].Name);
    }

    [Fact]
    public void Count_is_capped_by_the_callers_array_and_nothing_is_written_past_it()
    {
        using var host = new HeadlessHost();
        var zone = Kit.Box("zone", Vector2.Zero, new Vector2(4, 4)).GetComponent<BoxCollider2D>()!;
        // The centres run from -1.5 to 1.5 in steps of 0.75. With radius 0.3 the outermost circles
        // end at 1.8, inside the zone's edge at 2, so the full count is 5.
        for (var i = 0; i < 5; i++) Kit.Circle($"c{i}", new Vector2(-1.5f + 0.75f * i, 0), 0.3f);
        var filter = ContactFilter2D.NoFilter();

        Assert.Equal(5, zone.OverlapCollider(filter, new Collider2D[30]));
        var small = new Collider2D[3];
        Assert.Equal(3, zone.OverlapCollider(filter, small));
        Assert.All(small, Assert.NotNull);
        // An empty array is a valid argument and gives 0 even though five circles overlap.
        Assert.Equal(0, zone.OverlapCollider(filter, []));
    }

    public static TheoryData<string, int> FilterCases => new()
    {
        { "depth -1..1", 1 },
        { "outside depth -1..1", 1 },
        { "normal 135..225 (pushed left)", 1 },
        { "normal -45..45 (pushed right)", 1 },
        { "normal 315..405 (pushed right)", 1 },
        { "normal 60..120 (pushed up)", 0 },
        { "outside normal 60..120", 2 },
    };

    [Theory]
    [MemberData(nameof(FilterCases))]
    public void Depth_and_normal_angle_ranges_filter_the_overlaps(string filterName, int expected)
    {
        using var host = new HeadlessHost();
        var zone = Kit.Box("zone", Vector2.Zero, Vector2.One).GetComponent<BoxCollider2D>()!;
        Kit.Box("right", new Vector2(0.9f, 0), Vector2.One);
        // Box places objects at z 0, so the position is set again to put this one at depth 5,
        // outside the range -1 to 1.
        Kit.Box("left", new Vector2(-0.9f, 0), Vector2.One).Transform.Position = new Vector3(-0.9f, 0, 5);
        var f = ContactFilter2D.NoFilter();
        switch (filterName)
        {
            case "depth -1..1": f.SetDepth(-1, 1); break;
            // Inverts the range: the right box at z 0 drops out and the left one at z 5 is
            // counted.
            case "outside depth -1..1": f.SetDepth(-1, 1); f.UseOutsideDepth = true; break;
            // The right box pushes the zone to the left, a normal at 180 degrees; the left box
            // gives 0 degrees.
            case "normal 135..225 (pushed left)": f.SetNormalAngle(135, 225); break;
            case "normal -45..45 (pushed right)": f.SetNormalAngle(-45, 45); break;
            // The same range as -45 to 45 shifted by a full turn. The normal at 0 degrees must
            // match as 360.
            case "normal 315..405 (pushed right)": f.SetNormalAngle(315, 405); break;
            case "normal 60..120 (pushed up)": f.SetNormalAngle(60, 120); break;
            // Both normals, 0 and 180, lie outside 60 to 120, so both boxes count.
            case "outside normal 60..120": f.SetNormalAngle(60, 120); f.UseOutsideNormalAngle = true; break;
        }
        Assert.Equal(expected, zone.OverlapCollider(f, new Collider2D[4]));
    }

    [Fact]
    public void Queries_see_transform_moves_and_scale_without_waiting_for_a_step()
    {
        using var host = new HeadlessHost();
        var zone = Kit.Box("zone", Vector2.Zero, Vector2.One).GetComponent<BoxCollider2D>()!;
        var other = Kit.Box("other", new Vector2(3, 0), Vector2.One);
        var results = new Collider2D[2];
        Assert.Equal(0, zone.OverlapCollider(ContactFilter2D.NoFilter(), results));

        other.Transform.Position = new Vector3(0.5f, 0, 0);
        Assert.Equal(1, zone.OverlapCollider(ContactFilter2D.NoFilter(), results));

        // The box now starts at 1.9, out of reach of the zone's edge at 0.5. Scaling the zone by 4
        // moves that edge to 2 and gives an overlap of 0.1 without touching the other object.
        other.Transform.Position = new Vector3(2.4f, 0, 0);
        Assert.Equal(0, zone.OverlapCollider(ContactFilter2D.NoFilter(), results));
        zone.Transform.LocalScale = new Vector3(4, 1, 1);
        Assert.Equal(1, zone.OverlapCollider(ContactFilter2D.NoFilter(), results));
        Assert.True(zone.OverlapPoint(new Vector2(1.9f, 0)));
        Assert.Equal(new Bounds2D(new Vector2(-2, -0.5f), new Vector2(2, 0.5f)), zone.Bounds);
    }

    sealed class Sortable : Component, IRenderSortable
    {
        public int SortingLayer { get; set; }
        public int SortingOrder { get; set; }
    }

    [Fact]
    public void Point_query_returns_the_topmost_first_by_sorting_then_z_then_hierarchy()
    {
        using var host = new HeadlessHost();
        GameObject Piece(string name, int layer, int order, float z, Transform? parent = null)
        {
            var go = Kit.Box(name, Vector2.Zero, Vector2.One, parent: parent);
            // Set after parenting and in world space, so z compares directly between roots and
            // children.
            go.Transform.Position = new Vector3(0, 0, z);
            var s = go.AddComponent<Sortable>();
            s.SortingLayer = layer;
            s.SortingOrder = order;
            return go;
        }
        var early = Piece("early", 0, 0, 0);
        Piece("late", 0, 0, 0);
        Piece("near", 0, 0, -1);
        Piece("high order", 0, 3, 5);
        Piece("high layer", 1, 0, 5);
        Piece("child of early", 0, 0, 0, early.Transform);
        var art = new GameObject("art parent");
        // The child box has no sorting of its own and takes order 2 from this parent, which places
        // it below "high order" with 3 and above the boxes with 0.
        art.AddComponent<Sortable>().SortingOrder = 2;
        Kit.Box("unsorted child", Vector2.Zero, Vector2.One, parent: art.Transform);
        Kit.Box("masked", Vector2.Zero, Vector2.One, layer: 5);

        var results = new Collider2D[16];
        var n = Physics2D.OverlapPoint(new Vector2(0.1f, 0.2f), ~(1 << 5), results);
        // Layer decides first, then order, then the smaller z. The last three tie on those, and
        // the one later in the hierarchy wins: early comes first, its child next and late after
        // both, so the list reads them backwards.
        Assert.Equal(["high layer", "high order", "unsorted child", "near", "late", "child of early", "early"],
            results.Take(n).Select(r => r.Name));
        Assert.Equal("high layer", Physics2D.OverlapPoint(new Vector2(0.1f, 0.2f))!.Name);
        // With room for two, the count stops at two although more boxes lie under the point.
        Assert.Equal(2, Physics2D.OverlapPoint(new Vector2(0.1f, 0.2f), ~0, new Collider2D[2]));
        Assert.Null(Physics2D.OverlapPoint(new Vector2(3, 3)));
    }
}
