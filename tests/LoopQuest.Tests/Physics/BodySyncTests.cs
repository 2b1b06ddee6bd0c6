/*
 * Checks that transforms and physics bodies stay in step in both directions: a transform edit
 * reaches the body before the solver runs, and a body the solver moves writes its place back. Each
 * test builds its objects with Kit, steps a headless host, and reads positions or the contact
 * events a Recorder collected. The last test covers which body a collider belongs to.
 */
using System.Numerics;
using LoopQuest.Engine;

namespace LoopQuest.Tests.Physics;

public class BodySyncTests
{
    /// <summary>Moves an object in the physics step before the solver, as physics-step animations do.</summary>
    sealed class StepMover : EngineSystem
    {
        /// <summary>
        /// Null until the test sets it, so the first step moves nothing.
        /// </summary>
        public Transform? Target;
        public Vector3 To;
        /// <summary>
        /// Puts this system ahead of the solver within the step. Run after it, the move would be
        /// seen, and its contact reported, one step late.
        /// </summary>
        public override IReadOnlyList<Type> RunsBefore => [typeof(PhysicsWorld)];
        public override void OnFixedStep(float dt)
        {
            if (Target != null) Target.Position = To;
        }
    }

    [Fact]
    public void Edit_made_in_the_physics_step_before_the_solver_is_stepped_and_reported_in_that_same_step()
    {
        using var host = new HeadlessHost();
        var mover = host.Loop.AddSystem(new StepMover());
        var a = Kit.Box("a", new Vector2(-5, 0), Vector2.One);
        Kit.Body(a, RigidbodyType2D.Dynamic).FreezeRotation = true;
        var rec = a.AddComponent<Recorder>();
        Kit.Box("wall", new Vector2(0.9f, 0), Vector2.One);
        // A step with the box still at -5, away from the wall, so the enter event below can only
        // come from the move.
        host.Step();
        mover.Target = a.Transform;
        mover.To = Vector3.Zero;
        // At 0 and 0.9 the two unit boxes overlap by 0.1. The wall has no body and stays put, so
        // the box takes the whole push to the left.
        host.Step();
        Assert.Equal(["enter wall"], rec.Events);
        // The solver pushed the dynamic body out of the wall and the transform followed.
        Assert.True(a.Transform.Position.X < -0.05f, $"x = {a.Transform.Position.X}");
    }

    [Fact]
    public void Bodies_follow_transforms_and_transforms_follow_moving_bodies()
    {
        using var host = new HeadlessHost();
        var go = Kit.Box("b", Vector2.Zero, Vector2.One);
        var rb = Kit.Body(go, RigidbodyType2D.Dynamic);
        // With damping the spin would slow down and fall short of the 90 degrees expected after
        // one second.
        rb.AngularDamping = 0;
        rb.Velocity = new Vector2(1, 0);
        rb.AngularVelocity = 90;
        host.Step(60);
        Assert.Equal(1f, go.Transform.Position.X, 2);
        Assert.Equal(90f, go.Transform.Rotation, 0);

        // A kinematic body is moved by its transform and keeps its place against a dynamic one.
        rb.BodyType = RigidbodyType2D.Kinematic;
        // Becoming kinematic clears both velocities, so the body does not drift on with its old
        // speed.
        Assert.Equal(Vector2.Zero, rb.Velocity);
        Assert.Equal(0f, rb.AngularVelocity);
        var pusher = Kit.Box("pusher", new Vector2(-2, 0), Vector2.One);
        Kit.Body(pusher, RigidbodyType2D.Dynamic);
        go.Transform.Position = new Vector3(-1.5f, 0, 0);
        host.Step(10);
        Assert.Equal(-1.5f, go.Transform.Position.X, 4);
        // The unit boxes start 0.5 apart and overlap by half. They only touch once the pusher is
        // at -2.5, so it must have been pushed nearly all the way.
        Assert.True(pusher.Transform.Position.X < -2.4f, $"pusher x = {pusher.Transform.Position.X}");

        // MovePosition arrives in one step, by velocity or (far away) by a jump, and leaves no velocity behind.
        rb.MovePosition(new Vector2(-1, 0.5f));
        host.Step();
        Assert.True(Vector2.Distance(new Vector2(-1, 0.5f), rb.Position) < 1e-3f, $"at {rb.Position}");
        // About 4 units in a single step, against 0.7 for the move before: this is the far case.
        rb.MovePosition(new Vector2(3, 1));
        host.Step();
        Assert.True(Vector2.Distance(new Vector2(3, 1), rb.Position) < 1e-3f, $"at {rb.Position}");
        Assert.Equal(Vector2.Zero, rb.Velocity);
    }

    [Fact]
    public void Colliders_belong_to_the_nearest_enabled_body_above_them_and_are_static_without_one()
    {
        using var host = new HeadlessHost();
        var root = new GameObject("root");
        var rootBody = Kit.Body(root, RigidbodyType2D.Kinematic);
        var mid = new GameObject("mid", root.Transform);
        var box = Kit.Box("leaf", Vector2.Zero, Vector2.One, parent: mid.Transform).GetComponent<BoxCollider2D>()!;
        // mid has no body yet, so the search goes on up to root. Adding, disabling or removing a
        // body from the search changes the answer at once, with no step between.
        Assert.Same(rootBody, box.AttachedRigidbody);

        var midBody = Kit.Body(mid, RigidbodyType2D.Dynamic);
        Assert.Same(midBody, box.AttachedRigidbody);
        midBody.Enabled = false;
        Assert.Same(rootBody, box.AttachedRigidbody);
        rootBody.Enabled = false;
        Assert.Null(box.AttachedRigidbody);

        // Static, yet it stops bodies and answers queries.
        var ball = Kit.Circle("ball", new Vector2(0.9f, 0), 0.5f);
        Kit.Body(ball, RigidbodyType2D.Dynamic);
        var rec = ball.AddComponent<Recorder>();
        // The ball reaches from 0.4 and the box ends at 0.5, so they overlap from the start and
        // the first step reports the contact.
        host.Step();
        Assert.Equal(["enter leaf"], rec.Events);
        Assert.True(box.OverlapPoint(Vector2.Zero));
    }
}
