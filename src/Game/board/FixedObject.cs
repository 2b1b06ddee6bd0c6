/*
 * Keeps a pin on the board until nothing overlaps its zone, then fades it out. GameplayManager's
 * sweep calls UpdateStatus, which counts overlaps through the handler and solves the pin at zero.
 * Solving sets the flag, fades the sprites and tells subscribers, such as the LayerArea the pin
 * lies on. Awake must gather the layer helpers before an area covers the pin.
 */
using System.Numerics;
using LoopQuest.Engine;
using LoopQuest.Game.Themes;

namespace LoopQuest.Game.Board;

/// <summary>A fixed pin ("Hinges"): never moves, cannot be touched, fades once its zone is clear.</summary>
public sealed class FixedObject : Component, IGameplayObject, IThemeApplier
{
    public string shapeId = PieceShapes.Hinges;
    public string colorId = "";
    public Overlap2DHandler overlap2DHandler = new();
    public Collider2D[] blockColliders = [];
    public SpriteRenderer? visual;
    public List<SpriteRenderer> visualExtends = new();
    public float fadeDuration = 0.5f;
    public LayerMaskHelper[] extendLayerMaskHelpers = [];
    Action<IGameplayObject>? onSolved;
    readonly LayerAreaBlockedHelper layerAreaBlockedHelper = new();

    public bool IsSolved { get; private set; }

    /// <summary>Undo brings the hinge back (its looks are put back by the history).</summary>
    internal void ComeBack() => IsSolved = false;

    protected override void Awake()
    {
        // Only a helper on this very object is found here; helpers on children take part only when
        // listed in extendLayerMaskHelpers.
        layerAreaBlockedHelper.ApplyAllLayerMaskHelpersIn(Transform, includeChildren: false);
        foreach (var h in extendLayerMaskHelpers) layerAreaBlockedHelper.AddLayerMaskHelper(h);
        layerAreaBlockedHelper.AddLayerMaskHelper(overlap2DHandler);
    }

    public void UpdateStatus()
    {
        if (!IsBlockedByRing()) Solve();
    }

    /// <summary>
    /// Empty because a pin cannot be picked for removal: the callback is never invoked from here.
    /// </summary>
    public void EnableRemoveMode(Action<IGameplayObject> onFinishedRemove) { }
    public void DisableRemoveMode() { }
    public Vector3 GetPosition() => Transform.Position;
    public void RegisterOnSolved(Action<IGameplayObject> action) => onSolved += action;

    public void SetBlockedByLayer(LayerArea layerArea, bool isBlocked) => layerAreaBlockedHelper.SetBlockedByLayer(layerArea, isBlocked);

    public int GetOverlapColliders(Collider2D[]? listOverlap) => overlap2DHandler.GetOverlapColliders(listOverlap);

    public bool IsBlockedByRing() => GetOverlapColliders(null) > 0;

    /// <summary>Switches the blocking colliders off and fades every sprite of the piece.</summary>
    public void DoFade(float endValue, float duration)
    {
        // Colliders go off at once, while the sprites still take the whole duration to fade.
        foreach (var c in blockColliders) c.Enabled = false;
        visual?.Fade(endValue, duration);
        foreach (var v in visualExtends) v.Fade(endValue, duration);
    }

    void Solve()
    {
        // The sweep may call this several times; without the guard a LayerArea would count the
        // same pin twice and could lift early.
        if (IsSolved) return;
        IsSolved = true;
        DoFade(0, fadeDuration);
        onSolved?.Invoke(this);
    }

    public void OnThemeChanged(ThemeConfig? themeConfig) =>
        PieceRules.DressFromTheme(themeConfig, shapeId, colorId, visual, "FixedObject", this);
}
