using System.Numerics;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using ABodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using ACategory = nkast.Aether.Physics2D.Dynamics.Category;
using ACircleShape = nkast.Aether.Physics2D.Collision.Shapes.CircleShape;
using AEdgeShape = nkast.Aether.Physics2D.Collision.Shapes.EdgeShape;
using AFixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using APolygonShape = nkast.Aether.Physics2D.Collision.Shapes.PolygonShape;
using ASettings = nkast.Aether.Physics2D.Settings;
using AShape = nkast.Aether.Physics2D.Collision.Shapes.Shape;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using AVertices = nkast.Aether.Physics2D.Common.Vertices;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;

namespace LoopQuest.Engine;

/// <summary>An Aether body and what we keep beside it: its owner, its colliders and its pose as last synced.</summary>
internal sealed class BodyRecord
{
    public readonly PhysicsWorld World;
    public readonly ABody Body;
    /// <summary>The component, or none for the static body of a collider that has no Rigidbody2D above it.</summary>
    public readonly Rigidbody2D? Rigidbody;
    /// <summary>
    /// Set when Rigidbody is null and null otherwise: AddBody passes the component, Attach passes
    /// the collider. Transform relies on one of the two being there.
    /// </summary>
    public readonly Collider2D? StaticOwner;
    public readonly List<Collider2D> Colliders = new();
    /// <summary>
    /// Taken from the world's rising poseCounter at each BumpPose, so a changed stamp means
    /// BodyToWorld has changed too.
    /// </summary>
    public uint PoseStamp;
    /// <summary>
    /// The transform version the body last agreed with; Sync teleports the body when the two
    /// differ. Records of static colliders leave it at zero, because they are not in the bodies
    /// list and Refresh moves them instead.
    /// </summary>
    public uint SyncedVersion;
    /// <summary>
    /// Rotation and translation only. Scale is baked into the fixture points through the collider's
    /// Rel.
    /// </summary>
    public Matrix3x2 BodyToWorld = Matrix3x2.Identity;
    /// <summary>
    /// The two move requests last for one step: Simulate turns them into velocity and clears them.
    /// RestoreVelocity is set before the solver step and cleared after it, when the saved
    /// velocities are put back.
    /// </summary>
    public bool HasMovePosition, HasMoveRotation, RestoreVelocity;
    public Vector2 MovePositionTarget;
    public float MoveRotationTarget;
    public AVec PrePosition, SavedVelocity;
    public float PreAngle, SavedAngularVelocity;

    public BodyRecord(PhysicsWorld world, ABody body, Rigidbody2D? rigidbody, Collider2D? staticOwner)
    {
        World = world;
        Body = body;
        Rigidbody = rigidbody;
        StaticOwner = staticOwner;
        // Leads from an Aether body back to its record.
        body.Tag = this;
    }

    public Transform Transform => Rigidbody != null ? Rigidbody.Transform : StaticOwner!.Transform;

    public void ApplyMass()
    {
        // Aether works out mass from fixture densities again when fixtures or the body type
        // change, so this has to run after such a change or the component's Mass is lost.
        if (Rigidbody != null && Body.BodyType == ABodyType.Dynamic) Body.Mass = Rigidbody.Mass;
    }
}

/// <summary>
/// The 2D physics of one game loop: one Aether world without gravity of its own, our bodies and colliders
/// over it, transform sync, contact and trigger tracking per collider pair, queries and pointer events.
/// Created on first use. Runs at order 0, after the physics-step animations (-100).
/// </summary>
internal sealed partial class PhysicsWorld : EngineSystem
{
    /// <summary>
    /// One-entry cache of the world used last. For compares its Loop before trusting it, so
    /// switching loops costs a lookup and cannot return another loop's world.
    /// </summary>
    static PhysicsWorld? last;

