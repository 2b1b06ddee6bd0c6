using System.Numerics;

namespace LoopQuest.Engine;

/// <summary>
/// A contact between two colliders, as seen by one of them. One instance is reused for every call,
/// so read it during the call and do not keep it.
/// </summary>
public sealed class Collision2D
{
    /// <summary>The incoming collider (the other party).</summary>
    public Collider2D Collider { get; internal set; } = null!;
    /// <summary>The receiver's own collider.</summary>
    public Collider2D OtherCollider { get; internal set; } = null!;
    /// <summary>The other party's body, if it has one.</summary>
    public Rigidbody2D? Rigidbody => Collider.AttachedRigidbody;
    public Rigidbody2D? OtherRigidbody => OtherCollider.AttachedRigidbody;
    /// <summary>The other party's object: its body's object when it has a body, else its collider's.</summary>
    public GameObject GameObject => Rigidbody?.GameObject ?? Collider.GameObject;
    public Transform Transform => GameObject.Transform;
    /// <summary>Unit vector from the other party towards the receiver, when the contact began (zero on exit).</summary>
    public Vector2 Normal { get; internal set; }
    /// <summary>A world point of the contact when it began (zero on exit).</summary>
    public Vector2 Point { get; internal set; }
    /// <summary>Velocity of the other party relative to the receiver, world units per second.</summary>
    public Vector2 RelativeVelocity { get; internal set; }
}

/// <summary>
/// Contact notifications, called right after the physics step on the components of each collider's object
/// and of its body's object. Implement only what you need.
/// </summary>
public interface ICollisionHandler2D
{
    void OnCollisionEnter2D(Collision2D collision) { }
    void OnCollisionExit2D(Collision2D collision) { }
}

/// <summary>Trigger overlap notifications; <c>other</c> is the other party's collider.</summary>
public interface ITriggerHandler2D
{
    void OnTriggerEnter2D(Collider2D other) { }
    void OnTriggerExit2D(Collider2D other) { }
}

/// <summary>One pointer event on a collider.</summary>
public readonly struct PointerEvent2D
{
    internal PointerEvent2D(Collider2D collider, Camera camera, Vector2 screen, Vector2 screenDelta)
    {
        Collider = collider;
        Camera = camera;
        ScreenPosition = screen;
        ScreenDelta = screenDelta;
    }

    /// <summary>The collider the press landed on (kept for the whole press).</summary>
    public Collider2D Collider { get; }
    /// <summary>The camera the press went through.</summary>
    public Camera Camera { get; }
    /// <summary>Pointer position in screen pixels (origin top-left, y down).</summary>
    public Vector2 ScreenPosition { get; }
    /// <summary>Pointer movement since the last frame, screen pixels.</summary>
    public Vector2 ScreenDelta { get; }
    /// <summary>Pointer position in world units through <see cref="Camera"/>.</summary>
    public Vector2 WorldPosition => Camera.IsAlive() ? Camera.ScreenToWorld(ScreenPosition) : Vector2.Zero;
}

/// <summary>
/// Pointer events of the primary pointer on colliders, delivered to the components of the pressed collider's
/// object and of its body's object: down once, drag every frame while held (also off the collider), up once,
/// and up-as-button when released over the collider it was pressed on.
/// </summary>
public interface IPointerHandler2D
{
    void OnPointerDown(PointerEvent2D e) { }
    void OnPointerDrag(PointerEvent2D e) { }
    void OnPointerUp(PointerEvent2D e) { }
    void OnPointerUpAsButton(PointerEvent2D e) { }
}
