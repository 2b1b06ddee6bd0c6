/*
 * Turns a theme, shape and colour id into a square picture by testing every pixel against a
 * distance function that is negative inside the shape. Get goes through the cache to Render, which
 * picks a fill and a shape, and Draw then runs the pixel loop, calling Shade for the pixels the
 * shape covers. Distances are in world units with y up, and are scaled by PixelsPerUnit only where
 * they become coverage or edge blends. The bomb and the pull arrow bring their own colouring
 * instead of Shade. Finished pictures are shared between callers through the cache and the arrow
 * table.
 */
using System.Numerics;
using LoopQuest.Engine;

namespace LoopQuest.Game.Themes.Art;

/// <summary>
/// Draws every piece sprite in code from signed distances, so edges are anti-aliased at any size and the
/// art follows the same geometry as the colliders. Images are made on first request and kept while they are held.
/// </summary>
public static class PieceArt
{
    /// <summary>Pixels per world unit of every piece sprite.</summary>
    public const float PixelsPerUnit = 100f;

    public const string LightTheme = "White";
    public const string DarkTheme = "Dark";

    /// <summary>
    /// The key holds the theme id as given, so two ids that both draw the light look still take
    /// separate entries.
    /// </summary>
    static readonly ArtCache<(string Theme, string Shape, string Color), ArtImage> cache = new();

    /// <summary>The picture of a shape in a colour for a theme; none when the shape or colour is unknown.</summary>
    public static ArtImage? Get(string themeId, string shapeId, string colorId) =>
        cache.Get((themeId, shapeId, colorId), static k => Render(k.Theme, k.Shape, k.Color));

    /// <summary>
    /// The fill is settled before the shape, so an unknown colour id gives null even for the bomb,
    /// whose picture takes nothing from the colour. Ring shapes come from a lookup by id, and the
    /// remaining shapes are matched by the switch.
    /// </summary>
    static ArtImage? Render(string themeId, string shapeId, string colorId)
    {
        var dark = themeId == DarkTheme;
        var fill = FillFor(colorId, dark);
        if (fill == null) return null;

        if (PieceShapes.FindRing(shapeId) is { } ring)
        {
            var mark = PiecePalette.FindDesigner(colorId)?.Mark ?? PiecePalette.Mark.None;
            // The extra 0.06 leaves about 6 pixels around the ring, so its soft outer edge is not
            // cut off by the picture border.
            return Draw(ring.OuterRadius + 0.06f, p => RingSd(p, ring), (p, sd) => Shade(fill, p, sd, dark, RingMark(p, ring, mark)));
        }
        switch (shapeId)
        {
            case PieceShapes.SinglePull:
            {
                // Half the bar's size, as RoundBox wants. The square picture is sized from half.Y
                // alone, so the bar has to stay at least as tall as it is wide.
                var half = PieceShapes.BarSize * 0.5f;
                // The pull arrow is a separate sprite: where it points depends on how the bar moves.
                return Draw(half.Y + 0.06f, p => RoundBox(p, half, half.X * 0.55f),
                    (p, sd) => Shade(fill, p, sd, dark, 0f));
            }
            case PieceShapes.Hinges:
            {
                var r = PieceShapes.HingeRadius;
                // The -0.45 mark darkens the disc inside 36% of the radius; Shade scales it by
                // 0.55, so that is about a 25% blend to black.
                return Draw(r + 0.05f, p => p.Length() - r,
                    (p, sd) => Shade(fill, p, sd, dark, p.Length() < r * 0.36f ? -0.45f : 0f));
            }
            case PieceShapes.Relative:
            {
                var r = PieceShapes.RelativeRadius;
                // Taking the absolute distance from half the radius makes a thin circle, 0.056
                // units or 5.6 pixels wide.
                return Draw(r + 0.05f, p => p.Length() - r,
                    (p, sd) => Shade(fill, p, sd, dark, MathF.Abs(p.Length() - r * 0.5f) < 0.028f ? 0.5f : 0f));
            }
            case PieceShapes.Bomb:
                return DrawBomb(dark);
        }
        return null;
    }