    public readonly GameLoop Loop;
    internal readonly AWorld World;
    /// <summary>
    /// Holds records made by AddBody, so Rigidbody is set on each of them; Simulate depends on
    /// that.
    /// </summary>
    readonly List<BodyRecord> bodies = new();
    readonly List<Collider2D> colliders = new();
    /// <summary>
    /// Colliders waiting for Refresh at the next Sync. Their Pending flag keeps a collider from
    /// being queued twice.
    /// </summary>
    readonly List<Collider2D> pending = new();
    readonly List<Vector2> scratchPoints = new(ConvexPiece.MaxVertices);
    uint poseCounter = 1;
    uint lastAnyChange;
    /// <summary>
    /// Starts true so that the first Sync does a full pass whatever the value of AnyChange.
    /// </summary>
    bool structuralDirty = true;

    public PhysicsWorld(GameLoop loop)
    {
        Loop = loop;
        World = new AWorld(AVec.Zero);
        Array.Fill(layerMasks, ~0);
        World.ContactManager.BeginContact = OnBeginContact;
        World.ContactManager.EndContact = OnEndContact;
        World.ContactManager.PreSolve = OnPreSolve;
        Queries = new PhysicsQueries(this);
        pointer = new PointerRouter(this);
        loop.Scenes.SceneLoaded += OnSceneLoaded;
        loop.Scenes.SceneLoaded += ResetResolveOnSceneLoad;
    }

    public static PhysicsWorld For(GameLoop loop)
    {
        var w = last;
        if (w != null && w.Loop == loop) return w;
        w = loop.GetSystem<PhysicsWorld>() ?? loop.AddSystem(new PhysicsWorld(loop));
        last = w;
        return w;
    }

    public static PhysicsWorld Current => For(GameLoop.Require());

    // The step solves what the physics-step animations moved.
    public override IReadOnlyList<Type> RunsAfter => [typeof(TweenSystem)];

    readonly PointerRouter pointer;

    /// <summary>Overlap and point questions about this world (<see cref="PhysicsQueries"/>).</summary>
    internal readonly PhysicsQueries Queries;

    internal IReadOnlyList<Collider2D> Colliders => colliders;

    public int OverlapCollider(Collider2D collider, in ContactFilter2D filter, Collider2D[] results, float margin = 0) =>
        Queries.OverlapCollider(collider, filter, results, margin);

    public bool ContainsPoint(Collider2D c, Vector2 point) => Queries.ContainsPoint(c, point);

    /// <summary>Colliders containing the point on the layers of <paramref name="layerMask"/>, topmost first; writes at most <c>results.Length</c>.</summary>
    public int OverlapPoint(Vector2 point, int layerMask, Collider2D[] results) => Queries.OverlapPoint(point, layerMask, results);

    internal Collider2D[] SingleHit => Queries.SingleHit;

    internal static bool RefreshWorld(Collider2D c) => PhysicsQueries.RefreshWorld(c);

    /// <summary>Pointer events go to the collider under the press (<see cref="PointerRouter"/>).</summary>
    public override void OnInput() => pointer.Route();

    // Settings read by the facade.
    public Vector2 Gravity;
    public bool AutoSimulation = true;
    public bool QueriesHitTriggers = true;
    public float OverlapTolerance = 1e-4f;

    internal static AVec ToA(Vector2 v) => new(v.X, v.Y);
    internal static Vector2 FromA(AVec v) => new(v.X, v.Y);
    /// <summary>
    /// Transforms and components use degrees, the solver radians; Rad and Deg convert at that
    /// border.
    /// </summary>
    static float Rad(float degrees) => degrees * (MathF.PI / 180f);
    static float Deg(float radians) => radians * (180f / MathF.PI);

    static ABodyType ToA(RigidbodyType2D t) => t switch
    {
        RigidbodyType2D.Kinematic => ABodyType.Kinematic,
        RigidbodyType2D.Static => ABodyType.Static,
        _ => ABodyType.Dynamic,
    };

    public override void OnFixedStep(float dt)
    {
        if (AutoSimulation) Simulate(dt);
    }

    // ----- registration -----

    public void AddCollider(Collider2D c)
    {
        c.World = this;
        colliders.Add(c);
        // The handler is kept on the collider so that RemoveCollider can unsubscribe the same
        // delegate. It reads c.World when called, so it still works after the collider is
        // registered again.
        c.LayerHandler ??= _ => c.World?.OnLayerChanged(c);
        c.GameObject.LayerChanged += c.LayerHandler;
        MarkPending(c);
    }

