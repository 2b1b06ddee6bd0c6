using System.Numerics;
using LoopQuest.Engine;
using LoopQuest.Game.Themes;
using LoopQuest.Game.UI;

namespace LoopQuest.Game.Board;

/// <summary>
/// A bar pulled out along one direction. Held or released, it looks at every <see cref="PathStep"/> of its way
/// out: where it touches nothing it leaves; where it meets a part it did not touch a step before, it stops
/// (held) or glides back to where it started (travelling).
/// </summary>
public sealed class PullObject : DraggableObjectWithLimitRange, IThemeApplier, IGameplayObject, IInteractableObject
{
    public string shapeId = PieceShapes.SinglePull;
    public string colorId = "";
    public Overlap2DHandler overlap2DHandler = new();
    public SpriteRenderer? visual;
    public Collider2D? activeCollider;
    public float fadeDuration = 0.5f;
    public List<RingRelative> ringRelatives = new();
    public List<SpriteRenderer> visualExtends = new();
    public LayerMaskHelper[] extendLayerMaskHelpers = [];
    public float shakeDuration = 0.1f;
    public Vector3 shakeStrength = new(0, 0, 1);
    public AnimationCurve? shakeEase;
    public int shakeCount = 2;
    Action? onFinishedPull;
    Action<IGameplayObject>? onSolved;
    Vector3 startPosition, startLocal;
    readonly PieceCommon common = new();
    Tween? movingHandle;
    bool isTryMovingOut;
    bool stoppedWhileHeld;
    /// <summary>World units between two looks along the way out.</summary>
    public const float PathStep = 0.05f;
    // Steps along the way out looked at so far, and what the bar touched at the last one.
    int checkedSteps;
    readonly List<(int Own, Collider2D Other)> touching = new();
    readonly List<(int Own, Collider2D Other)> scratch = new();
    // The stretches of each ring's band the bar's body touched at the last step looked at.
    readonly List<(Collider2D Band, ulong Stretches)> bands = new();
    readonly List<(Collider2D Band, ulong Stretches)> bandScratch = new();

    public PullObject()
    {
        limitRange = 1f;
        lockDirectionType = LockDirectionType.Custom;
        dragMode = DragMode.Velocity;
        dragMagnitude = 5f;
        moveThreshold = 0.1f;
    }

    public bool IsSolved { get; private set; }
    /// <summary>A bomb has gone off on the bar: it leaves with the bang, and travels no further.</summary>
    public bool HitByBomb { get; internal set; }
    public bool IsBlockDragging { get; private set; }
    public bool IsMovingOut => isTryMovingOut;
    public bool IsRemoveModeArmed => common.IsRemoveModeArmed;
    public Vector3 StartPosition => startPosition;
    /// <summary>Where the bar rests, in its parent's frame.</summary>
    internal Vector3 RestLocalPosition => startLocal;
    /// <summary>True while it glides back to where it rests.</summary>
    public bool IsGliding { get; private set; }

    /// <summary>Undo brings the bar back on the board (its looks are put back by the history).</summary>
    internal void ComeBack()
    {
        movingHandle?.Kill();
        isTryMovingOut = false;
        stoppedWhileHeld = false;
        IsSolved = false;
        HitByBomb = false;
    }

    protected override void Awake()
    {
        ringRelatives.Clear();
        GameObject.GetComponentsInChildren(ringRelatives);
        OnThemeChanged(ThemeManager.Instance?.CurrentTheme);
        ThemeManager.Instance?.AddThemeApplier(this);
        common.Cover.ApplyAllLayerMaskHelpersIn(Transform, includeChildren: false);
        foreach (var h in extendLayerMaskHelpers) common.Cover.AddLayerMaskHelper(h);
        common.Cover.AddLayerMaskHelper(overlap2DHandler);
        startPosition = Transform.Position;
        startLocal = Transform.LocalPosition;
    }

    protected override void OnDestroy()
    {
        movingHandle?.Kill();
        ThemeManager.Instance?.RemoveThemeApplier(this);
    }

    /// <summary>Along the piece's own up axis (VectorUp), its negative right axis (VectorLeft), or none (Custom).</summary>
    public Vector2 PullDirection => lockDirectionType switch
    {
        LockDirectionType.VectorUp => Up,
        LockDirectionType.VectorLeft => -Right,
        _ => Vector2.Zero,
    };

    public override void OnMouseDownEvent()
    {
        if (PointerQuery.IsPointerOverControl()) return;
        Press();
    }

    /// <summary>Pulls the bar from the keyboard or a gamepad: a press and a release, as a tap on it.</summary>
    public void PullWithKeys()
    {
        Press();
        if (beingHeld) OnMouseUpEvent();
    }

