using System.Numerics;

namespace LoopQuest.Engine;

/// <summary>
/// A region of a texture placed in the world: <see cref="Rect"/> in texture pixels (top-left origin),
/// <see cref="Pivot"/> normalised from the region's bottom-left (0.5, 0.5 is the centre), and
/// <see cref="PixelsPerUnit"/> texture pixels per world unit.
/// </summary>
public sealed class Sprite
{
    public Sprite(Texture texture, RectF? rect = null, Vector2? pivot = null, float pixelsPerUnit = 100f, string? name = null)
        : this(rect ?? new RectF(0, 0, texture.Width, texture.Height), pivot, pixelsPerUnit, name ?? texture.Name) => this.texture = texture;

    Sprite(int width, int height, Func<Texture> make, Vector2? pivot, float pixelsPerUnit, string name)
        : this(new RectF(0, 0, width, height), pivot, pixelsPerUnit, name) => deferred = new Lazy<Texture>(make);

    Sprite(RectF rect, Vector2? pivot, float pixelsPerUnit, string name)
    {
        Rect = rect;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        PixelsPerUnit = pixelsPerUnit > 0 ? pixelsPerUnit : 100f;
        Name = name;
    }

    readonly Texture? texture;
    readonly Lazy<Texture>? deferred;

    public string Name { get; set; }
    public Texture Texture => texture ?? deferred!.Value;

    /// <summary>False while a deferred sprite's texture has not been made.</summary>
    public bool HasTexture => texture != null || deferred!.IsValueCreated;

    /// <summary>Region of the texture in pixels, top-left origin.</summary>
    public RectF Rect { get; }
    /// <summary>Point the sprite is placed and turned about, normalised from the region's bottom-left.</summary>
    public Vector2 Pivot { get; }
    /// <summary>Texture pixels per world unit.</summary>
    public float PixelsPerUnit { get; }

    /// <summary>Size in world units at scale 1.</summary>
    public Vector2 Size => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);

    /// <summary>The sprite's rectangle in its own units: left, bottom, right, top relative to the pivot.</summary>
    public (float Left, float Bottom, float Right, float Top) LocalBounds
    {
        get
        {
            var s = Size;
            return (-Pivot.X * s.X, -Pivot.Y * s.Y, (1 - Pivot.X) * s.X, (1 - Pivot.Y) * s.Y);
        }
    }

    /// <summary>A sprite of a whole texture loaded from content (a placeholder with a logged error when unreadable).</summary>
    public static Sprite Load(string path, float pixelsPerUnit = 100f, Vector2? pivot = null) =>
        new(Textures.Load(path), null, pivot, pixelsPerUnit);

    /// <summary>A sprite of the whole picture (its pixels are copied into a new texture).</summary>
    public static Sprite FromPicture(Picture picture, string name = "picture", float pixelsPerUnit = 100f, Vector2? pivot = null) =>
        new(Textures.FromPicture(picture, name), null, pivot, pixelsPerUnit, name);

    /// <summary>
    /// A sprite of a picture that is painted and made a texture only when first drawn: art a player may never
    /// see (a banner of one colour among several) holds no memory until then. The picture must be
    /// <paramref name="width"/> by <paramref name="height"/>.
    /// </summary>
    public static Sprite Deferred(int width, int height, Func<Picture> paint, string name, float pixelsPerUnit = 100f, Vector2? pivot = null) =>
        new(width, height, () =>
        {
            var picture = paint();
            if (picture.Width != width || picture.Height != height)
                throw new InvalidOperationException($"Sprite '{name}': painted {picture.Width}x{picture.Height}, promised {width}x{height}");
            return Textures.FromPicture(picture, name);
        }, pivot, pixelsPerUnit, name);

    public override string ToString() => Name;
}
