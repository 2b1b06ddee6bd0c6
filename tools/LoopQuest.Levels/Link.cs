/*
 * Turns hard levels made of two separate puzzles into one linked puzzle and overwrites their
 * files. Run picks the levels, lets Search try random placements of the second part in parallel,
 * then hands the candidates to Prove one at a time, lowest random win rate first. Search works on
 * the model alone and keeps its results as text; Prove parses that text again, solves it afresh,
 * plays it on the real board and is where the level file gets written.
 */
using System.Globalization;
using System.Numerics;
using LoopQuest.Engine;
using LoopQuest.Game;

namespace LoopQuest.Levels;

/// <summary>
/// Joins a hard level's separate puzzles into one: slides one part towards the other until a ring of each
/// crosses a ring of the other (and nothing else meets), keeps the join the random player wins least from
/// among those the solver proves, that keep every other gate and that the real board wins with a new solution
/// exactly and with every turn 15° short and past; the camera is framed again round the whole board.
/// </summary>
static class Link
{
    /// <summary>
    /// Text is the whole level as written, which Prove parses anew. Rate repeats the figures'
    /// random win rate as the key Search sorts by.
    /// </summary>
    sealed record Join(string Text, LevelFigures Figures, double Rate);

    /// <summary>
    /// Returns 2 for a bad level selection and 0 otherwise, even when nothing could be joined.
    /// </summary>
    public static int Run(string? levels, int attempts, int workers)
    {
        List<(string Name, string File, int Mode, int Number)> picks;
        // With no levels named, the selection is hard/1 to hard/40.
        try { picks = Agree.Select(levels ?? string.Join(",", Enumerable.Range(1, 40).Select(n => $"hard/{n}"))); }
        catch (ArgumentException e) { Console.Error.WriteLine(e.Message); return 2; }
        // A level that is already joined has one component, so a second run passes over it.
        var work = picks.Where(p => p.Mode == 1 && !LevelQuality.IsTeaching(p.Mode, p.Number))
            .Select(p => (Pick: p, Level: LevelCatalog.Read(p.File, out _))).Where(x => x.Level != null && new BoardModel(x.Level).Components.Count == 2).ToList();
        // The query is unordered, so results may arrive in any order; the sort below restores the
        // level numbers.
        var searched = work.AsParallel().WithDegreeOfParallelism(workers)
            .Select(x => (x.Pick, Joins: Search(x.Level!, x.Pick.Number, attempts))).ToList();
        var joined = new List<string>();
        foreach (var (pick, joins) in searched.OrderBy(s => s.Pick.Number))
        {
            var done = false;
            // The first proven join ends the loop, because Prove has already written it to the
            // level's file.
            foreach (var j in joins)
                if (Prove(pick, j)) { joined.Add($"{pick.Name} ({j.Figures.Shortest} moves, random {j.Rate:P1})"); done = true; break; }
            if (!done) Console.WriteLine($"  {pick.Name}: {joins.Count} join(s) on the model, none the real board proves");
        }
        Console.WriteLine($"hard levels joined into one puzzle: {joined.Count} of {work.Count}");
        foreach (var j in joined) Console.WriteLine("  " + j);
        return 0;
    }

    /// <summary>
    /// True when two pieces of different parts would sit too close. Pairs with a non-ring are
    /// judged by centre distance alone.
    /// </summary>
    static bool Clash(PieceEntry p, PieceEntry q)
    {
        var d = (p.Position - q.Position).Length();
        if (d < 0.8f) return true;
        if (p.Kind != PieceKind.Ring || q.Kind != PieceKind.Ring) return false;
        var (a, b) = (PieceShapes.FindRing(p.Shape)!, PieceShapes.FindRing(q.Shape)!);
        // First test: one ring nested in the other. Second: outer edges nearly touching. With
        // middle radii 2 and 1 and outer radii 2.2 and 1.2, a distance below 1.6 or between 3.25
        // and 3.55 clashes, while 3 passes.
        return d < MathF.Abs(a.MidRadius - b.MidRadius) + 0.6f || MathF.Abs(d - (a.OuterRadius + b.OuterRadius)) < 0.15f;
    }

