/*
 * Checks how colliders turn their settings into solver shapes, and what happens when they cannot.
 * Valid outlines are probed with points on either side of their borders. Invalid ones must log an
 * error that names the object and must not disturb other paths or colliders. Log.Capture is opened
 * before the bad values are set so that these messages are caught.
 */
using System.Numerics;
using LoopQuest.Engine;

namespace LoopQuest.Tests.Physics;

public class ShapeTests
{
    [Fact]
    public void Concave_band_is_split_into_solver_pieces_that_match_its_outline()
    {
        using var host = new HeadlessHost();
        var ring = Kit.Ring("ring", RigidbodyType2D.Kinematic, out _);
        var poly = ring.GetComponent<PolygonCollider2D>()!;
        Assert.True(poly.OverlapPoint(new Vector2(-1.35f, 0)));   // in the band
        // Just 0.01 inside the outer radius of 1.5, so the pieces have to follow the outline
        // closely.
        Assert.True(poly.OverlapPoint(new Vector2(0, 1.49f)));
        Assert.False(poly.OverlapPoint(Vector2.Zero));             // the hole
        Assert.False(poly.OverlapPoint(new Vector2(1.35f, 0)));    // the gap
        Assert.False(poly.OverlapPoint(new Vector2(-1.6f, 0)));

        ring.Transform.Rotation = 180;
        // The negative scale sends the gap from +x to -x and the half turn brings it back.
        // Mirroring also reverses the winding of the outline, which the collider has to cope with.
        ring.Transform.LocalScale = new Vector3(-1, 1, 1);   // mirrored: the gap is back on +x
        Assert.False(poly.OverlapPoint(new Vector2(1.35f, 0)));
        Assert.True(poly.OverlapPoint(new Vector2(-1.35f, 0)));
    }

    [Fact]
    public void A_path_that_cannot_be_decomposed_is_logged_with_its_object_and_the_other_paths_still_work()
    {
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        var go = new GameObject("crossed");
        var poly = go.AddComponent<PolygonCollider2D>();
        // The first and third sides cross at (0.5, 0.5), so the outline is not a simple polygon.
        poly.SetPath(0, [new(0, 0), new(1, 1), new(1, 0), new(0, 1)]);
        poly.SetPath(1, [new(2, 0), new(3, 0), new(3, 1), new(2, 1)]);
        // Two points enclose no area. The log must give this path its own index, 2, although path
        // 0 was dropped.
        poly.SetPath(2, [new(5, 0), new(6, 0)]);

        Assert.True(poly.OverlapPoint(new Vector2(2.5f, 0.5f)));
        Assert.False(poly.OverlapPoint(new Vector2(0.5f, 0.2f)));
        // One message per bad path is expected, although the collider was changed three times and
        // queried twice.
        Assert.Equal(
        [
            "PolygonCollider2D on 'crossed': path 0 cannot be decomposed into convex pieces (its outline crosses itself); the path is left out.",
            "PolygonCollider2D on 'crossed': path 2 cannot be decomposed into convex pieces (it has 2 distinct point(s); a polygon needs at least 3); the path is left out.",
        ], log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message));
    }

    [Fact]
    public void Bad_sizes_are_logged_with_the_object_and_leave_the_collider_without_a_shape()
    {
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        var box = new GameObject("flat").AddComponent<BoxCollider2D>();
        box.Size = new Vector2(0, 1);
        var circle = new GameObject("dot").AddComponent<CircleCollider2D>();
        circle.Radius = -1;
        var edge = new GameObject("line").AddComponent<EdgeCollider2D>();
        // A chain needs two points to form a segment.
        edge.SetPoints([Vector2.Zero]);
        var rb = new GameObject("heavy").AddComponent<Rigidbody2D>();
        rb.Mass = 0;
        // Stands at the origin together with the broken colliders, so the final overlap count of 0
        // shows that they really have no shape.
        var fine = Kit.Box("fine", Vector2.Zero, Vector2.One).GetComponent<BoxCollider2D>()!;
        host.Step();

        Assert.Equal(0, box.ShapeCount);
        Assert.Equal(0, circle.ShapeCount);
        // A refused mass leaves the earlier value in force instead of disabling the body.
        Assert.Equal(1f, rb.Mass);
        // Sorted by text, so the order in which the objects report does not matter.
        Assert.Equal(
        [
            "BoxCollider2D on 'flat': size (0, 1) must be positive and finite; the collider has no shape.",
            "CircleCollider2D on 'dot': radius -1 must be positive and finite; the collider has no shape.",
            "EdgeCollider2D on 'line': the chain has 1 point(s); it needs at least 2.",
            "Rigidbody2D on 'heavy': mass 0 must be positive; it stays 1.",
        ], log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).Order());
        Assert.True(fine.OverlapPoint(Vector2.Zero));
        Assert.Equal(0, fine.OverlapCollider(ContactFilter2D.NoFilter(), new Collider2D[4]));
    }
}
