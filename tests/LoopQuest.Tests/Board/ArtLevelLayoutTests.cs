using System.Numerics;
using LoopQuest.Game;

namespace LoopQuest.Tests.Board;

/// <summary>Art levels are pictures: the whole of each shows on a 540×960 screen clear of the buttons, in colours that tell neighbouring rings apart.</summary>
public class ArtLevelLayoutTests
{
    public static TheoryData<string> ArtLevels()
    {
        var data = new TheoryData<string>();
        foreach (var c in LevelCatalog.Discover().Where(c => c.Mode == 0))
            if (LevelCatalog.Read(c.File, out _)?.Manager.IsArtLevel == true) data.Add(c.File);
        return data;
    }

    static float Reach(PieceEntry p) => p.Kind switch
    {
        PieceKind.Ring => PieceShapes.FindRing(p.Shape)!.OuterRadius,
        PieceKind.Bar => PieceShapes.BarSize.Y * 0.5f,
        _ => PieceShapes.HingeRadius,
    };

    // The level's buttons on a 540×960 screen (x, y, width, height in pixels, y down): Home, the level number,
    // Reset, Settings, Skip, Themes, Hint, the skip's video mark and Bomb.
    static readonly (string Name, float X, float Y, float W, float H)[] Buttons =
    [
        ("Home", 18, 25, 115, 55), ("Level", 170, 25, 200, 55), ("Reset", 407, 25, 115, 55), ("Settings", 18, 90, 115, 55),
        ("Skip", 407, 90, 115, 55), ("Themes", 18, 155, 115, 55), ("Hint", 18, 875, 115, 65), ("video", 500, 850, 32, 24),
        ("Bomb", 362, 875, 160, 65),
    ];

    [Theory]
    [MemberData(nameof(ArtLevels))]
    public void Every_piece_shows_whole_and_clear_of_the_buttons(string file)
    {
        var level = LevelCatalog.Read(file, out _)!;
        const float Width = 540, Height = 960;
        var pixelsPerUnit = Height * 0.5f / level.Camera.Size;
        var wrong = new List<string>();
        foreach (var p in level.AllPieces())
        {
            var at = new Vector2(Width * 0.5f + (p.Position.X - level.Camera.Position.X) * pixelsPerUnit,
                Height * 0.5f - (p.Position.Y - level.Camera.Position.Y) * pixelsPerUnit);
            var half = Extent(p) * pixelsPerUnit;
            if (at.X - half.X < 0 || at.X + half.X > Width || at.Y - half.Y < 0 || at.Y + half.Y > Height)
                wrong.Add($"{p.Name} reaches past the screen's edge");
            foreach (var b in Buttons)
            {
                // Rings and pins by their circle, bars by their box.
                var nearest = Vector2.Clamp(at, new Vector2(b.X, b.Y), new Vector2(b.X + b.W, b.Y + b.H));
                var under = p.Kind == PieceKind.Bar
                    ? at.X + half.X > b.X && at.X - half.X < b.X + b.W && at.Y + half.Y > b.Y && at.Y - half.Y < b.Y + b.H
                    : (nearest - at).Length() < half.X;
                if (under) wrong.Add($"{p.Name} lies under {b.Name}");
            }
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    /// <summary>Half the piece's box along x and y; a bar's at its angle.</summary>
    static Vector2 Extent(PieceEntry p)
    {
        if (p.Kind != PieceKind.Bar) return new Vector2(Reach(p));
        var a = p.Angle * MathF.PI / 180f;
        var (c, s) = (MathF.Abs(MathF.Cos(a)), MathF.Abs(MathF.Sin(a)));
        var half = PieceShapes.BarSize * 0.5f;
        return new Vector2(half.X * c + half.Y * s, half.X * s + half.Y * c);
    }

    [Theory]
    [MemberData(nameof(ArtLevels))]
    public void Neighbouring_rings_differ_in_colour(string file)
    {
        var rings = LevelCatalog.Read(file, out _)!.AllPieces().Where(p => p.Kind == PieceKind.Ring).ToList();
        var same = new List<string>();
        for (var i = 0; i < rings.Count; i++)
            for (var j = i + 1; j < rings.Count; j++)
            {
                var (a, b) = (rings[i], rings[j]);
                var d = (a.Position - b.Position).Length();
                var (ra, rb) = (Reach(a), Reach(b));
                // Bands closer than half a unit: crossing, side by side, or one just inside the other.
                var near = d < ra + rb + 0.5f && d > MathF.Abs(ra - rb) - 0.5f - PieceShapes.FindRing(a.Shape)!.Thickness - PieceShapes.FindRing(b.Shape)!.Thickness;
                if (near && a.Color == b.Color) same.Add($"{a.Name} and {b.Name} are both {a.Color}");
            }
        Assert.True(same.Count == 0, string.Join("\n", same));
    }
}
