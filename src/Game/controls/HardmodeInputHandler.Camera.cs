using System.Numerics;
using LoopQuest.Engine;
using LoopQuest.Game.Board;

namespace LoopQuest.Game.Controls;

// The board camera's limits and its keyboard controls: however far it is pushed, the view's centre stays over
// the board, and the camera can always be brought back to the level's own framing.
public partial class HardmodeInputHandler
{
    /// <summary>The board root the camera is kept over; none leaves the camera free.</summary>
    public Transform? board;
    /// <summary>Orthographic size change per zoom key press, world units.</summary>
    public float keyZoomStep = 0.5f;
    /// <summary>Arrow-key pan speed, view heights per second.</summary>
    public float keyPanSpeed = 0.75f;

    // Measured once, in the board's own units, so the limits follow the zoom panel's scaling of the board.
    Bounds2D? boardLocal;
    Vector2 homeLocal;
    bool homeKnown;

    /// <summary>The box round the board's pieces as they lay at the start, in world units at the board's present scale.</summary>
    public bool TryGetBoardBounds(out Bounds2D bounds)
    {
        bounds = default;
        if (!BoardAlive) return false;
        if (boardLocal == null)
        {
            if (!BoardExtent.TryMeasure(board!, out var world)) return false;
            boardLocal = new Bounds2D(ToBoard(world.Min), ToBoard(world.Max));
        }
        var b = boardLocal.Value;
        var lo = ToWorld(b.Min);
        var hi = ToWorld(b.Max);
        bounds = new Bounds2D(Vector2.Min(lo, hi), Vector2.Max(lo, hi));
        return true;
    }

    /// <summary>Where the camera looks from at the level's own framing, at the board's present scale (world units).</summary>
    public Vector2 HomePosition
    {
        get
        {
            RememberHome();
            return homeKnown && BoardAlive ? ToWorld(homeLocal) : Vector2.Zero;
        }
    }

    /// <summary><paramref name="target"/> moved as little as needed for the view's centre to lie over the board.</summary>
    public Vector3 ClampToBoard(Vector3 target)
    {
        RememberHome();
        if (!TryGetBoardBounds(out var b)) return target;
        return new Vector3(Math.Clamp(target.X, b.Min.X, b.Max.X), Math.Clamp(target.Y, b.Min.Y, b.Max.Y), target.Z);
    }

    /// <summary>One zoom key press: <paramref name="direction"/> &gt; 0 comes closer, &lt; 0 steps back (when zooming is allowed).</summary>
    public void ZoomByKey(int direction)
    {
        if (!isEnable || direction == 0) return;
        var wanted = direction > 0 ? ActionId.ZoomIn : ActionId.ZoomOut;
        if ((ActionsEnable & wanted) != wanted) return;
        var before = cameraControl.IsAlive() ? cameraControl!.OrthographicSize : 0;
        Zoom(direction > 0 ? keyZoomStep : -keyZoomStep);
        // A key's zoom is a whole gesture: a lesson counts it as it counts a pinch.
        OnActionStarted();
        if (cameraControl.IsAlive()) OnActionExecuted(wanted, MathF.Abs(before - cameraControl!.OrthographicSize));
        OnActionEnded(wanted);
    }

    bool keyPanning;

    /// <summary>The pan keys were let go: a lesson counts the pan as one gesture.</summary>
    public void EndKeyPan()
    {
        if (!keyPanning) return;
        keyPanning = false;
        OnActionEnded(ActionId.Move);
    }

    /// <summary>Moves the camera towards <paramref name="direction"/> (screen axes, y up) for <paramref name="seconds"/> of arrow-key pan.</summary>
    public void PanByKey(Vector2 direction, float seconds)
    {
        if (!isEnable || direction == Vector2.Zero || !cameraControl.IsAlive()) return;
        if ((ActionsEnable & ActionId.Move) != ActionId.Move) return;
        moveTween?.Pause();
        var step = Vector2.Normalize(direction) * (keyPanSpeed * 2f * cameraControl!.OrthographicSize * seconds);
        var t = cameraControl.Transform;
        t.Position = ClampToBoard(t.Position + new Vector3(step, 0));
        if (!keyPanning) OnActionStarted();
        keyPanning = true;
        OnActionExecuted(ActionId.Move, step.Length());
    }

    /// <summary>Glides the camera back to the level's own framing of the board; the zoom stays.</summary>
    public void CentreOnBoard()
    {
        if (!isEnable || !cameraControl.IsAlive()) return;
        var home = HomePosition;
        MoveCamera(new Vector3(home, cameraControl!.Transform.Position.Z));
    }

    protected override void LateUpdate()
    {
        if (!isEnable || !cameraControl.IsAlive()) return;
        RememberHome();
        // Zooming the board through the panel moves the limits under a still camera.
        var t = cameraControl!.Transform;
        var p = t.Position;
        var kept = ClampToBoard(p);
        if (kept != p) t.Position = kept;
    }

    void RememberHome()
    {
        if (homeKnown || !BoardAlive || !cameraControl.IsAlive()) return;
        var p = cameraControl!.Transform.Position;
        homeLocal = ToBoard(new Vector2(p.X, p.Y));
        homeKnown = true;
    }

    Vector2 ToBoard(Vector2 world)
    {
        var at = board!.Position;
        var s = BoardScale;
        return new Vector2((world.X - at.X) / s, (world.Y - at.Y) / s);
    }

    Vector2 ToWorld(Vector2 local)
    {
        var at = board!.Position;
        var s = BoardScale;
        return new Vector2(at.X + local.X * s, at.Y + local.Y * s);
    }

    bool BoardAlive => board != null && board.GameObject.IsAlive();

    float BoardScale
    {
        get
        {
            var s = board!.LossyScale.X;
            return MathF.Abs(s) < 1e-4f ? 1f : s;
        }
    }
}
