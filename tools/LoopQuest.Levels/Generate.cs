using System.Diagnostics;
using System.Numerics;
using LoopQuest.Game;

namespace LoopQuest.Levels;

/// <summary>Builds the level sequence: pools of kept candidates per kind, then an order that rises in waves.</summary>
static class Generate
{
    /// <summary>Recipes from gentle to dense; a seed picks among a tier's variants.</summary>
    public static GeneratorRecipe Recipe(int tier, Random rng) => tier switch
    {
        0 => new GeneratorRecipe(2, 4, rng.Next(0, 2), rng.Next(0, 2), 0, 0, false, 3, 6) { Gates = rng.Next(1, 3) },
        1 => new GeneratorRecipe(3, 5, rng.Next(0, 3), rng.Next(0, 2), rng.Next(0, 2), 0, false, 4, 7) { Gates = rng.Next(1, 3) },
        2 => new GeneratorRecipe(3, 6, rng.Next(0, 3), rng.Next(0, 3), rng.Next(0, 2), rng.Next(0, 2), rng.Next(3) == 0, 4, 8) { Gates = rng.Next(0, 3) },
        _ => new GeneratorRecipe(7, 11, rng.Next(1, 4), rng.Next(1, 3), rng.Next(0, 3), rng.Next(0, 2), rng.Next(2) == 0, 5, 10, Hard: true) { Gates = rng.Next(2, 4) },
    };

    /// <summary>
    /// A whole hard board as one interlocked cluster: enough moves to be a hard level, few enough that a
    /// first-time player's pace fits in two thirds of the countdown.
    /// </summary>
    public static GeneratorRecipe HardRecipe(Random rng) =>
        new(4, 6, rng.Next(0, 2), rng.Next(1, 3), rng.Next(0, 3), rng.Next(0, 2), rng.Next(4) == 0, LevelQuality.MinMovesHard, LevelQuality.MaxMovesHard, Hard: true) { Gates = rng.Next(1, 3) };

    /// <summary>
    /// A whole normal board, the hard pool's counterpart: one interlocked cluster of 5 to 9 pieces with gate bars
    /// (a preparatory turn each), a 4- to 8-move shortest solution, judged from the start as a level past the
    /// teaching ones (one puzzle, a random player winning at most 5 %). Sheets, bombs (with their fixed bar),
    /// knobs and pins each come now and then, so every kind keeps returning through the sequence.
    /// </summary>
    public static GeneratorRecipe NormalRecipe(Random rng) =>
        new(3, 5, rng.Next(0, 2), rng.Next(0, 3), rng.Next(0, 3), rng.Next(4) == 0 ? 1 : 0, rng.Next(2) == 0, LevelQuality.MinMovesLate, MaxMovesNormal)
        { Gates = rng.Next(1, 3), Whole = true, MinPieces = 5, MaxPieces = 9 };

    /// <summary>The longest shortest solution a whole normal board may have: few moves, each one meaningful.</summary>
    public const int MaxMovesNormal = 8;

    public static int Sample(int seed, int count)
    {
        var gen = new LevelGenerator();
        var dumped = 0;
        if (Environment.GetEnvironmentVariable("LQ_DUMP") is { } dump)
            gen.Debug = text => { if (dumped++ < 6) File.WriteAllText(Path.Combine(dump, $"cand{dumped}.json"), text); };
        foreach (var tier in new[] { 0, 1, 2, 3 })
        {
            var sw = Stopwatch.StartNew();
            var kept = 0;
            for (var i = 0; i < count; i++)
            {
                var s = seed * 100_000 + tier * 10_000 + i;
                var recipe = Recipe(tier, new Random(s));
                var g = gen.Try(recipe, s, tier == 3 ? 1 : 0, 100);
                if (g == null) continue;
                kept++;
                Console.WriteLine($"  tier {tier} seed {s}: {Figures.Line(g.Figures)}");
            }
            Console.WriteLine($"tier {tier}: kept {kept} of {count} in {sw.Elapsed.TotalSeconds:0.0} s");
            foreach (var (why, n) in gen.Rejections.OrderByDescending(x => x.Value)) Console.WriteLine($"  {n} x {why}");
            gen.Rejections.Clear();
        }
        var art = 0;
        foreach (var picture in LevelGenerator.Pictures)
        {
            for (var i = 0; i < count; i++)
            {
                var s = seed * 100_000 + 50_000 + i;
                var g = gen.Try(ArtRecipe(picture, new Random(s)), s, 0, 100);
                if (g == null) continue;
                art++;
                Console.WriteLine($"  art {picture} seed {s}: {Figures.Line(g.Figures)}");
                break;
            }
        }
        Console.WriteLine($"art: {art} of {LevelGenerator.Pictures.Count} pictures");
        Console.WriteLine($"tried {gen.Tried}, kept {gen.Kept}");
        foreach (var (why, n) in gen.Rejections.OrderByDescending(x => x.Value)) Console.WriteLine($"  {n} x {why}");
        return 0;
    }

