/*
 * Draws the tutorial sprites from signed distance functions, which are negative inside a shape,
 * zero on its edge and positive outside, in world units. Hand and Gesture describe their picture
 * as the minimum of several simple shapes, which is their union, and pass it to Raster, which
 * samples it at each pixel and colours what is covered. Each sprite is made on its first request
 * and then kept in a static field, so later calls return the same one.
 */
using System.Numerics;
using LoopQuest.Engine;

namespace LoopQuest.Game.Controls;

/// <summary>The pictures of the teaching aids, drawn in code: the pointing hand and the two-finger gesture marks.</summary>
public static class TutorialArt
{
    /// <summary>Pixels per world unit of the hand picture.</summary>
    public const float HandPixelsPerUnit = 160f;

    static Sprite? hand;
    static readonly Dictionary<HardmodeInputHandler.ActionId, Sprite> gestures = new();

    // The hand's frame, world units: the fingertip is at (0, 0), the wrist below it.
    const float Left = -0.48f, Right = 0.6f, Bottom = -1.6f, Top = 0.06f;

    /// <summary>A pointing hand whose pivot is the tip of its index finger, so it can be placed on the spot it presses.</summary>
    public static Sprite Hand()
    {
        if (hand != null) return hand;
        var w = (int)MathF.Ceiling((Right - Left) * HandPixelsPerUnit);
        var h = (int)MathF.Ceiling((Top - Bottom) * HandPixelsPerUnit);
        var skin = new Color(1f, 0.93f, 0.84f);
        var line = new Color(0.22f, 0.18f, 0.16f);
        // Picture rows run downwards while the hand's frame has y up, hence Top - y. The frame of
        // 1.08 by 1.66 units gives 173 by 266 pixels after rounding up.
        var picture = Raster(w, h, HandPixelsPerUnit, (x, y) => new Vector2(Left + x, Top - y), HandSd, (p, sd) =>
        {
            const float outline = 0.045f;
            // The outline is the innermost 0.045 units of the silhouette, about 7 pixels: edge is
            // 0 deeper inside, 0.5 at sd = -0.045 and 1 from half a pixel further out.
            var edge = Math.Clamp((sd + outline) * HandPixelsPerUnit + 0.5f, 0f, 1f);
            // A soft crease between the finger and the folded fingers.
            var crease = MathF.Abs(p.X - 0.13f) < 0.018f && p.Y < -0.62f && p.Y > -0.82f ? 0.6f : 0f;
            return Color.Lerp(Color.Lerp(skin, line, crease), line, edge);
        });
        // The frame's origin as a fraction of its size, from the left and from the bottom: about
        // (0.44, 0.96). It follows the frame constants, so the fingertip stays the pivot if they
        // change.
        var pivot = new Vector2(-Left / (Right - Left), -Bottom / (Top - Bottom));
        hand = Sprite.FromPicture(picture, "tutorial hand", HandPixelsPerUnit, pivot);
        return hand;
    }

    /// <summary>
    /// The finger's upper cap is centred at y = -0.13 with radius 0.13, which puts the tip exactly
    /// on (0, 0). All parts must stay inside Left, Right, Bottom and Top or the picture cuts them
    /// off; the thumb reaches x = -0.42, the outer knuckle 0.53 and the cuff y = -1.54.
    /// </summary>
    static float HandSd(Vector2 p)
    {
        var finger = Capsule(p, new Vector2(0, -0.13f), new Vector2(0, -0.78f), 0.13f);
        var palm = RoundBox(p - new Vector2(0.12f, -1.02f), new Vector2(0.3f, 0.27f), 0.13f);
        var knuckles = MathF.Min(MathF.Min(
            Vector2.Distance(p, new Vector2(0.25f, -0.76f)) - 0.12f,
            Vector2.Distance(p, new Vector2(0.42f, -0.82f)) - 0.11f),
            Vector2.Distance(p, new Vector2(0.2f, -0.85f)) - 0.1f);
        var thumb = Capsule(p, new Vector2(-0.16f, -0.98f), new Vector2(-0.32f, -0.8f), 0.1f);
        var cuff = RoundBox(p - new Vector2(0.12f, -1.42f), new Vector2(0.25f, 0.12f), 0.04f);
        return MathF.Min(MathF.Min(MathF.Min(finger, palm), MathF.Min(knuckles, thumb)), cuff);
    }

