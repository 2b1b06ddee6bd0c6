/*
 * Paints backgrounds pixel by pixel from formulas. Full and Icon go through Get, which asks the
 * cache and, on a miss, finds the design function for the id and rasterises it. A design depends
 * only on its position (u, v) and fixed constants, which lets Render paint rows in parallel and
 * lets the icon be a crop of the same design at a smaller scale. All scatter comes from Hash on
 * integers, so a repaint gives the same picture. The cache holds pictures weakly: a caller must
 * keep its reference to avoid a repaint.
 */
using System.Numerics;
using LoopQuest.Engine;

namespace LoopQuest.Game.Themes.Art;

/// <summary>
/// The ten backgrounds ("White_1".."White_5", "Dark_1".."Dark_5"), painted in code as a function of the
/// position, so the full picture and its icon are the same design. Light ones stay pale and calm so pieces
/// read on them; dark ones keep their highlights faint enough that outlines still stand out.
/// </summary>
public static class BackgroundArt
{
    /// <summary>Size of the full picture in pixels (portrait; the level scales it to cover the view).</summary>
    public const int FullWidth = 540, FullHeight = 960;
    /// <summary>Size of the square icon in pixels.</summary>
    public const int IconSize = 256;

    /// <summary>Height over width of the full picture: the design spans u in 0..1 and v in 0..this.</summary>
    const float Aspect = FullHeight / (float)FullWidth;

    /// <summary>
    /// Kept in step with the switch in Design by hand; an id without a case there yields no
    /// picture.
    /// </summary>
    public static readonly IReadOnlyList<string> Ids =
        ["White_1", "White_2", "White_3", "White_4", "White_5", "Dark_1", "Dark_2", "Dark_3", "Dark_4", "Dark_5"];

    /// <summary>
    /// The flag is part of the key because the full picture and the icon are painted separately.
    /// Painting happens inside the cache's lock, so a second request waits for the first.
    /// </summary>
    static readonly ArtCache<(string Id, bool Icon), Picture> cache = new();

    /// <summary>The full-size picture of a background; none for an unknown id. Made once while it is held.</summary>
    public static Picture? Full(string id) => Get(id, icon: false);

    /// <summary>The icon of a background (its middle, rounded corners); none for an unknown id.</summary>
    public static Picture? Icon(string id) => Get(id, icon: true);

    /// <summary>
    /// The lambda is static and reads everything from the key, so the cached result cannot depend
    /// on anything outside it.
    /// </summary>
    static Picture? Get(string id, bool icon) => cache.Get((id, icon), static k =>
    {
        var design = Design(k.Id);
        return design == null ? null : k.Icon ? RenderIcon(design) : Render(design, FullWidth, FullHeight, 0);
    });

    static Func<float, float, Color>? Design(string id) => id switch
    {
        "White_1" => Paper,
        "White_2" => PastelSky,
        "White_3" => MintContours,
        "White_4" => Dunes,
        "White_5" => Confetti,
        "Dark_1" => Slate,
        "Dark_2" => StarryNight,
        "Dark_3" => NeonGrid,
        "Dark_4" => Aurora,
        "Dark_5" => EmberHoneycomb,
        _ => null,
    };

    /// <summary>Paints rows <paramref name="width"/> wide, starting <paramref name="top"/> pixels down the full design.</summary>
    static Picture Render(Func<float, float, Color> design, int width, int height, int top)
    {
        var pixels = new byte[width * height * 4];
        Parallel.For(0, height, y =>
        {
            // Divided by width, not height, so u and v share one unit and circles stay round. The
            // half samples pixel centres: the last full row gives 959.5 / 540, about 1.777, just
            // inside Aspect.
            var v = (y + top + 0.5f) / width;
            for (var x = 0; x < width; x++)
            {
                var c = design((x + 0.5f) / width, v);
                // A half-step of noise keeps the long gradients from banding.
                var dither = (Hash(x, y + top) - 0.5f) / 255f;
                var i = (y * width + x) * 4;
                // One dither value goes to all three channels, so it shifts brightness and not
                // hue.
                pixels[i] = ToByte(c.R + dither);
                pixels[i + 1] = ToByte(c.G + dither);
                pixels[i + 2] = ToByte(c.B + dither);
                pixels[i + 3] = 255;
            }
        });
        return new Picture(width, height, pixels);
    }

