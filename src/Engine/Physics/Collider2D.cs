using System.Numerics;

namespace LoopQuest.Engine;

/// <summary>World-space axis-aligned box, world units.</summary>
public readonly record struct Bounds2D(Vector2 Min, Vector2 Max)
{
    public Vector2 Center => (Min + Max) * 0.5f;
    public Vector2 Size => Max - Min;
    public bool Contains(Vector2 p) => p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y;
    public bool Intersects(Bounds2D o) => Min.X <= o.Max.X && o.Min.X <= Max.X && Min.Y <= o.Max.Y && o.Min.Y <= Max.Y;
}

/// <summary>
/// A 2D collision shape on an object. It belongs to the nearest enabled <see cref="Rigidbody2D"/> among its
/// object and the object's parents; with none it is static. It exists in the physics world while it is enabled
/// and its object is active, follows its transform (scale included) and its object's physics layer.
/// </summary>
public abstract class Collider2D : Component
{
    static int nextId;

    Vector2 offset;
    bool isTrigger;
    float density = 1f;
    float friction = 0.4f;
    float bounciness;

    internal readonly int Id = Interlocked.Increment(ref nextId);
    internal PhysicsWorld? World;
    internal BodyRecord? Home;
    internal readonly List<ConvexPiece> Pieces = new();
    internal readonly List<LocalShape> Shapes = new();
    internal bool ShapesDirty = true;
    internal bool FixturesDirty;
    internal bool Pending;
    internal Matrix3x2 Rel;
    internal uint SyncedVersion;
    internal int QueryMark;
    internal uint BoundsStamp = uint.MaxValue;
    internal Vector2 BoundsMin, BoundsMax;
    internal Action<GameObject>? LayerHandler;

    private protected Collider2D() { }

    /// <summary>Shift of the shape in the object's local space, world units before scaling.</summary>
    public Vector2 Offset { get => offset; set { offset = value; ShapeChanged(); } }

    /// <summary>Triggers report overlaps instead of contacts and are never pushed by the solver.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set { if (isTrigger == value) return; isTrigger = value; World?.Rebuild(this); }
    }

    /// <summary>Mass per unit area; sets the inertia of its body.</summary>
    public float Density { get => density; set { density = value; World?.Rebuild(this); } }
    public float Friction { get => friction; set { friction = value; World?.Rebuild(this); } }
    /// <summary>Restitution 0..1.</summary>
    public float Bounciness { get => bounciness; set { bounciness = value; World?.Rebuild(this); } }

    /// <summary>The body this collider belongs to, or none when it is static (or not in the world).</summary>
    public Rigidbody2D? AttachedRigidbody
    {
        get
        {
            if (World != null) { World.Sync(); return Home?.Rigidbody; }
            return PhysicsWorld.FindRigidbody(this);
        }
    }

    /// <summary>World box around the shape; empty while the collider is not in the world.</summary>
    public Bounds2D Bounds
    {
        get
        {
            if (World == null) return default;
            World.Sync();
            if (!PhysicsWorld.RefreshWorld(this)) return default;
            return new Bounds2D(BoundsMin, BoundsMax);
        }
    }

    /// <summary>Number of convex pieces the solver uses for this collider.</summary>
    public int ShapeCount
    {
        get
        {
            World?.Sync();
            return Pieces.Count;
        }
    }

    /// <summary>
    /// Counts the colliders overlapping this one under <paramref name="filter"/> and writes at most
    /// <c>results.Length</c> of them; returns the number written. Colliders of the same body are left out.
    /// </summary>
    public int OverlapCollider(ContactFilter2D filter, Collider2D[] results) => Physics2D.OverlapCollider(this, filter, results);

    /// <summary>As <see cref="OverlapCollider(ContactFilter2D, Collider2D[])"/>, counting shapes closer than <paramref name="margin"/> too.</summary>
    public int OverlapCollider(ContactFilter2D filter, Collider2D[] results, float margin) => Physics2D.OverlapCollider(this, filter, results, margin);

    /// <summary>True when the world point lies inside this collider (its outline included).</summary>
    public bool OverlapPoint(Vector2 point) => World != null && World.ContainsPoint(this, point);

    protected sealed override void OnEnable() => PhysicsWorld.For(GameObject.Loop).AddCollider(this);

    protected sealed override void OnDisable() => World?.RemoveCollider(this);

    /// <summary>Call when a shape field changes: the local shapes are built again.</summary>
    private protected void ShapeChanged()
    {
        ShapesDirty = true;
        World?.Rebuild(this);
    }

    /// <summary>Fills <paramref name="into"/> with convex shapes in the object's local space, offset included.</summary>
    internal abstract void BuildShapes(List<LocalShape> into);

    internal string Describe => $"{GetType().Name} on '{GameObject.Name}'";

    internal static bool Finite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);
}

/// <summary>A convex shape in a collider's local space: 1 point with a radius (circle), 2 (segment) or 3..8 (polygon).</summary>
internal readonly struct LocalShape
{
    public readonly Vector2[] Points;
    public readonly float Radius;

    public LocalShape(Vector2[] points, float radius)
    {
        Points = points;
        Radius = radius;
    }
}
