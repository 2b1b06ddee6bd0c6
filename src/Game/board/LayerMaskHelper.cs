using LoopQuest.Engine;

namespace LoopQuest.Game.Board;

/// <summary>Moves its object to another physics layer and back to the one it had first.</summary>
public sealed class LayerMaskHelper : Component, ILayerMaskHelper
{
    /// <summary>-1 until a layer has been recorded.</summary>
    public int originalLayer = -1;

    protected override void Awake() => originalLayer = GameObject.Layer;

    public void SetLayer(int layer)
    {
        if (originalLayer == -1) originalLayer = GameObject.Layer;
        GameObject.Layer = layer;
    }

    public void ResetToOriginalLayer()
    {
        if (originalLayer != -1) GameObject.Layer = originalLayer;
    }
}

/// <summary>A piece's record of the layer areas covering it (oldest first) and of what moves with it.</summary>
public sealed class LayerAreaBlockedHelper
{
    public readonly List<LayerArea> layerAreasBlocked = new();
    public readonly List<ILayerMaskHelper> layerMaskHelpers = new();

    /// <summary>Covers or uncovers; true while at least one area still covers the piece.</summary>
    public bool SetBlockedByLayer(LayerArea layerArea, bool isBlocked)
    {
        if (isBlocked)
        {
            if (layerAreasBlocked.Count == 0)
                foreach (var h in layerMaskHelpers) h.SetLayer(layerArea.BlockedLayer);
            if (!layerAreasBlocked.Contains(layerArea)) layerAreasBlocked.Add(layerArea);
            return true;
        }
        layerAreasBlocked.Remove(layerArea);
        if (layerAreasBlocked.Count == 0)
        {
            foreach (var h in layerMaskHelpers) h.ResetToOriginalLayer();
            return false;
        }
        var first = layerAreasBlocked[0].BlockedLayer;
        foreach (var h in layerMaskHelpers) h.SetLayer(first);
        return true;
    }

    /// <summary>The blocked layer the piece is on while covered (the oldest covering area's), else none.</summary>
    public int? CoveringLayer => layerAreasBlocked.Count > 0 ? layerAreasBlocked[0].BlockedLayer : null;

    public void AddLayerMaskHelper(ILayerMaskHelper helper) => layerMaskHelpers.Add(helper);

    /// <summary>Adds the helper on the object, and with <paramref name="includeChildren"/> every helper of its subtree.</summary>
    public void ApplyAllLayerMaskHelpersIn(Transform transform, bool includeChildren)
    {
        var own = transform.GameObject.GetComponent<ILayerMaskHelper>();
        if (own != null) layerMaskHelpers.Add(own);
        if (includeChildren) transform.GameObject.GetComponentsInChildren(layerMaskHelpers, includeInactive: true);
    }
}
