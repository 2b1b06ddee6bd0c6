using System.Numerics;

namespace LoopQuest.Game.Themes;

/// <summary>A C-shaped ring: a band between two radii with a gap centred on the local +x axis.</summary>
public sealed record RingShape(string Id, float OuterRadius, float Thickness, float GapDegrees)
{
    public float InnerRadius => OuterRadius - Thickness;
    public float MidRadius => OuterRadius - Thickness * 0.5f;
}

/// <summary>
/// The geometry of every piece shape id. The art and the level loader's colliders both come from here,
/// so what a player sees is what the physics uses.
/// </summary>
public static class PieceShapes
{
    public const string SinglePull = "SinglePull";
    public const string Hinges = "Hinges";
    public const string Relative = "Relative";
    public const string Bomb = "Bomb";
    public const string C = "C";

    /// <summary>Ring shapes of the levels: sizes in world units, gap in degrees.</summary>
    public static readonly IReadOnlyList<RingShape> Rings =
    [
        new("RingS", 1.0f, 0.26f, 75f),
        new("RingM", 1.5f, 0.3f, 60f),
        new("RingL", 2.0f, 0.32f, 48f),
        new("RingMW", 1.5f, 0.3f, 105f),
        new("RingXL", 2.6f, 0.34f, 38f),
    ];

    /// <summary>Pull bar: length along its up axis and width, world units.</summary>
    public static readonly Vector2 BarSize = new(0.5f, 2.6f);
    public const float HingeRadius = 0.32f;
    public const float RelativeRadius = 0.26f;
    public const float BombRadius = 0.3f;
    /// <summary>
    /// How close two pieces come before a turn or a pull counts them as meeting (world units; about 3 px at the
    /// normal view): what looks like touching stops a piece, while a piece is free only when nothing overlaps it.
    /// </summary>
    public const float ContactSkin = 0.05f;

    public static RingShape? FindRing(string id)
    {
        foreach (var r in Rings)
            if (r.Id == id) return r;
        return id == C ? Rings[1] : null;
    }

    /// <summary>Every shape id that has art.</summary>
    public static IEnumerable<string> AllShapeIds()
    {
        foreach (var r in Rings) yield return r.Id;
        yield return SinglePull;
        yield return Hinges;
        yield return Relative;
        yield return Bomb;
        yield return C;
    }

    /// <summary>
    /// Outline of a C band as one closed polygon (outer arc, then inner arc back), counter-clockwise,
    /// in local units. <paramref name="segments"/> is the number of steps along each arc.
    /// </summary>
    public static List<Vector2> RingPath(RingShape shape, int segments = 24, float gapScale = 1f)
    {
        var half = shape.GapDegrees * 0.5f * gapScale * MathF.PI / 180f;
        var start = half;
        var end = 2 * MathF.PI - half;
        var path = new List<Vector2>(segments * 2 + 2);
        for (var i = 0; i <= segments; i++)
        {
            var a = start + (end - start) * i / segments;
            path.Add(new Vector2(MathF.Cos(a), MathF.Sin(a)) * shape.OuterRadius);
        }
        for (var i = segments; i >= 0; i--)
        {
            var a = start + (end - start) * i / segments;
            path.Add(new Vector2(MathF.Cos(a), MathF.Sin(a)) * shape.InnerRadius);
        }
        return path;
    }
}
