using System.Numerics;
using LoopQuest.Game.Board.Levels;
using LoopQuest.Game.Data;
using LoopQuest.Game.Themes;

namespace LoopQuest.Game.Board.Solver;

/// <summary>A level's figures as the solver and the player models measure them.</summary>
public sealed class LevelFigures
{
    public string File = "";
    public int Mode;
    public int Number;
    public bool Art;
    public bool Teaching;
    public int Pieces;
    public int StoredMoves;
    /// <summary>Moves of a shortest solution found (-1: none found).</summary>
    public int Shortest = -1;
    /// <summary>Breadth-first over every reachable state: the length is a proven minimum.</summary>
    public bool ShortestProven;
    /// <summary>Moves of that solution that free nothing yet.</summary>
    public int PrepMoves;
    /// <summary>No solution exists that frees a piece with every move.</summary>
    public bool NeedsPrep;
    public double RandomWinRate;
    public bool GreedyWins;
    public int States;
    public bool ExploreCapped;
    public int DeadEnds;
    public int UnannouncedDeadEnds;
    /// <summary>Smallest tolerance (degrees either side) over the turns of the shortest solution.</summary>
    public int MinTolerance;
    public double SolveMilliseconds;
    public double ExploreMilliseconds;
    public List<BoardMove> Solution = new();
    /// <summary>What the gates could not prove, for the table.</summary>
    public List<string> Notes = new();

    /// <summary>One number to rank levels by, from the model's random share (which agrees with the real board's).</summary>
    public double Difficulty => DifficultyWith(RandomWinRate);

    /// <summary>
    /// Moves of a shortest solution, twice its preparatory moves, 2 more when every solution needs one, the
    /// dead ends (log2 of 1 + their count), and 4 per factor of ten that luck falls short of a sure win (a
    /// random player winning every try adds 0, one in ten 4, one in a hundred 8; below one in a thousand counts as that).
    /// </summary>
    public double DifficultyWith(double randomWinRate) =>
        Shortest < 0 ? 0 : Math.Round(Shortest + 2.0 * PrepMoves + (NeedsPrep ? 2 : 0) + Math.Log2(1 + DeadEnds) - 4 * Math.Log10(Math.Clamp(randomWinRate, 0.001, 1)), 2);
}

/// <summary>
/// The quality gates every shipped level passes, measured on the model board. The real-board gates (the
/// stored solution replayed through the pointer, with every turn 15° short and past) run in the tests and
/// in the level tool beside these.
/// </summary>
public static class LevelQuality
{
    /// <summary>Levels up to this number teach one idea each; the puzzle gates start after them.</summary>
    public const int TeachingLevels = 20;
    /// <summary>Hard levels 1 (the control lesson) and 2 (a hand-made ladder) are held to their stored solutions.</summary>
    public const int TeachingHardLevels = 2;
    public const double NormalRandomLimit = 0.05, HardRandomLimit = 0.01;
    public const int RandomTries = 200;
    /// <summary>Past this normal level the shortest solution is at least <see cref="MinMovesLate"/> moves.</summary>
    public const int LateFrom = 30, MinMovesLate = 4;
    /// <summary>A hard level past the teaching ones takes at least this many moves.</summary>
    public const int MinMovesHard = 8;
    /// <summary>The longest shortest solution whose first-time pace still fits in two thirds of the countdown.</summary>
    public const int MaxMovesHard = (int)((HardCountdown * 2 / 3.0 - SecondsToSurvey) / SecondsPerMove);
    /// <summary>Assumed pace on a hard level: seconds to find and play one move, plus seconds to look the board over.</summary>
    /// <summary>A first-time player's pace, solving by eye.</summary>
    public const double SecondsPerMove = 10, SecondsToSurvey = 20;
    public const int HardCountdown = GameConfigController.DefaultHardModeSeconds;
    public const int ExploreCap = 40_000;

    /// <summary>The random player's seed comes from the board itself, so a level measures the same wherever it is numbered.</summary>
    public static int RandomSeed(LevelFile level)
    {
        unchecked
        {
            var h = (int)2166136261;
            foreach (var p in level.AllPieces())
                foreach (var v in new[] { (int)p.Kind, (int)MathF.Round(p.Position.X * 100), (int)MathF.Round(p.Position.Y * 100), (int)MathF.Round(p.Angle) })
                    h = (h ^ v) * 16777619;
            return h & 0x7fffffff;
        }
    }

