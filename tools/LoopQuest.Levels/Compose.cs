/*
 * Builds one hard level by laying several small generated ones along a bending path. Hard measures
 * each group with Extent, turns it about its centre, shifts it clear of the previous one and
 * copies its pieces, areas and solution under a letter prefix. The board is then framed by the
 * camera, written out, parsed back and judged. A failed check starts a new layout with wider gaps;
 * after six attempts the result is null.
 */
using System.Numerics;
using LoopQuest.Game;

namespace LoopQuest.Levels;

/// <summary>
/// Hard levels: boards made of fresh groups (never shipped as normal levels) placed far enough apart that
/// they never meet, turned and mirrored, on a board larger than the screen.
/// </summary>
static class Compose
{
    static Vector2 Rotate(Vector2 v, float deg)
    {
        var (s, c) = MathF.SinCos(deg * MathF.PI / 180f);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }

    /// <summary>
    /// The centre is the mean of the piece positions, not the middle of their bounds. The radius
    /// covers a ring's outer edge, or 1.3 around other kinds. At least one piece is needed, since
    /// Max throws on an empty list.
    /// </summary>
    static (Vector2 Centre, float Radius) Extent(LevelFile level)
    {
        var pts = level.AllPieces().ToList();
        var centre = pts.Aggregate(Vector2.Zero, (a, p) => a + p.Position) / pts.Count;
        var r = pts.Max(p => (p.Position - centre).Length() + (p.Kind == PieceKind.Ring ? PieceShapes.FindRing(p.Shape)!.OuterRadius : 1.3f));
        return (centre, r);
    }

    public static GeneratedLevel? Hard(List<GeneratedLevel> groups, int seed, int number)
    {
        var rng = new Random(seed);
        for (var attempt = 0; attempt < 6; attempt++)
        {
            var level = new LevelFile { Source = $"{LevelCatalog.HardFolder}/{number}.json" };
            var offset = Vector2.Zero;
            var heading = rng.Next(0, 8) * 45f;
            var prefixes = "ABCDEFGH";
            for (var gi = 0; gi < groups.Count; gi++)
            {
                var g = groups[gi].Level;
                var (centre, radius) = Extent(g);
                var turn = rng.Next(0, 4) * 90f;
                if (gi > 0)
                {
                    var (_, prev) = Extent(groups[gi - 1].Level);
                    // The step runs from the previous group's centre to this one's. Radii 3 and 4
                    // give 7.8 on the first attempt and 10.8 on the sixth.
                    offset += new Vector2(MathF.Cos(heading * MathF.PI / 180f), MathF.Sin(heading * MathF.PI / 180f)) * (prev + radius + 0.8f + attempt * 0.6f);
                    heading += rng.Next(-1, 2) * 45f;
                }
                // One letter per group, so eight groups at most. Relatives, expected names and
                // solution steps take the same prefix, or their references would no longer match
                // the pieces.
                var prefix = prefixes[gi] + "-";
                PieceEntry Move(PieceEntry p)
                {
                    var c = new PieceEntry
                    {
                        Kind = p.Kind, Name = prefix + p.Name, Shape = p.Shape, Color = p.Color, Angle = p.Angle + turn, Lock = p.Lock,
                        Position = Round(offset + Rotate(p.Position - centre, turn)),
                        LockLeft = p.LockLeft, LockRight = p.LockRight, LockUp = p.LockUp, LockDown = p.LockDown,
                    };
                    foreach (var r in p.Relatives)
                    {
                        var rc = new RelativeEntry { Kind = r.Kind, Name = prefix + r.Name, Angle = r.Angle, Along = r.Along, Color = r.Color };
                        rc.Expected.AddRange(r.Expected.Select(e => prefix + e));
                        c.Relatives.Add(rc);
                    }
                    return c;
                }
                foreach (var p in g.Pieces) level.Pieces.Add(Move(p));
                foreach (var a in g.LayerAreas)
                {
                    // Sheets stay axis-aligned: a quarter turn swaps the sides.
                    var size = turn % 180 == 0 ? a.Size : new Vector2(a.Size.Y, a.Size.X);
                    // The count is read before the Add, so blocked layers run 9, 10, 11 across the
                    // groups without repeating.
                    var area = new LayerAreaEntry { Name = prefix + a.Name, Position = Round(offset + Rotate(a.Position - centre, turn)), Size = size, BlockedLayer = 9 + level.LayerAreas.Count };
                    foreach (var p in a.Pieces) area.Pieces.Add(Move(p));
                    level.LayerAreas.Add(area);
                }
                // Groups are solved one after another. From and To shift alike, so the swing is
                // kept: 30 to 120 turned by 90 becomes 120 to 210.
                foreach (var st in g.Solution)
                    level.Solution.Add(new SolutionStep { Kind = st.Kind, Piece = prefix + st.Piece, From = st.From + turn, To = st.To + turn, Path = $"solution[{level.Solution.Count}]" });
            }
            var all = level.AllPieces().ToList();
            var min = new Vector2(all.Min(p => p.Position.X), all.Min(p => p.Position.Y)) - new Vector2(2.2f);
            var max = new Vector2(all.Max(p => p.Position.X), all.Max(p => p.Position.Y)) + new Vector2(2.2f);
            // The camera size below compares height with width divided by the 540:960 aspect: half
            // extents of 9 by 10 give max(10, 16) * 0.6 = 9.6.
            var half = (max - min) * 0.5f;
            level.Camera.Position = Round((min + max) * 0.5f);
            // Larger than the screen: the view holds about three fifths of the board.
            level.Camera.Size = MathF.Round(MathF.Max(5f, MathF.Max(half.Y, half.X / (540f / 960f)) * 0.6f), 2);
            // The round trip through text means the checks judge, and the caller receives, the
            // level as its file will read.
            var text = LevelWriter.Write(level);
            var (parsed, problems) = LevelParser.Parse(text, level.Source);
            if (parsed == null) continue;
            var model = new BoardModel(parsed);
            // Fewer components than groups means that some groups have joined, so the next attempt
            // spreads them further.
            if (model.Components.Count < groups.Count) continue;
            var f = LevelQuality.Measure(parsed, 1, number, seed, explore: true, prebuilt: model);
            if (LevelQuality.CheckLevel(parsed, f, model).Count > 0) continue;
            return new GeneratedLevel(parsed, f, seed);
        }
        return null;
    }

    static Vector2 Round(Vector2 v) => new(MathF.Round(v.X, 2), MathF.Round(v.Y, 2));
}
