using System.Diagnostics;
using LoopQuest.Engine;
using LoopQuest.Game;

namespace LoopQuest.Bench;

/// <summary>
/// The level solver on the shipped levels (smallest, median and largest by pieces): a shortest solution and the
/// dead-end scan; the hint's answer time and the dead-end check's time from 200 positions a random player reaches
/// on each of the three largest levels; and the generator's throughput.
/// </summary>
public sealed class SolverBench : IBenchmark
{
    public string Name => "solver";

    public void Run(BenchReport report)
    {
        var levels = LevelCatalog.Discover()
            .Select(c => LevelCatalog.Read(c.File, out _))
            .Where(l => l != null).Select(l => l!)
            .OrderBy(l => l.AllPieces().Count()).ToList();
        if (levels.Count == 0) { report.Line("  no levels found"); return; }
        foreach (var (label, level) in new[] { ("smallest", levels[0]), ("median", levels[levels.Count / 2]), ("largest", levels[^1]) })
        {
            var sw = Stopwatch.StartNew();
            var model = new BoardModel(level);
            var build = sw.Elapsed.TotalMilliseconds;
            var solver = new BoardSolver(model) { MinTolerance = 13 };
            sw.Restart();
            var r = solver.SolveByGroups(model.Start());
            var solve = sw.Elapsed.TotalMilliseconds;
            sw.Restart();
            var e = solver.ExploreByGroups(model.Start(), LevelQuality.ExploreCap);
            var scan = sw.Elapsed.TotalMilliseconds;
            report.Line($"  {label}: {level.Source}, {model.Pieces.Count} pieces, shortest {r.Solution?.Count}, {e.States} states{(e.Capped ? " (capped)" : "")}");
            report.Figure($"{label} model build", build, "ms");
            report.Figure($"{label} shortest solution", solve, "ms");
            report.Figure($"{label} dead-end scan", scan, "ms");
        }

        // Hint and warning: from 200 positions random play reaches on each of the three largest boards.
        foreach (var level in levels.TakeLast(3).Reverse()) HintTimes(report, level.Source, level);

        // Generator: candidates of the gentlest kind for a fixed time.
        var gen = new LevelGenerator();
        var clock = Stopwatch.StartNew();
        for (var seed = 1; clock.Elapsed.TotalSeconds < 20; seed++)
            gen.Try(new GeneratorRecipe(2, 4, 1, 0, 0, 0, false, 3, 6) { Gates = 1 }, seed, 0, 100);
        var minutes = clock.Elapsed.TotalMinutes;
        report.Figure("generator candidates tried (one thread)", gen.Tried / minutes, "per minute");
        report.Figure("generator candidates kept (one thread)", gen.Kept / minutes, "per minute");
    }

    /// <summary>How long after the board comes to rest a player who thinks first presses H.</summary>
    const double ThinkMs = 1000;

    static void HintTimes(BenchReport report, string label, LevelFile level)
    {
        var model = new BoardModel(level);
        var rng = new Random(7);
        var scratch = new List<double>();
        var proofs = new List<double>();
        var worked = new List<double>();
        var answered = new List<double>();
        var thinking = new List<double>();
        // The game's service keeps what its searches proved for the level's life and works a hint out while the
        // player thinks: the time H then takes is the answer's.
        var service = new HintService(model);
        for (var t = 0; t < 200; t++)
        {
            var s = model.Start();
            var steps = rng.Next(0, 12);
            for (var k = 0; k < steps && !s.IsWon; k++)
            {
                if (BoardSolver.RandomMove(model, s, rng) is not { } move) break;
                s = model.Apply(s, move).State;
            }
            if (s.IsWon) continue;
            scratch.Add(HintService.Compute(model, s).Milliseconds);
            var clock = Stopwatch.StartNew();
            HintService.IsDeadEnd(model, s);
            proofs.Add(clock.Elapsed.TotalMilliseconds);
            clock.Restart();
            service.Prepare(s, default).Wait();
            worked.Add(clock.Elapsed.TotalMilliseconds);
            clock.Restart();
            service.Ask(s).Wait();
            answered.Add(clock.Elapsed.TotalMilliseconds);
            thinking.Add(Math.Max(0, worked[^1] - ThinkMs) + answered[^1]);
        }
        if (scratch.Count == 0) return;
        foreach (var list in new[] { scratch, proofs, worked, answered, thinking }) list.Sort();
        void Both(string what, List<double> x)
        {
            report.Figure($"{what}, median ({label})", x[x.Count / 2], "ms");
            report.Figure($"{what}, worst of {x.Count} positions ({label})", x[^1], "ms");
        }
        Both("dead-end check", proofs);
        Both("hint from scratch (a new service, nothing known: not what a player meets)", scratch);
        Both("hint worked out in the background (the level's service, beside the watch's check)", worked);
        Both("hint as H gets it in play, pressed once that is done", answered);
        Both($"hint as H gets it in play, pressed {ThinkMs / 1000:0} s after the board rests", thinking);
    }
}