    public void RemoveCollider(Collider2D c)
    {
        if (c.LayerHandler != null) c.GameObject.LayerChanged -= c.LayerHandler;
        // Must come before World is cleared. If the collider is still queued, Sync sees that its
        // World no longer matches and skips it.
        Detach(c);
        colliders.Remove(c);
        c.World = null;
    }

    /// <summary>Fixtures of this collider are built again at the next sync (shape or material changed).</summary>
    public void Rebuild(Collider2D c)
    {
        // Outlines are reused unless ShapesDirty is also set, so a material change does not repeat
        // the decomposition.
        c.FixturesDirty = true;
        MarkPending(c);
    }

    void MarkPending(Collider2D c)
    {
        structuralDirty = true;
        if (c.Pending) return;
        c.Pending = true;
        pending.Add(c);
    }

    public void AddBody(Rigidbody2D rb)
    {
        var t = rb.Transform;
        var p = t.Position;
        var body = World.CreateBody(new AVec(p.X, p.Y), Rad(t.Rotation), ToA(rb.BodyType));
        // Continuous collision allocates per contact in the library, and our pieces move slowly anyway;
        // it stays off only if neither side of a contact asks for it, so static bodies opt out too.
        body.IgnoreCCD = true;
        body.FixedRotation = rb.FreezeRotation;
        body.LinearDamping = rb.LinearDamping;
        body.AngularDamping = rb.AngularDamping;
        // Storing the current version keeps the next Sync from teleporting a body that was just
        // created at this pose.
        var rec = new BodyRecord(this, body, rb, null) { SyncedVersion = t.Version };
        if (rb.BodyType != RigidbodyType2D.Static)
        {
            body.LinearVelocity = ToA(rb.StoredVelocity);
            body.AngularVelocity = Rad(rb.StoredAngularVelocity);
        }
        body.Enabled = rb.Simulated;
        BumpPose(rec);
        rb.Record = rec;
        bodies.Add(rec);
        // Colliders on or below this object may now have a nearer body than before, so Refresh
        // must choose their home again.
        MarkSubtreePending(rb.GameObject);
        structuralDirty = true;
    }

    public void RemoveBody(Rigidbody2D rb)
    {
        var rec = rb.Record;
        if (rec == null) return;
        // Cleared first: FindRigidbody ignores a component without a record, and a second
        // RemoveBody returns early.
        rb.Record = null;
        bodies.Remove(rec);
        World.Remove(rec.Body);
        // The fixtures went with the body, so the pieces just drop their references. With no Home,
        // each collider is attached at the next Sync to a Rigidbody2D further up, or to a static
        // body of its own.
        foreach (var c in rec.Colliders)
        {
            foreach (var piece in c.Pieces) piece.Fixture = null;
            c.Pieces.Clear();
            c.Home = null;
            MarkPending(c);
        }
        rec.Colliders.Clear();
    }