    void Press()
    {
        if (IsBlockDragging) return;
        if (common.IsRemoveModeArmed) MoveHistory.Current?.BeginMove();
        if (common.TryRemove(this, Solve))
        {
            MoveHistory.Current?.EndMove(true);
            onFinishedPull?.Invoke();
            return;
        }
        if (PieceRules.IsBlockedByRelatives(ringRelatives))
        {
            AudioManager.Play("rotate_blocked");
            BlockedPulse.On(PieceRules.RelativeBlocker(ringRelatives));
            PlayBlockedEffect(Normalize(Transform.LocalRotation));
            return;
        }
        // A pull always moves the bar: out, or out and back.
        MoveHistory.Current?.BeginMove();
        MoveHistory.Current?.EndMove(true);
        if (rb != null) rb.BodyType = RigidbodyType2D.Dynamic;
        stoppedWhileHeld = false;
        checkedSteps = 0;
        touching.Clear();
        PieceRules.CollectTouching(overlap2DHandler, ringRelatives, touching);
        BandStretches(touching, bands);
        base.OnMouseDownEvent();
    }

    public override void OnMouseUpEvent()
    {
        if (!beingHeld) return;
        base.OnMouseUpEvent();
        if (stoppedWhileHeld)
        {
            stoppedWhileHeld = false;
            GlideBack();
        }
        else TryMoveOut();
    }

    protected override void FixedUpdate()
    {
        if (beingHeld && !stoppedWhileHeld && !IsSolved && LookAlongTheWay() is { } met)
        {
            stoppedWhileHeld = true;
            BlockedPulse.On(met);
            if (rb != null) rb.Velocity = Vector2.Zero;
        }
    }

    /// <summary>
    /// Looks at every step of the way out between the last one looked at and where the bar now stands. Leaves at
    /// the first step where it touches nothing; at the first where it meets something new it stands there and
    /// that is returned. None when neither happened (it then stands where it was).
    /// </summary>
    Collider2D? LookAlongTheWay()
    {
        var direction = PullDirection;
        if (direction.LengthSquared() < 1e-10f) return null;
        // Steps are counted in the board's own units, as the level file gives them.
        var now = Transform.LocalPosition;
        var along = Vector2.Dot(new Vector2(now.X - startLocal.X, now.Y - startLocal.Y), direction);
        var last = (int)MathF.Floor(along / PathStep + 1e-4f);
        for (var k = checkedSteps + 1; k <= last; k++)
        {
            Transform.LocalPosition = startLocal + new Vector3(direction * (k * PathStep), 0);
            checkedSteps = k;
            if (IsCanSolve())
            {
                Solve();
                onFinishedPull?.Invoke();
                return null;
            }
            // A bomb it meets goes off here; hit by it, the bar leaves with the bang and looks no further.
            if (PieceRules.TouchBombs(overlap2DHandler, ringRelatives) && (IsSolved || HitByBomb))
                return null;
            scratch.Clear();
            PieceRules.CollectTouching(overlap2DHandler, ringRelatives, scratch);
            Collider2D? met = null;
            foreach (var t in scratch)
                if (!touching.Contains(t)) { met = t.Other; break; }
            BandStretches(scratch, bandScratch);
            if (met == null)
                foreach (var (band, stretches) in bandScratch)
                    foreach (var (was, before) in bands)
                        if (was == band && BandContact.NewStretch(before, stretches)) met = band;
            touching.Clear();
            touching.AddRange(scratch);
            bands.Clear();
            bands.AddRange(bandScratch);
            if (met != null) return met;
        }
        Transform.LocalPosition = now;
        return null;
    }

    /// <summary>For every ring band the bar's body touches, the stretches of it touched where the bar now stands.</summary>
    void BandStretches(List<(int Own, Collider2D Other)> touched, List<(Collider2D Band, ulong Stretches)> into)
    {
        into.Clear();
        var at = Transform.Position;
        foreach (var (own, other) in touched)
        {
            if (own != 0 || RingBand(other) is not { } found) continue;
            var (ring, shape) = found;
            var centre = ring.Transform.Position;
            into.Add((other, BandContact.Touched(new Vector2(at.X, at.Y), Transform.Rotation, shape, new Vector2(centre.X, centre.Y), ring.Transform.Rotation)));
        }
    }

    // Looked up at every held step: which ring, if any, a touched collider is the band of, found once per collider.
    readonly Dictionary<Collider2D, (RingObject Ring, RingShape Shape)?> ringBands = new();

    (RingObject Ring, RingShape Shape)? RingBand(Collider2D other)
    {
        if (ringBands.TryGetValue(other, out var known)) return known;
        (RingObject, RingShape)? found = null;
        if (other.GameObject.GetComponent<RingObject>() is { } ring && ring.overlap2DHandler.collider2D == other
            && PieceShapes.FindRing(ring.shapeId) is { } shape)
            found = (ring, shape);
        ringBands[other] = found;
        return found;
    }

