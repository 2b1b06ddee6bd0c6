using System.Numerics;

namespace LoopQuest.Engine;

public enum RigidbodyType2D
{
    /// <summary>Moved by velocity, forces and contacts; reports contacts with every other kind.</summary>
    Dynamic,
    /// <summary>Moved only by its transform or its velocity; pushes dynamic bodies and is never pushed.</summary>
    Kinematic,
    /// <summary>Does not move in the simulation.</summary>
    Static,
}

/// <summary>
/// A physics body on an object. Its pose follows the transform both ways: transform edits (an animation, a
/// drag) move the body before the next physics step; a body moved by the solver or its velocity writes its pose
/// back to the transform after the step. Colliders on this object and on children (up to another body) belong to it.
/// </summary>
public sealed class Rigidbody2D : Component
{
    RigidbodyType2D bodyType = RigidbodyType2D.Dynamic;
    float gravityScale = 1f;
    Vector2 velocity;
    float angularVelocity;
    float mass = 1f;
    float linearDamping;
    float angularDamping = 0.05f;
    bool freezeRotation;
    bool simulated = true;

    internal BodyRecord? Record;

    /// <summary>
    /// Can be switched at run time; pairs that already touch are reported at the next step. Switching to
    /// kinematic or static clears the velocities.
    /// </summary>
    public RigidbodyType2D BodyType
    {
        get => bodyType;
        set { if (bodyType == value) return; bodyType = value; if (Record != null) PhysicsWorld.ApplyBodyType(Record); }
    }

    /// <summary>Multiplier of <see cref="Physics2D.Gravity"/> for this body (dynamic bodies only).</summary>
    public float GravityScale { get => gravityScale; set => gravityScale = value; }

    /// <summary>Linear velocity, world units per second.</summary>
    public Vector2 Velocity
    {
        get => Record != null ? PhysicsWorld.FromA(Record.Body.LinearVelocity) : velocity;
        set
        {
            velocity = value;
            if (Record != null && bodyType != RigidbodyType2D.Static)
            {
                Record.Body.LinearVelocity = PhysicsWorld.ToA(value);
                if (value != Vector2.Zero) Record.Body.Awake = true;
            }
        }
    }

    /// <summary>Angular velocity, degrees per second counter-clockwise.</summary>
    public float AngularVelocity
    {
        get => Record != null ? Record.Body.AngularVelocity * (180f / MathF.PI) : angularVelocity;
        set
        {
            angularVelocity = value;
            if (Record != null && bodyType != RigidbodyType2D.Static)
            {
                Record.Body.AngularVelocity = value * (MathF.PI / 180f);
                if (value != 0) Record.Body.Awake = true;
            }
        }
    }

    /// <summary>Mass of a dynamic body (the colliders' density shapes only its inertia).</summary>
    public float Mass
    {
        get => mass;
        set
        {
            if (!(value > 0) || !float.IsFinite(value))
            {
                Log.Error($"Rigidbody2D on '{GameObject?.Name}': mass {value} must be positive; it stays {mass}.", this);
                return;
            }
            mass = value;
            Record?.ApplyMass();
        }
    }

    /// <summary>Slows the linear velocity, per second.</summary>
    public float LinearDamping { get => linearDamping; set { linearDamping = value; if (Record != null) Record.Body.LinearDamping = value; } }
    public float AngularDamping { get => angularDamping; set { angularDamping = value; if (Record != null) Record.Body.AngularDamping = value; } }

    /// <summary>Keeps contacts from turning the body.</summary>
    public bool FreezeRotation { get => freezeRotation; set { freezeRotation = value; if (Record != null) Record.Body.FixedRotation = value; } }

    /// <summary>When false the body and its colliders leave the simulation and the queries.</summary>
    public bool Simulated
    {
        get => simulated;
        set { if (simulated == value) return; simulated = value; if (Record != null) PhysicsWorld.ApplySimulated(Record); }
    }

    /// <summary>World position of the body (its transform's x and y).</summary>
    public Vector2 Position
    {
        get { var p = Transform.Position; return new Vector2(p.X, p.Y); }
        set => Transform.Position = new Vector3(value, Transform.Position.Z);
    }

    /// <summary>World rotation, degrees counter-clockwise.</summary>
    public float Rotation { get => Transform.Rotation; set => Transform.Rotation = value; }

    /// <summary>
    /// Moves the body to <paramref name="position"/> during the next step, pushing what is in the way
    /// (a jump of more than 1.8 world units is a teleport).
    /// </summary>
    public void MovePosition(Vector2 position)
    {
        if (Record == null) { Position = position; return; }
        Record.MovePositionTarget = position;
        Record.HasMovePosition = true;
    }

    /// <summary>Turns the body to <paramref name="degrees"/> during the next step.</summary>
    public void MoveRotation(float degrees)
    {
        if (Record == null) { Rotation = degrees; return; }
        Record.MoveRotationTarget = degrees;
        Record.HasMoveRotation = true;
    }

    /// <summary>Adds a force (mass × world units per second²) for the next step.</summary>
    public void AddForce(Vector2 force)
    {
        if (Record == null || bodyType != RigidbodyType2D.Dynamic) return;
        Record.Body.ApplyForce(PhysicsWorld.ToA(force));
        Record.Body.Awake = true;
    }

    internal Vector2 StoredVelocity => velocity;
    internal float StoredAngularVelocity => angularVelocity;

    protected override void OnEnable() => PhysicsWorld.For(GameObject.Loop).AddBody(this);

    protected override void OnDisable() => Record?.World.RemoveBody(this);
}