    void MarkSubtreePending(GameObject go)
    {
        var comps = go.components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is Collider2D c && c.World == this) MarkPending(c);
        var t = go.Transform;
        // Goes past nested Rigidbody2D objects too; their colliders are checked again and stay
        // where they are if their nearest body is unchanged.
        for (var i = 0; i < t.ChildCount; i++) MarkSubtreePending(t.GetChild(i).GameObject);
    }

    public static void ApplyBodyType(BodyRecord rec)
    {
        var body = rec.Body;
        body.BodyType = ToA(rec.Rigidbody!.BodyType);
        if (body.BodyType != ABodyType.Dynamic)
        {
            // A body put to rest keeps no spin or drift from the contacts it had while dynamic.
            body.LinearVelocity = AVec.Zero;
            body.AngularVelocity = 0;
        }
        FindPairsNow(body);
        if (body.BodyType != ABodyType.Static) body.Awake = true;
        rec.ApplyMass();
    }

    public static void ApplySimulated(BodyRecord rec)
    {
        var body = rec.Body;
        body.Enabled = rec.Rigidbody!.Simulated;
        if (body.Enabled)
        {
            FindPairsNow(body);
            if (body.BodyType != ABodyType.Static) body.Awake = true;
        }
    }

    /// <summary>The enabled Rigidbody2D a collider belongs to: on its object or the nearest parent.</summary>
    internal static Rigidbody2D? FindRigidbody(Collider2D c)
    {
        // Starts at the collider's own object and climbs, so the nearest body wins: with bodies on
        // both parent and grandparent, the parent's is returned.
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var comps = t.GameObject.components;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody2D rb && rb.Record != null) return rb;
        }
        return null;
    }

    // ----- transform sync -----

    /// <summary>Brings bodies and colliders up to date with transforms, enables and shape edits. Cheap when nothing changed.</summary>
    public void Sync()
    {
        if (!structuralDirty && Transform.AnyChange == lastAnyChange) return;
        // Cleared before the work, so a collider marked during this pass makes the next Sync run
        // again.
        structuralDirty = false;
        // Bodies go first, so that fixtures built below are added to bodies already at their new
        // pose.
        for (var i = 0; i < bodies.Count; i++)
        {
            var rec = bodies[i];
            if (rec.Transform.Version != rec.SyncedVersion) Teleport(rec);
        }
        for (var i = 0; i < pending.Count; i++)
        {
            var c = pending[i];
            // Cleared before Refresh so the collider can be queued again. The loop reads Count
            // each time and so also reaches entries added while it runs.
            c.Pending = false;
            if (c.World == this) Refresh(c);
        }
        pending.Clear();
        // Catches colliders whose transform changed without anyone queuing them, such as a child
        // moved relative to its body.
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.Transform.Version != c.SyncedVersion) Refresh(c);
        }
        lastAnyChange = Transform.AnyChange;
    }

    void Teleport(BodyRecord rec)
    {
        var t = rec.Transform;
        var p = t.Position;
        rec.Body.SetTransform(new AVec(p.X, p.Y), Rad(t.Rotation));
        if (rec.Body.BodyType != ABodyType.Static) rec.Body.Awake = true;
        rec.SyncedVersion = t.Version;
        BumpPose(rec);
    }

    void BumpPose(BodyRecord rec)
    {
        // Must follow each change of the body's pose, or BodyToWorld goes stale. Matrix3x2 works
        // on row vectors, so the product rotates first and then translates.
        rec.PoseStamp = ++poseCounter;
        var b = rec.Body;
        var p = b.Position;
        rec.BodyToWorld = Matrix3x2.CreateRotation(b.Rotation) * Matrix3x2.CreateTranslation(p.X, p.Y);
    }

    /// <summary>Puts a collider on the body it belongs to now and rebuilds its pieces when its shape, scale or offset changed.</summary>
    void Refresh(Collider2D c)
    {
        var target = FindRigidbody(c)?.Record;
        var current = c.Home;
        var t = c.Transform;
        // A collider on a Rigidbody2D moves when its nearest body is another one or gone. A
        // collider on its own static body moves only when a Rigidbody2D has appeared above it;
        // without one, target is null and it stays.
        if (current == null || (current.Rigidbody != null ? current != target : target != null))
        {
            Detach(c);
            Attach(c, target);
        }
        else
        {
            // A static collider that only moved or turned keeps its fixtures: its body is moved,
            // and Rel stays the same.
            if (current.StaticOwner == c)
            {
                var p = t.Position;
                var angle = Rad(t.Rotation);
                var bp = current.Body.Position;
                // A change of scale alone raises the version but not the pose, so it skips the
                // teleport and is picked up through Rel below.
                if (bp.X != p.X || bp.Y != p.Y || current.Body.Rotation != angle)
                {
                    current.Body.SetTransform(new AVec(p.X, p.Y), angle);
                    BumpPose(current);
                }
            }
            var rel = ComputeRel(c, current);
            if (c.FixturesDirty || c.ShapesDirty || !Same(rel, c.Rel)) Build(c, current, rel);
        }
        c.SyncedVersion = t.Version;
    }

    void Attach(Collider2D c, BodyRecord? target)
    {
        // Each collider without a Rigidbody2D gets a static body of its own, which Detach removes
        // together with it.
        if (target == null)
        {
            var t = c.Transform;
            var p = t.Position;
            var body = World.CreateBody(new AVec(p.X, p.Y), Rad(t.Rotation), ABodyType.Static);
            body.IgnoreCCD = true;
            target = new BodyRecord(this, body, null, c);
            BumpPose(target);
        }
        c.Home = target;
        target.Colliders.Add(c);
        Build(c, target, ComputeRel(c, target));
    }

    void Detach(Collider2D c)
    {
        var rec = c.Home;
        if (rec == null) return;
        RemoveFixtures(c, rec);
        rec.Colliders.Remove(c);
        c.Home = null;
        // A static body exists for this one collider and goes with it. A shared body stays, and
        // needs its mass set again after losing fixtures.
        if (rec.StaticOwner == c) World.Remove(rec.Body);
        else rec.ApplyMass();
    }

    static void RemoveFixtures(Collider2D c, BodyRecord rec)
    {
        var inWorld = rec.Body.World != null;
        foreach (var piece in c.Pieces)
        {
            if (piece.Fixture != null && inWorld) rec.Body.Remove(piece.Fixture);
            piece.Fixture = null;
        }
        c.Pieces.Clear();
        c.BoundsStamp = uint.MaxValue;
    }

    /// <summary>Maps the collider's local space into its body's frame (the body sits at its object's position and rotation).</summary>
    static Matrix3x2 ComputeRel(Collider2D c, BodyRecord rec)
    {
        var owner = rec.Transform;
        var p = owner.Position;
        // The pose leaves out the owner's scale, so scale ends up in the result and a scale change
        // leads to a rebuild. Moving the body does not: with the body at (0,0) and an unscaled,
        // unrotated child at (1,0), Rel translates by (1,0), and still does after both move by
        // (3,0).
        var pose = Matrix3x2.CreateRotation(Rad(owner.Rotation)) * Matrix3x2.CreateTranslation(p.X, p.Y);
        Matrix3x2.Invert(pose, out var inv);
        return c.Transform.LocalToWorld * inv;
    }

    static bool Same(in Matrix3x2 a, in Matrix3x2 b)
    {
        // Absorbs the float rounding of a moving body, which would otherwise rebuild fixtures
        // again and again. A NaN element compares as different.
        const float e = 1e-5f;
        return MathF.Abs(a.M11 - b.M11) < e && MathF.Abs(a.M12 - b.M12) < e && MathF.Abs(a.M21 - b.M21) < e
            && MathF.Abs(a.M22 - b.M22) < e && MathF.Abs(a.M31 - b.M31) < e && MathF.Abs(a.M32 - b.M32) < e;
    }

    void Build(Collider2D c, BodyRecord rec, in Matrix3x2 rel)
    {
        RemoveFixtures(c, rec);
        if (c.ShapesDirty)
        {
            c.Shapes.Clear();
            c.BuildShapes(c.Shapes);
            c.ShapesDirty = false;
        }
        c.Rel = rel;
        c.FixturesDirty = false;
        // A negative determinant means the transform mirrors, as scale (-1,1) does. That turns
        // counter-clockwise points clockwise, so they are read backwards below to keep the area
        // positive.
        var flip = rel.M11 * rel.M22 - rel.M12 * rel.M21 < 0;
        // The rows are the images of the unit axes, and the longer one scales the radius, so a
        // circle stays round: radius 0.5 under scale (2,3) becomes 1.5.
        var scale = MathF.Max(new Vector2(rel.M11, rel.M12).Length(), new Vector2(rel.M21, rel.M22).Length());
        var failed = false;
        foreach (var shape in c.Shapes)
        {
            var piece = new ConvexPiece(c) { Radius = shape.Radius * scale };
            var n = shape.Points.Length;
            if (n <= 2)
            {
                for (var i = 0; i < n; i++) piece.Local[i] = Vector2.Transform(shape.Points[i], rel);
                piece.Count = n;
                // Written as a negated comparison so that a NaN radius is skipped too.
                if (n == 1 && !(piece.Radius > 1e-6f)) continue;
                // The limit is on the squared distance, so segments shorter than 1e-6 are left
                // out.
                if (n == 2 && Vector2.DistanceSquared(piece.Local[0], piece.Local[1]) < 1e-12f) continue;
            }
            else
            {
                scratchPoints.Clear();
                for (var i = 0; i < n; i++) scratchPoints.Add(Vector2.Transform(shape.Points[flip ? n - 1 - i : i], rel));
                PolygonDecomposer.RemoveCollinear(scratchPoints);
                // A piece squashed flat by a zero scale has no area: it is left out until the scale comes back.
                if (scratchPoints.Count < 3 || PolygonDecomposer.SignedArea(scratchPoints) < 1e-9f) continue;
                for (var i = 0; i < scratchPoints.Count; i++) piece.Local[i] = scratchPoints[i];
                piece.Count = scratchPoints.Count;
            }
            try
            {
                piece.Fixture = CreateFixture(rec.Body, piece, c);
                // Reached only if the fixture was created, so a refused piece never enters Pieces.
                // The failed flag limits the log to one message per build.
                c.Pieces.Add(piece);
            }
            catch (Exception e)
            {
                if (!failed) Log.Error($"{c.Describe}: a piece of its shape was refused by the solver ({e.Message}); it is left out.", c);
                failed = true;
            }
        }
        // Runs after the whole loop, since each added fixture can change the mass the library
        // computed.
        rec.ApplyMass();
        c.BoundsStamp = uint.MaxValue;
    }

    AFixture CreateFixture(ABody body, ConvexPiece piece, Collider2D c)
    {
        AShape shape;
        // Rounded pieces use their own radius as skin; sharp ones get the library's default.
        var skin = piece.Radius > 0 ? piece.Radius : ASettings.PolygonRadius;
        switch (piece.Count)
        {
            case 1:
                // Local points are already in the body's frame, so the centre is used as it is.
                shape = new ACircleShape(piece.Radius, c.Density) { Position = ToA(piece.Local[0]) };
                break;
            case 2:
                // An edge is given no density, so it adds no mass.
                shape = new AEdgeShape(ToA(piece.Local[0]), ToA(piece.Local[1])) { Radius = skin };
                break;
            default:
                var verts = new AVertices(piece.Count);
                for (var i = 0; i < piece.Count; i++) verts.Add(ToA(piece.Local[i]));
                shape = new APolygonShape(verts, c.Density) { Radius = skin };
                break;
        }
        var f = body.CreateFixture(shape);
        // Leads from a fixture back to its piece, which was created with its collider.
        f.Tag = piece;
        f.IsSensor = c.IsTrigger;
        f.Friction = c.Friction;
        f.Restitution = c.Bounciness;
        ApplyFilter(f, c);
        return f;
    }

    /// <summary>
    /// Solid fixtures collide by the layer matrix. Triggers create no solver contacts at all: their overlaps are
    /// found by our own scan, so a trigger touching something costs the library nothing per step.
    /// </summary>
    void ApplyFilter(AFixture f, Collider2D c)
    {
        if (c.IsTrigger)
        {
            f.CollisionCategories = ACategory.None;
            f.CollidesWith = ACategory.None;
            return;
        }
        var layer = c.GameObject.Layer;
        // Layer 3 gets category bit 8. Aether lets two fixtures collide when each one's mask holds
        // the other's category, so both layers' masks must agree.
        f.CollisionCategories = (ACategory)(1 << layer);
        f.CollidesWith = (ACategory)layerMasks[layer];
    }

    void OnLayerChanged(Collider2D c)
    {
        ApplyFilters(c);
        // Home is null while the collider still waits for its first Sync; the filter is then set
        // when its fixtures are built.
        if (c.Home != null) FindPairsNow(c.Home.Body);
    }

    void ApplyFilters(Collider2D c)
    {
        foreach (var piece in c.Pieces)
            if (piece.Fixture != null) ApplyFilter(piece.Fixture, c);
    }

    void ApplyFiltersAll()
    {
        foreach (var c in colliders) ApplyFilters(c);
        // The pair search covers the whole world, so one body is enough to start it. Without any
        // Rigidbody2D there are just static bodies, which do not collide with each other.
        if (bodies.Count > 0) FindPairsNow(bodies[0].Body);
    }

    /// <summary>
    /// The library finds new pairs (after a change of body kind, filter or enabled state) only at the end of its
    /// next step; a teleport in place finds them now, so they are reported at the very next step.
    /// </summary>
    static void FindPairsNow(ABody body)
    {
        if (body.World != null) body.SetTransform(body.Position, body.Rotation);
    }

    // ----- stepping -----

    bool delivering;

    /// <summary>Runs one solver step of <paramref name="dt"/> seconds, writes moved bodies back and reports contacts.</summary>
    public void Simulate(float dt)
    {
        // The negated test also turns away NaN, which would spread into each velocity.
        if (!(dt > 0) || !float.IsFinite(dt)) return;
        if (delivering)
        {
            Log.Warning("Physics2D.Simulate was called from a contact notification; the step is skipped.");
            return;
        }
        Sync();
        var g = Gravity;
        for (var i = 0; i < bodies.Count; i++)
        {
            var rec = bodies[i];
            var b = rec.Body;
            if (!b.Enabled || b.BodyType == ABodyType.Static) continue;
            // Taken before any jump below, so a body moved by SetTransform still counts as moved
            // and is written back.
            rec.PrePosition = b.Position;
            rec.PreAngle = b.Rotation;
            var rb = rec.Rigidbody!;
            if (b.BodyType == ABodyType.Dynamic && g != Vector2.Zero && rb.GravityScale != 0)
            {
                // The Aether world has zero gravity, so it is added here as a velocity change,
                // which makes a scale per body possible. With gravity (0,-9.81), scale 2 and dt
                // 0.02 the body gains -0.3924 on Y.
                b.LinearVelocity += ToA(g * (rb.GravityScale * dt));
                b.Awake = true;
            }
            if (rec.HasMovePosition || rec.HasMoveRotation)
            {
                // Saved after gravity was added, so the restored velocity keeps this step's share
                // of it.
                rec.SavedVelocity = b.LinearVelocity;
                rec.SavedAngularVelocity = b.AngularVelocity;
                rec.RestoreVelocity = true;
                if (rec.HasMovePosition)
                {
                    // The move is made by velocity so that the solver sees contacts on the way:
                    // 0.5 units in a step of 0.02 seconds needs a speed of 25.
                    var delta = rec.MovePositionTarget - FromA(b.Position);
                    // The solver caps a step's travel; a longer move is a jump.
                    if (delta.Length() > ASettings.MaxTranslation * 0.9f) b.SetTransform(ToA(rec.MovePositionTarget), b.Rotation);
                    else b.LinearVelocity = ToA(delta / dt);
                }
                // The target is an absolute angle and the difference is not wrapped: going from
                // 350 to 10 degrees asks for a turn of -340.
                if (rec.HasMoveRotation) b.AngularVelocity = (Rad(rec.MoveRotationTarget) - b.Rotation) / dt;
                rec.HasMovePosition = rec.HasMoveRotation = false;
                b.Awake = true;
            }
        }

        World.Step(dt);

        for (var i = 0; i < bodies.Count; i++)
        {
            var rec = bodies[i];
            var b = rec.Body;
            if (!b.Enabled || b.BodyType == ABodyType.Static) continue;
            // Without this the velocity used to reach the target would carry on into later steps.
            // Changes that contacts made to it during the step are dropped as well.
            if (rec.RestoreVelocity)
            {
                b.LinearVelocity = rec.SavedVelocity;
                b.AngularVelocity = rec.SavedAngularVelocity;
                rec.RestoreVelocity = false;
            }
            var p = b.Position;
            // Exact comparison: a body that did not move leaves its transform and version
            // untouched, which spares the next Sync work.
            if (p.X == rec.PrePosition.X && p.Y == rec.PrePosition.Y && b.Rotation == rec.PreAngle) continue;
            BumpPose(rec);
            var t = rec.Transform;
            t.SetPositionAndRotation(new Vector3(p.X, p.Y, t.Position.Z), Deg(b.Rotation));
            // Marks the write-back as known; otherwise the next Sync would take it for an outside
            // move and teleport the body.
            rec.SyncedVersion = t.Version;
        }

        // Runs once all transforms are written, so the scan and the notifications after it work
        // with the poses of this step.
        ScanTriggers();
        delivering = true;
        // The finally block clears the flag even if a handler throws; otherwise all later steps
        // would be skipped.
        try { FlushEvents(); }
        finally { delivering = false; }
    }
}
