using System.Numerics;
using LoopQuest.Engine;
using LoopQuest.Game.Themes;
using LoopQuest.Game.UI;

namespace LoopQuest.Game.Board;

/// <summary>
/// The main piece: a C-shaped ring turned by dragging round its centre. Leaves the board (slides out by its
/// move-out offset and fades) once neither its zone nor its relatives' zones overlap anything.
/// </summary>
public sealed class RingObject : DragRotateObject, IThemeApplier, IInteractableObject, IGameplayObject, IRingObjectVisualCustomizable
{
    public string shapeId = "";
    public string colorId = "";
    public Overlap2DHandler overlap2DHandler = new();
    public List<RingRelative> ringRelatives = new();
    public Collider2D? activeCollider;
    public SpriteRenderer? visual;
    /// <summary>
    /// An offset rather than a unit vector: its length is the distance the ring slides during
    /// moveOutDuration.
    /// </summary>
    public Vector2 moveOutDirection;
    public float moveOutDuration = 0.5f;
    public GameObject? dragArea;
    public float shakeDuration = 0.5f;
    public Vector3 shakeStrength = new(0, 0, 1);
    public AnimationCurve? shakeEase;
    public int shakeCount = 2;
    Action? onFinishedRotate;
    Action<IGameplayObject>? onSolved;
    string originalColorId = "";
    readonly PieceCommon common = new();

    public bool IsSolved { get; private set; }
    public bool IsRemoveModeArmed => common.IsRemoveModeArmed;

    protected override void OnCreate()
    {
        // Saved before anything here can recolour the ring, so ResetVisualColorToDefault has a
        // colour to return to.
        originalColorId = colorId;
        base.OnCreate();
        ringRelatives.Clear();
        GameObject.GetComponentsInChildren(ringRelatives);
        OnThemeChanged(ThemeManager.Instance?.CurrentTheme);
        ThemeManager.Instance?.AddThemeApplier(this);
        common.Cover.ApplyAllLayerMaskHelpersIn(Transform, includeChildren: false);
        common.Cover.AddLayerMaskHelper(overlap2DHandler);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        ThemeManager.Instance?.RemoveThemeApplier(this);
    }

    protected override void OnTouchDown(PointerEvent2D e)
    {
        if (PointerQuery.IsOverControl(e.ScreenPosition)) return;
        Press(PointerWorld(e));
    }

    // The keys' press holds a point on the band opposite the gap and turns it round the centre.
    Vector3 keyPoint;

    /// <summary>Presses the ring from the keyboard or a gamepad; true when it can be turned now.</summary>
    public bool PressWithKeys()
    {
        var shape = PieceShapes.FindRing(shapeId);
        var a = (Transform.Rotation + 180) * MathF.PI / 180f;
        var centre = Transform.Position;
        keyPoint = centre + new Vector3(MathF.Cos(a), MathF.Sin(a), 0) * (shape?.MidRadius ?? 1) * MathF.Abs(Transform.LossyScale.X);
        Press(keyPoint);
        return isDragging;
    }

    /// <summary>Turns the pressed ring by <paramref name="degrees"/> (anticlockwise positive), stopping where a drag would.</summary>
    public void TurnWithKeys(float degrees)
    {
        if (!isDragging) return;
        var centre = Transform.Position;
        var v = keyPoint - centre;
        var a = degrees * MathF.PI / 180f;
        keyPoint = centre + new Vector3(v.X * MathF.Cos(a) - v.Y * MathF.Sin(a), v.X * MathF.Sin(a) + v.Y * MathF.Cos(a), 0);
        DragTo(keyPoint);
    }

    /// <summary>Lets go of a press made with the keys.</summary>
    public void ReleaseWithKeys() => Release();

    void Press(Vector3 world)
    {
        if (IsBlockDragging) return;
        if (common.IsRemoveModeArmed) MoveHistory.Current?.BeginMove();
        if (common.TryRemove(this, () => Solve(new Vector3(moveOutDirection, 0))))
        {
            MoveHistory.Current?.EndMove(true);
            onFinishedRotate?.Invoke();
            return;
        }
        if (PieceRules.IsBlockedByRelatives(ringRelatives))
        {
            AudioManager.Play("rotate_blocked");
            BlockedPulse.On(PieceRules.RelativeBlocker(ringRelatives));
            PlayBlockedEffect(LocalAngle);
            return;
        }
        MoveHistory.Current?.BeginMove();
        pressed = true;
        BeginDrag(world);
        pressAngle = Transform.LocalRotation;
    }

    // The angle the press found the ring at: a press that turned it nowhere is no move.
    float pressAngle;
    bool pressed;

    protected override void OnTouchUp(PointerEvent2D e) => Release();

    void Release()
    {
        EndDrag();
        if (pressed)
        {
            pressed = false;
            MoveHistory.Current?.EndMove(HasLeft || MathF.Abs(Transform.LocalRotation - pressAngle) >= 0.5f);
        }
        if (IsBlockDragging) { sweepAfterShake = true; return; }
        if (!IsSolved) onFinishedRotate?.Invoke();
    }

    /// <summary>Undo brings the ring back on the board (its looks are put back by the history).</summary>
    internal void ComeBack()
    {
        IsSolved = false;
        HitByBomb = false;
        pressed = false;
    }

    protected override void CollectTouching(List<(int Own, Collider2D Other)> into)
    {
        PieceRules.CollectTouching(overlap2DHandler, ringRelatives, into);
    }

