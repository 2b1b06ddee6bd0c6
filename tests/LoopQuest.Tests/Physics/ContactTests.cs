/*
 * Checks when contacts between colliders begin and end, who is told, and with which normal. Scenes
 * place unit boxes so that they overlap by a known small amount, then change one thing, such as
 * body type, layer, position or enabled state, and step the host. Recorders on the objects collect
 * the notifications as text, so a missing, repeated or misdirected one changes the compared list.
 * The lists grow through a test, and later assertions therefore repeat the earlier lines unless
 * the list was cleared.
 */
using System.Numerics;
using LoopQuest.Engine;

namespace LoopQuest.Tests.Physics;

public class ContactTests
{
    [Fact]
    public void Compound_band_turned_into_a_box_begins_contact_once_and_ends_once()
    {
        using var host = new HeadlessHost();
        var ring = Kit.Ring("ring", RigidbodyType2D.Dynamic, out _);
        var rec = ring.AddComponent<Recorder>();
        var turner = ring.AddComponent<Turner>();
        // The ring's gap runs from -30 to +30 degrees around +x. This box spans x 1.25 to 1.45 and
        // about 5 degrees to either side, so it starts inside the gap, level with the band but
        // clear of it.
        var box = Kit.Box("box", new Vector2(1.35f, 0), new Vector2(0.2f, 0.2f));
        var boxRec = box.AddComponent<Recorder>();
        host.Step();
        // The test needs a band made of several convex pieces; with a single shape it would not
        // show that contacts are merged per collider pair.
        Assert.True(ring.GetComponent<PolygonCollider2D>()!.ShapeCount > 4);
        Assert.Empty(rec.Events);

        // The band sweeps many of its pieces across the box; the pair of colliders reports once.
        turner.DegreesPerStep = 3;
        // Sixty turns of 3 degrees ask for half a circle, which carries the band's end over the
        // box and brings the side opposite the gap round to it. The reverse turn below brings the
        // gap back.
        host.Step(60);
        Assert.Equal(["enter box"], rec.Events);
        Assert.Equal(["enter ring"], boxRec.Events);

        turner.DegreesPerStep = -3;
        host.Step(60);
        Assert.Equal(["enter box", "exit box"], rec.Events);
        Assert.Equal(["enter ring", "exit ring"], boxRec.Events);
    }

    [Fact]
    public void Overlap_that_already_exists_is_reported_once_at_the_next_step_after_each_way_it_can_start()
    {
        using var host = new HeadlessHost();
        var a = Kit.Box("a", Vector2.Zero, Vector2.One);
        var rb = Kit.Body(a, RigidbodyType2D.Kinematic);
        rb.FreezeRotation = true;
        var rec = a.AddComponent<Recorder>();
        // Box b starts at 0.3 and a ends at 0.5, so they overlap by 0.2 from the start.
        var b = Kit.Box("b", new Vector2(0.8f, 0), Vector2.One);
        Kit.Body(b, RigidbodyType2D.Kinematic);
        host.Step(3);
        Assert.Empty(rec.Events); // two kinematic bodies never report

        // A body turning dynamic (the grabbed ring) reports its existing overlaps at the very next step, once.
        rb.BodyType = RigidbodyType2D.Dynamic;
        host.Step();
        Assert.Equal(["enter b"], rec.Events);
        // Further steps must add neither a second enter nor an exit, even though the solver is
        // resolving the overlap.
        host.Step(5);
        Assert.Equal(["enter b"], rec.Events);

        rb.BodyType = RigidbodyType2D.Kinematic;
        host.Step();
        Assert.Equal(["enter b", "exit b"], rec.Events);

        // A collider enabled where a dynamic body already is.
        rb.BodyType = RigidbodyType2D.Dynamic;
        var late = Kit.Box("late", new Vector2(-0.8f, 0), Vector2.One).GetComponent<BoxCollider2D>()!;
        late.Enabled = false;
        host.Step();
        // Turning dynamic again brought back the contact with b, so its lines are dropped here to
        // leave the list to the late collider.
        rec.Events.Clear();
        late.Enabled = true;
        host.Step();
        Assert.Equal(["enter late"], rec.Events);
        host.Step(3);
        Assert.Equal(["enter late"], rec.Events);
    }

