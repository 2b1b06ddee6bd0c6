using System.Numerics;
using LoopQuest.Engine;
using LoopQuest.Game.Themes;

namespace LoopQuest.Game.Board;

/// <summary>
/// Which stretches of a ring's band a bar comes within the contact skin of. A bar that crosses one side of a
/// ring still stops when its head meets the other side: that is a new stretch, though the ring is the same.
/// The board and its model both ask here, so they agree.
/// </summary>
public static class BandContact
{
    sealed class Band(ShapeSet shape, int[] rank)
    {
        public readonly ShapeSet Shape = shape;
        public readonly int[] Rank = rank;
    }

    // Placing a shape moves it: each thread keeps its own.
    [ThreadStatic] static Dictionary<RingShape, Band>? bands;
    [ThreadStatic] static ShapeSet? bar;

    /// <summary>
    /// The band's pieces (as its collider splits it, in order from one edge of the gap to the other) that a bar
    /// at <paramref name="barCentre"/>, turned <paramref name="barDegrees"/>, comes within the skin of; one bit each.
    /// </summary>
    public static ulong Touched(Vector2 barCentre, float barDegrees, RingShape ring, Vector2 ringCentre, float ringDegrees)
    {
        var band = BandOf(ring);
        band.Shape.Place(ringCentre, ringDegrees);
        bar ??= ShapeSet.Box(PieceShapes.BarSize);
        bar.Place(barCentre, barDegrees);
        var hits = ShapeSet.WithinPieces(bar, band.Shape, PieceShapes.ContactSkin);
        ulong mask = 0;
        for (var i = 0; hits != 0; i++, hits >>= 1)
            if ((hits & 1) != 0) mask |= 1UL << band.Rank[i];
        return mask;
    }

    /// <summary>True when <paramref name="now"/> holds a stretch with nothing of <paramref name="before"/> in it or beside it.</summary>
    public static bool NewStretch(ulong before, ulong now)
    {
        var near = before | before << 1 | before >> 1;
        var rest = now;
        while (rest != 0)
        {
            var run = rest & (~rest + 1);
            ulong grown;
            while ((grown = run | ((run << 1) & rest)) != run) run = grown;
            if ((run & near) == 0) return true;
            rest &= ~run;
        }
        return false;
    }

    static Band BandOf(RingShape ring)
    {
        bands ??= new();
        if (bands.TryGetValue(ring, out var band)) return band;
        var shape = ShapeSet.Polygon(PieceShapes.RingPath(ring));
        // The gap is centred on +x, so the angle of a piece's middle runs from one gap edge to the other.
        var order = Enumerable.Range(0, Math.Min(64, shape.PieceCount))
            .OrderBy(i => { var c = shape.PieceCentre(i); var a = MathF.Atan2(c.Y, c.X); return a < 0 ? a + 2 * MathF.PI : a; }).ToArray();
        var rank = new int[order.Length];
        for (var r = 0; r < order.Length; r++) rank[order[r]] = r;
        return bands[ring] = new Band(shape, rank);
    }
}