    static Picture RenderIcon(Func<float, float, Color> design)
    {
        // Height of the whole design at icon scale: 256 * 960 / 540 rounds to 455. The crop then
        // starts at (455 - 256) / 2 = 99, so the icon shows rows 99 to 354.
        var fullHeight = (int)MathF.Round(IconSize * Aspect);
        var picture = Render(design, IconSize, IconSize, (fullHeight - IconSize) / 2);
        const float radius = IconSize * 0.11f;
        var p = picture.Pixels;
        for (var y = 0; y < IconSize; y++)
            for (var x = 0; x < IconSize; x++)
            {
                // How far the pixel centre lies beyond the inner square whose corners are the arc
                // centres; zero along a straight side. Coverage then falls from 1 to 0 over one
                // pixel at the arc. In the corner pixel both are 27.66, the distance is 39.1
                // against a radius of 28.16, and alpha becomes 0.
                var qx = MathF.Max(MathF.Abs(x + 0.5f - IconSize / 2f) - (IconSize / 2f - radius), 0);
                var qy = MathF.Max(MathF.Abs(y + 0.5f - IconSize / 2f) - (IconSize / 2f - radius), 0);
                var cover = Math.Clamp(radius + 0.5f - MathF.Sqrt(qx * qx + qy * qy), 0f, 1f);
                p[(y * IconSize + x) * 4 + 3] = ToByte(cover);
            }
        return picture;
    }

    // ---- designs: u across (0..1), v down (0..Aspect), both in picture widths ----

    static Color Paper(float u, float v)
    {
        var c = Color.Lerp(Hex(0xF8F6F1), Hex(0xEDE9E1), v / Aspect);
        var dot = GridDot(u, v, 0.055f, 0.0055f);
        c = Color.Lerp(c, Hex(0xD9D3C7), dot * 0.55f);
        return Vignette(c, u, v, 0.05f);
    }

    static Color PastelSky(float u, float v)
    {
        var c = Color.Lerp(Hex(0xDDEBFA), Hex(0xFBE4EC), Smooth(0.1f, Aspect - 0.1f, v));
        for (var k = 0; k < 9; k++)
        {
            // Centres may fall slightly outside the left and right edges, so some discs are cut
            // off there. Radii run from 0.1 to 0.3 and opacity from 0.22 to 0.4.
            var centre = new Vector2(Hash(k, 11) * 1.1f - 0.05f, Hash(k, 23) * Aspect);
            var r = 0.1f + 0.2f * Hash(k, 37);
            var d = Vector2.Distance(new Vector2(u, v), centre);
            var a = Smooth(r, r - 0.06f, d) * (0.22f + 0.18f * Hash(k, 41));
            c = Color.Lerp(c, Color.White, a);
        }
        return c;
    }

    static Color MintContours(float u, float v)
    {
        var c = Color.Lerp(Hex(0xF2FAF6), Hex(0xE2F2EA), v / Aspect);
        var field = Fbm(u * 2.2f + 3.1f, v * 2.2f + 1.7f);
        // Band peaks where field * 9 crosses a whole number, which draws a contour there. A field
        // of 0.5 gives 4.5 and no line; 5 / 9 gives 5 and a full line.
        var band = MathF.Abs(Fract(field * 9f) - 0.5f) * 2f;
        var line = Smooth(0.12f, 0.02f, 1 - band);
        return Color.Lerp(c, Hex(0xB9DFCB), line * 0.7f);
    }

    static Color Dunes(float u, float v)
    {
        var c = Color.Lerp(Hex(0xFDE8D6), Hex(0xFFF5EA), Smooth(0f, 1.1f, v));
        var sun = Vector2.Distance(new Vector2(u, v), new Vector2(0.72f, 0.34f));
        c = Color.Lerp(c, Hex(0xFFE1BC), Smooth(0.2f, 0.05f, sun) * 0.5f);
        c = Color.Lerp(c, Hex(0xFFD59E), Smooth(0.105f, 0.095f, sun));
        Span<uint> colours = [0xF9DFC8, 0xF4D1B6, 0xEFC3A3];
        // Each crest lies lower than the one before and fills everything beneath it, so the order
        // matters: painted in reverse, the highest dune would cover the others.
        for (var k = 0; k < 3; k++)
        {
            var crest = 1.28f + 0.13f * k + 0.05f * MathF.Sin(u * (4.2f + k) + k * 1.9f) + 0.025f * MathF.Sin(u * 11f + k);
            c = Color.Lerp(c, Hex(colours[k]), Smooth(crest - 0.003f, crest + 0.003f, v));
        }
        return c;
    }