    [Fact]
    public void Trigger_carried_by_a_dynamic_body_reports_to_its_object_and_the_body_object_but_not_while_kinematic()
    {
        using var host = new HeadlessHost();
        var ring = new GameObject("ring");
        var rb = Kit.Body(ring, RigidbodyType2D.Kinematic);
        var ringRec = ring.AddComponent<Recorder>();
        var bomb = new GameObject("bomb", ring.Transform);
        bomb.Transform.LocalPosition = new Vector3(2, 0, 0);
        var bombCollider = bomb.AddComponent<CircleCollider2D>();
        bombCollider.Radius = 0.3f;
        bombCollider.IsTrigger = true;
        var bombRec = bomb.AddComponent<Recorder>();
        // The bomb reaches from x 1.7 to 2.3 and the piece starts at 2.2, an overlap of 0.1.
        // Moving the ring by -0.1 later puts the bomb's edge exactly at 2.2, and bare touching
        // does not count as overlap.
        var piece = Kit.Box("piece", new Vector2(2.5f, 0), new Vector2(0.6f, 0.6f));
        var pieceRec = piece.AddComponent<Recorder>();
        host.Step(2);
        Assert.Empty(bombRec.Events);

        rb.BodyType = RigidbodyType2D.Dynamic;
        host.Step();
        Assert.Equal(["trigger enter piece"], bombRec.Events);
        // The ring has no collider of its own; it hears of the piece because its body carries the
        // bomb.
        Assert.Equal(["trigger enter piece"], ringRec.Events);
        Assert.Equal(["trigger enter bomb"], pieceRec.Events);

        // Moving the ring so the bomb only touches the piece's edge ends the overlap.
        ring.Transform.Position = new Vector3(-0.1f, 0, 0);
        host.Step();
        Assert.Equal(["trigger enter piece", "trigger exit piece"], bombRec.Events);
        Assert.Equal(["trigger enter bomb", "trigger exit bomb"], pieceRec.Events);
    }

    [Fact]
    public void Layer_matrix_and_layer_moves_decide_which_pairs_meet()
    {
        using var host = new HeadlessHost();
        // The rule is symmetric: it is set for 8 and 9 and read back as 9 and 8.
        Physics2D.IgnoreLayerCollision(8, 9);
        Assert.True(Physics2D.GetIgnoreLayerCollision(9, 8));
        var mover = Kit.Box("mover", Vector2.Zero, Vector2.One, layer: 8);
        Kit.Body(mover, RigidbodyType2D.Dynamic);
        var rec = mover.AddComponent<Recorder>();
        var wall = Kit.Box("wall", new Vector2(0.9f, 0), Vector2.One, layer: 9);
        var sensor = Kit.Box("sensor", new Vector2(-0.9f, 0), Vector2.One, layer: 9, trigger: true);
        host.Step(3);
        Assert.Empty(rec.Events);

        wall.Layer = 10;
        sensor.Layer = 10;
        host.Step();
        // Sorted because the test does not fix which of the two new pairs reports first.
        Assert.Equal(["enter wall", "trigger enter sensor"], rec.Events.Order());

        wall.Layer = 9;
        host.Step();
        Assert.Contains("exit wall", rec.Events);
    }

    [Fact]
    public void Disabling_or_destroying_a_collider_reports_the_exit_to_the_other_party()
    {
        using var host = new HeadlessHost();
        var a = Kit.Box("a", Vector2.Zero, Vector2.One);
        Kit.Body(a, RigidbodyType2D.Dynamic).FreezeRotation = true;
        var rec = a.AddComponent<Recorder>();
        var b = Kit.Box("b", new Vector2(0.95f, 0), Vector2.One);
        var c = Kit.Box("c", new Vector2(-0.95f, 0), new Vector2(1, 1), trigger: true);
        host.Step();
        Assert.Equal(["enter b", "trigger enter c"], rec.Events.Order());

        // Neither collider has moved away, so the exits must come from the disabling and the
        // destruction themselves.
        b.GetComponent<BoxCollider2D>()!.Enabled = false;
        GameObject.Destroy(c);
        host.Step(2);
        Assert.Equal(["enter b", "exit b", "trigger enter c", "trigger exit c"], rec.Events.Order());
    }

    [Fact]
    public void Collision_normal_points_from_the_other_party_towards_the_receiver()
    {
        using var host = new HeadlessHost();
        var a = Kit.Box("a", Vector2.Zero, Vector2.One);
        Kit.Body(a, RigidbodyType2D.Dynamic).FreezeRotation = true;
        var ra = a.AddComponent<Recorder>();
        var b = Kit.Box("b", new Vector2(0.9f, 0), Vector2.One);
        var rbRec = b.AddComponent<Recorder>();
        host.Step();
        // Box b lies to the right of a, so a is told a normal near (-1, 0) and b the opposite. Box
        // b gets its notification without having a body.
        Assert.True(ra.LastNormal.X < -0.9f, $"normal on a: {ra.LastNormal}");
        Assert.True(rbRec.LastNormal.X > 0.9f, $"normal on b: {rbRec.LastNormal}");
    }
}
