using System.Numerics;
using LoopQuest.Engine;
using LoopQuest.Game.Board;
using LoopQuest.Game.Board.Levels;
using LoopQuest.Game.Data;

namespace LoopQuest.Game.Controls;

/// <summary>
/// Two-finger board camera of hard levels: spreading or pinching zooms between two limits, moving both
/// fingers the same way pans. One finger is left to the pieces. Each gesture is reported through three
/// hooks (the control tutorial listens to them); <see cref="ActionsEnable"/> limits which gestures act.
/// </summary>
public partial class HardmodeInputHandler : Component
{
    [Flags]
    public enum ActionId { None = 0, ZoomIn = 1, ZoomOut = 2, Move = 4 }

    /// <summary>Seconds the camera takes to reach each new pan target.</summary>
    public const float MoveDuration = 0.1f;

    /// <summary>The board camera that is zoomed and moved; the main camera when left unset.</summary>
    public Camera? cameraControl;
    /// <summary>Smallest orthographic size (closest view), world units.</summary>
    public float zoomOutMin = 3f;
    /// <summary>Largest orthographic size (widest view), world units.</summary>
    public float zoomOutMax = 5f;
    /// <summary>World units of size per pixel of pinch change.</summary>
    public float zoomSpeed = 0.01f;
    /// <summary>Smallest angle between the fingers' movements, in degrees, that counts as a pinch.</summary>
    public float angleToZoom = 45f;
    /// <summary>Smallest drag, in world units, that moves the camera.</summary>
    public float distanceToMove = 0.1f;
    /// <summary>Gestures that may act.</summary>
    public ActionId ActionsEnable = ActionId.ZoomIn | ActionId.ZoomOut | ActionId.Move;
    protected bool needGetNewTouchStart = true;
    protected Vector3 touchStart;
    protected ActionId actionId;
    protected bool isEnable;

    // Set while the finger that came down alone is on a piece: the gesture belongs to that piece until every finger lifts.
    bool pieceHeld;
    Tweener<Vector3>? moveTween;
    readonly Collider2D[] pieceHits = new Collider2D[1];

    /// <summary>Whether the handler works in this scene (hard mode only).</summary>
    public bool IsEnable => isEnable;
    /// <summary>The gesture recognised last.</summary>
    public ActionId LastAction => actionId;
    /// <summary>World point under the first finger when the gesture, or its last zoom step, began.</summary>
    public Vector3 TouchStart => touchStart;

    /// <summary>
    /// Gives a hard level its board control: the board marked for the zoom panel, the camera's pointer
    /// layers, and the two-finger handler on the camera object.
    /// </summary>
    /// <param name="withTutorial">The level teaches the controls: the handler reports its gestures to the lesson.</param>
    public static HardmodeInputHandler AddBoardControl(Camera camera, GameObject board, int inputLayerMask, bool withTutorial = false)
    {
        board.AddComponent<GameplayBoard>();
        camera.GameObject.AddComponent<GameplayCameraSettings>().inputLayerMask = inputLayerMask;
        var handler = withTutorial ? camera.GameObject.AddComponent<HardModeInputHandlerTutorial>() : camera.GameObject.AddComponent<HardmodeInputHandler>();
        handler.cameraControl = camera;
        handler.board = board.Transform;
        // A board framed wider or closer than the usual limits keeps its framing reachable instead of snapping at the first pinch.
        handler.zoomOutMax = MathF.Max(handler.zoomOutMax, camera.OrthographicSize);
        handler.zoomOutMin = MathF.Min(handler.zoomOutMin, camera.OrthographicSize);
        return handler;
    }

    protected override void Start()
    {
        cameraControl ??= Camera.Main;
        var data = GameData.Live;
        isEnable = data != null && data.userData.currentMode == 1;
        if (!isEnable) Enabled = false;
    }

    protected override void OnDestroy()
    {
        moveTween?.Kill();
        moveTween = null;
    }

    /// <summary>Orthographic size becomes size − <paramref name="increment"/> (world units), kept within the zoom limits.</summary>
    public void Zoom(float increment)
    {
        if (!cameraControl.IsAlive()) return;
        cameraControl!.OrthographicSize = Math.Clamp(cameraControl.OrthographicSize - increment, zoomOutMin, zoomOutMax);
    }