    public static bool IsTeaching(int mode, int number) => mode == 0 ? number <= TeachingLevels : number <= TeachingHardLevels;

    public static LevelFigures Measure(LevelFile level, int mode, int number, int seed = 1, bool explore = true, BoardModel? prebuilt = null)
    {
        var f = new LevelFigures
        {
            File = level.Source, Mode = mode, Number = number, Art = level.Manager.IsArtLevel, Teaching = IsTeaching(mode, number),
            StoredMoves = level.Solution.Count,
        };
        var model = prebuilt ?? new BoardModel(level);
        f.Pieces = model.Pieces.Count;
        var solver = new BoardSolver(model) { MinTolerance = 13 };
        var start = model.Start();
        var sw = System.Diagnostics.Stopwatch.StartNew();
        var res = solver.SolveByGroups(start, 100_000);
        f.ShortestProven = res.Solution != null && !res.Capped;
        f.SolveMilliseconds = sw.Elapsed.TotalMilliseconds;
        if (res.Solution != null)
        {
            f.Solution = res.Solution;
            f.Shortest = res.Solution.Count;
            f.MinTolerance = res.Solution.Count == 0 ? 0 : res.Solution.Min(m => m.Tolerance);
            var s = start;
            foreach (var m in res.Solution)
            {
                var o = model.Apply(s, m);
                if (o.Freed == 0) f.PrepMoves++;
                s = o.State;
            }
            var freeing = solver.SolveByGroups(start, 100_000, freeingOnly: true);
            f.NeedsPrep = freeing.Solution == null;
        }
        f.States = res.StatesVisited;
        var moves = Math.Max(1, 3 * Math.Max(f.Shortest, level.Solution.Count));
        f.RandomWinRate = solver.RandomWinRate(moves, RandomTries, RandomSeed(level));
        f.GreedyWins = solver.GreedyWins();
        if (explore)
        {
            sw.Restart();
            var e = solver.ExploreByGroups(start, ExploreCap);
            f.ExploreMilliseconds = sw.Elapsed.TotalMilliseconds;
            f.ExploreCapped = e.Capped;
            f.States = Math.Max(f.States, e.States);
            f.DeadEnds = e.DeadEnds;
            f.UnannouncedDeadEnds = e.DeadEnds - e.AnnouncedDeadEnds;
        }
        return f;
    }

    /// <summary>The stored solution played on the model; the problems found (an early win, a move that does nothing, no win).</summary>
    public static List<string> CheckStoredSolution(LevelFile level, BoardModel model)
    {
        var problems = new List<string>();
        var s = model.Start();
        for (var i = 0; i < level.Solution.Count; i++)
        {
            var step = level.Solution[i];
            var piece = model.IndexOf(step.Piece);
            if (step.Kind == StepKind.Remove) { problems.Add($"{step.Path}: the solution spends a remove-piece booster"); return problems; }
            if (s.IsWon) { problems.Add($"{step.Path}: the level is already won before this move"); return problems; }
            var m = step.Kind == StepKind.Pull ? new BoardMove(piece, true, 0) : new BoardMove(piece, false, (int)MathF.Round(step.To - step.From));
            s = model.Apply(s, m).State;
        }
        if (!s.IsWon) problems.Add($"the solution does not win on the model board ({s.AliveCount} pieces left)");
        return problems;
    }

    /// <summary>Art levels drawn by hand for 10° of slack a turn.</summary>
    public static readonly IReadOnlySet<string> TenDegreeArt = new HashSet<string> { "Flower", "Star", "Face" };

