using LoopQuest.Engine;

namespace LoopQuest.Game.Board;

/// <summary>
/// What a ring and a bar do the same way, kept in one place: the remove-piece mode a bomb arms, and being covered
/// by a layer area (the piece, the parts of other pieces lying in its zone, its relatives, its grey look).
/// </summary>
public sealed class PieceCommon
{
    Action<IGameplayObject>? onFinishedRemoveMode;
    List<IObjectEffectedByLayerArea> blockObjects = new();

    /// <summary>Carries the piece's own layer and the layers of its zones.</summary>
    public LayerAreaBlockedHelper Cover { get; } = new();

    /// <summary>True while the next touch removes the piece.</summary>
    public bool IsRemoveModeArmed { get; private set; }

    public void EnableRemoveMode(Action<IGameplayObject> onFinishedRemove)
    {
        onFinishedRemoveMode = onFinishedRemove;
        IsRemoveModeArmed = true;
    }

    public void DisableRemoveMode() => IsRemoveModeArmed = false;

    /// <summary>
    /// A touch on an armed piece removes it: the mode is spent first (a second touch cannot spend it again), then
    /// the piece leaves and whoever armed it hears. False when the mode was not armed.
    /// </summary>
    public bool TryRemove(IGameplayObject piece, Action solve)
    {
        if (!IsRemoveModeArmed) return false;
        IsRemoveModeArmed = false;
        solve();
        onFinishedRemoveMode?.Invoke(piece);
        return true;
    }

    /// <summary>Covers or uncovers the piece by <paramref name="layerArea"/>; true when it is covered afterwards.</summary>
    public bool SetBlockedByLayer(LayerArea layerArea, bool isBlocked, Overlap2DHandler zone, Transform self,
        List<RingRelative> relatives, SpriteRenderer? visual)
    {
        blockObjects = PieceRules.FindAllBlockObjects(blockObjects, zone, self);
        var covered = Cover.SetBlockedByLayer(layerArea, isBlocked);
        foreach (var b in blockObjects) b.SetBlockedByLayer(layerArea, covered);
        PieceRules.CoverRelatives(relatives, Cover);
        PieceRules.SetGrey(visual, covered);
        return covered;
    }
}
