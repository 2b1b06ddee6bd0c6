using System.Numerics;
using LoopQuest.Engine;
using LoopQuest.Game.UI;

namespace LoopQuest.Game.Board;

/// <summary>
/// Turns its object by dragging round its centre: the object follows the accumulated pointer angle with a
/// short lag. It rests on whole degrees, and as it turns it looks at every whole degree it passes: at the first
/// one where it would meet a piece it was not touching at the degree before, it stops on the degree before (just
/// clear of it). Kinematic while idle, dynamic while dragged (so what it carries can set things off).
/// </summary>
public class DragRotateObject : Component, IPointerHandler2D
{
    public float rotateDuration = 0.1f;
    protected Rigidbody2D? rb2D;
    public bool IsBlockDragging { get; protected set; }
    protected bool isDragging;
    protected Camera? mainCamera;
    protected Vector3 originalPosition;
    protected Vector3 startMousePosition;
    protected Vector3 lastMousePosition;
    protected float startRotation;
    protected float rotateAngle;
    protected float blockDirection;
    protected Tweener<float>? rotateTween;
    /// <summary>What stopped the turn of this press.</summary>
    protected Collider2D? blocker;
    // The last whole degree looked at, and what the object touched there (which of its own parts, and what).
    float checkedAngle;
    readonly List<(int Own, Collider2D Other)> touching = new();
    readonly List<(int Own, Collider2D Other)> scratch = new();
    bool blockedFeedbackShown;

    public bool IsDragging => isDragging;
    /// <summary>+1 or -1 while this press's stop refuses that direction, else 0.</summary>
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

    /// <summary>The pieces the object and what it carries overlap as it stands now (none: it never stops).</summary>
    protected virtual void CollectTouching(List<(int Own, Collider2D Other)> into) { }

    /// <summary>Sets off the bombs the object brings into touch at its pose; true when one went off.</summary>
    protected virtual bool TouchBombs() => false;

    /// <summary>True once the object has left the board (its walk ends there).</summary>
    protected virtual bool HasLeft => false;

    protected virtual void OnTouchDown(PointerEvent2D e) => BeginDrag(PointerWorld(e));

    /// <summary>A press at <paramref name="world"/> starts a turn (the pointer, or the keys' own point on the band).</summary>
    protected void BeginDrag(Vector3 world)
    {
        if (IsBlockDragging) return;
        isDragging = true;
        startMousePosition = lastMousePosition = world;
        Transform.LocalRotation = MathF.Round(Transform.LocalRotation);
        startRotation = LocalAngle;
        checkedAngle = Transform.LocalRotation;
        touching.Clear();
        CollectTouching(touching);
        // A new press starts free: if what stopped the last one is still there, the first degree meets it again.
        blockDirection = 0;
        blocker = null;
        blockedFeedbackShown = false;
        if (rb2D != null) rb2D.BodyType = RigidbodyType2D.Dynamic;
        originalPosition = Transform.Position;
        rotateAngle = 0;
    }

    protected override void Update()
    {
        // Contacts may push the dynamic body; the ring never moves, it only turns.
        if (isDragging) Transform.Position = originalPosition;
    }

    protected override void FixedUpdate()
    {
        if (isDragging) CheckTurn();
    }

    /// <summary>
    /// Looks at every whole degree between the last one looked at and where the object now stands; at the first
    /// where it would meet something new it stops on the degree before. (Not the solver's contact events: they
    /// come a physics step late, from wherever the tween has carried the ring.)
    /// </summary>
    void CheckTurn(bool final = false)
    {
        var now = Transform.LocalRotation;
        var dir = MathF.Sign(now - checkedAngle);
        if (dir == 0) return;
        // Let go, it settles on the nearest whole degree; while it turns, on the last one it has passed.
        var target = final ? MathF.Round(now) : dir > 0 ? MathF.Floor(now) : MathF.Ceiling(now);
        walking = true;
        try
        {
            Walk(now, dir, target);
        }
        finally { walking = false; }
    }

    bool walking;

    void Walk(float now, float dir, float target)
    {
        for (var k = checkedAngle + dir; dir > 0 ? k <= target : k >= target; k += dir)
        {
            Transform.LocalRotation = k;
            // A bomb it carries (or meets) goes off on this degree; if that took the object away, the turn is over.
            if (TouchBombs() && (HasLeft || !isDragging))
            {
                checkedAngle = k;
                if (isDragging) EndDrag();
                return;
            }
            scratch.Clear();
            CollectTouching(scratch);
            Collider2D? met = null;
            foreach (var g in scratch)
                if (!touching.Contains(g)) { met = g.Other; break; }
            if (met != null)
            {
                Transform.LocalRotation = checkedAngle;
                Stop(met, dir);
                return;
            }
            touching.Clear();
            touching.AddRange(scratch);
            checkedAngle = k;
        }
        Transform.LocalRotation = now;
    }

    void Stop(Collider2D met, float dir)
    {
        AudioManager.Play("rotate_blocked");
        BlockedPulse.On(met);
        rotateTween?.Pause();
        blockDirection = dir;
        blocker = met;
        blockedFeedbackShown = true;
        rotateAngle = 0;
        startRotation = LocalAngle;
    }

    protected virtual void OnTouchDrag(PointerEvent2D e) => DragTo(PointerWorld(e));

    /// <summary>The press moves to <paramref name="finger"/>: the object turns after it round its centre.</summary>
    protected void DragTo(Vector3 finger)
    {
        if (!isDragging) return;
        LineHelper.Instance?.DrawLine(Transform.Position, finger);
        if (Vector3.Distance(finger, lastMousePosition) < 0.01f) return;
        var centre = Transform.Position;
        var u = new Vector2(lastMousePosition.X - centre.X, lastMousePosition.Y - centre.Y);
        var v = new Vector2(finger.X - centre.X, finger.Y - centre.Y);
        lastMousePosition = finger;
        var delta = SignedAngle(u, v);
        if (delta * blockDirection > 0)
        {
            // Pressed again against what still stops it: it stops at once, and says so once.
            if (!blockedFeedbackShown && blocker != null)
            {
                blockedFeedbackShown = true;
                AudioManager.Play("rotate_blocked");
                BlockedPulse.On(blocker);
            }
            return;
        }
        blockDirection = 0;
        rotateAngle += delta;
        if (MathF.Abs(rotateAngle) > 0.3f && rotateTween != null)
        {
            var target = startRotation + rotateAngle;
            // The turn goes on from where the ring stands (its angle may have been wrapped to 0–360).
            var current = Transform.LocalRotation;
            target = current + Wrap(target - current);
            var duration = TurnDuration(current, target);
            rotateTween.ChangeEndValue(target, duration, snapStartToCurrent: true);
            rotateTween.Restart();
        }
    }

    static float Wrap(float d)
    {
        d %= 360f;
        if (d > 180f) d -= 360f;
        else if (d < -180f) d += 360f;
        return d;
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

    /// <summary>Ends a drag where the object stands, on the last whole degree looked at: kinematic again, animation paused, guide line cleared.</summary>
    protected void EndDrag()
    {
        if (isDragging && !walking)
        {
            rotateTween?.Pause();
            CheckTurn(final: true);
            Transform.LocalRotation = checkedAngle;
        }
        isDragging = false;
        if (rb2D != null) rb2D.BodyType = RigidbodyType2D.Kinematic;
        rotateTween?.Pause();
        LineHelper.Instance?.ClearLine();
    }

    protected override void OnDestroy() => rotateTween?.Kill();
}
