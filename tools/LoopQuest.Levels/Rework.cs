using System.Globalization;
using LoopQuest.Engine;
using LoopQuest.Game;

namespace LoopQuest.Levels;

/// <summary>
/// Makes a shipped puzzle level harder without moving a piece: tries other start angles for its rings, keeps
/// the angles where the random player wins least (a preparatory move needed, nothing free at the start, every
/// gate but the random share holding), and writes them with a solution the real board wins with exactly and
/// with each turn 15° short and past. Teaching and art levels are left as drawn.
/// </summary>
static class Rework
{
    sealed record Candidate(Dictionary<string, float> Angles, double Score, LevelFigures Figures);

    public static int Run(string? levels, int attempts, int workers, bool exactOnly = false)
    {
        Exact = exactOnly;
        return Search(levels, attempts, workers);
    }

    static bool Exact;

    static int Search(string? levels, int attempts, int workers)
    {
        List<(string Name, string File, int Mode, int Number)> picks;
        try { picks = Agree.Select(levels); }
        catch (ArgumentException e) { Console.Error.WriteLine(e.Message); return 2; }
        var read = picks.Select(p => (Pick: p, Level: LevelCatalog.Read(p.File, out _)))
            .Where(x => x.Level != null && !x.Level.Manager.IsArtLevel && !LevelQuality.IsTeaching(x.Pick.Mode, x.Pick.Number)).ToList();

        // The model is true to the board, so the search runs on it, level by level on every worker.
        var searched = read.AsParallel().WithDegreeOfParallelism(workers)
            .Select(x => (x.Pick, x.Level, Best: Search(x.Level!, x.Pick.Mode, x.Pick.Number, attempts))).ToList();

        // The real board runs one game loop per process: the winners are proven on it one after the other.
        var changed = new List<string>();
        foreach (var (pick, level, best) in searched.OrderBy(s => s.Pick.Mode).ThenBy(s => s.Pick.Number))
        {
            var baseline = best.FirstOrDefault(c => c.Angles.Count == 0);
            // A stored solution that loses with one turn 15° off is no level to keep: any start within the random
            // limit may take its place, not only a harder one.
            var limit = pick.Mode == 1 ? LevelQuality.HardRandomLimit : LevelQuality.NormalRandomLimit;
            var unsound = LevelQuality.CheckEachTurnAlone(level!, new BoardModel(level!)).Count > 0;
            var tried = 0;
            foreach (var c in best.Where(c => c.Angles.Count > 0 && (baseline == null || c.Score < baseline.Score || unsound && c.Figures.RandomWinRate <= limit)))
            {
                tried++;
                if (!Prove(level!, pick, c)) continue;
                tried = -1;
                changed.Add(string.Create(CultureInfo.InvariantCulture,
                    $"{pick.Name} (random {baseline?.Figures.RandomWinRate ?? double.NaN:P1} -> {c.Figures.RandomWinRate:P1}, {c.Figures.Shortest} moves{(c.Figures.NeedsPrep ? ", needs a preparation" : "")})"));
                break;
            }
            if (tried > 0) Console.WriteLine($"  {pick.Name}: {tried} better start(s) on the model, none the real board wins with a 15° slack");
            else if (tried == 0 && baseline == null) Console.WriteLine($"  {pick.Name}: no start angles pass the gates on the model");
        }
        Console.WriteLine($"levels reworked: {changed.Count} of {read.Count}");
        foreach (var c in changed) Console.WriteLine("  " + c);
        return 0;
    }