    /// <summary>Two fingertips with arrows: side by side for a pan, apart for a spread, together for a pinch. White, to be tinted.</summary>
    public static Sprite Gesture(HardmodeInputHandler.ActionId gesture)
    {
        lock (gestures)
        {
            if (gestures.TryGetValue(gesture, out var s)) return s;
            const float ppu = 100f;
            // Anything other than Move or ZoomOut, a combination of flags included, gets the
            // spread picture.
            Func<Vector2, float> sd = gesture switch
            {
                HardmodeInputHandler.ActionId.Move => p => MathF.Min(
                    MathF.Min(Dot(p, new Vector2(-0.35f, 0.3f)), Dot(p, new Vector2(-0.35f, -0.3f))),
                    MathF.Min(Arrow(p, new Vector2(0.05f, 0.3f), new Vector2(0.95f, 0.3f)), Arrow(p, new Vector2(0.05f, -0.3f), new Vector2(0.95f, -0.3f)))),
                HardmodeInputHandler.ActionId.ZoomOut => p => MathF.Min(
                    MathF.Min(Dot(p, new Vector2(-0.95f, 0)), Dot(p, new Vector2(0.95f, 0))),
                    MathF.Min(Arrow(p, new Vector2(-0.7f, 0), new Vector2(-0.12f, 0)), Arrow(p, new Vector2(0.7f, 0), new Vector2(0.12f, 0)))),
                _ => p => MathF.Min(
                    MathF.Min(Dot(p, new Vector2(-0.25f, 0)), Dot(p, new Vector2(0.25f, 0))),
                    MathF.Min(Arrow(p, new Vector2(-0.5f, 0), new Vector2(-1.1f, 0)), Arrow(p, new Vector2(0.5f, 0), new Vector2(1.1f, 0)))),
            };
            // 260 by 120 pixels at 100 per unit is 2.6 by 1.2 units, so subtracting 1.3 and 0.6
            // puts the origin in the middle. The marks reach about 1.15 to either side, which
            // leaves a clear margin.
            var picture = Raster(260, 120, ppu, (x, y) => new Vector2(x - 1.3f, 0.6f - y), sd, (_, _) => Color.White);
            s = Sprite.FromPicture(picture, $"gesture {gesture}", ppu);
            gestures[gesture] = s;
            return s;
        }
    }

    static float Dot(Vector2 p, Vector2 at) => Vector2.Distance(p, at) - 0.2f;

    /// <summary>
    /// Two barbs run from the tip, 0.2 back and 0.16 to each side; an arrow ending at (0.95, 0.3)
    /// and pointing right has barbs to (0.75, 0.46) and (0.75, 0.14). The ends must differ, or the
    /// direction has no length to normalise.
    /// </summary>
    static float Arrow(Vector2 p, Vector2 from, Vector2 to)
    {
        var dir = Vector2.Normalize(to - from);
        var side = new Vector2(-dir.Y, dir.X);
        var shaft = Capsule(p, from, to - dir * 0.05f, 0.045f);
        var head = MathF.Min(Capsule(p, to, to - dir * 0.2f + side * 0.16f, 0.045f), Capsule(p, to, to - dir * 0.2f - side * 0.16f, 0.045f));
        return MathF.Min(shaft, head);
    }

    static float Capsule(Vector2 p, Vector2 a, Vector2 b, float r)
    {
        var ab = b - a;
        // Clamping keeps the nearest point on the segment, which gives the round ends. With a
        // equal to b this divides zero by zero.
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t) - r;
    }

    /// <summary>
    /// The half size includes the rounding. With half (0.3, 0.27) and radius 0.13, the point (0.3,
    /// 0) gives q = (0.13, -0.14) and a distance of 0, so it lies on the edge.
    /// </summary>
    static float RoundBox(Vector2 p, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
    }

    /// <param name="toWorld">From offsets in world units from the picture's top-left to the shape's frame.</param>
    static Picture Raster(int w, int h, float ppu, Func<float, float, Vector2> toWorld, Func<Vector2, float> sdf, Func<Vector2, float, Color> shade)
    {
        var picture = new Picture(w, h);
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var p = toWorld((x + 0.5f) / ppu, (y + 0.5f) / ppu);
                var sd = sdf(p);
                // Distance times ppu is distance in pixels, so opacity fades across one pixel: 1
                // from half a pixel inside, 0.5 on the edge, 0 from half a pixel outside.
                var cover = Math.Clamp(0.5f - sd * ppu, 0f, 1f);
                if (cover <= 0) continue;
                var c = shade(p, sd);
                picture.SetPixel(x, y, c with { A = c.A * cover });
            }
        return picture;
    }
}
