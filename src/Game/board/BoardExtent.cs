using System.Numerics;
using LoopQuest.Engine;

namespace LoopQuest.Game.Board;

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

    /// <summary>Widest and tallest a board picture may be; a longer board is pictured with room beside it.</summary>
    public const float MinAspect = 0.5f, MaxAspect = 2f;
    /// <summary>Room left round the board in its picture, as a share of the board's size.</summary>
    public const float Margin = 0.08f;

    /// <summary>
    /// Aims <paramref name="capture"/> at the board under <paramref name="root"/> and gives it a target of the
    /// board's own shape, its longer side <paramref name="longSide"/> pixels; nothing when no piece is drawn.
    /// </summary>
    public static bool FrameCapture(Camera capture, Transform root, int longSide)
    {
        if (!TryMeasure(root, out var b)) return false;
        var size = Vector2.Max(b.Size, new Vector2(0.5f)) * (1 + 2 * Margin);
        var aspect = Math.Clamp(size.X / size.Y, MinAspect, MaxAspect);
        longSide = Math.Clamp(longSide, 64, 4096);
        int w = aspect >= 1 ? longSide : Math.Max(1, (int)MathF.Round(longSide * aspect));
        int h = aspect >= 1 ? Math.Max(1, (int)MathF.Round(longSide / aspect)) : longSide;
        var old = capture.TargetTexture;
        if (old == null || old.Width != w || old.Height != h)
        {
            capture.TargetTexture = Graphics.Backend.CreateRenderTexture(w, h);
            if (old != null) Graphics.Backend.ReleaseRenderTexture(old);
        }
        var p = capture.Transform.Position;
        capture.Transform.Position = new Vector3(b.Center, p.Z);
        capture.OrthographicSize = MathF.Max(size.Y, size.X / aspect) / 2f;
        return true;
    }
}
