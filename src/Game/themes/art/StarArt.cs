/*
 * Paints a five-pointed star into a square picture and offers it as two sprites, a filled one and
 * a faint outline. Each property makes its sprite on first use and keeps it in a static field,
 * handing over the painting as a callback. Paint takes the corners from Points, then tests sample
 * positions with Inside and EdgeDistance to get coverage and rim for each pixel.
 */
using System.Numerics;
using LoopQuest.Engine;

namespace LoopQuest.Game.Themes.Art;

/// <summary>The game's five-pointed star, earned (gold with a warm rim) or still to earn (a soft outline), painted once each.</summary>
public static class StarArt
{
    public const int Size = 128;
    public static readonly Color Gold = Color.FromBytes(255, 196, 40);
    static readonly Color Rim = Color.FromBytes(214, 132, 20);

    static Sprite? earned, empty;

    public static Sprite Earned => earned ??= Sprite.Deferred(Size, Size, () => Paint(true), "star", 100f);
    public static Sprite Empty => empty ??= Sprite.Deferred(Size, Size, () => Paint(false), "star outline", 100f);

    static Vector2[] Points()
    {
        var pts = new Vector2[10];
        // The centre sits 4 below the middle because the star reaches further up than down: its
        // corners run from about y 6.6 to 117.7 of 128.
        var c = new Vector2(Size / 2f, Size / 2f + 4);
        for (var i = 0; i < 10; i++)
        {
            // Even corners are tips (radius 61.44), odd ones notches (25.6), 36 degrees apart from
            // the tip at -90.
            var r = i % 2 == 0 ? Size * 0.48f : Size * 0.2f;
            var a = -MathF.PI / 2 + i * MathF.PI / 5;
            pts[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return pts;
    }

    static bool Inside(Vector2[] poly, Vector2 p)
    {
        var inside = false;
        // Counts edges crossed to the right of p; odd means inside. The first test skips level
        // edges, so the division never meets zero.
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
            if ((poly[i].Y > p.Y) != (poly[j].Y > p.Y) && p.X < (poly[j].X - poly[i].X) * (p.Y - poly[i].Y) / (poly[j].Y - poly[i].Y) + poly[i].X)
                inside = !inside;
        return inside;
    }

    static float EdgeDistance(Vector2[] poly, Vector2 p)
    {
        var best = float.MaxValue;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            var a = poly[j];
            var ab = poly[i] - a;
            // Clamping keeps the nearest point on the edge itself, not on its extension.
            var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
            best = MathF.Min(best, Vector2.Distance(p, a + ab * t));
        }
        return best;
    }

    static Picture Paint(bool filled)
    {
        var poly = Points();
        var pic = new Picture(Size, Size);
        const int ss = 3;
        for (var y = 0; y < Size; y++)
            for (var x = 0; x < Size; x++)
            {
                float cover = 0, rim = 0;
                for (var sy = 0; sy < ss; sy++)
                    for (var sx = 0; sx < ss; sx++)
                    {
                        var p = new Vector2(x + (sx + 0.5f) / ss, y + (sy + 0.5f) / ss);
                        if (!Inside(poly, p)) continue;
                        cover++;
                        // Only inside samples get here, so the rim grows inwards and never exceeds
                        // cover.
                        if (EdgeDistance(poly, p) < 7f) rim++;
                    }
                // Also keeps r / k below from dividing by zero.
                if (cover == 0) continue;
                var k = cover / (ss * ss);
                var r = rim / (ss * ss);
                if (filled)
                {
                    // With 6 of 9 samples covered and 3 in the rim, the colour is halfway to Rim
                    // and alpha is 0.67.
                    var c = Color.Lerp(Gold, Rim, r / k);
                    pic.SetPixel(x, y, c with { A = k });
                }
                else pic.SetPixel(x, y, new Color(0.55f, 0.55f, 0.6f, 0.25f * k + 0.6f * r));
            }
        return pic;
    }
}
