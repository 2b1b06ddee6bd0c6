/*
 * Checks the board model against the real board by random play, level by level, and turns the
 * totals into an exit code. Run picks the levels and either plays them in this process through
 * RunLevel or hands them to RunWorkers, which starts this tool again as child processes. A child
 * prints one tagged line per level, and the parent parses those lines back into results and adds
 * them up. The tag, the field order and the number format are therefore a contract between the two
 * sides.
 */
using System.Diagnostics;
using System.Globalization;
using LoopQuest.Game;

namespace LoopQuest.Levels;

/// <summary>
/// Holds the model to the real board move for move: a random player plays the headless board through the
/// pointer path, and after every move the model is asked what that same move does from its own position.
/// Agreeing means the same pieces are left and every ring still there rests within 2° of the model's angle.
/// Levels are spread over worker processes (one game loop per process).
/// </summary>
static class Agree
{

    public sealed class LevelResult
    {
        public string Level = "";
        public int Playouts, Moves, Disagreements, Wins;
        public double Seconds;
    }

    /// <summary>Levels named like "normal/3" or "hard/7"; every shipped level when none are named.</summary>
    public static List<(string Name, string File, int Mode, int Number)> Select(string? names)
    {
        var all = LevelCatalog.Discover().Select(c => (Name: $"{(c.Mode == 0 ? "normal" : "hard")}/{c.Number}", c.File, c.Mode, c.Number)).ToList();
        if (string.IsNullOrWhiteSpace(names)) return all;
        var wanted = names.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var picked = new List<(string, string, int, int)>();
        foreach (var w in wanted)
        {
            // Names must match exactly, including case. The result keeps the order asked for, and
            // a name given twice is picked twice.
            var hit = all.FindIndex(x => x.Name == w);
            if (hit < 0) throw new ArgumentException($"--levels: no level {w} (levels are named normal/N or hard/N)");
            picked.Add(all[hit]);
        }
        return picked;
    }

    public static LevelResult RunLevel((string Name, string File, int Mode, int Number) pick, int playouts, int seed, Action<string> report)
    {
        var sw = Stopwatch.StartNew();
        var level = LevelCatalog.Read(pick.File, out var problems) ?? throw new InvalidDataException($"{pick.File}: {string.Join("; ", problems)}");
        var model = new BoardModel(level);
        // A playout is cut off at three times the stored solution's length: 5 steps allow 15
        // moves, and an empty solution still allows 1.
        var maxMoves = Math.Max(1, 3 * level.Solution.Count);
        var result = new LevelResult { Level = pick.Name, Playouts = playouts };
        // One generator runs through all playouts of a level, so a playout's moves depend on those
        // before it. The seed depends only on the run's seed and the level, so the split over
        // workers doesn't change results. Generate.RealRandomWinRate and ModelTwinRate repeat this
        // formula and the move limit to reproduce the same player; change them together.
        var rng = new Random(unchecked(seed * 7919 + LevelQuality.RandomSeed(level)));
        for (var t = 0; t < playouts; t++)
        {
            var (m, d, won) = BoardAgreement.Playout(level, model, rng, maxMoves, report, $"{pick.Name} playout {t + 1}", Trace);
            result.Moves += m;
            result.Disagreements += d;
            if (won) result.Wins++;
        }
        result.Seconds = sw.Elapsed.TotalSeconds;
        return result;
    }

    const string ResultTag = "#level ";
    static readonly bool Trace = Environment.GetEnvironmentVariable("LQ_TRACE") == "1";