    /// <summary>Adds kept candidates to a folder as they are found, so several processes can fill pools side by side.</summary>
    public static int PoolTo(int seed, int count, string outDir, int[] tiers, int maxMoves, bool hard = false, bool normalBoards = false)
    {
        Console.WriteLine($"pool {outDir}: seed {seed}, {Workers} workers{(RandomCut is { } c ? $", model random cut {c:P1}" : "")}{(SheetsOnly ? ", a sheet on every board" : "")}" +
            (RealRandomPlayouts > 0 ? $", agree's random player over {RealRandomPlayouts} playouts" : ""));
        Directory.CreateDirectory(outDir);
        // A pool continued with another seed keeps what it holds.
        var written = Directory.GetFiles(outDir, "*.json").Select(f => int.TryParse(Path.GetFileNameWithoutExtension(f), out var n) ? n : 0).DefaultIfEmpty(0).Max();
        Pool(seed, tiers, count, hard ? 1 : 0, Console.WriteLine, maxMoves, g => File.WriteAllText(Path.Combine(outDir, $"{++written}.json"), LevelWriter.Write(g.Level)), whole: hard || normalBoards);
        return 0;
    }

    public static int Art(int seed, int count, int tries, string outDir, string[]? only = null)
    {
        Directory.CreateDirectory(outDir);
        var written = 0;
        foreach (var picture in LevelGenerator.Pictures.Where(p => only == null || only.Contains(p)))
        {
            if (written >= count) break;
            var found = FindArt(picture, seed, tries);
            Console.WriteLine($"art {picture}: {(found == null ? "none kept" + ArtRejections(picture, seed) : $"{Figures.Line(found.Value.Level.Figures)}, real random {found.Value.RealRandom:P1}")}");
            if (found == null) continue;
            File.WriteAllText(Path.Combine(outDir, $"{picture}.json"), LevelWriter.Write(found.Value.Level.Level));
            written++;
        }
        return 0;
    }

    /// <summary>Why a picture's candidates fail, from a sample of its seeds, so the board can be redrawn.</summary>
    static string ArtRejections(string picture, int seed)
    {
        var gen = new LevelGenerator();
        for (var i = 0; i < 60; i++) TryArt(gen, picture, seed, i);
        return " (" + string.Join(", ", gen.Rejections.OrderByDescending(x => x.Value).Select(x => $"{x.Value} x {x.Key}")) + ")";
    }

    /// <summary>Art levels are the rests of the sequence: a random player wins at least this share on the real board.</summary>
    public const double ArtRandomFloor = 0.2;
    /// <summary>The model's random rate a candidate needs before the slow real-board playouts are spent on it.</summary>
    const double ArtModelRandomFloor = 0.25;
    /// <summary>Past this model random rate a board is nearly free; such candidates are taken only when nothing else passes.</summary>
    const double ArtModelRandomCeiling = 0.8;

    /// <summary>The <paramref name="i"/>th art candidate of a picture for a run's seed.</summary>
    static GeneratedLevel? TryArt(LevelGenerator gen, string picture, int seed, int i)
    {
        var s = seed * 1_000_000 + 900_000 + i;
        var g = gen.Try(ArtRecipe(picture, new Random(s)), s, 0, 100);
        if (g == null) return null;
        FrameClearOfHud(g.Level);
        if (g.Figures.RandomWinRate >= ArtModelRandomFloor) return g;
        gen.Rejections["too hard for a rest"] = gen.Rejections.GetValueOrDefault("too hard for a rest") + 1;
        return null;
    }

    /// <summary>
    /// The first seed whose picture passes the model gates, then the real board, and is a rest there: the same
    /// random player and seed as agree's, so the rate found here is the one agree prints.
    /// </summary>
    static (GeneratedLevel Level, double RealRandom)? FindArt(string picture, int seed, int tries)
    {
        const int Chunk = 40;
        for (var from = 0; from < tries; from += Chunk)
        {
            var kept = Enumerable.Range(from, Math.Min(Chunk, tries - from)).AsParallel().AsOrdered().WithDegreeOfParallelism(Workers)
                .Select(i => TryArt(new LevelGenerator(), picture, seed, i))
                .Where(g => g != null)
                // A rest is still a puzzle: boards nearly every random player wins come last, the longer solutions first.
                .OrderBy(g => g!.Figures.RandomWinRate > ArtModelRandomCeiling).ThenByDescending(g => g!.Figures.Shortest).ToList();
            foreach (var g in kept)
            {
                if (!RealBoardPasses(g!.Level) || !EachTurnAloneOffWins(g.Level)) continue;
                var rate = RealRandomWinRate(g.Level, LevelQuality.RandomTries);
                if (rate >= ArtRandomFloor) return (g, rate);
                Console.WriteLine($"  art {picture} seed {g.Seed}: real random {rate:P1}, too hard for a rest");
            }
        }
        return null;
    }

    /// <summary>The stored solution still wins on the real board with any one of its turns 15° short or past.</summary>
    public static bool EachTurnAloneOffWins(LevelFile level)
    {
        var model = new BoardModel(level);
        var steps = level.Solution.ToList();
        try
        {
            for (var i = 0; i < steps.Count; i++)
            {
                var step = steps[i];
                if (step.Kind != StepKind.Drag) continue;
                foreach (var slack in new[] { -15f, 15f })
                {
                    level.Solution[i] = new SolutionStep { Kind = step.Kind, Piece = step.Piece, From = step.From, To = step.To + MathF.Sign(step.To - step.From) * slack, Path = step.Path };
                    if (RealBoardCheck.Replay(level, model, compareModel: false).Count > 0) return false;
                }
                level.Solution[i] = step;
            }
            return true;
        }
        finally
        {
            level.Solution.Clear();
            level.Solution.AddRange(steps);
        }
    }

