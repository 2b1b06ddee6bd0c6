using System.Numerics;

namespace LoopQuest.Engine;

/// <summary>Draws a <see cref="Sprite"/> at its object's transform, tinted by <see cref="Color"/> (alpha included).</summary>
public sealed class SpriteRenderer : Renderer, IColorTarget
{
    public Sprite? Sprite { get; set; }
    /// <summary>Tint multiplied into the sprite's pixels; its alpha fades the sprite.</summary>
    public Color Color { get; set; } = Color.White;
    /// <summary>Mirrors the sprite across its pivot's vertical line.</summary>
    public bool FlipX { get; set; }
    /// <summary>Mirrors the sprite across its pivot's horizontal line.</summary>
    public bool FlipY { get; set; }

    /// <summary>The sprite's four corners in world units (top-left, top-right, bottom-right, bottom-left of the region).</summary>
    public Quad WorldCorners => Corners(Transform.LocalToWorld);

    /// <summary>World-space axis-aligned bounds of the drawn sprite; a point at the object when there is no sprite.</summary>
    public (Vector2 Min, Vector2 Max) Bounds
    {
        get
        {
            if (Sprite == null)
            {
                var p = Transform.Position;
                return (new Vector2(p.X, p.Y), new Vector2(p.X, p.Y));
            }
            var b = WorldCorners.Bounds;
            return (b.Min, b.Max);
        }
    }

    internal Quad Corners(in Matrix3x2 toTarget) => SpriteQuad(Sprite!, FlipX, FlipY, toTarget);

    internal static Quad SpriteQuad(Sprite sprite, bool flipX, bool flipY, in Matrix3x2 m)
    {
        var (l, b, r, t) = sprite.LocalBounds;
        if (flipX) (l, r) = (-l, -r);
        if (flipY) (b, t) = (-b, -t);
        return new Quad(
            Vector2.Transform(new Vector2(l, t), m),
            Vector2.Transform(new Vector2(r, t), m),
            Vector2.Transform(new Vector2(r, b), m),
            Vector2.Transform(new Vector2(l, b), m));
    }

    internal override void Draw(IGraphicsBackend graphics, in CameraView view)
    {
        var sprite = Sprite;
        if (sprite == null || Color.A <= 0 || !sprite.Texture.IsLoaded) return;
        var quad = Corners(Transform.LocalToWorld * view.WorldToTarget);
        if (!view.IsVisible(quad.Bounds)) return;
        graphics.DrawQuad(sprite.Texture, sprite.Rect, quad, Color, GrayscaleAmount);
    }
}
