using LoopQuest.Engine;

namespace LoopQuest.Game.Board;

/// <summary>
/// A piece's overlap zone: one collider and the filter of what it counts. The board rests on one question:
/// does this zone touch anything right now?
/// </summary>
public sealed class Overlap2DHandler : ILayerMaskHelper
{
    // The count-only query needs an array but nobody reads it, so one scratch array serves every handler.
    [ThreadStatic] static Collider2D[]? scratch;

    public int maxOverlapCollider = 30;
    public Collider2D? collider2D;
    public ContactFilter2D contactFilter;
    Collider2D[]? listOverlap;
    int originalLayer;
    bool isOriginalLayerSet;

    public void SetCollider(Collider2D cld) => collider2D = cld;

    /// <summary>Number of colliders overlapping the zone under the filter; fills <paramref name="listOverlap"/> when given.</summary>
    public int GetOverlapColliders(Collider2D[]? listOverlap)
    {
        if (collider2D == null || collider2D.IsDestroyed) return 0;
        if (listOverlap == null)
        {
            if (scratch == null || scratch.Length < maxOverlapCollider) scratch = new Collider2D[Math.Max(1, maxOverlapCollider)];
            listOverlap = scratch.Length == maxOverlapCollider ? scratch : new Collider2D[Math.Max(1, maxOverlapCollider)];
        }
        return collider2D.OverlapCollider(contactFilter, listOverlap);
    }

    /// <summary>
    /// The overlapping colliders in the handler's own shared array (valid until the next call; only the
    /// first <paramref name="numOfColliders"/> entries belong to this call).
    /// </summary>
    public Collider2D[]? GetOverlapColliders(out int numOfColliders)
    {
        if (collider2D == null || collider2D.IsDestroyed)
        {
            numOfColliders = 0;
            Log.Error("Base collider not found!");
            return listOverlap;
        }
        listOverlap ??= new Collider2D[Math.Max(1, maxOverlapCollider)];
        numOfColliders = collider2D.OverlapCollider(contactFilter, listOverlap);
        return listOverlap;
    }

    /// <summary>What comes within <paramref name="margin"/> of the zone (shared array, as <see cref="GetOverlapColliders(out int)"/>).</summary>
    public Collider2D[]? GetCollidersWithin(float margin, out int numOfColliders)
    {
        numOfColliders = 0;
        if (collider2D == null || collider2D.IsDestroyed) return listOverlap;
        listOverlap ??= new Collider2D[Math.Max(1, maxOverlapCollider)];
        numOfColliders = collider2D.OverlapCollider(contactFilter, listOverlap, margin);
        return listOverlap;
    }

    /// <summary>Lets the filter see only <paramref name="layer"/>; the mask before the first call is saved once.</summary>
    public void SetLayerFilter(int layer)
    {
        if (!isOriginalLayerSet)
        {
            originalLayer = contactFilter.LayerMask;
            isOriginalLayerSet = true;
        }
        contactFilter.SetLayerMask(1 << (((layer % 32) + 32) % 32));
    }

    /// <summary>Gives the filter back its saved mask (layer filtering stays on); nothing if none was saved.</summary>
    public void ResetLayerFilterToOriginal()
    {
        if (isOriginalLayerSet) contactFilter.SetLayerMask(originalLayer);
    }

    public void SetLayer(int layer) => SetLayerFilter(layer);

    public void ResetToOriginalLayer() => ResetLayerFilterToOriginal();
}