    /// <summary>The stored angles (no entries) and the best few others, lowest score first.</summary>
    static List<Candidate> Search(LevelFile level, int mode, int number, int attempts)
    {
        var rings = level.AllPieces().Where(p => p.Kind == PieceKind.Ring).ToList();
        var original = rings.ToDictionary(p => p.Name, p => p.Angle);
        var found = new List<Candidate>();
        // Never an easier level than the stored one: no fewer moves than its solution.
        var minMoves = level.Solution.Count;
        if (Score(level, mode, number, 0, null) is { } kept) found.Add(new Candidate(new(), kept.Score, kept.Figures));
        var rng = new Random(LevelQuality.RandomSeed(level));
        for (var a = 0; a < attempts; a++)
        {
            // Mostly small nudges that keep the drawing; now and then any angle at all.
            var wide = a % 4 == 3;
            var angles = rings.ToDictionary(p => p.Name, p => MathF.Round(wide ? rng.Next(0, 72) * 5 : original[p.Name] + rng.Next(-45, 46)));
            foreach (var p in rings) p.Angle = angles[p.Name];
            if (Score(level, mode, number, minMoves, null) is { } s) found.Add(new Candidate(angles, s.Score, s.Figures));
        }
        // The least of many noisy rates flatters its winner: the best few are measured again, on more tries.
        var best = found.OrderBy(c => c.Score).Take(4).Concat(found.Where(c => c.Angles.Count == 0)).Distinct().Select(c =>
        {
            foreach (var p in rings) p.Angle = c.Angles.GetValueOrDefault(p.Name, original[p.Name]);
            var model = new BoardModel(level);
            var rate = new BoardSolver(model).RandomWinRate(Math.Max(1, 3 * c.Figures.Shortest), 4 * LevelQuality.RandomTries, LevelQuality.RandomSeed(level) ^ 0x5bd1e995);
            return c with { Score = c.Score - c.Figures.RandomWinRate + rate };
        }).OrderBy(c => c.Score).ToList();
        foreach (var p in rings) p.Angle = original[p.Name];
        return best;
    }

    /// <summary>Lower is harder for the random player; none when a gate other than the random share fails on the model.</summary>
    static (double Score, LevelFigures Figures)? Score(LevelFile level, int mode, int number, int minMoves, BoardModel? model)
    {
        model ??= new BoardModel(level);
        var start = model.Start();
        for (var i = 0; i < model.Pieces.Count; i++)
            if (model.IsFree(start, i)) return null;
        var f = LevelQuality.Measure(level, mode, number, explore: false, prebuilt: model);
        if (f.Shortest < 0 || !f.ShortestProven || f.Shortest < minMoves) return null;
        if (mode == 0 && number > LevelQuality.LateFrom && f.Shortest < LevelQuality.MinMovesLate) return null;
        // A hard level already short of the hard levels' moves may stay as short, never shorter.
        if (mode == 1 && f.Shortest < Math.Min(LevelQuality.MinMovesHard, Math.Max(minMoves, 1))) return null;
        // A level that needs no preparation counts as if the random player won half as often again.
        return (f.RandomWinRate + (f.NeedsPrep ? 0 : 0.5) + (f.GreedyWins ? 0.05 : 0), f);
    }

    static bool Prove(LevelFile level, (string Name, string File, int Mode, int Number) pick, Candidate c)
    {
        var rings = level.AllPieces().Where(p => p.Kind == PieceKind.Ring).ToList();
        var original = rings.ToDictionary(p => p.Name, p => p.Angle);
        var solution = level.Solution.ToList();
        // Agree's random player is the measure the sequence is held to; its playouts are as long as the stored
        // solution, so it is taken again once the new solution is written.
        var limit = pick.Mode == 1 ? LevelQuality.HardRandomLimit : LevelQuality.NormalRandomLimit;
        var storedTwin = Generate.ModelTwinRate(level, LevelQuality.RandomTries);
        foreach (var p in rings) p.Angle = c.Angles[p.Name];
        var model = new BoardModel(level);
        var figures = LevelQuality.Measure(level, pick.Mode, pick.Number, prebuilt: model);
        // A turn the real board must win with 15° short and past needs more slack than the gates' 13°.
        var ok = false;
        foreach (var tolerance in new[] { 20, 15 })
        {
            var moves = new BoardSolver(model) { MinTolerance = tolerance }.SolveByGroups(model.Start(), 200_000).Solution;
            if (moves == null || moves.Count < figures.Shortest) continue;
            // Presses placed where the ring is on top with every turn 15° off as well, then where the board has it on top as written.
            if (!(LevelGenerator.WriteSolution(level, model, moves) && Resolve.Wins(level, model, exact: Exact)) &&
                !(Resolve.WriteOnTheBoard(level, model, moves) && Resolve.Wins(level, model, exact: Exact))) continue;
            ok = !LevelQuality.CheckLevel(level, figures, model).Any(p => !p.Contains("random player", StringComparison.Ordinal));
            // A start the gate's own player finds harder may still be easier for agree's: never trade one for the other.
            var twin = Generate.ModelTwinRate(level, LevelQuality.RandomTries, prebuilt: model);
            if (ok && twin > limit && twin >= storedTwin)
            {
                Console.WriteLine($"  {pick.Name}: a start agree's random player wins {twin:P1} of (the stored one {storedTwin:P1}), passed over");
                ok = false;
            }
            break;
        }
        if (ok)
        {
            var path = ContentPaths.Resolve(pick.File);
            var text = Resolve.WithSolution(Resolve.ReadLevelText(path), level);
            foreach (var p in rings) text = Resolve.WithRingAngle(text, p.Name, p.Angle);
            var before = Resolve.ReadLevelText(path);
            File.WriteAllText(path, text);
            // Only what the file now says counts: read it back as the game will.
            var back = LevelCatalog.Read(pick.File, out _);
            if (back != null && back.AllPieces().Where(p => p.Kind == PieceKind.Ring).All(p => MathF.Abs(p.Angle - c.Angles[p.Name]) < 0.5f) &&
                Resolve.Wins(back, new BoardModel(back), exact: Exact))
                return true;
            File.WriteAllText(path, before);
        }
        foreach (var p in rings) p.Angle = original[p.Name];
        level.Solution.Clear();
        level.Solution.AddRange(solution);
        return false;
    }
}

