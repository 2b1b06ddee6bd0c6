namespace LoopQuest.Engine;

/// <summary>
/// A sprite shape that limits where masked renderers show (see <see cref="Renderer.MaskInteraction"/>).
/// The mask itself is not drawn; its transform (scale included) places the shape.
/// </summary>
public sealed class SpriteMask : Component
{
    public Sprite? Sprite { get; set; }
    /// <summary>Mask pixels with alpha above this count as inside, 0..1.</summary>
    public float AlphaCutoff { get; set; } = 0.2f;

    /// <summary>The shape in a camera's target pixels; false when there is no sprite or the mask is off.</summary>
    internal bool TryGetShape(in CameraView view, bool visibleInside, out MaskShape shape)
    {
        var sprite = Sprite;
        if (sprite == null || !IsActiveAndEnabled)
        {
            shape = default;
            return false;
        }
        var quad = SpriteRenderer.SpriteQuad(sprite, false, false, Transform.LocalToWorld * view.WorldToTarget);
        shape = new MaskShape(sprite.Texture, sprite.Rect, quad, AlphaCutoff, visibleInside);
        return true;
    }

    /// <summary>The renderer's own mask, else the nearest one in its family; none when there is none.</summary>
    internal static SpriteMask? FindFor(Renderer renderer)
    {
        if (renderer.Mask.IsAlive()) return renderer.Mask;
        for (var t = renderer.Transform; t != null; t = t.Parent)
        {
            var own = t.GameObject.GetComponent<SpriteMask>();
            if (own != null && own.IsActiveAndEnabled) return own;
            for (var i = 0; i < t.ChildCount; i++)
            {
                var m = t.GetChild(i).GameObject.GetComponent<SpriteMask>();
                if (m != null && m.IsActiveAndEnabled) return m;
            }
        }
        return null;
    }
}
