using System.Numerics;
using LoopQuest.Engine;

namespace LoopQuest.Game;

/// <summary>Where a board's pieces are drawn: the box round every visible sprite under the board's root.</summary>
public static class BoardExtent
{
    [ThreadStatic] static List<SpriteRenderer>? scratch;

    /// <summary>World box round the drawn sprites under <paramref name="root"/> as they stand now; false when none is drawn.</summary>
    public static bool TryMeasure(Transform root, out Bounds2D bounds)
    {
        var list = scratch ??= new List<SpriteRenderer>();
        list.Clear();
        root.GameObject.GetComponentsInChildren(list);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var r in list)
        {
            if (r.Sprite == null || !r.IsActiveAndEnabled) continue;
            var (lo, hi) = r.Bounds;
            min = Vector2.Min(min, lo);
            max = Vector2.Max(max, hi);
        }
        list.Clear();
        bounds = new Bounds2D(min, max);
        return min.X <= max.X && min.Y <= max.Y;
    }
}