    static Color Confetti(float u, float v)
    {
        var c = Color.Lerp(Hex(0xF3EFF9), Hex(0xEAE3F5), v / Aspect);
        Span<uint> inks = [0xCDBDEE, 0xF4C9DA, 0xC3E2F2, 0xFFE4AE];
        const float cell = 0.1f;
        var cx = (int)MathF.Floor(u / cell);
        var cy = (int)MathF.Floor(v / cell);
        // A capsule reaches 0.023 from its centre, but a centre may be only 0.02 from its cell's
        // border, so pieces spill over and the neighbouring cells must be checked too.
        for (var oy = -1; oy <= 1; oy++)
            for (var ox = -1; ox <= 1; ox++)
            {
                int gx = cx + ox, gy = cy + oy;
                // Leaves about 35% of the cells empty, which breaks up the regular grid.
                if (Hash(gx, gy * 7 + 3) < 0.35f) continue;
                var centre = new Vector2((gx + 0.2f + 0.6f * Hash(gx, gy)) * cell, (gy + 0.2f + 0.6f * Hash(gy, gx + 5)) * cell);
                var angle = Hash(gx + 9, gy) * MathF.PI;
                var local = Rotate(new Vector2(u, v) - centre, angle);
                var capsule = Hash(gx, gy + 13) < 0.5f;
                var d = capsule ? Capsule(local, 0.016f, 0.007f) : local.Length() - 0.0095f;
                // Hash stays below 1, so the index is 0 to 3; the mask holds it within the four
                // inks.
                var ink = Hex(inks[(int)(Hash(gx + 2, gy + 4) * 4) & 3]);
                c = Color.Lerp(c, ink, Smooth(0.0015f, -0.0015f, d) * 0.85f);
            }
        return c;
    }

    static Color Slate(float u, float v)
    {
        var c = Color.Lerp(Hex(0x242733), Hex(0x16181F), v / Aspect);
        var dot = GridDot(u, v, 0.055f, 0.005f);
        c = Color.Lerp(c, Hex(0x3C4254), dot * 0.8f);
        return Vignette(c, u, v, 0.25f);
    }

    static Color StarryNight(float u, float v)
    {
        var c = Color.Lerp(Hex(0x101833), Hex(0x24173F), Smooth(0, Aspect, v));
        // One distance drives both the wide, faint halo and the sharp pale disc painted over it.
        var glow = Vector2.Distance(new Vector2(u, v), new Vector2(0.24f, 0.3f));
        c = Color.Lerp(c, Hex(0x3A4A8A), Smooth(0.5f, 0f, glow) * 0.45f);
        c = Color.Lerp(c, Hex(0xE8ECFF), Smooth(0.062f, 0.056f, glow));
        const float cell = 0.035f;
        var gx = (int)MathF.Floor(u / cell);
        var gy = (int)MathF.Floor(v / cell);
        // About 45% of the cells hold a star. Brightness sets both its strength and its radius,
        // roughly 0.002 to 0.0034, with a weaker halo four times as wide.
        if (Hash(gx, gy + 77) > 0.55f)
        {
            var star = new Vector2((gx + 0.2f + 0.6f * Hash(gx, gy)) * cell, (gy + 0.2f + 0.6f * Hash(gy, gx)) * cell);
            var d = Vector2.Distance(new Vector2(u, v), star);
            var bright = 0.35f + 0.65f * Hash(gx + 3, gy + 1);
            var size = 0.0012f + 0.0022f * bright;
            c = Color.Lerp(c, Hex(0xFFF6D8), (Smooth(size, 0, d) + Smooth(size * 4, 0, d) * 0.25f) * bright);
        }
        return c;
    }

