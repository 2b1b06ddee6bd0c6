using System.Collections;
using System.Numerics;
using LoopQuest.Engine;
using LoopQuest.Game.Themes;
using LoopQuest.Game.UI;

namespace LoopQuest.Game.Board;

/// <summary>
/// A relative that never holds its piece and never lets it leave by itself. Carried into another ring or a
/// bar it explodes: the hit piece leaves, and its own ring too unless another bomb still sits on it.
/// </summary>
public sealed class BombRelative : RingRelative
{
    public const string ExplosionState = "Bomb_explosion";

    public StateAnimator? animator;
    public float delayInactivate = 0.5f;
    public float delayToShowResetButton = 5f;
    public List<GameObject> expectedExplosionObjects = new();
    public RingObject? ringConnected;

    protected override string ThemeShapeId => PieceShapes.Bomb;

    protected override void Awake()
    {
        base.Awake();
        ringConnected = GameObject.GetComponentInParent<RingObject>(includeInactive: true);
    }

    /// <summary>
    /// The 1 is only a count: listOverlap is never filled, so its entries say nothing about this
    /// bomb.
    /// </summary>
    public override int GetOverlapColliders(Collider2D[]? listOverlap) => 1;
    public override bool IsBlockedByRing() => false;
    public override void DoFade(float endValue, float duration) { }
    public override void SetVisualColor(string colorId) { }
    public override void ResetVisualColorToDefault() { }

    public override void Solve(float fadeEndValue, float fadeDuration)
    {
        if (IsSolved) return;
        IsSolved = true;
        // The sequence must outlive the bomb's own object, so it runs on the loop, not on this component.
        GameLoop.Current?.StartRoutine(PlainExplosion());
    }

    IEnumerator PlainExplosion()
    {
        AudioManager.Play("bomb_exploded");
        animator?.Play(ExplosionState);
        yield return new WaitForSeconds(delayInactivate);
        if (GameObject.IsAlive()) GameObject.SetActive(false);
    }

    // Not the solver's trigger events, which come a physics step late from wherever the tween has carried the
    // ring: the moving piece's own step-by-step look calls this, on the step the model has too.
    /// <summary>The bomb touches <paramref name="other"/>: it goes off if that is a ring or a bar it may hit. True when it went off.</summary>
    public bool HitBy(Collider2D other)
    {
        if (IsSolved) return false;
        var piece = other.GameObject.GetComponent<IGameplayObject>();
        Explode(piece, other.GameObject);
        return IsSolved;
    }

    void Explode(IGameplayObject? effectedObject, GameObject effectedObjectTransform)
    {
        if (IsSolved || effectedObject == null || effectedObject.IsSolved) return;
        switch (effectedObject)
        {
            case RingObject ring when ring == ringConnected: return;
            case RingObject: break;
            case PullObject: break;
            default: return;
        }
        IsSolved = true;
        if (effectedObject is RingObject hitRing) hitRing.HitByBomb = true;
        else if (effectedObject is PullObject hitBar) hitBar.HitByBomb = true;
        GameLoop.Current?.StartRoutine(HitSequence(effectedObject, effectedObjectTransform));
    }

    IEnumerator HitSequence(IGameplayObject piece, GameObject pieceObject)
    {
        AudioManager.Play("bomb_exploded");
        animator?.Play(ExplosionState);
        ringConnected?.TrySolve(Vector3.Zero);
        yield return new WaitForSeconds(0.2f);
        if (piece is RingObject ring) ring.Solve(Vector3.Zero);
        else if (piece is PullObject pull) pull.Solve();
        yield return new WaitForSeconds(0.5f);
        // No touch need follow an explosion, so the sweep is run from here to free pieces the
        // blast unblocked and to notice a won level.
        GameplayManager.Instance?.UpdateListUpdateRingRelativeBlock();
        // The two waits above have used 0.7 s. The default 0.5 gives -0.2, so the bomb hides
        // without a further wait; 1.0 would add 0.3 s.
        var rest = delayInactivate - 0.7f;
        if (rest > 0) yield return new WaitForSeconds(rest);
        if (GameObject.IsAlive()) GameObject.SetActive(false);
        // An empty list turns the reset hint off; otherwise hitting an unlisted piece asks for it.
        if (expectedExplosionObjects.Count > 0 && !expectedExplosionObjects.Contains(pieceObject))
            GameplayManager.Instance?.ShowHighlightResetButton(delayToShowResetButton);
    }
}

/// <summary>The free-standing explosion shown where remove-piece mode takes a piece away.</summary>
public sealed class BombEffect : Component
{
    public StateAnimator? animator;
    public float delayInactivate = 0.5f;
    Routine? explosionHandle;

    public void Play(Vector3 position)
    {
        Transform.Position = position;
        GameObject.SetActive(true);
        // A run left going would hide the new explosion early: replayed after 0.3 s, the old 0.5 s
        // wait would end 0.2 s into it.
        if (explosionHandle != null) explosionHandle.Stop();
        explosionHandle = StartRoutine(Sequence());
    }

    IEnumerator Sequence()
    {
        AudioManager.Play("bomb_exploded");
        animator?.Play(BombRelative.ExplosionState);
        yield return new WaitForSeconds(delayInactivate);
        GameObject.SetActive(false);
    }

    protected override void OnDestroy() => explosionHandle?.Stop();
}
