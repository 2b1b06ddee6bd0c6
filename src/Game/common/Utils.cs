using System.Numerics;

namespace Tamber.Common;

/// <summary>Plane geometry shared by the pieces and the reward effects.</summary>
public static class Utils
{
    /// <summary>
    /// Where the infinite line through <paramref name="p1"/> and <paramref name="p2"/> meets the circle:
    /// always two points (two zero points when they do not meet or the line is degenerate).
    /// </summary>
    public static Vector2[] IntersectionPoint(Vector2 p1, Vector2 p2, Vector2 center, float radius)
    {
        var d = p2 - p1;
        var a = Vector2.Dot(d, d);
        if (MathF.Abs(a) < float.Epsilon) return [Vector2.Zero, Vector2.Zero];
        var b = 2 * Vector2.Dot(d, p1 - center);
        var c = Vector2.Dot(p1, p1) + Vector2.Dot(center, center) - 2 * Vector2.Dot(p1, center) - radius * radius;
        var disc = b * b - 4 * a * c;
        if (disc < 0) return [Vector2.Zero, Vector2.Zero];
        var sq = MathF.Sqrt(disc);
        var t1 = (sq - b) / (2 * a);
        var t2 = (-b - sq) / (2 * a);
        return [p1 + t1 * d, p1 + t2 * d];
    }

    /// <summary>(1-t)² p0 + 2(1-t)t p1 + t² p2; <paramref name="t"/> is not clamped.</summary>
    public static Vector3 CalculateQuadraticBezierPoint(float t, Vector3 p0, Vector3 p1, Vector3 p2)
    {
        var u = 1 - t;
        return u * u * p0 + 2 * u * t * p1 + t * t * p2;
    }
}
