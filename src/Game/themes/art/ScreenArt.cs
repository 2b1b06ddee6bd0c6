/*
 * Builds each icon by painting layers from back to front on one transparent-edged square, with
 * later layers covering earlier ones. Get reduces the theme to dark or not and asks the cache,
 * which calls Draw for the id's list of layers. Each Paint call takes a distance function,
 * negative inside, and a colour function, and blends every pixel the shape covers. The small shape
 * helpers work in picture units from -1 to 1, so the order of layers and their sizes are what a
 * change to an icon touches.
 */
using System.Numerics;
using LoopQuest.Engine;

namespace LoopQuest.Game.Themes.Art;

/// <summary>
/// The themed screen sprites, drawn in code from signed distances at <see cref="Size"/> pixels square.
/// Ids: "ImgCoin", "IconVideo", "IconDiamond", "IconHeart", "IconBomb", "IconClock", "IconLock", "IconCheck".
/// The dark look gives each icon a light rim so it holds against dark panels.
/// </summary>
public static class ScreenArt
{
    /// <summary>
    /// Shapes are given in -1..1 units, so a new size rescales the icons without changes to their
    /// numbers.
    /// </summary>
    public const int Size = 128;

    /// <summary>
    /// Must match the cases in Draw by hand; an id listed here without a case would give no
    /// picture.
    /// </summary>
    public static readonly IReadOnlyList<string> Ids =
        ["ImgCoin", "IconVideo", "IconDiamond", "IconHeart", "IconBomb", "IconClock", "IconLock", "IconCheck"];

    /// <summary>
    /// Keyed by the dark flag instead of the theme id, so all themes other than the dark one share
    /// the same pictures.
    /// </summary>
    static readonly ArtCache<(string Id, bool Dark), ArtImage> cache = new();

    /// <summary>The picture of a screen sprite for a theme; none for an unknown id.</summary>
    public static ArtImage? Get(string themeId, string id)
    {
        var dark = themeId == PieceArt.DarkTheme;
        return cache.Get((id, dark), static k => Draw(k.Id, k.Dark));
    }