    /// <summary>
    /// No pixel-precise play, one turn at a time: the stored solution still wins, at its last move, with any one
    /// of its turns <paramref name="slack"/>° short or past and every other move as written.
    /// </summary>
    public static List<string> CheckEachTurnAlone(LevelFile level, BoardModel model, float slack = 15)
    {
        var problems = new List<string>();
        for (var off = 0; off < level.Solution.Count; off++)
        {
            if (level.Solution[off].Kind != StepKind.Drag) continue;
            foreach (var d in new[] { -slack, slack })
            {
                var s = model.Start();
                string? why = null;
                for (var i = 0; i < level.Solution.Count && why == null; i++)
                {
                    var step = level.Solution[i];
                    var piece = model.IndexOf(step.Piece);
                    if (s.IsWon) why = $"won before {step.Path}";
                    else if (!s.IsAlive(piece)) why = $"{step.Piece} has left before {step.Path}";
                    else if (step.Kind == StepKind.Remove) why = $"{step.Path} spends a booster";
                    else
                    {
                        var turn = step.Kind == StepKind.Pull ? 0 : MathF.Round(step.To - step.From);
                        if (i == off) turn += MathF.Sign(turn) * d;
                        s = model.Apply(s, new BoardMove(piece, step.Kind == StepKind.Pull, (int)turn)).State;
                    }
                }
                if (why == null && !s.IsWon) why = $"{s.AliveCount} pieces left at the end";
                if (why != null) problems.Add($"{level.Solution[off].Path} alone {d:+0;-0}° off does not win: {why}");
            }
        }
        return problems;
    }

    /// <summary>Gates of one level on its own (the sequence-wide gates are in <see cref="CheckSequence"/>).</summary>
    public static List<string> CheckLevel(LevelFile level, LevelFigures f, BoardModel? prebuilt = null)
    {
        var problems = new List<string>();
        var model = prebuilt ?? new BoardModel(level);
        var start = model.Start();
        for (var i = 0; i < model.Pieces.Count; i++)
            if (model.IsFree(start, i)) problems.Add($"{model.Pieces[i].Entry.Name} is free before the first move");
        problems.AddRange(BarsThroughHoles(model));
        // A picture sets its own colours.
        if (!level.Manager.IsArtLevel)
            foreach (var (a, b) in SameColourNeighbours(level)) problems.Add($"{a} and {b} are neighbouring rings of the same colour ({level.AllPieces().First(p => p.Name == a).Color})");
        problems.AddRange(CheckStoredSolution(level, model));
        // Past the teaching levels a player's turn may miss by 15°, one turn at a time (the drawn art levels were
        // made for 10°).
        if (!f.Teaching) problems.AddRange(CheckEachTurnAlone(level, model, TenDegreeArt.Contains(level.Manager.ArtName) ? 10 : 15));
        if (level.Par is { } par && par != level.Solution.Count)
            problems.Add($"par is {par} but the stored solution has {level.Solution.Count} moves; run the level tool's par command");
        // The dead-end watch announces every dead end of a board the solver can search to the end; past that,
        // only bombs' expectations announce.
        var watched = f.Shortest >= 0 && !f.ExploreCapped;
        // Teaching and art levels were drawn by hand: their stored solutions are proven on the real board even
        // where the model finds none of its own.
        var handMade = f.Teaching || f.Art;
        if (f.Shortest < 0 && !(handMade && f.StoredMoves > 0)) problems.Add("the solver finds no solution");
        if (!watched && f.UnannouncedDeadEnds > 0 && !(f.Shortest < 0 && handMade)) problems.Add($"{f.UnannouncedDeadEnds} reachable dead end(s) that no reset hint announces");
        if (f.Shortest < 0 && handMade) f.Notes.Add("the model board finds no solution of its own; the stored one is proven on the real board");
        // A hard level is one puzzle: no part of it could be solved without ever meeting the rest.
        if (f.Mode == 1 && !f.Teaching && model.Components.Count > 1)
            problems.Add($"the board falls into {model.Components.Count} separate puzzles ({string.Join(" | ", model.Components.Select(g => string.Join(" ", Enumerable.Range(0, model.Pieces.Count).Where(i => (g >> i & 1) != 0).Select(i => model.Pieces[i].Entry.Name))))}); expected one");
        if (f.Mode == 1 && f.Number > 1 && f.Shortest > 0)
        {
            var seconds = SecondsToSurvey + SecondsPerMove * f.Shortest;
            if (seconds > HardCountdown * 2.0 / 3) problems.Add($"a shortest solution takes about {seconds:0} s at a first-time player's pace; expected at most two thirds of the {HardCountdown} s countdown");
        }
        // Art levels are the rests of the sequence: pictures first, puzzles second.
        if (!f.Teaching && !f.Art)
        {
            var limit = f.Mode == 1 ? HardRandomLimit : NormalRandomLimit;
            if (f.RandomWinRate > limit) problems.Add($"a random player wins {f.RandomWinRate:P1} of tries; expected at most {limit:P0}");
            if (f.Mode == 0 && f.Number > LateFrom && f.Shortest >= 0 && f.Shortest < MinMovesLate)
                problems.Add($"the shortest solution has {f.Shortest} moves; expected at least {MinMovesLate} past level {LateFrom}");
            if (f.Mode == 1 && f.Shortest >= 0 && f.Shortest < MinMovesHard)
                problems.Add($"the shortest solution has {f.Shortest} moves; expected at least {MinMovesHard} on a hard level");
        }
        return problems;
    }