/// <summary>Gives a ring that shares its colour with a neighbouring ring another colour, none of its neighbours' (pictures keep theirs).</summary>
static class Recolour
{
    public static int Run(string? levels)
    {
        List<(string Name, string File, int Mode, int Number)> picks;
        try { picks = Agree.Select(levels); }
        catch (ArgumentException e) { Console.Error.WriteLine(e.Message); return 2; }
        var changed = 0;
        foreach (var pick in picks)
        {
            var level = LevelCatalog.Read(pick.File, out _);
            if (level == null || level.Manager.IsArtLevel) continue;
            var pairs = LevelQuality.NeighbouringRings(level).ToList();
            var pieces = level.AllPieces().ToDictionary(p => p.Name);
            var recoloured = new List<string>();
            foreach (var ring in level.AllPieces().Where(p => p.Kind == PieceKind.Ring))
            {
                var neighbours = pairs.Where(n => n.A == ring.Name || n.B == ring.Name).Select(n => pieces[n.A == ring.Name ? n.B : n.A]).ToList();
                if (!neighbours.Any(n => string.Equals(n.Color, ring.Color, StringComparison.OrdinalIgnoreCase))) continue;
                var used = neighbours.Select(n => n.Color).ToHashSet(StringComparer.OrdinalIgnoreCase);
                // The colour least used on the board, so the board stays as varied as it can.
                var free = LevelGenerator.Palette.Where(c => !used.Contains(c))
                    .OrderBy(c => level.AllPieces().Count(p => string.Equals(p.Color, c, StringComparison.OrdinalIgnoreCase))).FirstOrDefault();
                if (free == null) continue;
                ring.Color = free;
                recoloured.Add(ring.Name);
            }
            if (recoloured.Count == 0) continue;
            var path = ContentPaths.Resolve(pick.File);
            var text = Resolve.ReadLevelText(path);
            foreach (var name in recoloured) text = Resolve.WithRingColour(text, name, pieces[name].Color);
            var back = LevelParser.Parse(text, pick.File).Level;
            if (back == null || back.AllPieces().Any(p => !string.Equals(p.Color, pieces[p.Name].Color, StringComparison.Ordinal)))
            {
                Console.WriteLine($"  {pick.Name}: the colours could not be written in place");
                continue;
            }
            File.WriteAllText(path, text);
            changed++;
            Console.WriteLine($"  {pick.Name}: {string.Join(", ", recoloured.Select(n => $"{n} -> {pieces[n].Color}"))}");
        }
        Console.WriteLine($"levels recoloured: {changed}");
        return 0;
    }
}