    /// <summary>Base colour and pattern of a colour id; none when unknown.</summary>
    static Func<Vector2, Color>? FillFor(string colorId, bool dark)
    {
        // Designer ids are tried first, so an id present in both palette lists would get the plain
        // designer colour.
        if (PiecePalette.FindDesigner(colorId) is { } d)
        {
            var c = dark ? d.Dark : d.Light;
            return _ => c;
        }
        if (PiecePalette.FindPattern(colorId) is { } pc)
            return p => Color.Lerp(pc.Base, pc.Accent, PatternMask(pc.Pattern, p));
        return null;
    }

    /// <summary>
    /// Samples pixel centres, with the shape's origin in the middle of the picture and row 0 at the
    /// top. A half extent of 0.22 gives 44 pixels, and the centre of pixel (0, 0) is then (-0.215,
    /// 0.215).
    /// </summary>
    static ArtImage Draw(float halfExtent, Func<Vector2, float> sdf, Func<Vector2, float, Color> shade)
    {
        var size = (int)MathF.Ceiling(halfExtent * 2 * PixelsPerUnit);
        var img = new ArtImage(size, size);
        var half = size / 2f;
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var p = new Vector2((x + 0.5f - half) / PixelsPerUnit, (half - y - 0.5f) / PixelsPerUnit);
                var sd = sdf(p);
                // Coverage falls from 1 to 0 across one pixel: a distance of -0.005 gives 1, 0
                // gives 0.5 and 0.005 gives 0. This holds only while the distance function grows
                // by one per world unit; a steeper one gives a harder edge.
                var cover = Math.Clamp(0.5f - sd * PixelsPerUnit, 0f, 1f);
                if (cover <= 0) continue;
                var c = shade(p, sd);
                img.Blend(x, y, c.R, c.G, c.B, cover * c.A);
            }
        return img;
    }

    /// <summary>Fill with a soft top light, an outline that reads on both backgrounds, and a mark (+ lighter, - darker).</summary>
    static Color Shade(Func<Vector2, Color> fill, Vector2 p, float sd, bool dark, float mark)
    {
        var c = fill(p);
        // Brightness runs from 0.94 to 1.04 and is 0.99 at the shape's centre line, reaching its
        // limits 2 units below and above it. The factor can pass 1, hence the cap on each channel
        // in the next step.
        var light = 0.94f + 0.1f * Math.Clamp(p.Y * 0.25f + 0.5f, 0, 1);
        c = new Color(Math.Min(1, c.R * light), Math.Min(1, c.G * light), Math.Min(1, c.B * light), 1);
        if (mark != 0)
        {
            // A positive mark goes for contrast: black on a fill with luma above 0.55, white on a
            // darker one. A negative mark is black on both.
            var towards = Luma(c) > 0.55f ? Color.Black : Color.White;
            if (mark < 0) towards = Color.Black;
            c = Color.Lerp(c, towards, MathF.Abs(mark) * 0.55f);
        }
        const float outline = 0.045f;
        // The outline lies inside the shape, so the silhouette does not grow. The blend is 0 at a
        // distance of -0.05, half at -0.045 and full from -0.04 out to the edge.
        var edge = Math.Clamp((sd + outline) * PixelsPerUnit + 0.5f, 0f, 1f);
        var line = dark ? Color.Lerp(c, Color.White, 0.45f) : Color.Lerp(c, Color.Black, 0.38f);
        return Color.Lerp(c, line, edge);
    }

    /// <summary>
    /// The weights sum to 1, so the result stays in 0..1. The light Yellow comes to about 0.76 and
    /// gets black marks; the light Blue comes to about 0.38 and gets white ones.
    /// </summary>
    static float Luma(Color c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;

    /// <summary>
    /// The ring is a circular band with a wedge cut out around +x. Taking the larger of the two
    /// distances keeps only points that are inside the band and outside the wedge.
    /// </summary>
    static float RingSd(Vector2 p, RingShape ring)
    {
        var r = p.Length();
        var band = MathF.Abs(r - ring.MidRadius) - ring.Thickness * 0.5f;
        var half = ring.GapDegrees * 0.5f * MathF.PI / 180f;
        var theta = MathF.Abs(MathF.Atan2(p.Y, p.X));
        // The signed angle to the nearer gap edge, positive within the gap. Beyond a quarter turn
        // the sine would shrink again and pull the far side back towards the edge, so the angle is
        // held there. With a 60 degree gap, a point at r = 1 on +x has an angle of 30 degrees and
        // lies 0.5 outside.
        var s = Math.Clamp(half - theta, -MathF.PI / 2, MathF.PI / 2);
        var gap = r * MathF.Sin(s);
        return MathF.Max(band, gap);
    }

    static float RingMark(Vector2 p, RingShape ring, PiecePalette.Mark mark)
    {
        var r = p.Length();
        var off = r - ring.MidRadius;
        // Angle turned into length along the middle of the band, so mark spacing is in world units
        // whatever the ring's radius. Zero falls in the middle of the gap, which lays the marks
        // out evenly on both sides of it.
        var arc = MathF.Atan2(p.Y, p.X) * ring.MidRadius;
        const float w = 0.022f;
        return mark switch
        {
            PiecePalette.Mark.CentreLine => MathF.Abs(off) < w ? 1 : 0,
            PiecePalette.Mark.DoubleLine => MathF.Abs(MathF.Abs(off) - ring.Thickness * 0.2f) < w * 0.8f ? 1 : 0,
            PiecePalette.Mark.Dots => Vector2.Distance(new Vector2(Repeat(arc, 0.3f), off), Vector2.Zero) < 0.045f ? 1 : 0,
            PiecePalette.Mark.Dashes => MathF.Abs(off) < w && MathF.Abs(Repeat(arc, 0.26f)) < 0.075f ? 1 : 0,
            PiecePalette.Mark.Ticks => MathF.Abs(Repeat(arc, 0.22f)) < w && MathF.Abs(off) < ring.Thickness * 0.3f ? 1 : 0,
            _ => 0,
        };
    }

    /// <summary>
    /// Serves as its own lock. Entries are never removed, so each theme's arrow is drawn once.
    /// </summary>
    static readonly Dictionary<string, ArtImage> arrows = new();

    /// <summary>A chevron pointing along +y, drawn in an ink that reads on every bar colour.</summary>
    public static ArtImage PullArrow(string themeId)
    {
        // Held during the drawing as well, so two threads asking for the same theme cannot both
        // draw it.
        lock (arrows)
        {
            if (arrows.TryGetValue(themeId, out var hit)) return hit;
            var half = new Vector2(0.25f, 0.55f + 0.3f);
            var img = Draw(0.22f, p =>
            {
                // Mirroring x lets one slanted line make both arms. The line's peak is at y = 0.02
                // and it drops 0.9 per unit sideways, until the cut at 0.16 ends the arms.
                var q = new Vector2(MathF.Abs(p.X), p.Y + 0.04f);
                var d = MathF.Abs(q.Y + q.X * 0.9f - 0.06f) - 0.045f;
                return MathF.Max(d, q.X - 0.16f);
            }, (p, sd) => new Color(1f, 1f, 1f, 0.92f));
            arrows[themeId] = img;
            return img;
        }
    }

    static float Chevron(Vector2 p, Vector2 half)
    {
        // An arrow head near the top end: the bar's pull direction.
        var q = new Vector2(MathF.Abs(p.X), p.Y - (half.Y - 0.55f));
        var d = MathF.Abs(q.Y + q.X * 0.9f) - 0.05f;
        return d < 0 && q.X < half.X * 0.62f ? 0.8f : 0f;
    }

    /// <summary>
    /// Signed distance to a box with rounded corners: the box is shrunk by the radius, measured,
    /// then grown back. The radius must not exceed the smaller half size. With half (1, 2) and
    /// radius 0.5, the point (1, 0) gives q = (0.5, -1.5) and a distance of 0.
    /// </summary>
    static float RoundBox(Vector2 p, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
    }

    /// <summary>
    /// Offset from the nearest multiple of the period, so cells are centred on zero and the result
    /// lies within half a period either way. Repeat(0.5, 0.3) rounds 1.67 to 2 and gives -0.1.
    /// </summary>
    static float Repeat(float v, float period) => v - period * MathF.Round(v / period);

    static Vector2 Repeat(Vector2 v, float period) => new(Repeat(v.X, period), Repeat(v.Y, period));

    /// <summary>1 where the accent colour shows, 0 for the base, soft in between.</summary>
    static float PatternMask(PiecePalette.Pattern pattern, Vector2 p)
    {
        const float tile = 0.24f;
        // Position within a 0.24 cell, for patterns made of separate motifs. Stripes, chevrons and
        // waves work from p, because their periods differ from the cell and would break at its
        // borders.
        var q = Repeat(p, tile);
        float Soft(float d) => Math.Clamp(0.5f - d * PixelsPerUnit, 0f, 1f);
        switch (pattern)
        {
            case PiecePalette.Pattern.Hearts:
            {
                // Scaled up so the heart is about one unit in size; the distance is multiplied by
                // 0.07 again before Soft, which expects world units.
                var h = new Vector2(MathF.Abs(q.X), q.Y + 0.02f) / 0.07f;
                var d = h.Y + h.X * 0.9f - 1f < 0 && h.Y > -1.1f
                    ? MathF.Min(Vector2.Distance(h, new Vector2(0.5f, 0.5f)) - 0.55f, h.Y + h.X - 0.9f) : 1f;
                return Soft(d * 0.07f);
            }
            case PiecePalette.Pattern.Stripes:
                return Soft(MathF.Abs(Repeat(p.X + p.Y, 0.2f)) - 0.04f);
            case PiecePalette.Pattern.Dots:
                return Soft(q.Length() - 0.045f);
            case PiecePalette.Pattern.Chevrons:
                // The inner repeat folds x into a zigzag 0.12 high, and the outer one stacks it
                // every 0.2.
                return Soft(MathF.Abs(Repeat(p.Y + MathF.Abs(Repeat(p.X, 0.2f)) * 1.2f, 0.2f)) - 0.035f);
            case PiecePalette.Pattern.Skulls:
            {
                var head = q.Length() - 0.06f;
                var eyeL = Vector2.Distance(q, new Vector2(-0.022f, 0.008f)) - 0.016f;
                var eyeR = Vector2.Distance(q, new Vector2(0.022f, 0.008f)) - 0.016f;
                var jaw = RoundBox(q - new Vector2(0, -0.055f), new Vector2(0.03f, 0.02f), 0.008f);
                var skull = MathF.Min(head, jaw);
                // The larger of the skull and the negated eyes cuts the eye holes out, so the base
                // colour shows through them.
                return Soft(MathF.Max(skull, -MathF.Min(eyeL, eyeR)));
            }
            case PiecePalette.Pattern.Waves:
                return Soft(MathF.Abs(Repeat(p.Y + 0.04f * MathF.Sin(p.X * 26f), 0.16f)) - 0.025f);
            case PiecePalette.Pattern.Tiles:
            {
                // Squares are 0.12 wide. Floor keeps them even across zero: x = -0.05 gives -1,
                // where a plain cast would give 0 and make the square at the origin twice as wide.
                var cx = (int)MathF.Floor(p.X / tile * 2);
                var cy = (int)MathF.Floor(p.Y / tile * 2);
                return ((cx + cy) & 1) == 0 ? 0.85f : 0f;
            }
            case PiecePalette.Pattern.Rays:
            {
                var a = MathF.Atan2(p.Y, p.X);
                // Rays repeat every 0.2 radians, each 0.08 radians wide, so they broaden away from
                // the centre.
                return Soft(MathF.Abs(Repeat(a * 3f, 0.6f)) * 0.1f - 0.012f);
            }
            case PiecePalette.Pattern.Stars:
            {
                var a = MathF.Atan2(q.Y, q.X);
                var r = q.Length();
                // The radius swings between 0.06 at the five points and 0.01 between them, with
                // one point along +x.
                var spike = 0.035f + 0.025f * MathF.Cos(5 * a);
                return Soft(r - spike);
            }
            case PiecePalette.Pattern.Clouds:
            {
                var c1 = Vector2.Distance(q, new Vector2(-0.03f, 0)) - 0.04f;
                var c2 = Vector2.Distance(q, new Vector2(0.03f, 0.005f)) - 0.05f;
                var c3 = Vector2.Distance(q, new Vector2(0f, 0.035f)) - 0.04f;
                return Soft(MathF.Min(c1, MathF.Min(c2, c3))) * 0.9f;
            }
        }
        return 0f;
    }

    static ArtImage DrawBomb(bool dark)
    {
        var r = PieceShapes.BombRadius;
        var body = dark ? new Color(0.22f, 0.23f, 0.27f) : new Color(0.16f, 0.17f, 0.2f);
        // The margin is wider than for other shapes because the spark reaches 1.25 r + 0.08
        // upwards. It fits within r + 0.2 while the radius is at most 0.48.
        var img = Draw(r + 0.2f, p => p.Length() - r, (p, sd) =>
        {
            var shine = Vector2.Distance(p, new Vector2(-r * 0.35f, r * 0.35f)) < r * 0.22f ? 0.35f : 0f;
            var c = Color.Lerp(body, Color.White, shine);
            var edge = Math.Clamp((sd + 0.04f) * PixelsPerUnit + 0.5f, 0f, 1f);
            return Color.Lerp(c, dark ? new Color(0.85f, 0.85f, 0.9f) : Color.Black, edge * 0.8f);
        });
        // Fuse and spark on top, drawn as a second pass over the same picture.
        var size = img.Width;
        // This pass must map pixels to positions exactly as Draw does, or the fuse would shift
        // against the body.
        var half = size / 2f;
        var fuseA = new Vector2(r * 0.55f, r * 0.75f);
        var fuseB = new Vector2(r * 0.95f, r * 1.25f);
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var p = new Vector2((x + 0.5f - half) / PixelsPerUnit, (half - y - 0.5f) / PixelsPerUnit);
                var fuse = SegmentDistance(p, fuseA, fuseB) - 0.035f;
                var fc = Math.Clamp(0.5f - fuse * PixelsPerUnit, 0f, 1f);
                if (fc > 0) img.Blend(x, y, 0.55f, 0.42f, 0.28f, fc);
                var s = p - fuseB;
                var a = MathF.Atan2(s.Y, s.X);
                // The spark's edge has eight points, between 0.02 and 0.08 from its centre. It is
                // blended after the fuse and so covers the fuse's end.
                var spark = s.Length() - (0.05f + 0.03f * MathF.Cos(8 * a));
                var sc = Math.Clamp(0.5f - spark * PixelsPerUnit, 0f, 1f);
                if (sc > 0) img.Blend(x, y, 1f, 0.62f + 0.3f * (1 - s.Length() * 10), 0.15f, sc);
            }
        return img;
    }

    /// <summary>
    /// Projects p onto the line and holds the result between the ends, which gives round caps. The
    /// ends must differ, since their squared distance is the divisor. From (0, 0) to (2, 0), the
    /// point (3, 1) is measured to the end (2, 0), about 1.41.
    /// </summary>
    static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }
}
