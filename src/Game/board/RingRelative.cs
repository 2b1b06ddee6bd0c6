using LoopQuest.Engine;
using LoopQuest.Game.Themes;

namespace LoopQuest.Game.Board;

/// <summary>
/// A part hung on a ring or bar. While its zone touches anything it holds its piece (the piece shakes
/// instead of moving, and cannot leave); when the piece leaves, it fades with it.
/// </summary>
public class RingRelative : Component, IThemeApplier, IObjectEffectedByLayerArea
{
    public string colorId = "";
    public Overlap2DHandler overlap2DHandler = new();
    public Collider2D[] blockColliders = [];
    public SpriteRenderer? visual;
    public List<SpriteRenderer> visualExtends = new();
    public LayerMaskHelper[] extendLayerMaskHelpers = [];
    protected string originalColorId = "";
    protected List<ILayerMaskHelper> layerMaskHelpers = new();
    // The layer the relative's own piece is covered on, and the layer another covered piece moved it to.
    int? pieceLayer, otherLayer;

    public bool IsSolved { get; protected set; }

    /// <summary>Undo hangs the relative (or the unexploded bomb) back on its piece; its looks are put back by the history.</summary>
    internal void ComeBack() => IsSolved = false;

    protected virtual string ThemeShapeId => PieceShapes.Relative;

    protected override void Awake()
    {
        originalColorId = colorId;
        OnThemeChanged(ThemeManager.Instance?.CurrentTheme);
        ThemeManager.Instance?.AddThemeApplier(this);
        SetupLayerMaskHelpers();
    }

    protected override void OnDestroy() => ThemeManager.Instance?.RemoveThemeApplier(this);

    protected void SetupLayerMaskHelpers()
    {
        layerMaskHelpers = new List<ILayerMaskHelper>();
        layerMaskHelpers.Add(overlap2DHandler);
        var own = GameObject.GetComponent<ILayerMaskHelper>();
        if (own != null) layerMaskHelpers.Add(own);
        GameObject.GetComponentsInChildren(layerMaskHelpers, includeInactive: true);
        foreach (var h in extendLayerMaskHelpers) layerMaskHelpers.Add(h);
    }

    public virtual int GetOverlapColliders(Collider2D[]? listOverlap) => overlap2DHandler.GetOverlapColliders(listOverlap);

    public virtual bool IsBlockedByRing() => GetOverlapColliders(null) > 0;

    public virtual void DoFade(float endValue, float duration)
    {
        foreach (var c in blockColliders) c.Enabled = false;
        visual?.Fade(endValue, duration);
        foreach (var v in visualExtends) v.Fade(endValue, duration);
    }

    public virtual void Solve(float fadeEndValue, float fadeDuration)
    {
        if (IsSolved) return;
        IsSolved = true;
        DoFade(fadeEndValue, fadeDuration);
    }

    public void SetGrayScale(float value)
    {
        if (visual != null) MaterialPropertyBlockHelper.SetMaterialProperty(visual, MaterialPropertyBlock.GrayscaleAmount, value);
        foreach (var v in visualExtends) MaterialPropertyBlockHelper.SetMaterialProperty(v, MaterialPropertyBlock.GrayscaleAmount, value);
    }

    public virtual void SetVisualColor(string colorId)
    {
        var sprite = ThemeManager.Instance?.CurrentTheme?.GetRingShapeSprite(PieceShapes.Relative, colorId);
        if (sprite == null) return;
        if (visual != null) visual.Sprite = sprite;
        this.colorId = colorId;
    }

    public virtual void ResetVisualColorToDefault()
    {
        colorId = originalColorId;
        var sprite = ThemeManager.Instance?.CurrentTheme?.GetRingShapeSprite(PieceShapes.Relative, originalColorId);
        if (visual != null) visual.Sprite = sprite;
    }

    public virtual void OnThemeChanged(ThemeConfig? themeConfig)
    {
        if (string.IsNullOrEmpty(colorId) || themeConfig == null) return;
        var sprite = themeConfig.GetRingShapeSprite(ThemeShapeId, colorId);
        if (sprite == null)
        {
            Log.Error($"RingRelative: Cannot find sprite for colorId: {colorId}", this);
            return;
        }
        if (visual != null) visual.Sprite = sprite;
    }

    /// <summary>Another covered piece's zone holds this relative: the last call wins.</summary>
    public void SetBlockedByLayer(LayerArea layerArea, bool isBlocked)
    {
        if (GameObject.GetComponentInParent<LayerArea>(includeInactive: true) == layerArea) return;
        otherLayer = isBlocked ? layerArea.BlockedLayer : null;
        ApplyLayer();
    }

    /// <summary>The relative's own piece is covered on <paramref name="layer"/>, or no longer covered (none).</summary>
    public void SetCoveredWithPiece(int? layer)
    {
        pieceLayer = layer;
        ApplyLayer();
    }

    // The piece's own cover wins: while it lasts, another piece's uncovering must not bring the relative back.
    void ApplyLayer()
    {
        var layer = pieceLayer ?? otherLayer;
        foreach (var h in layerMaskHelpers)
        {
            if (layer is int l) h.SetLayer(l);
            else h.ResetToOriginalLayer();
        }
    }
}

/// <summary>Marker some levels carry; nothing looks it up.</summary>
public class FindParentHelper : Component { }

public sealed class RingRelativeFindParentHelper : FindParentHelper { }