    static ArtImage? Draw(string id, bool dark)
    {
        var img = new ArtImage(Size, Size);
        var rim = dark ? Hex(0xF4F1FF) : Hex(0x2B2D36);
        switch (id)
        {
            case "ImgCoin":
                Paint(img, p => p.Length() - 0.9f, _ => Hex(0xC9820F));
                // Covers all but the outer 0.1 of the disc below, which stays visible as a rim of
                // about 6 pixels. The blend factor is 0 at y = 1 and 1 at y = -1, so the coin
                // darkens downwards.
                Paint(img, p => p.Length() - 0.8f, p => Color.Lerp(Hex(0xFFD24A), Hex(0xF2A91C), 0.5f - p.Y * 0.5f));
                // The absolute value turns a circle into a line around it, here 0.07 wide at
                // radius 0.62.
                Paint(img, p => MathF.Abs(p.Length() - 0.62f) - 0.035f, _ => Hex(0xD98E12));
                Paint(img, p => Star(p * 1.0f, 0.4f, 0.18f), _ => Hex(0xFFF1B0));
                Paint(img, p => Vector2.Distance(p, new Vector2(-0.38f, 0.42f)) - 0.12f, _ => new Color(1, 1, 1, 0.55f));
                break;
            case "IconVideo":
                Paint(img, p => RoundBox(p - new Vector2(-0.14f, 0), new Vector2(0.62f, 0.46f), 0.16f), _ => rim);
                Paint(img, p => RoundBox(p - new Vector2(-0.14f, 0), new Vector2(0.55f, 0.39f), 0.12f), _ => Hex(0x6A5CF0));
                // The lens starts at x = 0.46 and the body's rim ends at 0.48, so the two overlap
                // and read as one outline.
                Paint(img, p => Lens(p), _ => rim);
                Paint(img, p => Triangle(p - new Vector2(-0.1f, 0), 0.22f), _ => Color.White);
                break;
            case "IconDiamond":
                // Subtracting from a distance grows the shape, so the same outline serves as a rim
                // 0.05 wider than the gem.
                Paint(img, p => Gem(p) - 0.05f, _ => rim);
                Paint(img, Gem, p => p.Y > 0.25f ? Hex(0x9CF1FF) : p.X < 0 ? Hex(0x33C6F0) : Hex(0x1B9AD6));
                Paint(img, p => Vector2.Distance(p, new Vector2(-0.25f, 0.38f)) - 0.07f, _ => new Color(1, 1, 1, 0.8f));
                break;
            case "IconHeart":
                Paint(img, p => Heart(p) - 0.06f, _ => rim);
                Paint(img, Heart, p => Color.Lerp(Hex(0xFF5C7A), Hex(0xE02449), 0.5f - p.Y * 0.5f));
                Paint(img, p => Vector2.Distance(p, new Vector2(-0.36f, 0.28f)) - 0.1f, _ => new Color(1, 1, 1, 0.6f));
                break;
            case "IconBomb":
                // Painted before the body, which then hides the fuse's lower end: that end is
                // about 0.60 from the body's centre, inside its 0.66 radius.
                Paint(img, p => SegmentDistance(p, new Vector2(0.3f, 0.35f), new Vector2(0.5f, 0.62f)) - 0.07f, _ => Hex(0x8C6A48));
                Paint(img, p => Vector2.Distance(p, new Vector2(-0.08f, -0.12f)) - 0.66f, _ => rim);
                Paint(img, p => Vector2.Distance(p, new Vector2(-0.08f, -0.12f)) - 0.6f, _ => Hex(0x30323C));
                Paint(img, p => Vector2.Distance(p, new Vector2(-0.3f, 0.1f)) - 0.13f, _ => new Color(1, 1, 1, 0.5f));
                Paint(img, p => Star(p - new Vector2(0.55f, 0.7f), 0.24f, 0.1f), _ => Hex(0xFFB020));
                break;
            case "IconClock":
                Paint(img, p => p.Length() - 0.86f, _ => rim);
                Paint(img, p => p.Length() - 0.76f, _ => Hex(0x4FB7FF));
                Paint(img, p => p.Length() - 0.6f, _ => Color.White);
                Paint(img, p => SegmentDistance(p, Vector2.Zero, new Vector2(0, 0.45f)) - 0.055f, _ => Hex(0x2B2D36));
                Paint(img, p => SegmentDistance(p, Vector2.Zero, new Vector2(0.32f, -0.12f)) - 0.055f, _ => Hex(0x2B2D36));
                break;
            case "IconLock":
                // A circular line of radius 0.34 and width 0.18, cut by the second term so that
                // only the half above y = 0.18 remains.
                Paint(img, p => MathF.Max(MathF.Abs(Vector2.Distance(p, new Vector2(0, 0.18f)) - 0.34f) - 0.09f, 0.18f - p.Y), _ => rim);
                Paint(img, p => RoundBox(p - new Vector2(0, -0.3f), new Vector2(0.56f, 0.44f), 0.12f), _ => rim);
                Paint(img, p => RoundBox(p - new Vector2(0, -0.3f), new Vector2(0.49f, 0.37f), 0.09f), _ => Hex(0xF2B632));
                // The smaller of two distances joins the shapes, here a disc and a slot, into one
                // keyhole in a single layer.
                Paint(img, p => MathF.Min(Vector2.Distance(p, new Vector2(0, -0.22f)) - 0.1f, RoundBox(p - new Vector2(0, -0.4f), new Vector2(0.04f, 0.14f), 0.03f)), _ => Hex(0x5E4310));
                break;
            case "IconCheck":
                Paint(img, p => p.Length() - 0.86f, _ => rim);
                Paint(img, p => p.Length() - 0.78f, _ => Hex(0x36C26E));
                // Both strokes are joined before the 0.09 thickness is taken off, so the corner is
                // round and has no seam.
                Paint(img, p => MathF.Min(SegmentDistance(p, new Vector2(-0.38f, 0.02f), new Vector2(-0.1f, -0.28f)),
                    SegmentDistance(p, new Vector2(-0.1f, -0.28f), new Vector2(0.42f, 0.3f))) - 0.09f, _ => Color.White);
                break;
            default:
                return null;
        }
        return img;
    }

    /// <summary>Paints one layer: p spans -1..1 over the picture, y up.</summary>
    static void Paint(ArtImage img, Func<Vector2, float> sd, Func<Vector2, Color> color)
    {
        // Pixels per picture unit: 64, as the picture is 2 units wide. It serves both the position
        // and the coverage, so distances must be in the same units as p.
        const float px = Size / 2f;
        for (var y = 0; y < Size; y++)
            for (var x = 0; x < Size; x++)
            {
                var p = new Vector2((x + 0.5f) / px - 1, 1 - (y + 0.5f) / px);
                var cover = Math.Clamp(0.5f - sd(p) * px, 0f, 1f);
                if (cover <= 0) continue;
                var c = color(p);
                img.Blend(x, y, c.R, c.G, c.B, cover * c.A);
            }
    }

