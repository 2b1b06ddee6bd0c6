/*
 * Provides the scene builders and probe components that the physics tests share. Kit creates
 * objects with colliders and bodies in a known state, Recorder turns notifications into comparable
 * text, and Turner drives an object from inside the fixed step. A test typically builds objects
 * with Kit, adds a Recorder to those it watches, steps the host and compares Events.
 */
using System.Numerics;
using LoopQuest.Engine;

namespace LoopQuest.Tests.Physics;

/// <summary>Records every physics and pointer notification its object receives, as short lines.</summary>
sealed class Recorder : Component, ICollisionHandler2D, ITriggerHandler2D, IPointerHandler2D
{
    /// <summary>
    /// Lines are appended in arrival order and stay until a test clears them, so one list can cover
    /// several steps.
    /// </summary>
    public readonly List<string> Events = new();
    /// <summary>
    /// Written on collision enter alone; exits and triggers leave the last value in place.
    /// </summary>
    public Vector2 LastNormal;

    /// <summary>
    /// The name is that of the other party's collider, so a box touching a wall records "enter
    /// wall".
    /// </summary>
    public void OnCollisionEnter2D(Collision2D c) { Events.Add($"enter {c.Collider.Name}"); LastNormal = c.Normal; }
    public void OnCollisionExit2D(Collision2D c) => Events.Add($"exit {c.Collider.Name}");
    public void OnTriggerEnter2D(Collider2D other) => Events.Add($"trigger enter {other.Name}");
    public void OnTriggerExit2D(Collider2D other) => Events.Add($"trigger exit {other.Name}");
    /// <summary>
    /// Pointer lines name the collider that was pressed, which can sit on a child of the object
    /// that records them.
    /// </summary>
    public void OnPointerDown(PointerEvent2D e) => Events.Add($"down {e.Collider.Name}");
    public void OnPointerDrag(PointerEvent2D e) => Events.Add($"drag {e.Collider.Name}");
    public void OnPointerUp(PointerEvent2D e) => Events.Add($"up {e.Collider.Name}");
    public void OnPointerUpAsButton(PointerEvent2D e) => Events.Add($"click {e.Collider.Name}");
}

/// <summary>Turns its object by a fixed step in every physics step, as a physics-step animation would.</summary>
sealed class Turner : Component
{
    /// <summary>
    /// Negative values turn back; zero keeps the angle but still pins the position.
    /// </summary>
    public float DegreesPerStep;
    public Vector3 HoldPosition { get; set; }
    protected override void FixedUpdate()
    {
        // Resetting the position in each fixed step undoes the solver's push, so the object turns
        // on the spot instead of drifting away from what it touches.
        Transform.Position = HoldPosition;
        Transform.LocalRotation += DegreesPerStep;
    }
}

static class Kit
{
    /// <summary>
    /// The position is in world space without a parent and local to the parent with one; z is 0 in
    /// both cases.
    /// </summary>
    public static GameObject Box(string name, Vector2 position, Vector2 size, int layer = 0, bool trigger = false, Transform? parent = null)
    {
        var go = new GameObject(name, parent) { Layer = layer };
        if (parent == null) go.Transform.Position = new Vector3(position, 0);
        else go.Transform.LocalPosition = new Vector3(position, 0);
        var box = go.AddComponent<BoxCollider2D>();
        box.Size = size;
        box.IsTrigger = trigger;
        return go;
    }

    public static GameObject Circle(string name, Vector2 position, float radius, int layer = 0, bool trigger = false)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = new Vector3(position, 0);
        var c = go.AddComponent<CircleCollider2D>();
        c.Radius = radius;
        c.IsTrigger = trigger;
        return go;
    }

    public static Rigidbody2D Body(GameObject go, RigidbodyType2D type)
    {
        var rb = go.AddComponent<Rigidbody2D>();
        rb.BodyType = type;
        // Without gravity, bodies move through contacts and the velocities a test sets, which
        // keeps expected positions simple.
        rb.GravityScale = 0;
        return rb;
    }

    /// <summary>A C-shaped band around the origin with its gap centred on +x, counter-clockwise.</summary>
    public static Vector2[] Band(float outer, float inner, float gapDegrees, int segments = 24)
        // The game's own ring outline, so physics tests and benchmarks measure the shape levels use.
        => PieceShapes.RingPath(new RingShape("band", outer, outer - inner, gapDegrees), segments).ToArray();

    /// <summary>
    /// The defaults give a band from radius 1.2 to 1.5, open from -30 to +30 degrees.
    /// </summary>
    public static GameObject Ring(string name, RigidbodyType2D type, out Rigidbody2D rb, float outer = 1.5f, float inner = 1.2f, float gap = 60f)
    {
        var go = new GameObject(name);
        rb = Body(go, type);
        go.AddComponent<PolygonCollider2D>().SetPath(0, Band(outer, inner, gap));
        return go;
    }
}