    /// <summary>
    /// Frames the board inside the part of a 540×960 screen the level's buttons leave open (rows 220 to 860, a
    /// little in from the sides), so the whole picture shows and nothing lies under Home, Themes or Hint.
    /// </summary>
    public static void FrameClearOfHud(LevelFile level)
    {
        const float Top = 220, Bottom = 860, Side = 14, W = 540, H = 960;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in level.AllPieces())
        {
            var r = p.Kind switch
            {
                PieceKind.Ring => PieceShapes.FindRing(p.Shape)?.OuterRadius ?? 1f,
                PieceKind.Bar => PieceShapes.BarSize.Y * 0.5f,
                _ => PieceShapes.HingeRadius,
            };
            min = Vector2.Min(min, p.Position - new Vector2(r));
            max = Vector2.Max(max, p.Position + new Vector2(r));
        }
        var half = (max - min) * 0.5f + new Vector2(0.2f);
        // The camera's size is half the screen's height in board units.
        var size = MathF.Max(half.Y * H / (Bottom - Top), half.X * H / (W - 2 * Side));
        var centre = (min + max) * 0.5f;
        var below = ((Top + Bottom) * 0.5f - H * 0.5f) / H * 2 * size;
        level.Camera.Size = MathF.Round(size + 0.005f, 2);
        level.Camera.Position = new Vector2(MathF.Round(centre.X, 2), MathF.Round(centre.Y + below, 2));
    }

    /// <summary>The share of random playouts won on the real board, as agree plays them with its default seed.</summary>
    public static double RealRandomWinRate(LevelFile level, int playouts, int seed = 1)
    {
        var model = new BoardModel(level);
        var rng = new Random(unchecked(seed * 7919 + LevelQuality.RandomSeed(level)));
        var maxMoves = Math.Max(1, 3 * level.Solution.Count);
        var wins = 0;
        for (var t = 0; t < playouts; t++)
            if (BoardAgreement.Playout(level, model, rng, maxMoves, _ => { }, "").Won) wins++;
        return (double)wins / playouts;
    }

    /// <summary>
    /// Agree's random player with agree's seed, played on the model alone: where the model agrees with the board
    /// move for move it draws the same moves, so this is the rate agree prints, in milliseconds instead of minutes.
    /// </summary>
    public static double ModelTwinRate(LevelFile level, int playouts, int seed = 1, BoardModel? prebuilt = null)
    {
        var model = prebuilt ?? new BoardModel(level);
        var rng = new Random(unchecked(seed * 7919 + LevelQuality.RandomSeed(level)));
        var maxMoves = Math.Max(1, 3 * level.Solution.Count);
        var wins = 0;
        for (var t = 0; t < playouts; t++)
        {
            var s = model.Start();
            for (var k = 0; k < maxMoves && !s.IsWon; k++)
            {
                if (BoardSolver.RandomMove(model, s, rng) is not { } move) break;
                s = model.Apply(s, move).State;
            }
            if (s.IsWon) wins++;
        }
        return (double)wins / playouts;
    }

    // A star's ten edges are ten pulls; every other picture stays short.
    public static GeneratorRecipe ArtRecipe(string picture, Random rng) =>
        new(0, 0, rng.Next(0, 2), 0, 0, 0, false, 3, picture == "star" ? 11 : 8) { Picture = picture };

    /// <summary>Kept candidates of the given tiers, in seed order, until <paramref name="count"/> distinct boards.</summary>
    public static List<GeneratedLevel> Pool(int seed, int[] tiers, int count, int mode, Action<string> log, int maxMoves = 99, Action<GeneratedLevel>? onKept = null, bool whole = false)
    {
        if (whole) return PoolWhole(seed, count, mode, log, maxMoves, onKept);
        var pool = new PoolKept(onKept);
        var kept = pool.Levels;
        var batchSize = 240;
        var tried = 0;
        var rejections = new System.Collections.Concurrent.ConcurrentDictionary<string, int>();
        var sw = Stopwatch.StartNew();
        for (var batch = 0; kept.Count < count && batch < 400; batch++)
        {
            var results = new GeneratedLevel?[batchSize];
            Parallel.For(0, batchSize, new ParallelOptions { MaxDegreeOfParallelism = Workers }, i =>
            {
                var s = seed * 1_000_000 + batch * batchSize + i;
                var rng = new Random(s);
                var tier = tiers[rng.Next(tiers.Length)];
                var gen = new LevelGenerator();
                results[i] = gen.Try(Recipe(tier, rng), s, mode, 100);
                foreach (var (why, n) in gen.Rejections) rejections.AddOrUpdate(why, n, (_, m) => m + n);
            });
            tried += batchSize;
            foreach (var g in results)
            {
                if (g == null || kept.Count >= count || g.Figures.Shortest > maxMoves) continue;
                // The real board has the last word: the stored solution as it is and with every turn 15° off.
                if (!RealBoardPasses(g.Level))
                {
                    rejections.AddOrUpdate("real board", 1, (_, m) => m + 1);
                    if (Environment.GetEnvironmentVariable("LQ_DUMP") is { } dump)
                        File.WriteAllText(Path.Combine(dump, $"real-{g.Seed}.json"), LevelWriter.Write(g.Level));
                    continue;
                }
                pool.KeepIfNew(g);
            }
            // The bench: levels the real board proves, per minute of this run, in all and per worker.
            var perMinute = kept.Count / Math.Max(1e-9, sw.Elapsed.TotalMinutes);
            log($"  tiers {string.Join(",", tiers)}: kept {kept.Count}/{count} after {tried} candidates ({sw.Elapsed.TotalSeconds:0} s); " +
                $"{perMinute:0.00} real-board-proven levels a minute, {perMinute / Workers:0.00} per worker ({Workers} workers)");
        }
        return kept;
    }

    /// <summary>What a pool has kept: boards of shapes not kept before, each handed on as it is kept.</summary>
    sealed class PoolKept(Action<GeneratedLevel>? onKept)
    {
        readonly List<LevelShape.Signature> shapes = new();
        public readonly List<GeneratedLevel> Levels = new();

        public bool IsNew(GeneratedLevel g)
        {
            var sig = LevelShape.Of(g.Level);
            return !shapes.Any(x => LevelShape.Same(x, sig));
        }

        public void KeepIfNew(GeneratedLevel g)
        {
            if (!IsNew(g)) return;
            shapes.Add(LevelShape.Of(g.Level));
            Levels.Add(g);
            onKept?.Invoke(g);
        }
    }

    /// <summary>
    /// Whole boards as a stream: the workers search candidates without waiting for each other, and this thread
    /// replays the ones they keep on the real board (one game loop at a time) while they go on. The order of the
    /// pool follows which searches end first, so two runs of one seed may list their boards differently.
    /// </summary>
    static List<GeneratedLevel> PoolWhole(int seed, int count, int mode, Action<string> log, int maxMoves, Action<GeneratedLevel>? onKept)
    {
        var pool = new PoolKept(onKept);
        var kept = pool.Levels;
        var rejections = new System.Collections.Concurrent.ConcurrentDictionary<string, int>();
        using var found = new System.Collections.Concurrent.BlockingCollection<GeneratedLevel>(Math.Max(2, Workers));
        using var stop = new CancellationTokenSource();
        var tried = 0;
        var sw = Stopwatch.StartNew();
        var search = Task.Run(() =>
        {
            try
            {
                Parallel.For(0, 2_000_000, new ParallelOptions { MaxDegreeOfParallelism = Workers, CancellationToken = stop.Token }, i =>
                {
                    var s = seed * 1_000_000 + i;
                    var rng = new Random(s);
                    var gen = new LevelGenerator { RandomCut = RandomCut };
                    var recipe = mode == 1 ? HardRecipe(rng) : NormalRecipe(rng);
                    if (SheetsOnly) recipe = recipe with { Sheet = true, SheetRequired = true };
                    var g = gen.Try(recipe, s, mode, mode == 1 ? 10 : 100);
                    foreach (var (why, n) in gen.Rejections) rejections.AddOrUpdate(why, n, (_, m) => m + n);
                    Interlocked.Increment(ref tried);
                    try { if (g != null && g.Figures.Shortest <= maxMoves) found.Add(g, stop.Token); }
                    catch (OperationCanceledException) { }
                });
            }
            catch (OperationCanceledException) { }
            finally { found.CompleteAdding(); }
        });
        void Bench()
        {
            var perMinute = kept.Count / Math.Max(1e-9, sw.Elapsed.TotalMinutes);
            // The bench: levels the real board proves, per minute of this run, in all and per worker.
            log($"  {(mode == 1 ? "hard" : "normal")} boards: kept {kept.Count}/{count} after {Volatile.Read(ref tried)} candidates ({sw.Elapsed.TotalSeconds:0} s); " +
                $"{perMinute:0.00} real-board-proven levels a minute, {perMinute / Workers:0.00} per worker ({Workers} workers)");
            log("    dropped: " + string.Join(", ", rejections.OrderByDescending(x => x.Value).Select(x => $"{x.Value} x {x.Key}")));
        }
        foreach (var g in found.GetConsumingEnumerable())
        {
            if (kept.Count >= count) break;
            // The real board has the last word: the stored solution as it is and with every turn 15° off (a normal
            // board also with each turn alone 15° off).
            if (!(RealBoardPasses(g.Level) && (mode == 1 || EachTurnAloneOffWins(g.Level))) && !Reprove(g, maxMoves, mode))
            {
                rejections.AddOrUpdate("real board", 1, (_, m) => m + 1);
                continue;
            }
            if (!pool.IsNew(g)) continue;
            // The model's random player is a sample of its own; the gate is the real board's figure, as agree measures
            // it. Agree's own player on the model draws the same moves where the model agrees (agree checks that).
            if (RealRandomPlayouts > 0)
            {
                var rate = ModelTwinRate(g.Level, RealRandomPlayouts);
                if (rate > (mode == 1 ? LevelQuality.HardRandomLimit : LevelQuality.NormalRandomLimit))
                {
                    rejections.AddOrUpdate("real random wins", 1, (_, m) => m + 1);
                    continue;
                }
                log($"  kept seed {g.Seed}: {Figures.Line(g.Figures)}, agree's random {rate:P1}");
            }
            pool.KeepIfNew(g);
            Bench();
            if (kept.Count >= count) stop.Cancel();
        }
        stop.Cancel();
        search.Wait();
        Bench();
        return kept;
    }

    /// <summary>
    /// A whole board whose model solution the real board does not win with at 15° off: a solution with more slack,
    /// pressed where the real board has each ring on top, kept when it is as short as the gates want and the
    /// real board wins with it (a normal board also with each turn alone 15° off).
    /// </summary>
    static bool Reprove(GeneratedLevel g, int maxMoves, int mode = 1)
    {
        var level = g.Level;
        var model = new BoardModel(level);
        var stored = level.Solution.ToList();
        var (min, max) = mode == 1 ? (LevelQuality.MinMovesHard, LevelQuality.MaxMovesHard) : (LevelQuality.MinMovesLate, MaxMovesNormal);
        bool Passes() => RealBoardPasses(level) && (mode == 1 || EachTurnAloneOffWins(level));
        foreach (var tolerance in new[] { 15, 18, 22 })
        {
            var res = new BoardSolver(model) { MinTolerance = tolerance }.SolveByGroups(model.Start(), 60_000);
            if (res.Solution == null || res.Solution.Count < min || res.Solution.Count > Math.Min(maxMoves, max)) continue;
            if (!(LevelGenerator.WriteSolution(level, model, res.Solution) && Passes()) &&
                !(Resolve.WriteOnTheBoard(level, model, res.Solution) && Passes())) continue;
            if (LevelQuality.CheckStoredSolution(level, model).Count > 0) continue;
            return true;
        }
        level.Solution.Clear();
        level.Solution.AddRange(stored);
        return false;
    }

    /// <summary>The real-board gates: the solution through the pointer path at 0 and ±15°, the model agreeing on every move.</summary>
    public static bool RealBoardPasses(LevelFile level)
    {
        var model = new BoardModel(level);
        if (RealBoardCheck.Replay(level, model).Count > 0) return false;
        foreach (var slack in new[] { -15f, 15f })
            if (RealBoardCheck.Replay(level, model, slack, compareModel: false).Count > 0) return false;
        return true;
    }

    public static int Workers = Math.Max(1, Math.Min(9, Environment.ProcessorCount - 4));
    /// <summary>A whole-board pool's cut on the model's random rate, below the gate's (the tool's --random-cut).</summary>
    public static double? RandomCut;
    /// <summary>Every whole board of a pool carries a sheet (the tool's --sheets).</summary>
    public static bool SheetsOnly;
    /// <summary>Playouts of agree's random player (on the model, its seed) each kept whole board must pass as well (0: none).</summary>
    public static int RealRandomPlayouts;
    /// <summary>Whether a sequence shorter than the shipped one may be written (the tool's --allow-fewer).</summary>
    public static bool AllowFewer;

    public static int Run(int seed, int normalCount, int hardCount, string content, string docs)
    {
        var log = (string m) => Console.WriteLine(m);
        var shipped = Shipped();
        var art = new List<GeneratedLevel>();
        foreach (var picture in LevelGenerator.Pictures)
        {
            if (art.Count >= shipped.ArtWanted || normalCount <= shipped.KeepNormal.Count) break;
            var found = FindArt(picture, seed, 80);
            if (found != null) art.Add(found.Value.Level);
            log($"art {picture}: {(found == null ? "none kept" : Figures.Line(found.Value.Level.Figures))}");
        }
        var normal = Pool(seed, [0, 1, 2], normalCount - shipped.KeepNormal.Count - art.Count, 0, log);
        // Groups for hard boards are judged as puzzles of their own; the hard gates apply to the whole board.
        var parts = Pool(seed + 7, [0, 1], hardCount * 2 + 10, 0, log, maxMoves: 5);
        return Finish(shipped, art, normal, parts, normalCount, hardCount, seed, content, docs);
    }

    /// <summary>
    /// Builds the sequence from pools other runs filled: DIR/n*/ puzzle levels, DIR/p*/ groups for hard boards
    /// (never shipped as they are), DIR/art/ art levels. Everything is measured again and duplicates dropped.
    /// </summary>
    public static int Assemble(string dir, int seed, int normalCount, int hardCount, string content, string docs)
    {
        var shipped = Shipped();
        List<GeneratedLevel> Read(string pattern, bool real)
        {
            var files = Directory.GetDirectories(dir, pattern).Order(StringComparer.Ordinal)
                .SelectMany(d => Directory.GetFiles(d, "*.json").OrderBy(f => int.TryParse(Path.GetFileNameWithoutExtension(f), out var n) ? n : 0).ThenBy(f => f, StringComparer.Ordinal));
            var levels = new List<LevelFile>();
            foreach (var f in files)
            {
                var level = LevelCatalog.ReadPath(f, Path.GetRelativePath(dir, f), out var problems);
                if (level != null) levels.Add(level);
                else foreach (var p in problems) Console.WriteLine($"  left out: {p}");
            }
            var passed = levels.AsParallel().AsOrdered().WithDegreeOfParallelism(Workers)
                .Select(l => new GeneratedLevel(l, LevelQuality.Measure(l, 0, 100), 0))
                .Where(g => LevelQuality.CheckLevel(g.Level, g.Figures).Count == 0).ToList();
            // The real board runs one level at a time.
            return real ? passed.Where(g => RealBoardPasses(g.Level)).ToList() : passed;
        }
        var shapes = shipped.KeepNormal.Concat(shipped.KeepHard).Select(x => LevelShape.Of(x.Level)).ToList();
        List<GeneratedLevel> Distinct(List<GeneratedLevel> list)
        {
            var kept = new List<GeneratedLevel>();
            foreach (var g in list)
            {
                var sig = LevelShape.Of(g.Level);
                if (shapes.Any(x => LevelShape.Same(x, sig))) continue;
                shapes.Add(sig);
                kept.Add(g);
            }
            return kept;
        }
        // Puzzles and art are replayed on the real board again, since its gates may have grown since a pool was
        // filled; hard groups are replayed once they are composed into boards.
        var shippedArt = shipped.KeepNormal.Where(x => x.Level.Manager.IsArtLevel).Select(x => x.Level.Manager.ArtName).ToHashSet(StringComparer.OrdinalIgnoreCase);
        var art = Distinct(Read("art", real: true).Where(g => !shippedArt.Contains(g.Level.Manager.ArtName)).ToList());
        var normal = Distinct(Read("n*", real: true));
        var parts = Distinct(Read("p*", real: false)).Where(g => g.Figures.Shortest <= 5).ToList();
        Console.WriteLine($"pools: {normal.Count} puzzles, {parts.Count} groups, {art.Count} art levels");
        art = art.Take(shipped.ArtWanted).ToList();
        normal = normal.Take(Math.Max(0, normalCount - shipped.KeepNormal.Count - art.Count)).ToList();
        return Finish(shipped, art, normal, parts, normalCount, hardCount, seed, content, docs);
    }

    /// <summary>
    /// Puts whole hard boards from DIR/h*/ in place of the hard levels named (every one past the teaching ones by
    /// default), in an order that rises in waves: each board is measured again as a hard level and kept only when
    /// every gate holds, the real board wins with its solution, and it is no copy of a shipped board.
    /// </summary>
    public static int InstallHard(string dir, string? levels, string content) => Install(dir, levels, content, 1, hardest: false);

    /// <summary>
    /// Puts whole normal boards from DIR/c*/ (pool --normal-boards) in place of the normal puzzle levels named
    /// (every one past level 30 but the art levels by default), as <see cref="InstallHard"/> does hard boards. A
    /// board shares no group with a level it does not replace, and no crossing graph goes past its share;
    /// <paramref name="hardest"/> takes the hardest boards of the pools first (for the last band of the sequence),
    /// <paramref name="easiest"/> the easiest (for the first puzzles after the teaching levels).
    /// </summary>
    /// <param name="proven">The boards were proven on the real board where they were made (a pool of this build,
    /// or shipped levels given a new order): the replays are not run again here, so run resolve once they are framed.</param>
    public static int InstallNormal(string dir, string? levels, string content, bool hardest, bool proven, bool easiest = false) => Install(dir, levels, content, 0, hardest, proven, easiest);

    static int Install(string dir, string? levels, string content, int mode, bool hardest, bool proven = false, bool easiest = false)
    {
        List<(string Name, string File, int Mode, int Number)> slots;
        var defaults = mode == 1
            ? Enumerable.Range(LevelQuality.TeachingHardLevels + 1, 40 - LevelQuality.TeachingHardLevels).Select(n => $"hard/{n}")
            : Enumerable.Range(LevelQuality.LateFrom + 1, 200 - LevelQuality.LateFrom).Select(n => $"normal/{n}");
        try { slots = Agree.Select(levels ?? string.Join(",", defaults.Where(n => Agree.Select(null).Any(x => x.Name == n)))); }
        catch (ArgumentException e) { Console.Error.WriteLine(e.Message); return 2; }
        // Art levels are rests drawn after pictures: a puzzle board never takes their place.
        slots = slots.Where(x => x.Mode == mode && !LevelQuality.IsTeaching(x.Mode, x.Number) && LevelCatalog.Read(x.File, out _)?.Manager.IsArtLevel != true).ToList();
        var files = Directory.GetDirectories(dir, mode == 1 ? "h*" : "c*").Order(StringComparer.Ordinal)
            .SelectMany(d => Directory.GetFiles(d, "*.json").OrderBy(f => int.TryParse(Path.GetFileNameWithoutExtension(f), out var n) ? n : 0).ThenBy(f => f, StringComparer.Ordinal)).ToList();
        var read = files.Select(f => LevelCatalog.ReadPath(f, Path.GetRelativePath(dir, f), out _)).Where(l => l != null).Select(l => l!).ToList();
        var measured = read.AsParallel().AsOrdered().WithDegreeOfParallelism(Workers)
            .Select(l => (Level: l, Figures: LevelQuality.Measure(l, mode, mode == 1 ? 10 : 100)))
            .Where(x => LevelQuality.CheckLevel(x.Level, x.Figures).Count == 0 && (mode == 1 || x.Figures.NeedsPrep)).ToList();
        // Sheets are the rarest kind on whole boards: a board with one goes in first, so a short list of slots
        // still gets its share (and last for the gentle first puzzles, before sheets count).
        measured = easiest ? measured.OrderBy(x => x.Level.LayerAreas.Count > 0).ThenBy(x => x.Figures.Difficulty).ToList()
            : hardest ? measured.OrderByDescending(x => x.Level.LayerAreas.Count > 0).ThenByDescending(x => x.Figures.Difficulty).ToList()
            : measured.OrderByDescending(x => x.Level.LayerAreas.Count > 0).ToList();
        var slotNames = slots.Select(x => x.File).ToHashSet();
        var others = LevelCatalog.Discover().Where(c => !slotNames.Contains(c.File)).Select(c => (c.Mode, Level: LevelCatalog.Read(c.File, out _))).Where(x => x.Level != null).Select(x => (x.Mode, Level: x.Level!)).ToList();
        var shapes = others.Select(x => LevelShape.Of(x.Level)).ToList();
        // A board is held to every level it does not replace, of either mode: no hard level shares a group with a
        // normal one either.
        var placed = others.Select(x => x.Level).ToList();
        // Crossing graphs already used in this mode, and how often.
        var graphs = new Dictionary<string, int>();
        foreach (var key in others.Where(x => x.Mode == mode).SelectMany(x => LevelVariety.GraphKeys(x.Level))) graphs[key] = graphs.GetValueOrDefault(key) + 1;
        var graphLimit = (int)Math.Max(1, (mode == 1 ? 40 : 200) * LevelVariety.MaxGraphShare);
        var boards = new List<(LevelFile Level, LevelFigures Figures)>();
        var refused = new Dictionary<string, int>();
        void Refuse(string why) => refused[why] = refused.GetValueOrDefault(why) + 1;
        foreach (var x in measured)
        {
            if (boards.Count >= slots.Count) break;
            var sig = LevelShape.Of(x.Level);
            if (shapes.Any(y => LevelShape.Same(y, sig))) { Refuse("same board"); continue; }
            if (placed.Any(y => LevelVariety.SharesGroup(y, x.Level))) { Refuse("shared group"); continue; }
            var keys = LevelVariety.GraphKeys(x.Level);
            if (keys.Any(k => graphs.GetValueOrDefault(k) >= graphLimit)) { Refuse("crossing graph used up"); continue; }
            // A normal level shows the whole board clear of the buttons (view --fit finishes the framing); the
            // replays below see it framed so, as the game will.
            if (mode == 0) FrameClearOfHud(x.Level);
            bool Passes() => proven || RealBoardPasses(x.Level) && (mode == 1 || EachTurnAloneOffWins(x.Level));
            if (!Passes() && !Reprove(new GeneratedLevel(x.Level, x.Figures, 0), mode == 1 ? LevelQuality.MaxMovesHard : MaxMovesNormal, mode)) { Refuse("real board"); continue; }
            shapes.Add(sig);
            placed.Add(x.Level);
            foreach (var k in keys) graphs[k] = graphs.GetValueOrDefault(k) + 1;
            boards.Add(x);
        }
        Console.WriteLine($"{files.Count} boards in the pools, {measured.Count} pass the gates, {boards.Count} placed in {slots.Count} slots" +
            (refused.Count == 0 ? "" : $" (left out: {string.Join(", ", refused.Select(r => $"{r.Value} x {r.Key}"))})"));
        var difficulty = boards.Select(b => b.Figures.Difficulty).ToList();
        // The normal sequence ends on its hardest band, the last 20 levels: when they are among the slots, the 20
        // hardest boards go there, even from a pool too short for every slot, and the rest fill the first slots.
        var last = mode == 1 ? 40 : 200;
        var band = mode == 0 && boards.Count >= 2 * Waves.FinalBand && slots.Count >= 2 * Waves.FinalBand &&
                   slots.TakeLast(Waves.FinalBand).Select(x => x.Number).SequenceEqual(Enumerable.Range(last - Waves.FinalBand + 1, Waves.FinalBand));
        var order = band ? Waves.OrderEndingHigh(difficulty, Waves.FinalBand) : Waves.Order(difficulty);
        var filled = band ? slots.Take(boards.Count - Waves.FinalBand).Concat(slots.TakeLast(Waves.FinalBand)).ToList() : slots.Take(order.Count).ToList();
        // The sequence ends on its peak: the hardest board takes the last slot when that is the last level.
        if (order.Count > 1 && filled[^1].Number == last)
        {
            var top = order.MaxBy(i => boards[i].Figures.Difficulty);
            order.Remove(top);
            order.Add(top);
        }
        slots = filled;
        // The slots keep their numbers, so a short pool leaves the slots it does not fill as they are.
        for (var k = 0; k < order.Count; k++)
        {
            var (level, figures) = boards[order[k]];
            var slot = slots[k];
            File.WriteAllText(Path.Combine(content, slot.File.Replace('/', Path.DirectorySeparatorChar)), LevelWriter.Write(level));
            Console.WriteLine($"{slot.Name}: {Figures.Line(figures)}");
        }
        return 0;
    }

    /// <summary>Art levels the sequence holds.</summary>
    const int ArtLevels = 10;

    sealed record Kept(LevelFile Level, string File, int Number);
    sealed record ShippedLevels(List<Kept> KeepNormal, List<Kept> KeepHard)
    {
        /// <summary>Art levels still to make, besides the ones kept.</summary>
        public int ArtWanted => Math.Max(0, ArtLevels - KeepNormal.Count(x => x.Level.Manager.IsArtLevel && x.Number > LevelQuality.TeachingLevels));
    }

    /// <summary>Teaching levels, hand-made art levels and the first hard levels stay as they are.</summary>
    static ShippedLevels Shipped()
    {
        var shipped = LevelCatalog.Discover().Select(c => (c, Level: LevelCatalog.Read(c.File, out _))).Where(x => x.Level != null).ToList();
        var keepNormal = shipped.Where(x => x.c.Mode == 0 && (x.c.Number <= LevelQuality.TeachingLevels || x.Level!.Manager.IsArtLevel))
            .Select(x => new Kept(x.Level!, x.c.File, x.c.Number)).ToList();
        var keepHard = shipped.Where(x => x.c.Mode == 1 && x.c.Number <= LevelQuality.TeachingHardLevels).Select(x => new Kept(x.Level!, x.c.File, x.c.Number)).ToList();
        return new ShippedLevels(keepNormal, keepHard);
    }

    static int Finish(ShippedLevels shipped, List<GeneratedLevel> art, List<GeneratedLevel> normal, List<GeneratedLevel> parts,
        int normalCount, int hardCount, int seed, string content, string docs)
    {
        var log = (string m) => Console.WriteLine(m);
        var (keepNormal, keepHard) = (shipped.KeepNormal, shipped.KeepHard);
        var hard = new List<GeneratedLevel>();
        var used = 0;
        for (var k = 0; hard.Count < hardCount - keepHard.Count && used + 2 <= parts.Count; k++)
        {
            var take = parts.Skip(used).Take(2).ToList();
            used += 2;
            var composed = Compose.Hard(take, seed + k, keepHard.Count + hard.Count + 1);
            // A larger board is seen at another zoom: the pointer path is replayed again on it.
            if (composed != null && !RealBoardPasses(composed.Level)) composed = null;
            if (composed != null) hard.Add(composed);
            log($"hard {hard.Count}: {(composed == null ? "rejected" : Figures.Line(composed.Figures))}");
        }
        var order = Waves.Order(normal.Select(g => g.Figures.Difficulty).ToList());
        var sequence = new List<(LevelFile Level, string? File)>();
        foreach (var x in keepNormal.Where(x => x.Number <= LevelQuality.TeachingLevels)) sequence.Add((x.Level, x.File));
        var puzzles = order.Select(i => normal[i].Level).ToList();
        var artQueue = new Queue<(LevelFile, string?)>(keepNormal.Where(x => x.Number > LevelQuality.TeachingLevels).Select(x => (x.Level, (string?)x.File))
            .Concat(art.Select(a => (a.Level, (string?)null))));
        var spacing = Math.Max(1, puzzles.Count / Math.Max(1, artQueue.Count + 1));
        for (var i = 0; i < puzzles.Count; i++)
        {
            // Art levels sit in the rests after the peaks.
            if (i % spacing == spacing - 1 && artQueue.Count > 0) sequence.Add(artQueue.Dequeue());
            sequence.Add((puzzles[i], null));
        }
        while (artQueue.Count > 0) sequence.Add(artQueue.Dequeue());
        // Hard boards rise in waves too, after the kept ones.
        var hardOrder = Waves.Order(hard.Select(h => h.Figures.Difficulty).ToList());
        var hardSequence = keepHard.Select(x => (x.Level, (string?)x.File)).Concat(hardOrder.Select(i => (hard[i].Level, (string?)null))).ToList();
        // Empty or thin pools must not quietly shrink the game: shipping fewer levels is asked for, not stumbled into.
        var (shippedNormal, shippedHard) = (LevelCatalog.Discover().Count(c => c.Mode == 0), LevelCatalog.Discover().Count(c => c.Mode == 1));
        if (!AllowFewer && (sequence.Count < shippedNormal || hardSequence.Count < shippedHard))
        {
            Console.Error.WriteLine($"would write {sequence.Count} normal and {hardSequence.Count} hard levels where {shippedNormal} and {shippedHard} are shipped; " +
                "nothing was written (fill the pools further, or pass --allow-fewer)");
            return 1;
        }
        Write(content, LevelCatalog.NormalFolder, sequence);
        Write(content, LevelCatalog.HardFolder, hardSequence);
        log($"wrote {sequence.Count} normal and {hardSequence.Count} hard levels");
        if (sequence.Count < normalCount || hardSequence.Count < hardCount)
            log($"short of the {normalCount} normal and {hardCount} hard levels asked for: fill the pools further");
        return Docs.Write(Figures.MeasureAll(), docs);
    }

    /// <summary>Writes the sequence as 1.json, 2.json, ...; kept files are copied as they are, so their own fields stay intact.</summary>
    static void Write(string content, string folder, List<(LevelFile Level, string? File)> sequence)
    {
        var dir = Path.Combine(content, folder.Replace('/', Path.DirectorySeparatorChar));
        var texts = sequence.Select(x => x.File != null ? File.ReadAllText(Path.Combine(content, x.File)) : LevelWriter.Write(x.Level)).ToList();
        foreach (var f in Directory.GetFiles(dir, "*.json")) File.Delete(f);
        for (var i = 0; i < texts.Count; i++) File.WriteAllText(Path.Combine(dir, $"{i + 1}.json"), texts[i]);
    }
}