    /// <summary>Rings whose bands cross or come within a band's width of each other: the eye tells them apart by colour.</summary>
    public static IEnumerable<(string A, string B)> NeighbouringRings(LevelFile level)
    {
        var rings = level.AllPieces().Where(p => p.Kind == PieceKind.Ring && PieceShapes.FindRing(p.Shape) != null).ToList();
        for (var i = 0; i < rings.Count; i++)
            for (var j = i + 1; j < rings.Count; j++)
            {
                var a = PieceShapes.FindRing(rings[i].Shape)!;
                var b = PieceShapes.FindRing(rings[j].Shape)!;
                if ((rings[i].Position - rings[j].Position).Length() < a.OuterRadius + b.OuterRadius + NeighbourGap) yield return (rings[i].Name, rings[j].Name);
            }
    }

    /// <summary>How close two bands may come before they count as neighbours (about a band's width).</summary>
    public const float NeighbourGap = 0.3f;

    static IEnumerable<(string A, string B)> SameColourNeighbours(LevelFile level)
    {
        var colour = level.AllPieces().ToDictionary(p => p.Name, p => p.Color);
        return NeighbouringRings(level).Where(n => string.Equals(colour[n.A], colour[n.B], StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>A bar that lies in a ring's hole must be held there: pulling it first must not let it leave.</summary>
    static IEnumerable<string> BarsThroughHoles(BoardModel model)
    {
        var start = model.Start();
        foreach (var bar in model.Pieces)
        {
            if (bar.Kind != PieceKind.Bar || bar.Pull == Vector2.Zero) continue;
            foreach (var ring in model.Pieces)
            {
                if (ring.Kind != PieceKind.Ring) continue;
                if ((bar.Centre - ring.Centre).Length() > ring.Shape!.InnerRadius) continue;
                var o = model.Apply(start, new BoardMove(bar.Index, true, 0));
                if (!o.State.IsAlive(bar.Index))
                    yield return $"{bar.Entry.Name} lies in the hole of {ring.Entry.Name} but slides out before any move";
                break;
            }
        }
    }

    /// <summary>Gates over the whole sequence: preparation share, duplicates, collages.</summary>
    public static List<string> CheckSequence(IReadOnlyList<(LevelFile Level, LevelFigures Figures)> all)
    {
        var problems = new List<string>();
        var puzzles = all.Where(x => !x.Figures.Teaching && !x.Figures.Art).ToList();
        if (puzzles.Count > 0)
        {
            var prep = puzzles.Count(x => x.Figures.NeedsPrep);
            if (prep * 5 < puzzles.Count * 4) problems.Add($"{prep} of {puzzles.Count} levels past the teaching ones need a preparatory move; expected at least four in five");
        }
        var shapes = all.Select(x => (x.Level.Source, Sig: LevelShape.Of(x.Level))).ToList();
        for (var i = 0; i < shapes.Count; i++)
            for (var j = i + 1; j < shapes.Count; j++)
                if (LevelShape.Same(shapes[i].Sig, shapes[j].Sig)) problems.Add($"{shapes[j].Source} is the same board as {shapes[i].Source} (up to rotation, mirroring and moving)");
        foreach (var hard in all.Where(x => x.Figures.Mode == 1))
            foreach (var normal in all.Where(x => x.Figures.Mode == 0 && x.Level.AllPieces().Count() >= 3))
                if (LevelShape.Contains(hard.Level, normal.Level))
                    problems.Add($"{hard.Level.Source} contains {normal.Level.Source} as it stands (a collage of normal levels)");
        return problems;
    }
}

/// <summary>A board's shape up to rotation, mirroring and translation: what pieces, and how far apart.</summary>
public static class LevelShape
{
    public sealed record Signature(string[] Kinds, float[] Distances);

    /// <summary>What a piece is, for matching boards: a ring's shape and knob count, a bar's lock, a hinge.</summary>
    internal static string KindOf(PieceEntry p) => p.Kind switch
    {
        PieceKind.Ring => p.Shape + "/" + p.Relatives.Count,
        PieceKind.Bar => "bar/" + p.Lock,
        _ => "hinge",
    };

    public static Signature Of(LevelFile level)
    {
        var pieces = level.AllPieces().ToList();
        var kinds = pieces.Select(KindOf).OrderBy(k => k, StringComparer.Ordinal).ToArray();
        var d = new List<float>();
        for (var i = 0; i < pieces.Count; i++)
            for (var j = i + 1; j < pieces.Count; j++)
                d.Add((pieces[i].Position - pieces[j].Position).Length());
        d.Sort();
        return new Signature(kinds, d.ToArray());
    }

    public static bool Same(Signature a, Signature b)
    {
        if (!a.Kinds.SequenceEqual(b.Kinds) || a.Distances.Length != b.Distances.Length) return false;
        for (var i = 0; i < a.Distances.Length; i++)
            if (MathF.Abs(a.Distances[i] - b.Distances[i]) > 0.05f) return false;
        return true;
    }

    /// <summary>True when every piece of <paramref name="part"/> appears in <paramref name="whole"/> under one rigid motion (mirrored or not), with the same kind.</summary>
    // Pasted as it stands: rings keep their angles (turned with the paste, mirrored with it).
    public static bool Contains(LevelFile whole, LevelFile part) =>
        Lays(whole.AllPieces().ToList(), part.AllPieces().ToList(), 0.05f, 0.05f, sameAngles: true);

    /// <summary>
    /// True when one rigid motion, mirrored or not, lays every piece of <paramref name="part"/> on a piece of the
    /// same kind in <paramref name="whole"/>, centres within <paramref name="tolerance"/> (the motion found from the
    /// two pieces farthest apart, whose distance may differ by <paramref name="span"/>); with
    /// <paramref name="sameAngles"/> each ring also within 3° of the angle the motion gives it.
    /// </summary>
    internal static bool Lays(IReadOnlyList<PieceEntry> whole, IReadOnlyList<PieceEntry> part, float tolerance, float span, bool sameAngles)
    {
        if (part.Count < 2 || part.Count > whole.Count) return false;
        var a0 = part[0];
        var a1 = part.Skip(1).OrderByDescending(x => (x.Position - a0.Position).Length()).First();
        var length = (a1.Position - a0.Position).Length();
        foreach (var b0 in whole.Where(x => KindOf(x) == KindOf(a0)))
            foreach (var b1 in whole.Where(x => x != b0 && KindOf(x) == KindOf(a1)))
            {
                if (MathF.Abs((b1.Position - b0.Position).Length() - length) > span) continue;
                foreach (var mirror in new[] { false, true })
                {
                    Vector2 M(Vector2 v) => mirror ? new Vector2(v.X, -v.Y) : v;
                    var from = M(a1.Position - a0.Position);
                    var to = b1.Position - b0.Position;
                    var rot = MathF.Atan2(to.Y, to.X) - MathF.Atan2(from.Y, from.X);
                    var (sin, cos) = MathF.SinCos(rot);
                    var all = true;
                    foreach (var x in part)
                    {
                        var v = M(x.Position - a0.Position);
                        var q = b0.Position + new Vector2(v.X * cos - v.Y * sin, v.X * sin + v.Y * cos);
                        var angle = (mirror ? -x.Angle : x.Angle) + rot * 180f / MathF.PI;
                        if (!whole.Any(y => KindOf(y) == KindOf(x) && (y.Position - q).Length() < tolerance &&
                                            (!sameAngles || x.Kind != PieceKind.Ring || MathF.Abs(((y.Angle - angle) % 360f + 540f) % 360f - 180f) < 3f))) { all = false; break; }
                    }
                    if (all) return true;
                }
            }
        return false;
    }
}
