using System.Numerics;

namespace LoopQuest.Engine;

/// <summary>
/// Routes the primary pointer (touch 0) to the collider it went down on, and to that collider's body: down, drag,
/// up, and up-as-button when it is released over the same collider. It asks the world only which collider lies
/// under a point.
/// </summary>
internal sealed class PointerRouter(PhysicsWorld world)
{
    readonly Collider2D[] pointerHits = new Collider2D[16];
    Collider2D? pressed;
    GameObject? pressedBody;
    Camera? pressCamera;

    enum PointerKind { Down, Drag, Up, UpAsButton }

    /// <summary>One frame's input: the press, drag or release of touch 0.</summary>
    public void Route()
    {
        var input = world.Loop.Input;
        if (input.TouchCount == 0)
        {
            // The touch vanished without an end phase (focus lost): the press still ends.
            if (pressed != null) Release(input.MousePosition, Vector2.Zero, asButton: false);
            return;
        }
        var touch = input.Touches[0];
        switch (touch.Phase)
        {
            case TouchPhase.Began:
                if (pressed != null) Release(touch.Position, Vector2.Zero, asButton: false);
                // Fingers that land together are a camera gesture (and the desktop pan), not a press on a piece.
                if (input.TouchCount == 1) Press(touch.Position);
                break;
            case TouchPhase.Moved:
            case TouchPhase.Stationary:
                if (pressed != null) Send(PointerKind.Drag, touch.Position, touch.DeltaPosition);
                break;
            case TouchPhase.Ended:
            case TouchPhase.Canceled:
                if (pressed == null) break;
                var asButton = touch.Phase == TouchPhase.Ended && HitTest(touch.Position, out var hit, out _) && hit == pressed;
                Release(touch.Position, touch.DeltaPosition, asButton);
                break;
        }
    }

    void Press(Vector2 screen)
    {
        if (PointerQuery.IsOverControl(screen)) return;
        if (!HitTest(screen, out var hit, out var camera)) return;
        pressed = hit;
        pressedBody = hit.Home?.Rigidbody?.GameObject;
        pressCamera = camera;
        Send(PointerKind.Down, screen, Vector2.Zero);
    }

    void Release(Vector2 screen, Vector2 delta, bool asButton)
    {
        Send(PointerKind.Up, screen, delta);
        if (asButton) Send(PointerKind.UpAsButton, screen, delta);
        pressed = null;
        pressedBody = null;
        pressCamera = null;
    }

    /// <summary>The topmost collider under a screen point, through the cameras from the highest depth down, on each camera's event layers.</summary>
    bool HitTest(Vector2 screen, out Collider2D hit, out Camera camera)
    {
        var cameras = Camera.AllCameras;
        for (var i = cameras.Count - 1; i >= 0; i--)
        {
            var cam = cameras[i];
            if (cam.TargetSize != null) continue;
            var n = world.OverlapPoint(cam.ScreenToWorld(screen), cam.EventMask, pointerHits);
            if (n == 0) continue;
            hit = pointerHits[0];
            camera = cam;
            Array.Clear(pointerHits, 0, n);
            return true;
        }
        hit = null!;
        camera = null!;
        return false;
    }

    void Send(PointerKind kind, Vector2 screen, Vector2 delta)
    {
        var c = pressed!;
        var e = new PointerEvent2D(c, pressCamera!, screen, delta);
        SendPointerTo(c.GameObject, kind, e);
        if (pressedBody != null && pressedBody != c.GameObject) SendPointerTo(pressedBody, kind, e);
    }

    void SendPointerTo(GameObject go, PointerKind kind, in PointerEvent2D e)
    {
        if (go.IsDestroyed) return;
        var comps = go.components;
        var n = comps.Count;
        for (var i = 0; i < n && i < comps.Count; i++)
        {
            if (comps[i] is not IPointerHandler2D h || !comps[i].IsActiveAndEnabled) continue;
            try
            {
                switch (kind)
                {
                    case PointerKind.Down: h.OnPointerDown(e); break;
                    case PointerKind.Drag: h.OnPointerDrag(e); break;
                    case PointerKind.Up: h.OnPointerUp(e); break;
                    default: h.OnPointerUpAsButton(e); break;
                }
            }
            catch (Exception ex) { world.ReportHandler(comps[i], "OnPointer" + kind, ex); }
        }
    }
}