    static Color NeonGrid(float u, float v)
    {
        const float horizon = 1.2f;
        var c = Color.Lerp(Hex(0x120D22), Hex(0x2A1240), Smooth(0, horizon, v));
        var toHorizon = MathF.Abs(v - horizon);
        c = Color.Lerp(c, Hex(0xFF3FA4), MathF.Exp(-toHorizon * toHorizon / 0.004f) * 0.55f);
        if (v > horizon)
        {
            // Perspective by division: the value is large near the horizon and small near the
            // viewer, so lines crowd together in the distance. The 0.02 keeps the divisor above
            // zero; depth runs from 12.5 down to about 0.42 at the bottom of the picture.
            var depth = 0.25f / (v - horizon + 0.02f);
            var x = (u - 0.5f) * depth * 3f;
            var lineX = 1 - MathF.Abs(Fract(x) - 0.5f) * 2f;
            var lineZ = 1 - MathF.Abs(Fract(depth * 2f) - 0.5f) * 2f;
            // Hides the lines close to the horizon, where they are packed too tightly to draw
            // cleanly.
            var fade = Smooth(horizon, horizon + 0.5f, v);
            var width = 0.04f / MathF.Max(depth, 0.3f);
            var line = MathF.Max(Smooth(width + 0.03f, width, 1 - lineX), Smooth(width * 2 + 0.03f, width * 2, 1 - lineZ));
            c = Color.Lerp(c, Hex(0x3FE6FF), line * fade * 0.7f);
        }
        else
        {
            var sun = Vector2.Distance(new Vector2(u, v), new Vector2(0.5f, horizon));
            // Stripes repeat every 1/40 of the width. Half of each is cut away at the horizon, and
            // the gaps close with height until the disc is solid 1/6 above it.
            var stripe = Fract(v * 40f) < 0.5f + (horizon - v) * 3f ? 1f : 0f;
            c = Color.Lerp(c, Color.Lerp(Hex(0xFFB347), Hex(0xFF3F8E), Smooth(horizon - 0.28f, horizon, v)), Smooth(0.285f, 0.275f, sun) * stripe * 0.8f);
        }
        return c;
    }

    static Color Aurora(float u, float v)
    {
        var c = Color.Lerp(Hex(0x061219), Hex(0x0C1F28), v / Aspect);
        Span<uint> hues = [0x2BFFB0, 0x38C9FF, 0x9B7BFF];
        for (var k = 0; k < 3; k++)
        {
            var centre = 0.35f + 0.28f * k + 0.09f * MathF.Sin(u * 5.5f + k * 2.1f) + 0.03f * MathF.Sin(u * 13f + k);
            var d = v - centre;
            // Light hangs below each band's edge, as curtains do.
            var body = d < 0 ? MathF.Exp(-d * d / 0.0006f) : MathF.Exp(-d * d / 0.012f);
            // Varies with u only, giving vertical rays; k * 5 takes a different row of noise for
            // each band.
            var streak = 0.6f + 0.4f * Noise(u * 40f, k * 5f);
            c = Color.Lerp(c, Hex(hues[k]), body * streak * 0.42f);
        }
        return c;
    }

    static Color EmberHoneycomb(float u, float v)
    {
        var c = Color.Lerp(Hex(0x1D1613), Hex(0x110D0C), v / Aspect);
        const float size = 0.065f;
        var (edge, cell) = Hexagon(new Vector2(u, v) / size);
        // Sampled at the cell's centre, so one hexagon's whole rim has the same heat. Squaring it
        // leaves few cells bright: 0.5 becomes 0.25 and a glow of 0.23, against 0.68 at full heat.
        var heat = Noise(cell.X * 0.9f + 4f, cell.Y * 0.9f);
        var glow = Smooth(0.1f, 0.0f, edge);
        var hot = heat * heat;
        c = Color.Lerp(c, Hex(0x3A2A22), Smooth(0.06f, 0.03f, edge));
        c = Color.Lerp(c, Hex(0xFF9A3C), glow * (0.08f + 0.6f * hot));
        return Vignette(c, u, v, 0.3f);
    }

    // ---- helpers ----