    /// <summary>
    /// Returns 2 for an unknown level name, 1 for a disagreement or a failed or incomplete worker
    /// run, and otherwise 0.
    /// </summary>
    public static int Run(string? levels, int playouts, int seed, int workers, bool child)
    {
        List<(string Name, string File, int Mode, int Number)> picks;
        try { picks = Select(levels); }
        catch (ArgumentException e) { Console.Error.WriteLine(e.Message); return 2; }
        if (child || workers <= 1 || picks.Count <= 1)
        {
            var total = new LevelResult();
            foreach (var pick in picks)
            {
                var r = RunLevel(pick, playouts, seed, line => Console.WriteLine(line));
                // The child's fields are split on spaces and parsed with the invariant culture, so
                // its seconds are written that way too. Docs.Write matches the readable form with
                // a regular expression to fill its real-board column, so its wording matters as
                // well.
                Console.WriteLine(child ? $"{ResultTag}{r.Level} {r.Playouts} {r.Moves} {r.Disagreements} {r.Wins} {r.Seconds.ToString("0.0", CultureInfo.InvariantCulture)}"
                    : $"{r.Level}: {r.Moves} moves, {r.Disagreements} disagreements, real random win {(double)r.Wins / Math.Max(1, r.Playouts):P1} ({r.Playouts} playouts, {r.Seconds:0.0} s)");
                total.Moves += r.Moves;
                total.Disagreements += r.Disagreements;
            }
            // A child returns 0 even when it found disagreements, because the parent counts those
            // from the result lines. A non-zero exit then means only that the worker itself
            // failed.
            if (child) return 0;
            Console.WriteLine($"agreement: {total.Moves} moves, {total.Disagreements} disagreements");
            return total.Disagreements == 0 ? 0 : 1;
        }
        return RunWorkers(picks, playouts, seed, workers);
    }

    static int RunWorkers(List<(string Name, string File, int Mode, int Number)> picks, int playouts, int seed, int workers)
    {
        var sw = Stopwatch.StartNew();
        // With more workers than levels some shards would be empty, and an empty --levels value
        // makes Select return every level.
        workers = Math.Min(workers, picks.Count);
        var results = new List<LevelResult>();
        var gate = new object();
        var failed = false;
        // The largest levels first, so no worker is left with a long one at the end.
        var ordered = picks.OrderByDescending(p => p.Mode).ThenByDescending(p => p.Number).ToList();
        // Dealing in turn spreads the large levels: five levels over two workers give the first,
        // third and fifth to one and the second and fourth to the other.
        var shards = Children.Shards(ordered, workers, p => p.Name);
        Parallel.ForEach(shards, new ParallelOptions { MaxDegreeOfParallelism = workers }, shard =>
        {
            // The --child flag makes the new process play its levels itself instead of starting
            // workers of its own.
            using var process = Children.Start(["agree", "--child", "--levels", string.Join(",", shard), "--playouts", playouts.ToString(CultureInfo.InvariantCulture), "--seed", seed.ToString(CultureInfo.InvariantCulture)]);
            string? line;
            // Output is read to its end before waiting for the exit. A child blocked on a full
            // pipe would never exit if the wait came first.
            while ((line = process.StandardOutput.ReadLine()) != null)
            {
                // The lock guards the shared result list and failure flag, and keeps each level's
                // output line whole.
                lock (gate)
                {
                    // Lines without the tag, such as reported disagreements, are passed straight
                    // through.
                    if (!line.StartsWith(ResultTag, StringComparison.Ordinal)) { Console.WriteLine(line); continue; }
                    var f = line[ResultTag.Length..].Split(' ');
                    var r = new LevelResult
                    {
                        Level = f[0], Playouts = int.Parse(f[1], CultureInfo.InvariantCulture), Moves = int.Parse(f[2], CultureInfo.InvariantCulture),
                        Disagreements = int.Parse(f[3], CultureInfo.InvariantCulture), Wins = int.Parse(f[4], CultureInfo.InvariantCulture),
                        Seconds = double.Parse(f[5], CultureInfo.InvariantCulture),
                    };
                    results.Add(r);
                    Console.WriteLine($"{r.Level}: {r.Moves} moves, {r.Disagreements} disagreements, real random win {(double)r.Wins / Math.Max(1, r.Playouts):P1} ({r.Playouts} playouts, {r.Seconds:0.0} s)");
                }
            }
            process.WaitForExit();
            if (process.ExitCode != 0) lock (gate) { failed = true; Console.WriteLine($"a worker failed (exit {process.ExitCode}) on {string.Join(",", shard)}"); }
        });
        // No lock is needed here, since Parallel.ForEach returns only after all shards are done.
        var moves = results.Sum(r => r.Moves);
        var disagreements = results.Sum(r => r.Disagreements);
        Console.WriteLine($"{results.Count} levels, {playouts} playouts each, {workers} workers, {sw.Elapsed.TotalSeconds:0} s");
        Console.WriteLine($"agreement: {moves} moves, {disagreements} disagreements");
        // The count check catches levels that never delivered a result line, so missing results
        // can't pass as agreement.
        return failed || disagreements > 0 || results.Count != picks.Count ? 1 : 0;
    }
}