    /// <summary>
    /// Takes 0xRRGGBB, each cast keeping the low 8 bits: 0xF2B632 gives 242, 182 and 50.
    /// </summary>
    static Color Hex(uint rgb) => Color.FromBytes((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);

    /// <summary>
    /// Zero on the edge, negative inside; the radius must not exceed the smaller half size. With
    /// half (0.62, 0.46) and radius 0.16, the point (0.62, 0) gives 0.16 - 0.16 = 0.
    /// </summary>
    static float RoundBox(Vector2 p, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
    }

    /// <summary>
    /// Distance to the nearest point of the segment, so taking a width off gives a stroke with
    /// round ends. The two ends must differ.
    /// </summary>
    static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    /// <summary>Convex polygon, corners clockwise (y up): exact near the edges, which is all anti-aliasing needs.</summary>
    static float Polygon(Vector2 p, ReadOnlySpan<Vector2> v)
    {
        var d = float.MinValue;
        for (var i = 0; i < v.Length; i++)
        {
            var a = v[i];
            var b = v[(i + 1) % v.Length];
            var e = Vector2.Normalize(b - a);
            // The left-hand normal points outwards only for clockwise corners; the other order
            // would turn the shape inside out. The gem's top edge runs along +x, so its normal is
            // +y and a point at y = 0.6 is 0.05 outside.
            var n = new Vector2(-e.Y, e.X);
            // A point is inside only when it is behind every edge, so the largest distance
            // decides; this is why the polygon must be convex.
            d = MathF.Max(d, Vector2.Dot(p - a, n));
        }
        return d;
    }

    /// <summary>A play triangle pointing right, <paramref name="r"/> from centre to tip.</summary>
    static float Triangle(Vector2 p, float r) =>
        Polygon(p, [new Vector2(r, 0), new Vector2(-r * 0.5f, -r * 0.87f), new Vector2(-r * 0.5f, r * 0.87f)]);

    static float Lens(Vector2 p) =>
        Polygon(p, [new Vector2(0.46f, 0.1f), new Vector2(0.86f, 0.36f), new Vector2(0.86f, -0.36f), new Vector2(0.46f, -0.1f)]);

    static float Gem(Vector2 p) =>
        Polygon(p, [new Vector2(-0.45f, 0.55f), new Vector2(0.45f, 0.55f), new Vector2(0.8f, 0.2f), new Vector2(0, -0.78f), new Vector2(-0.8f, 0.2f)]);

    static float Heart(Vector2 p)
    {
        // Two discs over a point, the classic construction.
        var q = new Vector2(MathF.Abs(p.X), p.Y);
        // The disc reaches to x = -0.02, past the mirror axis, so the two lobes meet in the
        // middle.
        var lobe = Vector2.Distance(q, new Vector2(0.36f, 0.28f)) - 0.38f;
        // The left corners sit at -0.01 so the axis itself counts as inside; at 0 the edge would
        // be half covered and leave a faint line down the heart.
        var tip = Polygon(q, [new Vector2(-0.01f, 0.3f), new Vector2(0.68f, 0.06f), new Vector2(-0.01f, -0.8f)]);
        return MathF.Min(lobe, tip);
    }

    /// <summary>A five-point star: the radius swings from <paramref name="outer"/> at a point to <paramref name="inner"/> between.</summary>
    static float Star(Vector2 p, float outer, float inner)
    {
        const float seg = MathF.PI / 5;
        // A quarter turn is taken off so that one point faces straight up.
        var a = MathF.Atan2(p.Y, p.X) - MathF.PI / 2;
        // Angle to the nearest point of the star, from 0 to 36 degrees. Straight down lies midway
        // between two points, so k equals seg and the radius is the inner one.
        var k = MathF.Abs(a - seg * 2 * MathF.Round(a / (seg * 2)));
        // The radius changes linearly with the angle: with 0.4 and 0.18, halfway between gives
        // 0.29. This measures along the ray from the centre, not to the nearest edge.
        return p.Length() - (outer + (inner - outer) * Math.Clamp(k / seg, 0, 1));
    }
}