    protected override void Step()
    {
        if (stoppedWhileHeld)
        {
            if (rb != null) rb.Velocity = Vector2.Zero;
            return;
        }
        base.Step();
    }

    static float Normalize(float degrees)
    {
        var a = degrees % 360f;
        return a < 0 ? a + 360f : a;
    }

    void TryMoveOut()
    {
        var direction = PullDirection;
        if (direction.LengthSquared() < 1e-10f)
        {
            if (rb != null) rb.BodyType = RigidbodyType2D.Kinematic;
            onFinishedPull?.Invoke();
            return;
        }
        movingHandle?.Kill();
        isTryMovingOut = true;
        var end = startPosition + 1000f * new Vector3(direction, 0);
        movingHandle = Transform.Move(end, 80f)
            .SetUpdate(UpdateKind.Physics)
            .OnUpdate(TrySolve)
            .SetTarget(Transform);
    }

    void TrySolve()
    {
        // Solved on the way (a sweep, a bomb's hit): it travels on while it fades, and is not solved again.
        if (IsSolved) return;
        if (LookAlongTheWay() is { } met)
        {
            BlockedPulse.On(met);
            GlideBack();
            return;
        }
        if (IsSolved || HitByBomb)
        {
            movingHandle?.Kill();
            isTryMovingOut = false;
            return;
        }
        // Past everything on the board and still not free (a bomb always counts): it never will be. Free where it
        // now stands, it leaves at the next step looked at, which this frame's walk has not reached.
        if (activeCollider != null && GameplayManager.Instance is { } manager && manager.IsBeyondTheBoard(activeCollider.Bounds, this) && !IsCanSolve())
            GlideBack();
    }

    bool IsCanSolve()
    {
        return PieceRules.CountOverlaps(overlap2DHandler, ringRelatives) <= 0;
    }



    /// <summary>Back to the resting place in 0.2 s with the collider off; the listeners hear of it when it arrives.</summary>
    void GlideBack()
    {
        isTryMovingOut = false;
        movingHandle?.Kill();
        if (activeCollider != null) activeCollider.Enabled = false;
        if (rb != null) rb.BodyType = RigidbodyType2D.Kinematic;
        IsGliding = true;
        Transform.Move(startPosition, 0.2f)
            .SetTarget(Transform)
            .OnComplete(() =>
            {
                IsGliding = false;
                if (activeCollider != null) activeCollider.Enabled = true;
                onFinishedPull?.Invoke();
            })
            .OnKill(() =>
            {
                IsGliding = false;
                if (!GameObject.IsAlive()) return;
                Transform.Position = startPosition;
                if (activeCollider != null) activeCollider.Enabled = true;
                onFinishedPull?.Invoke();
            });
    }

    public void RegisterOnMouseUp(Action action) => onFinishedPull += action;

    public void UpdateStatus()
    {
        if (!IsSolved && IsCanSolve()) Solve();
    }

    /// <summary>Leaves the board: fades where it is. A second call does nothing.</summary>
    public void Solve()
    {
        // A bomb's hit lands 0.2 s after the bang, and the bar may have come free meanwhile.
        if (IsSolved) return;
        AudioManager.Play("solve_ring");
        if (beingHeld) base.OnMouseUpEvent();
        IsSolved = true;
        if (activeCollider != null) activeCollider.Enabled = false;
        visual?.Fade(0, fadeDuration).OnComplete(() =>
        {
            movingHandle?.Kill();
            if (GameObject.IsAlive()) GameObject.SetActive(false);
        });
        foreach (var r in ringRelatives) r.Solve(0, fadeDuration);
        foreach (var v in visualExtends) v.Fade(0, fadeDuration);
        onSolved?.Invoke(this);
    }

    public void EnableRemoveMode(Action<IGameplayObject> onFinishedRemove) => common.EnableRemoveMode(onFinishedRemove);

    public void DisableRemoveMode() => common.DisableRemoveMode();

    public Vector3 GetPosition() => Transform.Position;

    public void RegisterOnSolved(Action<IGameplayObject> action) => onSolved += action;

    public void SetBlockedByLayer(LayerArea layerArea, bool isBlocked)
    {
        var covered = common.SetBlockedByLayer(layerArea, isBlocked, overlap2DHandler, Transform, ringRelatives, visual);
        foreach (var v in visualExtends) PieceRules.SetGrey(v, covered);
    }

    void PlayBlockedEffect(float originRotation)
    {
        if (IsBlockDragging) return;
        IsBlockDragging = true;
        PieceRules.PlayBlockedShake(Transform, rb, originRotation, shakeStrength, shakeDuration, shakeCount, shakeEase,
            () => IsBlockDragging = false);
    }

    public void OnThemeChanged(ThemeConfig? themeConfig) =>
        PieceRules.DressFromTheme(themeConfig, shapeId, colorId, visual, "PullObject", this);
}