    protected virtual void OnActionStarted() { }

    /// <param name="value">Size change (zoom, world units) or drag length (move, world units).</param>
    protected virtual void OnActionExecuted(ActionId actionId, float value) { }

    protected virtual void OnActionEnded(ActionId actionId) { }

    protected override void Update()
    {
        if (!isEnable || !cameraControl.IsAlive()) return;
        var count = Input.TouchCount;
        if (count == 0)
        {
            needGetNewTouchStart = true;
            pieceHeld = false;
        }
        else if (count == 1)
        {
            var t = Input.GetTouch(0);
            if (t.Phase == TouchPhase.Began) pieceHeld = IsOnPiece(t.Position);
            touchStart = WorldPoint(t.Position);
            needGetNewTouchStart = false;
        }
        else if (count == 2 && !pieceHeld)
        {
            TwoFingers(Input.GetTouch(0), Input.GetTouch(1));
        }
        if (count > 0 && Input.GetTouch(0).Phase is TouchPhase.Ended or TouchPhase.Canceled) OnActionEnded(actionId);
    }

    void TwoFingers(Touch a, Touch b)
    {
        var pinch = Vector2.Distance(a.Position, b.Position)
                    - Vector2.Distance(a.Position - a.DeltaPosition, b.Position - b.DeltaPosition);
        if (pinch == 0) return;
        if (needGetNewTouchStart)
        {
            touchStart = WorldPoint(a.Position);
            needGetNewTouchStart = false;
            OnActionStarted();
        }
        var angle = AngleBetween(a.DeltaPosition, b.DeltaPosition);
        if (angle == 0) return;
        if (angle >= angleToZoom)
        {
            actionId = pinch > 0 ? ActionId.ZoomIn : ActionId.ZoomOut;
            touchStart = WorldPoint(a.Position);
        }
        else actionId = ActionId.Move;
        if ((ActionsEnable & actionId) != actionId) return;

        if (actionId == ActionId.Move)
        {
            var drag = touchStart - WorldPoint(a.Position);
            var distance = drag.Length();
            if (distance < distanceToMove) return;
            MoveCamera(cameraControl!.Transform.Position + drag);
            OnActionExecuted(ActionId.Move, distance);
        }
        else
        {
            var increment = pinch * zoomSpeed;
            Zoom(increment);
            OnActionExecuted(actionId, increment);
        }
    }

    /// <summary>Angle in degrees between two movements; 0 when either is (nearly) zero.</summary>
    public static float AngleBetween(Vector2 a, Vector2 b)
    {
        var lengths = (double)a.Length() * b.Length();
        if (lengths < 1e-15) return 0f;
        var cos = Math.Clamp(Vector2.Dot(a, b) / lengths, -1.0, 1.0);
        return (float)(Math.Acos(cos) * (180.0 / Math.PI));
    }

    // One kept tween re-aimed every step: a pan frame makes no garbage, and re-aiming from the current
    // position stops the previous movement without a jump.
    void MoveCamera(Vector3 target)
    {
        var t = cameraControl!.Transform;
        target = ClampToBoard(target);
        if (moveTween is { IsActive: true })
        {
            moveTween.ChangeEndValue(target, MoveDuration, snapStartToCurrent: true);
            moveTween.Restart();
        }
        else moveTween = t.Move(target, MoveDuration).SetAutoKill(false);
    }

    Vector3 WorldPoint(Vector2 screen) => new(cameraControl!.ScreenToWorld(screen), 0);

    bool IsOnPiece(Vector2 screen)
    {
        if (PointerQuery.IsOverControl(screen)) return false;
        var n = Physics2D.OverlapPoint(cameraControl!.ScreenToWorld(screen), cameraControl.EventMask & ~(1 << LevelBuilder.GrabLayer), pieceHits);
        pieceHits[0] = null!;
        // A press near a band grabs the ring, so it is on a piece too.
        return n > 0 || GrabZone.Current?.RingNear(screen) != null;
    }
}
