using System.Numerics;
using LoopQuest.Engine;
using Tamber.Common;

namespace LoopQuest.Game.Board;

public enum DragMode { Instance = 0, Velocity = 1, Blocked = 2 }

public enum LockDirectionType { VectorUp = 0, VectorLeft = 1, Custom = 2 }

/// <summary>
/// A piece held and dragged by the pointer: by setting its position, or by driving its body's velocity
/// towards the pointer. Receives the press and release of its own colliders.
/// </summary>
public class DraggableObject : Component, IPointerHandler2D
{
    public bool holdOnCenterPos;
    public DragMode dragMode = DragMode.Velocity;
    public float dragMagnitude = 5f;
    public float moveThreshold = 0.1f;
    public float yOffset;
    protected bool beingHeld;
    protected Rigidbody2D? rb;
    protected Vector3 holdPos;
    protected Camera? mainCamera;

    public bool BeingHeld => beingHeld;

    public void OnPointerDown(PointerEvent2D e) => OnMouseDownEvent();
    public void OnPointerUp(PointerEvent2D e) => OnMouseUpEvent();

    protected override void Start() => SetUp();

    protected virtual void SetUp()
    {
        rb = GameObject.GetComponent<Rigidbody2D>();
        mainCamera = Camera.Main;
    }

    /// <summary>The primary pointer in world units (x and y).</summary>
    protected Vector2 TouchPoint()
    {
        var cam = mainCamera.IsAlive() ? mainCamera : Camera.Main;
        return cam?.ScreenToWorld(Input.MousePosition) ?? Vector2.Zero;
    }

    public virtual void OnMouseDownEvent()
    {
        beingHeld = true;
        if (holdOnCenterPos) holdPos = Vector3.Zero;
        else
        {
            var p = TouchPoint();
            holdPos = new Vector3(p, 0) - Transform.Position;
        }
    }

    public virtual void OnMouseUpEvent()
    {
        beingHeld = false;
        if (dragMode == DragMode.Velocity && rb != null) rb.Velocity = Vector2.Zero;
    }

    protected override void Update() => Step();

    protected virtual void Step()
    {
        if (!beingHeld) return;
        var touch = TouchPoint();
        var pos = new Vector2(Transform.Position.X, Transform.Position.Y);
        switch (dragMode)
        {
            case DragMode.Velocity:
            {
                var target = touch + new Vector2(0, yOffset) - new Vector2(holdPos.X, holdPos.Y);
                DriveTowards(Steer(target, pos), pos);
                break;
            }
            case DragMode.Instance:
            {
                var target = Place(touch - new Vector2(holdPos.X, holdPos.Y));
                Transform.Position = new Vector3(target.X, target.Y + yOffset, 0);
                break;
            }
        }
    }

    /// <summary>Where a velocity drag heads for a touch at <paramref name="target"/>; a limited piece keeps it in range.</summary>
    protected virtual Vector2 Steer(Vector2 target, Vector2 position) => target;

    /// <summary>Where an instant drag puts the piece (before its lift); a limited piece keeps it in range.</summary>
    protected virtual Vector2 Place(Vector2 target) => target;

    protected void DriveTowards(Vector2 target, Vector2 position)
    {
        if (rb == null) return;
        var delta = target - position;
        rb.Velocity = delta.Length() >= moveThreshold ? delta * dragMagnitude : Vector2.Zero;
    }
}

/// <summary>A draggable piece held within a circle round its start and optionally locked to an axis or a side.</summary>
public class DraggableObjectWithLimitRange : DraggableObject
{
    public float limitRange = 1f;
    public LockDirectionType lockDirectionType = LockDirectionType.Custom;
    public bool lockLeft, lockRight, lockUp, lockDown;
    protected Vector2 originPos;

    public DraggableObjectWithLimitRange()
    {
        limitRange = 1f;
        lockDirectionType = LockDirectionType.Custom;
        dragMode = DragMode.Velocity;
        dragMagnitude = 5f;
        moveThreshold = 0.1f;
    }

    protected override void SetUp()
    {
        base.SetUp();
        originPos = new Vector2(Transform.Position.X, Transform.Position.Y);
    }

    /// <summary>Keeps the target inside the range circle: the nearer crossing of the circle on the line from the origin.</summary>
    public Vector2 GetDestinationPos(Vector2 target)
    {
        if (Vector2.Distance(originPos, target) < limitRange) return target;
        var hits = Utils.IntersectionPoint(originPos, target, originPos, limitRange);
        return Vector2.Distance(hits[1], target) < Vector2.Distance(hits[0], target) ? hits[1] : hits[0];
    }

    /// <summary>The piece's own up axis (local +y) in world space.</summary>
    protected Vector2 Up
    {
        get
        {
            var r = Transform.Rotation * MathF.PI / 180f;
            return new Vector2(-MathF.Sin(r), MathF.Cos(r));
        }
    }

    /// <summary>The piece's own right axis (local +x) in world space.</summary>
    protected Vector2 Right
    {
        get
        {
            var r = Transform.Rotation * MathF.PI / 180f;
            return new Vector2(MathF.Cos(r), MathF.Sin(r));
        }
    }

    public Vector2 ApplyLock(Vector2 target, Vector2 position)
    {
        switch (lockDirectionType)
        {
            case LockDirectionType.VectorUp:
            {
                var u = Up;
                return position + u * Vector2.Dot(u, target - position);
            }
            case LockDirectionType.VectorLeft:
            {
                var u = Right;
                return position + u * Vector2.Dot(u, target - position);
            }
            default:
            {
                var x = target.X;
                if (lockLeft && target.X < originPos.X) x = originPos.X;
                else if (lockRight) x = MathF.Min(target.X, originPos.X);
                var y = target.Y;
                if (lockUp && target.Y > originPos.Y) y = originPos.Y;
                else if (lockDown && target.Y < originPos.Y) y = originPos.Y;
                return new Vector2(x, y);
            }
        }
    }

    protected override Vector2 Steer(Vector2 target, Vector2 position) => ApplyLock(GetDestinationPos(target), position);

    protected override Vector2 Place(Vector2 target) => GetDestinationPos(target);
}