    protected override bool TouchBombs() => PieceRules.TouchBombs(overlap2DHandler, ringRelatives);

    protected override bool HasLeft => IsSolved || HitByBomb;

    /// <summary>A bomb has gone off on the ring: it leaves with the bang, and turns no further.</summary>
    public bool HitByBomb { get; internal set; }

    public void RegisterOnMouseUp(Action action) => onFinishedRotate += action;

    public void UpdateStatus()
    {
        if (IsSolved) return;
        // The counts are summed, so a single contact holds the ring: its zone at 0 with relatives
        // at 0 and 1 gives 1, and it stays.
        if (PieceRules.CountOverlaps(overlap2DHandler, ringRelatives) <= 0) Solve(new Vector3(moveOutDirection, 0));
    }

    /// <summary>Leaves the board: slides by <paramref name="moveOutDirection"/> and fades. A second call does nothing.</summary>
    public void Solve(Vector3 moveOutDirection)
    {
        // A bomb's hit lands 0.2 s after the bang, and a sweep may have solved the ring meanwhile.
        if (IsSolved) return;
        AudioManager.Play("solve_ring");
        if (isDragging) EndDrag();
        IsSolved = true;
        // Leaving during its own press (a bomb it carried) is the move; the release may never reach it.
        if (pressed)
        {
            pressed = false;
            MoveHistory.Current?.EndMove(true);
        }
        if (activeCollider != null) activeCollider.Enabled = false;
        Transform.Move(moveOutDirection, moveOutDuration).SetRelative()
            .OnComplete(() => { if (GameObject.IsAlive()) GameObject.SetActive(false); });
        visual?.Fade(0, moveOutDuration);
        foreach (var r in ringRelatives) r.Solve(0, moveOutDuration);
        onSolved?.Invoke(this);
    }

    /// <summary>Leaves unless an unexploded bomb still sits on the ring.</summary>
    public bool TrySolve(Vector3 moveOutDirection)
    {
        // Overlaps are not checked here. True also comes back for a ring that was already solved,
        // since Solve then just returns.
        foreach (var r in ringRelatives)
            if (r is BombRelative { IsSolved: false }) return false;
        Solve(moveOutDirection);
        return true;
    }

    public void EnableRemoveMode(Action<IGameplayObject> onFinishedRemove) => common.EnableRemoveMode(onFinishedRemove);

    public void DisableRemoveMode() => common.DisableRemoveMode();

    public Vector3 GetPosition() => Transform.Position;

    public void RegisterOnSolved(Action<IGameplayObject> action) => onSolved += action;

    public void SetBlockedByLayer(LayerArea layerArea, bool isBlocked)
    {
        var covered = common.SetBlockedByLayer(layerArea, isBlocked, overlap2DHandler, Transform, ringRelatives, visual);
        // Follows the resulting state instead of isBlocked, so the drag area and the relatives
        // agree with the grey already set on the ring.
        dragArea?.SetActive(!covered);
        foreach (var r in ringRelatives) r.SetGrayScale(covered ? 1f : 0f);
    }

    void PlayBlockedEffect(float originRotation)
    {
        if (IsBlockDragging) return;
        IsBlockDragging = true;
        PieceRules.PlayBlockedShake(Transform, rb2D, originRotation, shakeStrength, shakeDuration, shakeCount, shakeEase,
            () =>
            {
                IsBlockDragging = false;
                if (!sweepAfterShake) return;
                sweepAfterShake = false;
                if (!IsSolved) onFinishedRotate?.Invoke();
            });
    }

    // A held ring swings a degree either way while it shakes: what it frees is judged once it rests again, not at
    // a moment of the swing (a contact that lasts only at the resting angle would let pieces leave).
    bool sweepAfterShake;

    /// <summary>
    /// Uses the present colorId, so a colour set through SetVisualColor outlasts a theme change.
    /// </summary>
    public void OnThemeChanged(ThemeConfig? themeConfig) =>
        PieceRules.DressFromTheme(themeConfig, shapeId, colorId, visual, "RingObject", this);

    /// <summary>
    /// The sprite is looked up first: if the theme has none, the ring and its relatives keep their
    /// present colour.
    /// </summary>
    public void SetVisualColor(string colorId)
    {
        var sprite = ThemeManager.Instance?.CurrentTheme?.GetRingShapeSprite(shapeId, colorId);
        if (sprite == null)
        {
            Log.Error($"RingObject: Cannot find sprite for shapeId: {shapeId} and colorId: {colorId}", this);
            return;
        }
        if (visual != null) visual.Sprite = sprite;
        this.colorId = colorId;
        foreach (var r in ringRelatives) r.SetVisualColor(colorId);
    }

    public string GetShapeId() => shapeId;
    public string GetColorId() => colorId;

    public void ResetVisualColorToDefault()
    {
        colorId = originalColorId;
        var sprite = ThemeManager.Instance?.CurrentTheme?.GetRingShapeSprite(shapeId, originalColorId);
        if (visual != null) visual.Sprite = sprite;
        foreach (var r in ringRelatives) r.ResetVisualColorToDefault();
    }

    /// <summary>Sets the move-out offset from a direction's x and y.</summary>
    public void ApplyDirection(Vector3 direction) => moveOutDirection = new Vector2(direction.X, direction.Y);
}
