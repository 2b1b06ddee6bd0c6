using System.Numerics;
using LoopQuest.Engine;
using LoopQuest.Game.Themes;

namespace LoopQuest.Game.Board;

/// <summary>Rules rings and pull bars share: what their relatives hold, the blocked shake, and what a cover reaches.</summary>
internal static class PieceRules
{
    /// <summary>Overlap count of a piece's zone plus those of all its relatives (a bomb always counts 1).</summary>
    public static int CountOverlaps(Overlap2DHandler zone, List<RingRelative> relatives)
    {
        var count = zone.GetOverlapColliders(null);
        foreach (var r in relatives) count += r.GetOverlapColliders(null);
        return count;
    }

    /// <summary>
    /// What the piece's zone (own part 0) and its relatives' zones (1, 2, …) meet now, within the contact skin;
    /// bombs are left out, they never stop anything.
    /// </summary>
    public static void CollectTouching(Overlap2DHandler zone, List<RingRelative> relatives, List<(int Own, Collider2D Other)> into)
    {
        Add(zone, 0, into);
        for (var i = 0; i < relatives.Count; i++)
            if (relatives[i] is not BombRelative && !relatives[i].IsSolved) Add(relatives[i].overlap2DHandler, i + 1, into);

        static void Add(Overlap2DHandler h, int own, List<(int, Collider2D)> into)
        {
            if (h.collider2D == null || h.collider2D.IsDestroyed || !h.collider2D.Enabled) return;
            var hits = h.GetCollidersWithin(PieceShapes.ContactSkin, out var n);
            for (var k = 0; k < n; k++) into.Add((own, hits![k]));
        }
    }

    [ThreadStatic] static Collider2D[]? bombHits;

    /// <summary>
    /// Sets off what the moving piece brings together at its pose: its own armed bombs touching another ring or
    /// bar, and other pieces' armed bombs its body touches. True when one went off.
    /// </summary>
    public static bool TouchBombs(Overlap2DHandler zone, List<RingRelative> relatives)
    {
        var any = false;
        foreach (var r in relatives)
        {
            if (r is not BombRelative { IsSolved: false } bomb || bomb.overlap2DHandler.collider2D is not { Enabled: true }) continue;
            var hits = bomb.overlap2DHandler.GetOverlapColliders(out var n);
            for (var k = 0; k < n && !bomb.IsSolved; k++) any |= bomb.HitBy(hits![k]);
        }
        if (zone.collider2D is not { Enabled: true } body || body.IsDestroyed) return any;
        var filter = zone.contactFilter;
        filter.UseTriggers = true;
        bombHits ??= new Collider2D[32];
        var count = body.OverlapCollider(filter, bombHits);
        for (var k = 0; k < count; k++)
            if (bombHits[k].IsTrigger && bombHits[k].GameObject.GetComponent<BombRelative>() is { IsSolved: false } other) any |= other.HitBy(body);
        return any;
    }

    public static bool IsBlockedByRelatives(List<RingRelative> relatives)
    {
        foreach (var r in relatives)
            if (r.IsBlockedByRing()) return true;
        return false;
    }

    /// <summary>What holds a piece through its relatives: the piece in the first blocked relative's zone, else that relative itself (a bomb).</summary>
    public static GameObject? RelativeBlocker(List<RingRelative> relatives)
    {
        foreach (var r in relatives)
        {
            if (!r.IsBlockedByRing()) continue;
            if (r.overlap2DHandler.collider2D == null) return r.GameObject;
            var hits = r.overlap2DHandler.GetOverlapColliders(out var count);
            if (count > 0 && hits![0] is { } met) return met.AttachedRigidbody?.GameObject ?? met.GameObject;
            return r.GameObject;
        }
        return null;
    }

    /// <summary>
    /// Takes a piece's own relatives along to the layer its cover put it on, or back: a covered piece is out of
    /// reach together with everything hung on it (a knob on a covered ring must not turn it).
    /// </summary>
    public static void CoverRelatives(List<RingRelative> relatives, LayerAreaBlockedHelper cover)
    {
        var layer = cover.CoveringLayer;
        foreach (var r in relatives) r.SetCoveredWithPiece(layer);
    }

    /// <summary>
    /// Parts of other pieces lying in the zone, taken once: an existing non-empty list is kept as it is.
    /// </summary>
    public static List<IObjectEffectedByLayerArea> FindAllBlockObjects(List<IObjectEffectedByLayerArea> existing, Overlap2DHandler zone, Transform self)
    {
        if (existing.Count > 0) return existing;
        var list = new List<IObjectEffectedByLayerArea>();
        var hits = zone.GetOverlapColliders(out var count);
        for (var i = 0; i < count; i++)
        {
            var hit = hits![i];
            var part = hit.GameObject.GetComponent<IObjectEffectedByLayerArea>();
            if (part != null && hit.Transform.Parent != self) list.Add(part);
        }
        return list;
    }

    /// <summary>
    /// Swings the piece by <paramref name="strength"/> degrees and back <paramref name="count"/> times; when the
    /// shake finishes or is stopped the piece is put back at <paramref name="originRotation"/> and its body type restored.
    /// </summary>
    public static void PlayBlockedShake(Transform transform, Rigidbody2D? body, float originRotation, Vector3 strength,
        float duration, int count, AnimationCurve? ease, Action onDone)
    {
        var bodyType = body?.BodyType ?? RigidbodyType2D.Kinematic;
        if (body != null) body.BodyType = RigidbodyType2D.Kinematic;
        var shake = transform.RotateLocal(strength.Z, duration, RotateMode.Shortest)
            .SetRelative()
            .SetLoops(count, LoopType.Yoyo)
            .SetTarget(transform);
        if (ease != null) shake.SetEase(ease);
        shake.OnKill(() =>
        {
            if (!transform.GameObject.IsAlive()) return;
            transform.LocalRotation = originRotation;
            if (body.IsAlive()) body!.BodyType = bodyType;
            onDone();
        });
    }

    /// <summary>
    /// Shows the theme's sprite for the piece's shape and colour; with no such sprite, logs
    /// "<paramref name="owner"/>: Cannot find sprite for shapeId: ... and colorId: ..." and keeps the old one.
    /// </summary>
    public static void DressFromTheme(ThemeConfig? theme, string shapeId, string colorId, SpriteRenderer? visual, string owner, Component context)
    {
        if (string.IsNullOrEmpty(shapeId) || string.IsNullOrEmpty(colorId) || theme == null) return;
        var sprite = theme.GetRingShapeSprite(shapeId, colorId);
        if (sprite == null)
        {
            Log.Error($"{owner}: Cannot find sprite for shapeId: {shapeId} and colorId: {colorId}", context);
            return;
        }
        if (visual != null) visual.Sprite = sprite;
    }

    public static void SetGrey(SpriteRenderer? visual, bool grey)
    {
        if (visual != null) MaterialPropertyBlockHelper.SetMaterialProperty(visual, MaterialPropertyBlock.GrayscaleAmount, grey ? 1f : 0f);
    }
}