    /// <summary>
    /// Returns up to four joins that pass the model's checks. The random seed comes from the level
    /// number, so a larger attempt count repeats the same first tries and then adds more.
    /// </summary>
    static List<Join> Search(LevelFile level, int number, int attempts)
    {
        var text = LevelWriter.Write(level);
        var model = new BoardModel(level);
        var groups = model.Components.ToList();
        // Each component is a bit mask over piece indices: a mask of binary 0110 holds pieces 1
        // and 2. Names are kept rather than objects because every attempt parses new ones.
        var names = groups.Select(g => Enumerable.Range(0, model.Pieces.Count).Where(i => (g >> i & 1) != 0).Select(i => model.Pieces[i].Entry.Name).ToHashSet()).ToList();
        var rng = new Random(number * 7919);
        var found = new List<Join>();
        for (var a = 0; a < attempts; a++)
        {
            // Positions are changed below, so each attempt starts from a fresh copy.
            var copy = LevelParser.Parse(text, level.Source).Level!;
            var all = copy.AllPieces().ToList();
            var partA = all.Where(p => names[0].Contains(p.Name)).ToList();
            var partB = all.Where(p => names[1].Contains(p.Name)).ToList();
            var ringA = partA.Where(p => p.Kind == PieceKind.Ring).ToList();
            var ringB = partB.Where(p => p.Kind == PieceKind.Ring).ToList();
            // Every copy holds the same pieces, so a part without a ring ends the search instead
            // of just this attempt.
            if (ringA.Count == 0 || ringB.Count == 0) break;
            var ra = ringA[rng.Next(ringA.Count)];
            var rb = ringB[rng.Next(ringB.Count)];
            var sa = PieceShapes.FindRing(ra.Shape)!;
            var sb = PieceShapes.FindRing(rb.Shape)!;
            // A shallow link, as the generator makes them: centres a little less than the two radii apart.
            var dist = (sa.OuterRadius + sb.OuterRadius) * (0.8f + 0.12f * (float)rng.NextDouble());
            var heading = rng.Next(0, 24) * 15f * MathF.PI / 180f;
            // Puts the centre of rb at the chosen distance and heading from ra. Outer radii 2 and
            // 1.5 give a distance from 2.8 up to 3.22.
            var shift = ra.Position + new Vector2(MathF.Cos(heading), MathF.Sin(heading)) * dist - rb.Position;
            foreach (var p in partB) p.Position = Round(p.Position + shift);
            // Layer areas holding pieces of the second part must move with them.
            foreach (var area in copy.LayerAreas.Where(x => x.Pieces.Any(p => names[1].Contains(p.Name)))) area.Position = Round(area.Position + shift);
            // Nothing stacked on anything, no ring nested in another or lying along its band.
            if (partA.Any(p => partB.Any(q => Clash(p, q)))) continue;
            Frame(copy);
            var written = LevelWriter.Write(copy);
            // Everything from here on is judged on the text read back, so rounding in the file is
            // already included in the figures.
            var parsed = LevelParser.Parse(written, level.Source).Level;
            if (parsed == null) continue;
            var m = new BoardModel(parsed);
            if (m.Components.Count != 1) continue;
            var start = m.Start();
            // A piece that is free before the first move rules the join out.
            if (Enumerable.Range(0, m.Pieces.Count).Any(i => m.IsFree(start, i))) continue;
            var f = LevelQuality.Measure(parsed, 1, number, explore: false, prebuilt: m);
            if (f.Shortest < LevelQuality.MinMovesHard || !f.ShortestProven) continue;
            // The estimated time to survey and play the shortest solution may take at most two
            // thirds of the countdown.
            if (LevelQuality.SecondsToSurvey + LevelQuality.SecondsPerMove * f.Shortest > LevelQuality.HardCountdown * 2.0 / 3) continue;
            found.Add(new Join(written, f, f.RandomWinRate));
        }
        return found.OrderBy(j => j.Rate).Take(4).ToList();
    }

    /// <summary>Frames the board as the hard levels are framed: the view holds about three fifths of it.</summary>
    static void Frame(LevelFile level)
    {
        var all = level.AllPieces().ToList();
        var min = new Vector2(all.Min(p => p.Position.X), all.Min(p => p.Position.Y)) - new Vector2(2.2f);
        var max = new Vector2(all.Max(p => p.Position.X), all.Max(p => p.Position.Y)) + new Vector2(2.2f);
        var half = (max - min) * 0.5f;
        level.Camera.Position = Round((min + max) * 0.5f);
        // Size is half the view's height, so half the width is divided by the 540:960 aspect
        // first. Halves of 6 and 8 give max(8, 10.67) × 0.6 = 6.4; small boards stop at 5.
        level.Camera.Size = MathF.Round(MathF.Max(5f, MathF.Max(half.Y, half.X / (540f / 960f)) * 0.6f), 2);
    }

    /// <summary>
    /// Returns true only once the join is in the level's file. A failed solve or real-board replay
    /// moves on to the next tolerance, but a failed quality gate gives the join up.
    /// </summary>
    static bool Prove((string Name, string File, int Mode, int Number) pick, Join j)
    {
        var level = LevelParser.Parse(j.Text, pick.File).Level!;
        var model = new BoardModel(level);
        // The wider tolerance goes first, as it leaves 5° to spare over the 15° slack the board is
        // tested with.
        foreach (var tolerance in new[] { 20, 15 })
        {
            var moves = new BoardSolver(model) { MinTolerance = tolerance }.SolveByGroups(model.Start(), 200_000).Solution;
            if (moves == null) { Why(pick, $"no solution with {tolerance}° either side"); continue; }
            if (!Resolve.WriteOnTheBoard(level, model, moves) || !Resolve.Wins(level, model, exact: false)) { Why(pick, $"the real board does not win the {tolerance}° solution with 15° slack"); continue; }
            var figures = LevelQuality.Measure(level, pick.Mode, pick.Number, prebuilt: model);
            // The random player's gate is left out by matching its message, so rewording that
            // message would make it count here.
            var problems = LevelQuality.CheckLevel(level, figures, model).Where(p => !p.Contains("random player", StringComparison.Ordinal)).ToList();
            if (problems.Count > 0) { Why(pick, problems[0]); return false; }
            var text = LevelWriter.Write(level);
            var back = LevelParser.Parse(text, pick.File).Level;
            // The win is checked again on the text exactly as it will be stored, with a new model,
            // before the file is replaced.
            if (back == null || !Resolve.Wins(back, new BoardModel(back), exact: false)) return false;
            File.WriteAllText(ContentPaths.Resolve(pick.File), text);
            return true;
        }
        return false;
    }

    /// <summary>
    /// Prints the reason for a refusal only when LQ_TRACE is 1.
    /// </summary>
    static void Why((string Name, string File, int Mode, int Number) pick, string why)
    {
        if (Environment.GetEnvironmentVariable("LQ_TRACE") == "1") Console.WriteLine($"  {pick.Name}: {why}");
    }

    static Vector2 Round(Vector2 v) => new(MathF.Round(v.X, 2), MathF.Round(v.Y, 2));
}
