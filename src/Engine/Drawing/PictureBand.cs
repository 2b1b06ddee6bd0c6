using System.Numerics;

namespace LoopQuest.Engine;

/// <summary>
/// Where a picture has anything to show when it is a band round its centre (a ring): the radii the band lies
/// between and which of <see cref="Sectors"/> equal slices of the turn hold part of it, all in texels. Drawn as
/// one quad per such slice, a turned ring shades little more than its band, with a few large triangles (a
/// software renderer pays for every shaded pixel, and for every triangle too).
/// </summary>
internal readonly struct PictureBand
{
    public const int Sectors = 32;
    // Below this share of the outer radius the hole saves too little to be worth the slices.
    const float MinHole = 0.25f;
    // A bilinear sample reads the texels whose centres lie within one texel, so a visible texel colours sample
    // points up to half a texel beyond its own square; one more half texel of slack on top of that.
    const float Reach = 1f;
    static readonly float OuterGrow = 1f / MathF.Cos(MathF.PI / Sectors);

    public readonly float Inner, Outer;
    /// <summary>Bit k set: slice k (angles from 2πk/64 to 2π(k+1)/64, texel axes, y down) holds part of the band.</summary>
    public readonly ulong Mask;

    PictureBand(float inner, float outer, ulong mask)
    {
        Inner = inner;
        Outer = outer;
        Mask = mask;
    }

    /// <summary>The band of a picture round its centre; none when its hole is too small to matter, it is empty, or it reaches its edge.</summary>
    public static PictureBand? Find(Picture picture)
    {
        int w = picture.Width, h = picture.Height;
        float cx = w * 0.5f, cy = h * 0.5f;
        float nearest = float.MaxValue, farthest = 0;
        ulong mask = 0;
        var px = picture.Pixels;
        const float Step = 2 * MathF.PI / Sectors;
        for (var y = 0; y < h; y++)
        {
            var row = y * w * 4;
            for (var x = 0; x < w; x++)
            {
                if (px[row + x * 4 + 3] == 0) continue;
                // Textures repeat: a texel on the edge colours the opposite edge too, far from any band.
                if (x == 0 || y == 0 || x == w - 1 || y == h - 1) return null;
                // The sample points this texel can colour, relative to the centre.
                float x0 = x - Reach - cx, x1 = x + 1 + Reach - cx, y0 = y - Reach - cy, y1 = y + 1 + Reach - cy;
                var nx = x0 > 0 ? x0 : x1 < 0 ? x1 : 0;
                var ny = y0 > 0 ? y0 : y1 < 0 ? y1 : 0;
                nearest = MathF.Min(nearest, MathF.Sqrt(nx * nx + ny * ny));
                var fx = MathF.Max(MathF.Abs(x0), MathF.Abs(x1));
                var fy = MathF.Max(MathF.Abs(y0), MathF.Abs(y1));
                farthest = MathF.Max(farthest, MathF.Sqrt(fx * fx + fy * fy));
                if (nx == 0 && ny == 0)
                {
                    mask = ulong.MaxValue;
                    continue;
                }
                // A square clear of the centre lies within the wedge of its corners' angles.
                var a0 = Angle(x0, y0);
                float lo = a0, hi = a0;
                Widen(ref lo, ref hi, Angle(x1, y0), a0);
                Widen(ref lo, ref hi, Angle(x0, y1), a0);
                Widen(ref lo, ref hi, Angle(x1, y1), a0);
                var first = (int)MathF.Floor(lo / Step);
                var last = (int)MathF.Floor(hi / Step);
                for (var k = first; k <= last; k++) mask |= 1UL << (((k % Sectors) + Sectors) % Sectors);
            }
        }
        if (farthest == 0 || nearest < MinHole * farthest) return null;
        return new PictureBand(nearest, farthest, mask);
    }

    static float Angle(float x, float y)
    {
        var a = MathF.Atan2(y, x);
        return a < 0 ? a + 2 * MathF.PI : a;
    }

    // Corner angles taken as the nearest turn to the first one, so a square across angle 0 gives one range.
    static void Widen(ref float lo, ref float hi, float a, float reference)
    {
        if (a - reference > MathF.PI) a -= 2 * MathF.PI;
        else if (reference - a > MathF.PI) a += 2 * MathF.PI;
        lo = MathF.Min(lo, a);
        hi = MathF.Max(hi, a);
    }

    /// <summary>
    /// The corners of slice edge <paramref name="k"/> (0..64), in texels of a <paramref name="width"/> ×
    /// <paramref name="height"/> picture: on the inner circle (its chords stay inside it) and on a circle a
    /// little past the outer one (its chords stay outside it), so the slices hold the whole band.
    /// </summary>
    public void Edge(int k, int width, int height, out Vector2 inner, out Vector2 outer)
    {
        var a = 2 * MathF.PI * (k % Sectors) / Sectors;
        var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
        var centre = new Vector2(width * 0.5f, height * 0.5f);
        inner = centre + dir * Inner;
        outer = centre + dir * (Outer * OuterGrow);
    }

    /// <summary>Pixel area the slices cover, in texels (to compare with other ways of drawing the picture).</summary>
    public float Area
    {
        get
        {
            var slices = BitOperations.PopCount(Mask);
            var outer = Outer * OuterGrow;
            return slices * 0.5f * MathF.Sin(2 * MathF.PI / Sectors) * (outer * outer - Inner * Inner);
        }
    }
}