    static Color Hex(uint rgb) => Color.FromBytes((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);

    /// <summary>
    /// Dither can push a value just past either end of the range; without the clamp the byte cast
    /// would wrap it.
    /// </summary>
    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>
    /// Eased step from 0 at edge0 to 1 at edge1. The edges may be given in falling order, as many
    /// callers do: Smooth(0.2, 0.05, x) is 1 up to 0.05 and 0 from 0.2 on. They must differ,
    /// because their difference is the divisor.
    /// </summary>
    static float Smooth(float edge0, float edge1, float x)
    {
        var t = Math.Clamp((x - edge0) / (edge1 - edge0), 0f, 1f);
        return t * t * (3 - 2 * t);
    }

    /// <summary>
    /// Flooring keeps the result from going negative: -0.25 gives 0.75, where the % operator would
    /// give -0.25.
    /// </summary>
    static float Fract(float x) => x - MathF.Floor(x);

    /// <summary>
    /// Repeatable pseudo-random value from 0 up to but not including 1. The multiplications are
    /// meant to overflow, hence unchecked. Only 24 bits are kept, which a float holds exactly, so
    /// the result cannot round up to 1.
    /// </summary>
    static float Hash(int x, int y)
    {
        unchecked
        {
            var h = (uint)(x * 374761393 + y * 668265263);
            h = (h ^ (h >> 13)) * 1274126177u;
            return ((h ^ (h >> 16)) & 0xFFFFFF) / (float)0x1000000;
        }
    }

    /// <summary>
    /// Blends the hashes of the four surrounding grid points. The eased fractions flatten the slope
    /// at grid lines, so the cells do not show as creases.
    /// </summary>
    static float Noise(float x, float y)
    {
        var ix = (int)MathF.Floor(x);
        var iy = (int)MathF.Floor(y);
        var fx = x - ix;
        var fy = y - iy;
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        var a = Hash(ix, iy) + (Hash(ix + 1, iy) - Hash(ix, iy)) * fx;
        var b = Hash(ix, iy + 1) + (Hash(ix + 1, iy + 1) - Hash(ix, iy + 1)) * fx;
        return a + (b - a) * fy;
    }

    /// <summary>
    /// The weights add up to 1, so the sum stays in the 0..1 range of Noise. The offsets keep the
    /// three layers from lining up at the origin.
    /// </summary>
    static float Fbm(float x, float y) => 0.6f * Noise(x, y) + 0.3f * Noise(x * 2.1f + 5, y * 2.1f) + 0.1f * Noise(x * 4.3f, y * 4.3f + 9);

    /// <summary>1 on a dot of a square grid, 0 between.</summary>
    static float GridDot(float u, float v, float spacing, float radius)
    {
        // Measured from the middle of the grid cell, then multiplied by spacing to return to
        // picture widths, the unit of radius.
        var d = new Vector2(Fract(u / spacing) - 0.5f, Fract(v / spacing) - 0.5f).Length() * spacing;
        return Smooth(radius + 0.0015f, radius - 0.0015f, d);
    }

    static Color Vignette(Color c, float u, float v, float strength)
    {
        // The vertical part is scaled by Aspect, so the darkening is an ellipse fitted to the
        // picture. Corners lie at about 0.71 and get some 89% of the strength.
        var d = new Vector2(u - 0.5f, (v - Aspect / 2) / Aspect).Length();
        return Color.Lerp(c, Color.Black, Smooth(0.35f, 0.8f, d) * strength);
    }

    static Vector2 Rotate(Vector2 p, float a) => new(p.X * MathF.Cos(a) - p.Y * MathF.Sin(a), p.X * MathF.Sin(a) + p.Y * MathF.Cos(a));

    static float Capsule(Vector2 p, float halfLength, float radius)
    {
        // Zero alongside the straight part, otherwise the overshoot past its end. The result is a
        // signed distance, negative inside: a point at (0.02, 0) with sizes 0.016 and 0.007 gives
        // -0.003.
        var x = MathF.Max(MathF.Abs(p.X) - halfLength, 0);
        return new Vector2(x, p.Y).Length() - radius;
    }

    /// <summary>Distance to the nearest hexagon edge (0 on the edge) and that hexagon's centre, in cell units.</summary>
    static (float Edge, Vector2 Cell) Hexagon(Vector2 p)
    {
        var r = new Vector2(1f, 1.7320508f);
        var h = r * 0.5f;
        // Hexagon centres form two rectangular grids, 1 by the square root of 3, offset by half a
        // step. Each line gives the offset from the nearest centre of one grid, and the shorter
        // offset wins.
        var a = Mod(p, r) - h;
        var b = Mod(p - h, r) - h;
        var g = a.LengthSquared() < b.LengthSquared() ? a : b;
        var cell = p - g;
        // Symmetry folds the offset into one quadrant, where two edge directions are enough. Each
        // edge lies 0.5 from the centre, so the returned distance runs from 0.5 at the centre to 0
        // on the rim.
        var q = Vector2.Abs(g);
        var toCentre = MathF.Max(Vector2.Dot(q, Vector2.Normalize(new Vector2(1f, 1.7320508f))), q.X);
        return (0.5f - toCentre, cell);
    }

    /// <summary>
    /// Floored so that negative input also lands in 0..m; Hexagon passes p - h, which is negative
    /// near the top left.
    /// </summary>
    static Vector2 Mod(Vector2 p, Vector2 m) => new(p.X - m.X * MathF.Floor(p.X / m.X), p.Y - m.Y * MathF.Floor(p.Y / m.Y));
}
