using LoopQuest.Engine;

namespace LoopQuest.Game.Board;

/// <summary>
/// A sheet over part of the board. Its direct children lie on it; every other piece its zone overlaps is
/// covered (moved to <see cref="BlockedLayer"/> and greyed) until every piece on the sheet has left.
/// </summary>
public sealed class LayerArea : Component
{
    public Collider2D? activeCollider;
    public Overlap2DHandler overlap2DHandler = new();
    public SpriteRenderer? visual;
    public List<SpriteRenderer> visualExtends = new();
    public float delaySolve = 0.5f;
    public float moveOutDuration = 0.5f;
    public int blockedLayer;
    public readonly List<IGameplayObject> objectsInLayer = new();
    public readonly List<IGameplayObject> objectsBlockByLayer = new();
    public int solveObjectCount;
    bool isSolved;
    bool unblocked;
    DelayedCall? unblock;

    public int BlockedLayer => blockedLayer;
    public bool IsSolved => isSolved;
    /// <summary>False while the sheet is leaving and has not yet let go of what it covered.</summary>
    public bool IsSettled => !isSolved || unblocked;

    /// <summary>
    /// Undo lays the sheet back: what it covered is covered again, and it counts its own pieces still on it
    /// (its looks are put back by the history).
    /// </summary>
    internal void ComeBack()
    {
        unblock?.Cancel();
        isSolved = false;
        unblocked = false;
        foreach (var piece in objectsBlockByLayer) piece.SetBlockedByLayer(this, true);
        RecountSolved();
    }

    internal void RecountSolved()
    {
        solveObjectCount = 0;
        foreach (var piece in objectsInLayer)
            if (piece.IsSolved) solveObjectCount++;
    }

    // Pieces finish their own creation before any area looks at them, so this runs at Start.
    protected override void Start()
    {
        if (activeCollider != null) overlap2DHandler.SetCollider(activeCollider);
        var hits = overlap2DHandler.GetOverlapColliders(out var count);
        for (var i = 0; i < count; i++)
        {
            var hit = hits![i];
            var piece = hit.GameObject.GetComponent<IGameplayObject>();
            if (piece == null) continue;
            if (hit.Transform.Parent == Transform)
            {
                objectsInLayer.Add(piece);
                piece.RegisterOnSolved(OnGameplayObjectSolved);
            }
            else
            {
                objectsBlockByLayer.Add(piece);
                piece.SetBlockedByLayer(this, true);
            }
        }
    }

    void OnGameplayObjectSolved(IGameplayObject piece)
    {
        if (!objectsInLayer.Contains(piece)) return;
        solveObjectCount++;
        if (solveObjectCount >= objectsInLayer.Count) Solve();
    }

    public void Solve()
    {
        if (isSolved) return;
        isSolved = true;
        if (activeCollider != null) activeCollider.Enabled = false;
        visual?.Fade(0, moveOutDuration).SetDelay(delaySolve);
        foreach (var v in visualExtends) v.Fade(0, moveOutDuration).SetDelay(delaySolve);
        unblock = Delayed.Call(delaySolve + 0.5f * moveOutDuration, UnblockAllObjects, GameObject);
    }

    void UnblockAllObjects()
    {
        unblocked = true;
        foreach (var piece in objectsBlockByLayer) piece.SetBlockedByLayer(this, false);
        // What the sheet let go of may touch nothing: it leaves now, not at the next touch.
        GameplayManager.Instance?.UpdateListUpdateRingRelativeBlock();
    }
}
