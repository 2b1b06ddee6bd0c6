using System.Numerics;
using LoopQuest.Engine;

namespace LoopQuest.Game.Themes.Art;

/// <summary>The game's mark, three interlocking C-rings as on the home screen, painted for the window icon.</summary>
public static class LogoArt
{
    static readonly (Color Color, float X, float GapAt)[] Rings =
    [
        (Color.FromBytes(56, 104, 214), 0.30f, 0f),
        (Color.FromBytes(238, 128, 44), 0.50f, 180f),
        (Color.FromBytes(46, 164, 92), 0.70f, 0f),
    ];

    /// <summary>A square picture of <paramref name="size"/> pixels, transparent round the rings.</summary>
    public static Picture Icon(int size = 128)
    {
        var pic = new Picture(size, size);
        const int ss = 3;
        var outer = size * 0.19f;
        var band = size * 0.055f;
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                // Later rings lie over earlier ones; each pixel takes the topmost ring that covers it.
                var acc = Vector4.Zero;
                for (var sy = 0; sy < ss; sy++)
                    for (var sx = 0; sx < ss; sx++)
                    {
                        var p = new Vector2(x + (sx + 0.5f) / ss, y + (sy + 0.5f) / ss);
                        for (var k = Rings.Length - 1; k >= 0; k--)
                        {
                            var (color, cx, gapAt) = Rings[k];
                            var v = p - new Vector2(cx * size, size * 0.5f);
                            var r = v.Length();
                            if (r > outer || r < outer - 2 * band) continue;
                            var a = MathF.Atan2(-v.Y, v.X) * 180f / MathF.PI - gapAt;
                            a = ((a % 360f) + 540f) % 360f - 180f;
                            if (MathF.Abs(a) < 32f) continue;
                            acc += new Vector4(color.R, color.G, color.B, 1);
                            break;
                        }
                    }
                if (acc.W <= 0) continue;
                var n = ss * ss;
                pic.SetPixel(x, y, new Color(acc.X / acc.W, acc.Y / acc.W, acc.Z / acc.W, acc.W / n));
            }
        return pic;
    }
}
