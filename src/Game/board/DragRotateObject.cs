using System.Numerics;
using LoopQuest.Engine;

namespace LoopQuest.Game.Board;

/// <summary>
/// Turns its object by dragging round its centre: the object follows the accumulated pointer angle with a
/// short lag, and stops when a contact begins while it turns. Kinematic while idle, dynamic while dragged.
/// </summary>
public class DragRotateObject : Component, IPointerHandler2D, ICollisionHandler2D
{
    public float rotateDuration = 0.1f;
    protected Rigidbody2D? rb2D;
    public bool IsBlockDragging { get; protected set; }
    protected bool isDragging;
    protected bool isUpdateStartRotation;
    protected Camera? mainCamera;
    protected Vector3 originalPosition;
    protected Vector3 startMousePosition;
    protected Vector3 lastMousePosition;
    protected float startRotation;
    protected float rotateAngle;
    protected float blockDirection;
    protected Tweener<float>? rotateTween;
    // When a stopped turn takes the ring's angle as its new start (a time stamp, not a scheduled call, so a ring
    // that keeps meeting pieces while dragged allocates nothing).
    double startRotationAt = double.NaN;

    public bool IsDragging => isDragging;
    /// <summary>+1 or -1 while the last turn's stop still refuses that direction, else 0.</summary>
    public int BlockedDirection => Math.Sign(blockDirection);

    protected override void Awake() => OnCreate();

    protected virtual void OnCreate()
    {
        mainCamera = Camera.Main;
        rb2D = GameObject.GetComponent<Rigidbody2D>();
        if (rb2D != null) rb2D.GravityScale = 0;
        rotateTween = Transform.RotateLocal(0, rotateDuration, RotateMode.Shortest)
            .SetUpdate(UpdateKind.Physics)
            .SetAutoKill(false)
            .SetTarget(Transform);
        rotateTween.Pause();
    }

    /// <summary>The ring's local angle, 0 to 360.</summary>
    protected float LocalAngle => Normalize(Transform.LocalRotation);

    protected static float Normalize(float degrees)
    {
        var a = degrees % 360f;
        return a < 0 ? a + 360f : a;
    }

    protected Vector3 PointerWorld(PointerEvent2D e)
    {
        var cam = mainCamera.IsAlive() ? mainCamera! : e.Camera;
        var w = cam.ScreenToWorld(e.ScreenPosition);
        return new Vector3(w, 0);
    }

    public void OnPointerDown(PointerEvent2D e) => OnTouchDown(e);
    public void OnPointerDrag(PointerEvent2D e) => OnTouchDrag(e);
    public void OnPointerUp(PointerEvent2D e) => OnTouchUp(e);
    public void OnCollisionEnter2D(Collision2D collision) => OnContactBegin(collision);

    protected virtual void OnTouchDown(PointerEvent2D e)
    {
        if (IsBlockDragging) return;
        isDragging = true;
        startMousePosition = lastMousePosition = PointerWorld(e);
        startRotation = LocalAngle;
        if (rb2D != null) rb2D.BodyType = RigidbodyType2D.Dynamic;
        originalPosition = Transform.Position;
        rotateAngle = 0;
    }

    protected override void Update()
    {
        // Contacts may push the dynamic body; the ring never moves, it only turns.
        if (isDragging) Transform.Position = originalPosition;
        if (Time.TimeSinceStart >= startRotationAt)
        {
            startRotationAt = double.NaN;
            UpdateStartRotation();
        }
    }

    protected virtual void OnTouchDrag(PointerEvent2D e)
    {
        if (!isDragging) return;
        var finger = PointerWorld(e);
        LineHelper.Instance?.DrawLine(Transform.Position, finger);
        if (isUpdateStartRotation) return;
        if (Vector3.Distance(finger, lastMousePosition) < 0.01f) return;
        var centre = Transform.Position;
        var u = new Vector2(lastMousePosition.X - centre.X, lastMousePosition.Y - centre.Y);
        var v = new Vector2(finger.X - centre.X, finger.Y - centre.Y);
        lastMousePosition = finger;
        var delta = SignedAngle(u, v);
        if (delta * blockDirection > 0) return;
        blockDirection = 0;
        rotateAngle += delta;
        if (MathF.Abs(rotateAngle) > 0.3f && rotateTween != null)
        {
            var target = startRotation + rotateAngle;
            var duration = TurnDuration(LocalAngle, target);
            rotateTween.ChangeEndValue(target, duration, snapStartToCurrent: true);
            rotateTween.Restart();
        }
    }

    /// <summary>
    /// Seconds to turn from <paramref name="current"/> to <paramref name="target"/> degrees: the way the ring
    /// actually turns (the wrapped difference, so 359° to 361° is 2°), scaled by <see cref="rotateDuration"/> per 10°,
    /// kept within 0.1 to 0.3 s.
    /// </summary>
    protected float TurnDuration(float current, float target)
    {
        var d = (target - current) % 360f;
        if (d > 180f) d -= 360f;
        else if (d < -180f) d += 360f;
        return Math.Clamp(rotateDuration * MathF.Abs(d) / 10f, 0.1f, 0.3f);
    }

    /// <summary>Signed angle from u to v in degrees, counter-clockwise positive.</summary>
    public static float SignedAngle(Vector2 u, Vector2 v)
    {
        var denom = MathF.Sqrt(u.LengthSquared() * v.LengthSquared());
        if (denom < 1e-15f) return 0f;
        var angle = MathF.Acos(Math.Clamp(Vector2.Dot(u, v) / denom, -1f, 1f)) * 180f / MathF.PI;
        return u.X * v.Y - u.Y * v.X >= 0 ? angle : -angle;
    }

    protected virtual void OnTouchUp(PointerEvent2D e) => EndDrag();

    /// <summary>Ends a drag where the object stands: kinematic again, animation paused, guide line cleared.</summary>
    protected void EndDrag()
    {
        isDragging = false;
        if (rb2D != null) rb2D.BodyType = RigidbodyType2D.Kinematic;
        rotateTween?.Pause();
        LineHelper.Instance?.ClearLine();
    }

    protected virtual void OnContactBegin(Collision2D collision)
    {
        if (!isDragging) return;
        if (rotateAngle != 0 && !isUpdateStartRotation)
        {
            AudioManager.Play("rotate_blocked");
            BlockedPulse.On(collision.Collider);
            rotateTween?.Pause();
            blockDirection = rotateAngle >= 0 ? 1 : -1;
            rotateAngle = 0;
            isUpdateStartRotation = true;
            startRotationAt = Time.TimeSinceStart + 0.1;
        }
    }

    protected void UpdateStartRotation()
    {
        startRotation = LocalAngle;
        isUpdateStartRotation = false;
    }

    protected override void OnDestroy() => rotateTween?.Kill();
}
