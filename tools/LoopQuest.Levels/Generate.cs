using System.Diagnostics;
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

    public static int PoolTo(int seed, int count, string outDir)
    {
        Directory.CreateDirectory(outDir);
        var written = 0;
        Pool(seed, [0, 1, 2], count, 0, Console.WriteLine, onKept: g => File.WriteAllText(Path.Combine(outDir, $"{++written}.json"), LevelWriter.Write(g.Level)));
        return 0;
    }

    public static int Art(int seed, int count, int tries, string outDir)
    {
        Directory.CreateDirectory(outDir);
        var written = 0;
        foreach (var picture in LevelGenerator.Pictures)
        {
            if (written >= count) break;
            var found = Enumerable.Range(0, tries).AsParallel().AsOrdered().WithDegreeOfParallelism(Workers)
                .Select(i => { var s = seed * 1_000_000 + 900_000 + i; return new LevelGenerator().Try(ArtRecipe(picture, new Random(s)), s, 0, 100); })
                .FirstOrDefault(g => g != null);
            Console.WriteLine($"art {picture}: {(found == null ? "none kept" : Figures.Line(found.Figures))}");
            if (found == null) continue;
            File.WriteAllText(Path.Combine(outDir, $"{picture}.json"), LevelWriter.Write(found.Level));
            written++;
        }
        return 0;
    }

    public static GeneratorRecipe ArtRecipe(string picture, Random rng) =>
        new(0, 0, rng.Next(0, 2), 0, 0, 0, false, 3, 8) { Picture = picture };

    /// <summary>Kept candidates of the given tiers, in seed order, until <paramref name="count"/> distinct boards.</summary>
    public static List<GeneratedLevel> Pool(int seed, int[] tiers, int count, int mode, Action<string> log, int maxMoves = 99, Action<GeneratedLevel>? onKept = null)
    {
        var kept = new List<GeneratedLevel>();
        var shapes = new List<LevelShape.Signature>();
        const int Batch = 240;
        var tried = 0;
        var sw = Stopwatch.StartNew();
        for (var batch = 0; kept.Count < count && batch < 400; batch++)
        {
            var results = new GeneratedLevel?[Batch];
            Parallel.For(0, Batch, new ParallelOptions { MaxDegreeOfParallelism = Workers }, i =>
            {
                var s = seed * 1_000_000 + batch * Batch + i;
                var rng = new Random(s);
                var tier = tiers[rng.Next(tiers.Length)];
                results[i] = new LevelGenerator().Try(Recipe(tier, rng), s, mode, 100);
            });
            tried += Batch;
            foreach (var g in results)
            {
                if (g == null || kept.Count >= count || g.Figures.Shortest > maxMoves) continue;
                // The real board has the last word: the stored solution as it is and with every turn 15° off.
                if (!RealBoardPasses(g.Level)) continue;
                var sig = LevelShape.Of(g.Level);
                if (shapes.Any(x => LevelShape.Same(x, sig))) continue;
                shapes.Add(sig);
                kept.Add(g);
                onKept?.Invoke(g);
            }
            log($"  tiers {string.Join(",", tiers)}: kept {kept.Count}/{count} after {tried} candidates ({sw.Elapsed.TotalSeconds:0} s)");
        }
        return kept;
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

    public static int Run(int seed, int normalCount, int hardCount, string content, string docs)
    {
        var log = (string m) => Console.WriteLine(m);
        var catalog = LevelCatalog.Discover();
        var shipped = catalog.Select(c => (c, Level: LevelCatalog.Read(c.File, out _))).ToList();
        // Teaching levels and hand-made art levels stay; everything past them is rebuilt.
        var keepNormal = shipped.Where(x => x.c.Mode == 0 && (x.c.Number <= LevelQuality.TeachingLevels || x.Level?.Manager.IsArtLevel == true)).ToList();
        var keepHard = shipped.Where(x => x.c.Mode == 1 && x.c.Number <= 3).ToList();
        var art = new List<GeneratedLevel>();
        var handArt = keepNormal.Count(x => x.Level?.Manager.IsArtLevel == true && x.c.Number > LevelQuality.TeachingLevels);
        foreach (var picture in LevelGenerator.Pictures)
        {
            if (art.Count + handArt >= 10 || normalCount <= keepNormal.Count) break;
            var found = Enumerable.Range(0, 80).AsParallel().AsOrdered().WithDegreeOfParallelism(Workers)
                .Select(i => { var s = seed * 1_000_000 + 900_000 + i; return new LevelGenerator().Try(ArtRecipe(picture, new Random(s)), s, 0, 100); })
                .FirstOrDefault(g => g != null);
            if (found != null) art.Add(found);
            log($"art {picture}: {(found == null ? "none kept" : Figures.Line(found.Figures))}");
        }
        var puzzlesNeeded = normalCount - keepNormal.Count - art.Count;
        var normal = Pool(seed, [0, 1, 2], puzzlesNeeded, 0, log);
        // Groups for hard boards are judged as puzzles of their own; the hard gates apply to the whole board.
        var parts = Pool(seed + 7, [0, 1], hardCount * 2 + 10, 0, log, maxMoves: 5);
        var hard = new List<GeneratedLevel>();
        var used = 0;
        for (var k = 0; hard.Count < hardCount - keepHard.Count && used + 2 <= parts.Count; k++)
        {
            var take = parts.Skip(used).Take(2).ToList();
            used += 2;
            var composed = Compose.Hard(take, seed + k, 3 + hard.Count + 1);
            if (composed != null) hard.Add(composed);
            log($"hard {hard.Count}: {(composed == null ? "rejected" : Figures.Line(composed.Figures))}");
        }
        var order = Waves.Order(normal.Select(g => g.Figures.Difficulty).ToList());
        var sequence = new List<(LevelFile Level, string? File)>();
        foreach (var x in keepNormal.Where(x => x.c.Number <= LevelQuality.TeachingLevels)) sequence.Add((x.Level!, x.c.File));
        var puzzles = order.Select(i => normal[i].Level).ToList();
        var artQueue = new Queue<(LevelFile, string?)>(keepNormal.Where(x => x.c.Number > LevelQuality.TeachingLevels).Select(x => (x.Level!, (string?)x.c.File))
            .Concat(art.Select(a => (a.Level, (string?)null))));
        var spacing = Math.Max(1, puzzles.Count / Math.Max(1, artQueue.Count + 1));
        for (var i = 0; i < puzzles.Count; i++)
        {
            // Art levels sit in the rests after the peaks.
            if (i % spacing == spacing - 1 && artQueue.Count > 0) sequence.Add(artQueue.Dequeue());
            sequence.Add((puzzles[i], null));
        }
        while (artQueue.Count > 0) sequence.Add(artQueue.Dequeue());
        Write(content, LevelCatalog.NormalFolder, sequence);
        var hardSequence = keepHard.Select(x => (x.Level!, (string?)x.c.File)).Concat(hard.Select(h => (h.Level, (string?)null))).ToList();
        Write(content, LevelCatalog.HardFolder, hardSequence);
        log($"wrote {sequence.Count} normal and {hardSequence.Count} hard levels");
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

    /// <summary>An order of the levels (indices) whose difficulty follows the waves as closely as the pool allows.</summary>
    public static List<int> Order(List<double> difficulty)
    {
        var n = difficulty.Count;
        var sorted = Enumerable.Range(0, n).OrderBy(i => difficulty[i]).ToList();
        var left = new List<int>(sorted);
        var order = new List<int>();
        for (var k = 0; k < n; k++)
        {
            // Target rank: a slow rise through the pool plus a sawtooth within each wave.
            var progress = (double)k / Math.Max(1, n - 1);
            var inWave = k % Length;
            var wave = inWave == Length - 1 ? -0.25 : inWave / (double)(Length - 2) * 0.35 - 0.1;
            var target = Math.Clamp(progress * 0.75 + wave, 0, 1);
            var idx = (int)Math.Round(target * (left.Count - 1));
            order.Add(left[idx]);
            left.RemoveAt(idx);
        }
        return order;
    }
}