/// <summary>Difficulty in waves: each wave climbs to a peak a little higher than the last, then rests.</summary>
static class Waves
{
    public const int Length = 8;
    /// <summary>The last levels of the normal sequence, its hardest band.</summary>
    public const int FinalBand = 20;

    /// <summary>As <see cref="Order"/>, with the <paramref name="band"/> hardest levels kept for the end, in waves of their own.</summary>
    public static List<int> OrderEndingHigh(List<double> difficulty, int band)
    {
        var hardest = Enumerable.Range(0, difficulty.Count).OrderByDescending(i => difficulty[i]).Take(band).ToHashSet();
        var rest = Enumerable.Range(0, difficulty.Count).Where(i => !hardest.Contains(i)).ToList();
        var top = hardest.ToList();
        return Order(rest.Select(i => difficulty[i]).ToList()).Select(k => rest[k])
            .Concat(Order(top.Select(i => difficulty[i]).ToList()).Select(k => top[k])).ToList();
    }

    /// <summary>An order of the levels (indices) whose difficulty follows the waves as closely as the pool allows.</summary>
    public static List<int> Order(List<double> difficulty)
    {
        var n = difficulty.Count;
        var sorted = Enumerable.Range(0, n).OrderBy(i => difficulty[i]).ToList();
        // Each place's target: a slow rise through the pool plus a sawtooth within each wave. The places take the
        // levels in the order of their targets, so the rise holds to the end (picked one by one from what was left,
        // the last waves got the leftovers of every earlier dip and stopped rising).
        var target = Enumerable.Range(0, n).Select(k =>
        {
            var progress = (double)k / Math.Max(1, n - 1);
            var inWave = k % Length;
            var wave = inWave == Length - 1 ? -0.25 : inWave / (double)(Length - 2) * 0.35 - 0.1;
            return Math.Clamp(progress * 0.75 + wave, 0, 1);
        }).ToList();
        var places = Enumerable.Range(0, n).OrderBy(k => target[k]).ThenBy(k => k).ToList();
        var order = new int[n];
        for (var r = 0; r < n; r++) order[places[r]] = sorted[r];
        return order.ToList();
    }
}
